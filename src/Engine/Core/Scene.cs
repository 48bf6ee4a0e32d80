namespace BrimLark.Engine;

/// <summary>A loaded scene: a name and its root objects, in order.</summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = new();

    internal Scene(string name) { Name = name; }

    public string Name { get; }
    public bool IsLoaded { get; internal set; } = true;
    public int RootCount => roots.Count;
    public GameObject[] GetRootObjects() => roots.Where(r => !r.IsDestroyed).ToArray();
    internal List<GameObject> Roots => roots;

    internal void AddRoot(GameObject go) { if (!roots.Contains(go)) roots.Add(go); }
    internal void RemoveRoot(GameObject go) => roots.Remove(go);
    internal int RootIndex(GameObject go) => roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        roots.Remove(go);
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    public override string ToString() => Name;
}

/// <summary>An operation finished on a later frame (scene loads); routines can wait on it.</summary>
public class AsyncOperation : IWait
{
    public bool IsDone { get; private set; }
    public float Progress { get; internal set; }
    public event Action<AsyncOperation> Completed;
    bool IWait.KeepWaiting => !IsDone;

    internal void Finish()
    {
        Progress = 1f;
        IsDone = true;
        var handlers = Completed;
        Completed = null;
        if (handlers != null) Safe.Run(handlers, this, "AsyncOperation.Completed");
    }
}

/// <summary>
/// Scenes are builders registered by name. A load is carried out at the end of the frame it was
/// asked in: the old scene is disabled and destroyed, then the builder creates the new one, then
/// SceneLoaded is raised. Objects kept across loads live in the persistent scene.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private static readonly List<string> order = new();
    private static Scene active = new("Untitled");
    private static Scene persistent = new("DontDestroyOnLoad");
    private static Scene building;
    private static (string Name, AsyncOperation Op)? pending;

    public static event Action<Scene> SceneLoaded;
    public static event Action<Scene> SceneUnloaded;

    public static Scene ActiveScene => active;
    public static Scene PersistentScene => persistent;
    public static bool IsLoading => pending != null;

    internal static Scene SceneForNewObjects => building ?? active;

    public static void Register(string name, Action<Scene> builder)
    {
        if (!builders.ContainsKey(name)) order.Add(name);
        builders[name] = builder;
    }

    public static bool IsRegistered(string name) => name != null && builders.ContainsKey(name);
    public static IReadOnlyList<string> RegisteredScenes => order;
    public static string SceneNameByIndex(int index) => index >= 0 && index < order.Count ? order[index] : null;

    /// <summary>Asks for a load; null (and an error line) for an unknown name.</summary>
    public static AsyncOperation LoadSceneAsync(string name)
    {
        if (!IsRegistered(name))
        {
            Log.Error("Scene '" + name + "' is not registered");
            return null;
        }
        var op = new AsyncOperation();
        // A newer request replaces one not yet carried out; both callers see the same finish.
        if (pending is { } old) op.Completed += _ => old.Op.Finish();
        pending = (name, op);
        return op;
    }

    public static void LoadScene(string name) => LoadSceneAsync(name);

    /// <summary>Carries out a pending load; the frame loop calls this at the end of a frame (a host, once before its first).</summary>
    public static void ProcessPendingLoad()
    {
        if (pending is not { } p) return;
        pending = null;
        var old = active;
        foreach (var root in old.GetRootObjects()) Runtime.DestroyNow(root);
        old.IsLoaded = false;
        SceneUnloaded?.Invoke(old);
        var scene = new Scene(p.Name);
        active = scene;
        building = scene;
        try { builders[p.Name](scene); }
        catch (Exception ex) { Log.Exception(ex, "Building scene " + p.Name); }
        finally { building = null; }
        var handlers = SceneLoaded;
        if (handlers != null)
            foreach (Action<Scene> h in handlers.GetInvocationList()) Safe.Run(h, scene, "SceneLoaded");
        p.Op.Finish();
    }

    /// <summary>Every object of the loaded scenes, persistent ones included, depth first.</summary>
    internal static IEnumerable<GameObject> AllObjects(bool includeInactive)
    {
        foreach (var root in AllRoots())
            foreach (var go in Walk(root, includeInactive))
                yield return go;
    }

    internal static IEnumerable<GameObject> AllRoots()
    {
        foreach (var r in active.Roots.ToArray()) if (!r.IsDestroyed) yield return r;
        foreach (var r in persistent.Roots.ToArray()) if (!r.IsDestroyed) yield return r;
    }

    private static IEnumerable<GameObject> Walk(GameObject go, bool includeInactive)
    {
        if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy)) yield break;
        yield return go;
        foreach (var child in go.Transform.children.ToArray())
            foreach (var d in Walk(child.GameObject, includeInactive))
                yield return d;
    }

    internal static void Reset()
    {
        builders.Clear();
        order.Clear();
        active = new Scene("Untitled");
        persistent = new Scene("DontDestroyOnLoad");
        building = null;
        pending = null;
        SceneLoaded = null;
        SceneUnloaded = null;
    }
}
