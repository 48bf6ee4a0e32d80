using System.Runtime.InteropServices;

namespace BrimLark.Engine;

/// <summary>Points in a frame where engine modules (input, UI events, tweens, physics, drawing) do their work.</summary>
public enum FramePhase
{
    /// <summary>Read devices.</summary>
    Input,
    /// <summary>UI pointer events, before any per-frame update.</summary>
    Events,
    /// <summary>Once per 50 Hz step on scaled time, after the components' FixedUpdate.</summary>
    FixedStep,
    /// <summary>Once per 50 Hz step on unscaled time (tweens that ignore the time scale).</summary>
    FixedStepUnscaled,
    /// <summary>After Update and the routines.</summary>
    Animation,
    /// <summary>After LateUpdate.</summary>
    Render,
    /// <summary>After drawing, before deferred destroys and scene loads.</summary>
    EndOfFrame,
}

/// <summary>A piece of the engine that takes part in the frame (tweens, UI events, physics, renderer…).</summary>
public interface IEngineModule
{
    /// <summary>Lower runs first within a phase.</summary>
    int Order { get; }
    void OnPhase(FramePhase phase);
    /// <summary>Forget everything of the previous world (tests start each case fresh).</summary>
    void Reset();
}

/// <summary>
/// The frame loop. One frame: input, dispatcher drain, UI events, pending Starts, fixed steps,
/// Update, routines and delayed calls, tweens, LateUpdate, drawing, immediate GUI, end of frame
/// (routines waiting for it, deferred destroys, a pending scene load).
/// </summary>
public static class Runtime
{
    public const int MaxFixedStepsPerFrame = 50;

    private static readonly List<IEngineModule> modules = new();
    // Read every phase; replaced (never mutated) on registration so frames allocate nothing.
    private static volatile IEngineModule[] moduleArray = Array.Empty<IEngineModule>();
    private static readonly List<Component> pendingStart = new();
    private static readonly List<Component> updaters = new();
    private static readonly List<Component> lateUpdaters = new();
    private static readonly List<Component> fixedUpdaters = new();
    // Components with an immediate-mode overlay (debug panels); the pass visits only these.
    private static readonly List<Component> guiComponents = new();
    private static Component[] guiSnapshot = Array.Empty<Component>();
    private static readonly List<EngineObject> destroyQueue = new();
    private static readonly List<(EngineObject Obj, double At)> timedDestroys = new();
    private static double fixedAccumulator;
    private static double fixedUnscaledAccumulator;
    private static bool listsDirty;

    public static bool IsQuitting { get; private set; }
    public static bool QuitRequested { get; private set; }
    public static bool IsPaused { get; private set; }
    public static int MainThreadId { get; private set; } = Environment.CurrentManagedThreadId;

    /// <summary>Raised after every component heard of the pause (the preferences store saves here).</summary>
    public static event Action<bool> Paused;
    /// <summary>Raised last on shutdown, after every object was destroyed.</summary>
    public static event Action ShutdownComplete;

    /// <summary>
    /// Registers a reset of static state, run whenever the world resets (tests, restarts). Call it
    /// once per owner, from the owner's static constructor.
    /// </summary>
    public static void OnReset(Action reset) => WorldState.OnReset(reset);

    public static void RegisterModule(IEngineModule module)
    {
        lock (modules)
        {
            if (modules.Contains(module)) return;
            modules.Add(module);
            modules.Sort((a, b) => a.Order.CompareTo(b.Order));
            moduleArray = modules.ToArray();
        }
    }

    public static T GetModule<T>() where T : class, IEngineModule
    {
        lock (modules) return modules.OfType<T>().FirstOrDefault();
    }

    /// <summary>A fresh, empty world on the calling thread (modules stay registered, their state is reset).</summary>
    public static void Reset()
    {
        foreach (var root in SceneManager.AllRoots().ToArray()) DestroyNow(root, notify: false);
        SceneManager.Reset();
        pendingStart.Clear();
        updaters.Clear();
        lateUpdaters.Clear();
        fixedUpdaters.Clear();
        guiComponents.Clear();
        destroyQueue.Clear();
        timedDestroys.Clear();
        fixedAccumulator = fixedUnscaledAccumulator = 0;
        Time.Reset();
        MainThread.Reset();
        Routines.Reset();
        Preferences.Unload();
        WorldDrawables.Reset();
        IsQuitting = QuitRequested = IsPaused = false;
        Paused = null;
        ShutdownComplete = null;
        MainThreadId = Environment.CurrentManagedThreadId;
        IEngineModule[] snapshot;
        lock (modules) snapshot = modules.ToArray();
        foreach (var m in snapshot) Safe.Run(m.Reset, m.GetType().Name + ".Reset");
    }

    /// <summary>Runs one frame that lasted <paramref name="unscaledDelta"/> seconds.</summary>
    public static void Tick(float unscaledDelta)
    {
        if (unscaledDelta < 0) unscaledDelta = 0;
        var scaled = unscaledDelta * Time.TimeScale;
        Time.FrameCount++;
        Time.UnscaledDeltaTime = unscaledDelta;
        Time.SetFrameDelta(scaled);
        Time.UnscaledTime += unscaledDelta;
        Time.TimeSinceStart += scaled;

        RunModules(FramePhase.Input);
        MainThread.Drain();
        RunModules(FramePhase.Events);
        RunPendingStarts();
        RunFixedSteps(scaled, unscaledDelta);
        CallAll<UpdateCall>(updaters);
        Routines.RunFrame();
        RunModules(FramePhase.Animation);
        CallAll<LateUpdateCall>(lateUpdaters);
        RunModules(FramePhase.Render);
        RunModules(FramePhase.EndOfFrame);
        Routines.RunEndOfFrame();
        ProcessDestroys();
        SceneManager.ProcessPendingLoad();
        if (listsDirty) Compact();
    }

    /// <summary>The immediate-mode overlay pass; the desktop renderer calls it while drawing.</summary>
    public static void RunGui()
    {
        var n = guiComponents.Count;
        if (n == 0) return;
        if (guiSnapshot.Length < n) guiSnapshot = new Component[n * 2];
        guiComponents.CopyTo(guiSnapshot);
        for (var i = 0; i < n; i++)
        {
            var c = guiSnapshot[i];
            guiSnapshot[i] = null!;
            if (!c.IsDestroyed && c.IsActiveAndEnabled) Safe.Run(c.OnGUI, c.GetType().Name + ".OnGUI");
        }
    }

    private static void RunModules(FramePhase phase)
    {
        var snapshot = moduleArray;
        for (var i = 0; i < snapshot.Length; i++)
        {
            var m = snapshot[i];
            try { m.OnPhase(phase); }
            catch (Exception ex) { Log.Exception(ex, m.GetType().Name + "." + phase); }
        }
    }

    private static void RunFixedSteps(float scaled, float unscaled)
    {
        var step = Time.FixedDeltaTime;
        fixedAccumulator += scaled;
        fixedUnscaledAccumulator += unscaled;
        var steps = 0;
        while (fixedAccumulator >= step - 1e-7 && steps < MaxFixedStepsPerFrame)
        {
            fixedAccumulator -= step;
            steps++;
            Time.FixedTime += step;
            Time.InFixedStep = true;
            try
            {
                CallAll<FixedUpdateCall>(fixedUpdaters);
                RunModules(FramePhase.FixedStep);
                Routines.RunAfterFixedStep();
            }
            finally { Time.InFixedStep = false; }
        }
        if (steps == MaxFixedStepsPerFrame) fixedAccumulator = 0;
        steps = 0;
        while (fixedUnscaledAccumulator >= step - 1e-7 && steps < MaxFixedStepsPerFrame)
        {
            fixedUnscaledAccumulator -= step;
            steps++;
            Time.InFixedStep = true;
            try { RunModules(FramePhase.FixedStepUnscaled); }
            finally { Time.InFixedStep = false; }
        }
        if (steps == MaxFixedStepsPerFrame) fixedUnscaledAccumulator = 0;
    }

    private interface ICall { void Invoke(Component c); LifecycleFlags Which { get; } }
    private struct UpdateCall : ICall { public void Invoke(Component c) => c.Update(); public LifecycleFlags Which => LifecycleFlags.Update; }
    private struct LateUpdateCall : ICall { public void Invoke(Component c) => c.LateUpdate(); public LifecycleFlags Which => LifecycleFlags.LateUpdate; }
    private struct FixedUpdateCall : ICall { public void Invoke(Component c) => c.FixedUpdate(); public LifecycleFlags Which => LifecycleFlags.FixedUpdate; }

    // Index of the component being called, for the handler in CallAll.
    private static int callCursor;

    // Specialised per callback (struct type argument) so the loop holds one virtual call and no switch.
    private static void CallAll<TCall>(List<Component> list) where TCall : struct, ICall
    {
        // The lists only grow in RunPendingStarts, never during a pass, so the backing array is stable;
        // components started later in this frame are appended past 'count' and wait for the next pass.
        var items = CollectionsMarshal.AsSpan(list);
        var i = 0;
        while (i < items.Length)
        {
            // The handler sits outside the loop, which lives in its own method so its index stays
            // in a register instead of being spilled for the handler.
            try
            {
                CallRange<TCall>(items, i);
                return;
            }
            catch (Exception ex)
            {
                i = callCursor;
                var c = items[i];
                Log.Exception(ex, c.GetType().Name + "." + default(TCall).Which);
                i++;
            }
        }
    }

    private static void CallRange<TCall>(Span<Component> items, int start) where TCall : struct, ICall
    {
        for (var i = start; i < items.Length; i++)
        {
            var c = items[i];
            // updatable is enableCalled on a live component, and enableCalled mirrors
            // IsActiveAndEnabled for live, awoken components: every change of enabled/active goes
            // through RefreshEnabledState, which sets it before any callback. Destroyed ones stay
            // listed (skipped) until the end of the frame drops them.
            if (!c.updatable)
            {
                if (c.IsDestroyed) listsDirty = true;
                continue;
            }
            callCursor = i;
            default(TCall).Invoke(c);
        }
    }

    private static void RunPendingStarts()
    {
        if (pendingStart.Count == 0) return;
        var frame = Time.FrameCount;
        var batch = pendingStart.ToArray();
        pendingStart.Clear();
        foreach (var c in batch)
        {
            if (c.IsDestroyed || c.startCalled) { c.startQueued = false; continue; }
            if (c.createdFrame >= frame) { pendingStart.Add(c); continue; }
            if (!c.IsActiveAndEnabled) { c.startQueued = false; continue; }
            c.startQueued = false;
            c.startCalled = true;
            if ((c.flags & LifecycleFlags.Start) != 0) Safe.Run(c.Start, c.GetType().Name + ".Start");
            if (c.IsDestroyed) continue;
            if ((c.flags & LifecycleFlags.Update) != 0) updaters.Add(c);
            if ((c.flags & LifecycleFlags.LateUpdate) != 0) lateUpdaters.Add(c);
            if ((c.flags & LifecycleFlags.FixedUpdate) != 0) fixedUpdaters.Add(c);
        }
    }

    internal static void OnComponentEnabled(Component c)
    {
        if ((c.flags & LifecycleFlags.OnGUI) != 0 && !c.guiListed)
        {
            c.guiListed = true;
            guiComponents.Add(c);
        }
        if (c.startCalled || c.startQueued) return;
        const LifecycleFlags needsStart = LifecycleFlags.Start | LifecycleFlags.Update | LifecycleFlags.LateUpdate | LifecycleFlags.FixedUpdate;
        if ((c.flags & needsStart) == 0) return;
        c.startQueued = true;
        pendingStart.Add(c);
    }

    internal static void OnComponentDisabled(Component c)
    {
        Routines.StopAll(c);
    }

    // ---- destruction ------------------------------------------------------------------

    internal static void Destroy(EngineObject obj, float delay)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (delay > 0)
        {
            timedDestroys.Add((obj, Time.TimeSinceStart + delay));
            return;
        }
        if (obj is Transform t) { Log.Error("Destroying a transform is not allowed; destroy its object: " + t.Name); return; }
        MarkDestroyed(obj);
        destroyQueue.Add(obj);
    }

    private static void MarkDestroyed(EngineObject obj)
    {
        if (obj is GameObject go)
        {
            // Disabled callbacks need the state from before the mark, so run them first.
            go.IsDestroyed = true;
            foreach (var c in go.components) c.IsDestroyed = true;
            foreach (var child in go.Transform.children) MarkDestroyed(child.GameObject);
            Routines.StopAllOn(go);
        }
        else if (obj is Component c)
        {
            c.IsDestroyed = true;
            Routines.StopAll(c);
        }
    }

    private static void ProcessDestroys()
    {
        if (timedDestroys.Count > 0)
        {
            var now = Time.TimeSinceStart;
            for (var i = timedDestroys.Count - 1; i >= 0; i--)
            {
                if (timedDestroys[i].At > now) continue;
                var obj = timedDestroys[i].Obj;
                timedDestroys.RemoveAt(i);
                if (!obj.IsDestroyed) { MarkDestroyed(obj); destroyQueue.Add(obj); }
            }
        }
        if (destroyQueue.Count == 0) return;
        var batch = destroyQueue.ToArray();
        destroyQueue.Clear();
        foreach (var obj in batch)
        {
            if (obj is GameObject go) Teardown(go, true);
            else if (obj is Component c) TeardownComponent(c);
        }
    }

    /// <summary>Destroys an object and its children at once (scene teardown).</summary>
    internal static void DestroyNow(GameObject go, bool notify = true)
    {
        MarkDestroyed(go);
        Teardown(go, notify);
    }

    private static void Teardown(GameObject go, bool notify)
    {
        if (notify) RunDestroyCallbacks(go);
        var t = go.Transform;
        var parent = t.Parent;
        if (parent is not null)
        {
            if (!parent.IsDestroyed) t.SetParentInternal(null, false);
            parent.children.Remove(t);
        }
        go.scene?.RemoveRoot(go);
        go.scene = null;
        listsDirty = true;
    }

    private static void RunDestroyCallbacks(GameObject go)
    {
        foreach (var c in go.components.ToArray())
        {
            if (c.enableCalled)
            {
                c.enableCalled = false;
                if ((c.flags & LifecycleFlags.OnDisable) != 0) Safe.Run(c.OnDisable, c.GetType().Name + ".OnDisable");
            }
        }
        foreach (var child in go.Transform.children.ToArray()) RunDestroyCallbacks(child.GameObject);
        foreach (var c in go.components.ToArray())
            if ((c.flags & LifecycleFlags.OnDestroy) != 0) Safe.Run(c.OnDestroy, c.GetType().Name + ".OnDestroy");
    }

    private static void TeardownComponent(Component c)
    {
        if (c.enableCalled)
        {
            c.enableCalled = false;
            if ((c.flags & LifecycleFlags.OnDisable) != 0) Safe.Run(c.OnDisable, c.GetType().Name + ".OnDisable");
        }
        if ((c.flags & LifecycleFlags.OnDestroy) != 0) Safe.Run(c.OnDestroy, c.GetType().Name + ".OnDestroy");
        c.GameObject?.components.Remove(c);
        listsDirty = true;
    }

    private static void Compact()
    {
        listsDirty = false;
        updaters.RemoveAll(c => c is null || c.IsDestroyed);
        lateUpdaters.RemoveAll(c => c is null || c.IsDestroyed);
        fixedUpdaters.RemoveAll(c => c is null || c.IsDestroyed);
        guiComponents.RemoveAll(c => c is null || c.IsDestroyed);
    }

    // ---- application notifications ------------------------------------------------------

    public static void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        foreach (var go in SceneManager.AllObjects(true).ToArray())
            foreach (var c in go.components.ToArray())
                if ((c.flags & LifecycleFlags.Pause) != 0 && !c.IsDestroyed) Safe.Run(() => c.OnApplicationPause(paused), c.GetType().Name + ".OnApplicationPause");
        var h = Paused;
        if (h != null) Safe.Run(h, paused, "Runtime.Paused");
    }

    /// <summary>Asks the host to end the program after this frame.</summary>
    public static void RequestQuit() => QuitRequested = true;

    /// <summary>Quit notifications, then every object destroyed, then ShutdownComplete (last flushes).</summary>
    public static void Shutdown()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        foreach (var go in SceneManager.AllObjects(true).ToArray())
            foreach (var c in go.components.ToArray())
                if ((c.flags & LifecycleFlags.Quit) != 0 && !c.IsDestroyed) Safe.Run(c.OnApplicationQuit, c.GetType().Name + ".OnApplicationQuit");
        foreach (var root in SceneManager.AllRoots().ToArray()) DestroyNow(root);
        var h = ShutdownComplete;
        if (h != null) Safe.Run(h, "Runtime.ShutdownComplete");
    }
}
