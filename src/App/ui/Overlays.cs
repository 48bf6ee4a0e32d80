using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>
/// The overlay pattern: an app-wide panel found in the loaded scenes, else made from its built-in
/// template under a container object kept across scenes, drawn above the scenes at a fixed order.
/// </summary>
public static class Overlays
{
    /// <summary>The object with this name, else a new one that survives scene loads.</summary>
    public static GameObject Container(string name)
    {
        var found = GameObject.Find(name);
        if (found != null) return found;
        var go = new GameObject(name);
        go.AddComponent<KeepAcrossScenes>();
        return go;
    }

    /// <summary>The first live object carrying exactly <typeparamref name="T"/> (subclasses do not count).</summary>
    public static T FindExact<T>() where T : Component
    {
        foreach (var c in EngineObject.FindObjectsOfType<T>(includeInactive: true))
            if (c.GetType() == typeof(T) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>Steps 2 and 3 of an overlay's Instance: find or build it, then put it under its container.</summary>
    public static T FindOrCreate<T>(string templatePath, GameObject container) where T : UIPanel
    {
        var panel = FindExact<T>();
        if (panel == null)
        {
            var go = UITemplates.Instantiate(templatePath, container.Transform);
            if (go == null) return null;
            panel = go.GetComponent<T>();
            if (panel == null)
            {
                Log.Error("Template " + templatePath + " has no " + typeof(T).Name);
                return null;
            }
            go.Name = typeof(T).Name;
        }
        if (panel.GameObject.IsDestroyed) return panel;
        panel.Transform.SetParent(container.Transform, false);
        return panel;
    }

    /// <summary>The overlay steps of creation; false when this copy is a duplicate and destroys itself.</summary>
    public static bool RunCreationSteps(UIPanel panel, UIPanel liveInstance, bool keepOwnRoot, int sortingOrder)
    {
        if (liveInstance != null && !ReferenceEquals(liveInstance, panel))
        {
            Log.Info("Deleting duplicate");
            EngineObject.Destroy(panel.GameObject);
            return false;
        }
        if (keepOwnRoot && panel.Transform.Parent == null) EngineObject.DontDestroyOnLoad(panel.GameObject);
        SetSortingOrder(panel, sortingOrder);
        return true;
    }

    public static void SetSortingOrder(UIPanel panel, int order)
    {
        var canvas = panel.GetCanvas;
        if (canvas != null) canvas.SortingOrder = order;
    }
}

/// <summary>
/// One overlay's statics: its cached panel, its container and the live copy that owns the role.
/// Each overlay class keeps one of these; the rules for forgetting a destroyed copy stay with the class.
/// </summary>
public sealed class OverlaySlot<T> where T : UIPanel
{
    private readonly string templatePath;
    private readonly string containerName;
    private readonly Action beforeCreate;
    private T instance;
    // The live copy; a dead one does not count, so the overlay can come back after its container went.
    private T spawned;
    private GameObject container;

    /// <param name="beforeCreate">Runs before the panel is looked up or built, e.g. to register its template.</param>
    public OverlaySlot(string templatePath, string containerName, Action beforeCreate = null)
    {
        this.templatePath = templatePath;
        this.containerName = containerName;
        this.beforeCreate = beforeCreate;
    }

    public bool IsSpawned => spawned != null;

    public GameObject Container
    {
        get
        {
            if (container == null) container = Overlays.Container(containerName);
            return container;
        }
    }

    /// <summary>The cached panel, else the one found or built; a live one becomes the spawned copy.</summary>
    public T Instance
    {
        get
        {
            if (instance == null)
            {
                beforeCreate?.Invoke();
                instance = Overlays.FindOrCreate<T>(templatePath, Container);
            }
            if (instance != null && !instance.IsDestroyed) spawned = instance;
            return instance;
        }
    }

    /// <summary>The creation steps for <paramref name="panel"/>; false when it was a duplicate and destroys itself.</summary>
    public bool Claim(T panel, bool keepOwnRoot, int sortingOrder)
    {
        if (!Overlays.RunCreationSteps(panel, spawned, keepOwnRoot, sortingOrder)) return false;
        spawned = panel;
        return true;
    }

    /// <summary>Drops the cached panel if it is <paramref name="panel"/> and no copy was ever spawned.</summary>
    public void ForgetUnlessSpawned(T panel)
    {
        if (!IsSpawned && ReferenceEquals(instance, panel)) instance = null;
    }

    /// <summary>Drops <paramref name="panel"/> from both the spawned copy and the cached panel.</summary>
    public void Release(T panel)
    {
        if (ReferenceEquals(spawned, panel)) spawned = null;
        if (ReferenceEquals(instance, panel)) instance = null;
    }

    /// <summary>Drops the cached panel (the app is quitting).</summary>
    public void Forget() => instance = null;
}

/// <summary>The busy spinner's turn: a wait, then a jump of a fixed angle, looping without end.</summary>
public static class SpinnerRotation
{
    /// <summary>Built paused; Restart starts it from its beginning, wait included.</summary>
    public static Sequence Build(Transform spinner, float delay, float angleIncrease)
    {
        if (spinner == null) return null;
        var seq = Tweens.Sequence()
            .AppendInterval(delay)
            .Append(spinner.LocalRotateBy(-angleIncrease, 0f))
            .SetLoops(-1, LoopType.Incremental)
            .SetTarget(spinner)
            .SetAutoKill(false);
        seq.Pause();
        return seq;
    }
}

/// <summary>A busy spinner's open requests: the first start shows it, the stop that closes the last hides it.</summary>
public static class SpinnerRequests
{
    public static void Start(UIPanel panel, ref int count, ref bool on, int sortingOrder, Sequence rotation)
    {
        count++;
        if (on) return;
        Overlays.SetSortingOrder(panel, sortingOrder);
        on = true;
        panel.ActivatePanel(false);
        rotation?.Restart();
    }

    /// <summary>True when this stop took the spinner down.</summary>
    public static bool Stop(UIPanel panel, ref int count, ref bool on, bool forceStop, Sequence rotation)
    {
        count--;
        if (count < 0) count = 0;
        // A forced stop forgets the open requests; otherwise the next start/stop pair would leave
        // a full-screen spinner up that nothing takes down.
        if (forceStop) count = 0;
        if (count > 0) return false;
        on = false;
        rotation?.Pause();
        panel.DeactivatePanel(false);
        return true;
    }
}
