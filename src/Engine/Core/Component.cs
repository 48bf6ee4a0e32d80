using System.Reflection;

namespace BrimLark.Engine;

/// <summary>
/// A behaviour attached to a <see cref="GameObject"/>. Lifecycle, in order:
/// <list type="number">
/// <item>Awake: at once, inside AddComponent or Instantiate.</item>
/// <item>OnEnable: right after Awake when the object is active and the component enabled; again on each re-activation.</item>
/// <item>Start: once, before the first Update, on a later frame than creation.</item>
/// <item>Each frame: FixedUpdate (0 or more at 50 Hz), Update, LateUpdate.</item>
/// <item>OnDisable when deactivated or before destruction; OnDestroy at the end of the frame Destroy was called in.</item>
/// </list>
/// OnApplicationPause and OnApplicationQuit are notifications. Every call runs inside the safety boundary.
/// </summary>
public abstract partial class Component : EngineObject
{
    private bool enabled = true;

    public GameObject GameObject { get; internal set; }
    public Transform Transform => GameObject?.Transform;

    public override string Name
    {
        get => GameObject?.Name ?? "";
        set { if (GameObject is not null) GameObject.Name = value; }
    }

    public string Tag => GameObject?.Tag;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            RefreshEnabledState();
        }
    }

    public bool IsActiveAndEnabled => enabled && !IsDestroyed && GameObject is not null && GameObject.ActiveInHierarchy;

    // ---- lifecycle (override what you need; the engine only calls what a type overrides) ----
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }
    /// <summary>Immediate-mode overlay pass, once a frame after drawing.</summary>
    protected internal virtual void OnGUI() { }
    protected internal virtual void OnTransformParentChanged() { }
    protected internal virtual void OnTransformChildrenChanged() { }
    /// <summary>Called on a fresh copy made by Instantiate, after references into the copied hierarchy were remapped.</summary>
    protected internal virtual void OnCloned(Component original) { }

    // ---- shortcuts ----
    public T GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public void GetComponents<T>(List<T> results) where T : class => GameObject.GetComponents(results);
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);
    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();

    // ---- engine state ----
    internal bool awakeCalled;
    private bool enabledNotified;
    // OnEnable ran and no OnDisable since.
    internal bool enableCalled
    {
        get => enabledNotified;
        set { enabledNotified = value; updatable = value && !IsDestroyed; }
    }
    // enableCalled and not destroyed, in one field: the per-frame passes test only this.
    internal bool updatable;

    private protected override void OnDestroyedChanged() => updatable = enabledNotified && !IsDestroyed;
    internal bool startCalled;
    internal bool startQueued;
    internal bool guiListed;
    internal int createdFrame;
    internal LifecycleFlags flags;

    internal void RefreshEnabledState()
    {
        if (!awakeCalled || IsDestroyed) return;
        var shouldBeOn = IsActiveAndEnabled;
        if (shouldBeOn && !enableCalled)
        {
            enableCalled = true;
            Runtime.OnComponentEnabled(this);
            if ((flags & LifecycleFlags.OnEnable) != 0) Safe.Run(OnEnable, GetType().Name + ".OnEnable");
        }
        else if (!shouldBeOn && enableCalled)
        {
            enableCalled = false;
            Runtime.OnComponentDisabled(this);
            if ((flags & LifecycleFlags.OnDisable) != 0) Safe.Run(OnDisable, GetType().Name + ".OnDisable");
        }
    }

    internal void ResetEngineState()
    {
        awakeCalled = enableCalled = startCalled = startQueued = guiListed = false;
        IsDestroyed = false;
        routines = null;
        delayedCalls = null;
        AssignNewInstanceId();
    }
}

[Flags]
internal enum LifecycleFlags
{
    None = 0,
    Awake = 1, OnEnable = 2, Start = 4, FixedUpdate = 8, Update = 16, LateUpdate = 32,
    OnDisable = 64, OnDestroy = 128, Pause = 256, Quit = 512, OnGUI = 1024,
    ParentChanged = 2048, ChildrenChanged = 4096,
}

internal static class LifecycleTable
{
    private static readonly Dictionary<Type, LifecycleFlags> cache = new();

    public static LifecycleFlags For(Type type)
    {
        lock (cache)
        {
            if (cache.TryGetValue(type, out var f)) return f;
            f = Compute(type);
            cache[type] = f;
            return f;
        }
    }

    private static LifecycleFlags Compute(Type type)
    {
        var f = LifecycleFlags.None;
        void Check(string name, LifecycleFlags flag, params Type[] args)
        {
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null);
            if (m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component)) f |= flag;
        }
        Check(nameof(Component.Awake), LifecycleFlags.Awake);
        Check(nameof(Component.OnEnable), LifecycleFlags.OnEnable);
        Check(nameof(Component.Start), LifecycleFlags.Start);
        Check(nameof(Component.FixedUpdate), LifecycleFlags.FixedUpdate);
        Check(nameof(Component.Update), LifecycleFlags.Update);
        Check(nameof(Component.LateUpdate), LifecycleFlags.LateUpdate);
        Check(nameof(Component.OnDisable), LifecycleFlags.OnDisable);
        Check(nameof(Component.OnDestroy), LifecycleFlags.OnDestroy);
        Check(nameof(Component.OnApplicationPause), LifecycleFlags.Pause, typeof(bool));
        Check(nameof(Component.OnApplicationQuit), LifecycleFlags.Quit);
        Check(nameof(Component.OnGUI), LifecycleFlags.OnGUI);
        Check(nameof(Component.OnTransformParentChanged), LifecycleFlags.ParentChanged);
        Check(nameof(Component.OnTransformChildrenChanged), LifecycleFlags.ChildrenChanged);
        return f;
    }
}

public abstract partial class Component
{
    internal void RunCreatedSteps()
    {
        if (awakeCalled) return;
        awakeCalled = true;
        if ((flags & LifecycleFlags.Awake) != 0) Safe.Run(Awake, GetType().Name + ".Awake");
        if (!IsDestroyed) RefreshEnabledState();
    }
}
