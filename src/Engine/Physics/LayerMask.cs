namespace BrimLark.Engine;

/// <summary>A set of object layers (bit i = layer i); names map to layer numbers 0..31.</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    private static readonly string[] defaultNames = BuildDefaults();
    private static readonly string[] names = (string[])defaultNames.Clone();

    static LayerMask() => WorldState.EnsureRegistered();

    public int Value;

    public LayerMask(int value) { Value = value; }

    public static LayerMask Everything => new(~0);
    public static LayerMask Nothing => new(0);

    public static implicit operator int(LayerMask m) => m.Value;
    public static implicit operator LayerMask(int v) => new(v);

    public bool Contains(int layer) => layer is >= 0 and < 32 && (Value & (1 << layer)) != 0;

    private static string[] BuildDefaults()
    {
        var n = new string[32];
        n[0] = "Default"; n[1] = "TransparentFX"; n[2] = "Ignore Raycast"; n[4] = "Water"; n[5] = "UI";
        return n;
    }

    /// <summary>Names a layer (layers 0..31; the built-in ones may be renamed too).</summary>
    public static void SetLayerName(int layer, string name)
    {
        if (layer is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(layer));
        names[layer] = string.IsNullOrEmpty(name) ? null : name;
    }

    /// <summary>The layer number of a name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        return Array.IndexOf(names, name);
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? names[layer] ?? "" : "";

    /// <summary>The mask of the named layers; unknown names are skipped.</summary>
    public static int GetMask(params string[] layerNames)
    {
        var m = 0;
        foreach (var n in layerNames ?? Array.Empty<string>())
        {
            var l = NameToLayer(n);
            if (l >= 0) m |= 1 << l;
        }
        return m;
    }

    internal static void ResetNames() => Array.Copy(defaultNames, names, names.Length);

    public bool Equals(LayerMask o) => Value == o.Value;
    public override bool Equals(object obj) => obj is LayerMask m && Equals(m);
    public override int GetHashCode() => Value;
}
