namespace BrimLark.Engine;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object compares equal to null, so
/// "x == null" is the alive test app code uses ("?." and "??" do not see this: use IsAlive).
/// </summary>
public abstract class EngineObject
{
    private static int nextInstanceId = 1;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref nextInstanceId);
    }

    /// <summary>Stable for the object's life and unique within the run.</summary>
    public int InstanceId { get; private set; }

    public virtual string Name { get; set; } = "";

    private bool destroyed;

    // Set once a steady tween store drives a tween on this object: its death makes the stores look for dead targets.
    internal bool storeTarget;

    /// <summary>True from the moment Destroy is called.</summary>
    public bool IsDestroyed
    {
        get => destroyed;
        internal set
        {
            destroyed = value;
            if (value && storeTarget) TweenStore.epoch++;
            OnDestroyedChanged();
        }
    }

    private protected virtual void OnDestroyedChanged() { }

    public static bool IsAlive(EngineObject o) => o is not null && !o.IsDestroyed;

    public static bool operator ==(EngineObject a, EngineObject b)
    {
        var aNull = a is null || a.IsDestroyed;
        var bNull = b is null || b.IsDestroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject a, EngineObject b) => !(a == b);

    public static implicit operator bool(EngineObject o) => IsAlive(o);

    public override bool Equals(object obj) => obj is EngineObject o ? this == o : obj is null && IsDestroyed;
    public override int GetHashCode() => InstanceId;
    public override string ToString() => Name + " (" + GetType().Name + ")";

    internal void AssignNewInstanceId() => InstanceId = Interlocked.Increment(ref nextInstanceId);

    // ---- creation and destruction -------------------------------------------------------

    /// <summary>Deferred to the end of the frame; the object reads as dead at once.</summary>
    public static void Destroy(EngineObject obj) => Runtime.Destroy(obj, 0f);

    /// <summary>Destroy after a delay in scaled seconds.</summary>
    public static void Destroy(EngineObject obj, float delay) => Runtime.Destroy(obj, delay);

    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.GameObject;
        if (go is null) return;
        go.Transform.Root.GameObject.MoveToScene(SceneManager.PersistentScene);
    }

    /// <summary>Deep copy of a template's whole hierarchy; the copy is created and enabled at once.</summary>
    public static T Instantiate<T>(T original, Transform parent = null, bool worldPositionStays = false) where T : EngineObject
        => Cloner.Instantiate(original, parent, worldPositionStays);

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, float rotationZ, Transform parent = null) where T : EngineObject
    {
        var copy = Cloner.Instantiate(original, parent, false);
        var t = copy is GameObject g ? g.Transform : (copy as Component)?.Transform;
        if (t is not null) { t.Position = position; t.EulerZ = rotationZ; }
        return copy;
    }

    /// <summary>The first live component of the type on an active object in the loaded scenes.</summary>
    public static T FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in SceneManager.AllObjects(includeInactive))
        {
            var c = go.GetComponent<T>(includeDisabled: includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var go in SceneManager.AllObjects(includeInactive))
            go.CollectComponents(list, includeInactive);
        return list;
    }
}
