namespace BrimLark.Engine;

/// <summary>
/// Named sorting layers, drawn in the order they were defined ("Default" first unless redefined).
/// Ids are stable per name; the draw rank is the position in the order.
/// </summary>
public static class SortingLayers
{
    public const string DefaultName = "Default";
    private static readonly List<string> order = new() { DefaultName };
    private static readonly Dictionary<string, int> ids = new(StringComparer.Ordinal) { [DefaultName] = 0 };
    private static int nextId = 1;

    static SortingLayers() => WorldState.EnsureRegistered();

    public static IReadOnlyList<string> Names => order;

    /// <summary>Sets the draw order (back to front); unknown names are added.</summary>
    public static void Define(params string[] namesBackToFront)
    {
        order.Clear();
        foreach (var n in namesBackToFront) if (!order.Contains(n)) order.Add(n);
        if (!order.Contains(DefaultName)) order.Insert(0, DefaultName);
        foreach (var n in order) NameToId(n);
    }

    /// <summary>Adds a layer in front of all others if it is new.</summary>
    public static int Add(string name)
    {
        if (!order.Contains(name)) order.Add(name);
        return NameToId(name);
    }

    public static int NameToId(string name)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        if (!ids.TryGetValue(name, out var id)) { id = nextId++; ids[name] = id; }
        return id;
    }

    public static string IdToName(int id)
    {
        foreach (var kv in ids) if (kv.Value == id) return kv.Key;
        return DefaultName;
    }

    /// <summary>Draw rank of a layer id (unknown layers draw with Default).</summary>
    public static int RankOf(int id)
    {
        var name = IdToName(id);
        var i = order.IndexOf(name);
        return i < 0 ? order.IndexOf(DefaultName) : i;
    }

    internal static void Reset()
    {
        order.Clear();
        order.Add(DefaultName);
        ids.Clear();
        ids[DefaultName] = 0;
        nextId = 1;
    }
}
