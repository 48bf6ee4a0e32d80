/*
 * Builds scene nodes, keeps each node's component list and effective active state, and answers
 * component and object searches. The constructor places the node under a parent or among a scene's
 * roots before any creation callbacks run. SetActive records the node's own flag, then
 * PropagateActive walks down the tree and refreshes components wherever the effective state
 * changed. Destroyed components stay in the shared list until Runtime tears them down at the end
 * of the frame, so lookups here skip them.
 */
namespace BrimLark.Engine;

/// <summary>A named node of the scene: a transform, components, an active flag, a tag and a layer.</summary>
public sealed partial class GameObject : EngineObject
{
    internal readonly List<Component> components = new(2);
    /// <summary>
    /// The node's own switch. The field below combines it with the ancestors' state and is what
    /// decides whether components run.
    /// </summary>
    private bool activeSelf = true;
    internal bool activeInHierarchy = true;
    internal Scene scene;

    public GameObject(string name = "GameObject") : this(name, null) { }

    /// <param name="transformType">A Transform subclass (a rect transform for UI), or null for a plain one.</param>
    public GameObject(string name, Type transformType, Transform parent = null)
    {
        Name = name;
        var t = transformType == null ? new Transform() : (Transform)Activator.CreateInstance(transformType)!;
        Transform = t;
        t.GameObject = this;
        components.Add(t);
        t.flags = LifecycleTable.For(t.GetType());
        t.createdFrame = Time.FrameCount;
        // Set by hand because the transform bypasses AttachNew, and RunCreatedSteps is reached
        // further down only if its type has lifecycle flags.
        t.awakeCalled = true;
        // Scene and active state are settled here, before RunCreatedSteps, so callbacks already
        // see the node in its final place.
        if (parent is not null)
        {
            scene = parent.GameObject.scene;
            t.SetParentInternal(parent, false);
            activeInHierarchy = parent.GameObject.activeInHierarchy;
        }
        else
        {
            scene = SceneManager.SceneForNewObjects;
            scene.AddRoot(this);
        }
        if (t.flags != LifecycleFlags.None) t.RunCreatedSteps();
        t.AfterConstruction();
    }

    public static GameObject Create(string name, Transform parent = null) => new(name, null, parent);

    public Transform Transform { get; internal set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    /// <summary>
    /// Read from the root because MoveToScene updates only the root's field; a child's own field
    /// can still hold the scene it was created in.
    /// </summary>
    public Scene Scene => Transform.Root.GameObject.scene;
    public bool ActiveSelf => activeSelf;
    /// <summary>
    /// Turns false as soon as the object is marked destroyed, although the field itself is not
    /// cleared then.
    /// </summary>
    public bool ActiveInHierarchy => activeInHierarchy && !IsDestroyed;
    public GameObject Self => this;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        // Turning a node on under an inactive parent only records the flag: parentActive is false,
        // the effective state stays false, and no component is refreshed.
        var parentActive = Transform.Parent is null || Transform.Parent.GameObject.activeInHierarchy;
        PropagateActive(parentActive && value);
    }

    internal void PropagateActive(bool nowActive)
    {
        var before = activeInHierarchy;
        activeInHierarchy = nowActive && activeSelf;
        // An unchanged state ends the walk for this whole branch. If a parent turns on while this
        // node's own flag is false, it stays false and its children are not visited.
        if (before == activeInHierarchy) return;
        if (activeInHierarchy)
        {
            // Parents' components first, then children, as a scene would read top-down.
            RefreshComponents();
            foreach (var child in Transform.ChildrenSnapshot()) child.GameObject.PropagateActive(true);
        }
        else
        {
            // Reverse of activation: the deepest nodes are refreshed first, so children switch off
            // while their parent's components have not yet been refreshed.
            foreach (var child in Transform.ChildrenSnapshot()) child.GameObject.PropagateActive(false);
            RefreshComponents();
        }
    }

    private void RefreshComponents()
    {
        // Indexed with Count read on each pass, because a callback may add components, which would
        // make a foreach throw.
        for (var i = 0; i < components.Count; i++) components[i].RefreshEnabledState();
    }

    // ---- components ------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException("Not a concrete component type: " + type);
        // Callers must expect null here, while an unsuitable type throws.
        if (IsDestroyed) { Log.Warning("AddComponent on a destroyed object: " + Name); return null; }
        if (typeof(Transform).IsAssignableFrom(type))
            return ReplaceTransform(type);
        var c = (Component)Activator.CreateInstance(type)!;
        AttachNew(c);
        return c;
    }

    internal void AttachNew(Component c)
    {
        // Owner, flags and list entry must be in place before RunCreatedSteps, since callbacks may
        // look up siblings. createdFrame makes Runtime hold Start back until a later frame.
        c.GameObject = this;
        c.flags = LifecycleTable.For(c.GetType());
        c.createdFrame = Time.FrameCount;
        components.Add(c);
        c.RunCreatedSteps();
    }

    private Transform ReplaceTransform(Type type)
    {
        // A transform that already is the requested type, or derives from it, is kept, so repeated
        // calls are harmless.
        if (type.IsInstanceOfType(Transform)) return Transform;
        var old = Transform;
        var t = (Transform)Activator.CreateInstance(type)!;
        t.CopyPlacementFrom(old);
        t.GameObject = this;
        // The new transform takes the old one's slot, which keeps component order. The old one is
        // then marked destroyed directly, because Runtime.Destroy refuses transforms.
        components[components.IndexOf(old)] = t;
        Transform = t;
        old.IsDestroyed = true;
        t.flags = LifecycleTable.For(type);
        t.createdFrame = Time.FrameCount;
        t.RunCreatedSteps();
        return t;
    }

    public T GetComponent<T>() where T : class => GetComponent<T>(includeDisabled: true);

    internal T GetComponent<T>(bool includeDisabled) where T : class
    {
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            // The first match in list order wins, and T may be an interface or a base class.
            if (c is T t) return t;
        }
        return null;
    }

    public Component GetComponent(Type type)
    {
        foreach (var c in components)
            if (!c.IsDestroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>();
        // With T constrained only to class this is a plain reference test, not EngineObject's
        // operator; GetComponent has already skipped destroyed components.
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        CollectComponents(list, true);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the components of type T, allocating nothing.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        CollectComponents(results, true);
    }

    internal void CollectComponents<T>(List<T> into, bool includeDisabled) where T : class
    {
        foreach (var c in components)
            if (!c.IsDestroyed && c is T t) into.Add(t);
    }

    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Depth first, this node before its children. An inactive node ends the search of its
        // branch, as everything below it is inactive too.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.children)
        {
            if (child.IsDestroyed) continue;
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (IsDestroyed || (!includeInactive && !activeInHierarchy)) return;
        CollectComponents(list, includeInactive);
        foreach (var child in Transform.children) child.GameObject.CollectInChildren(list, includeInactive);
    }

    public T GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        // "is not null" tests the reference alone, so the climb does not stop at a transform that
        // is marked destroyed.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            // Skips the node but keeps climbing: an inactive child can still find a component on
            // its active parent.
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = Transform; t is not null; t = t.Parent)
            if (includeInactive || t.GameObject.ActiveInHierarchy) t.GameObject.CollectComponents(list, includeInactive);
        return list.ToArray();
    }

    internal IReadOnlyList<Component> AllComponents => components;

    // ---- finding -----------------------------------------------------------------------

    /// <summary>An active object by name in the loaded scenes (a "/" path is resolved from a root).</summary>
    public static GameObject Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (name.Contains('/'))
        {
            // "/A/B/C" becomes "A" and "B/C": the first part must match a root's name, the rest is
            // searched below it. "/A" leaves one part and returns the root itself. If the rest is
            // not found, the next root of the same name is tried.
            var parts = name.Trim('/').Split('/', 2);
            foreach (var root in SceneManager.AllRoots())
            {
                if (root.Name != parts[0] || !root.ActiveInHierarchy) continue;
                if (parts.Length == 1) return root;
                var t = root.Transform.Find(parts[1]);
                if (t is not null && t.GameObject.ActiveInHierarchy) return t.GameObject;
            }
            return null;
        }
        foreach (var go in SceneManager.AllObjects(false))
            if (go.Name == name) return go;
        return null;
    }

    public static GameObject FindWithTag(string tag)
    {
        foreach (var go in SceneManager.AllObjects(false))
            if (go.Tag == tag) return go;
        return null;
    }

    public static GameObject[] FindGameObjectsWithTag(string tag) =>
        SceneManager.AllObjects(false).Where(g => g.Tag == tag).ToArray();

    internal void MoveToScene(Scene target)
    {
        // Only roots move, since a child follows its root's scene.
        if (Transform.Parent is not null || scene == target) return;
        scene?.RemoveRoot(this);
        scene = target;
        target.AddRoot(this);
    }
}
