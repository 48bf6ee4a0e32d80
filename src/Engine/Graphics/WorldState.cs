namespace BrimLark.Engine;

/// <summary>
/// Clears the registries of the graphics, physics and audio pieces when the world resets
/// (objects torn down by a reset never hear OnDisable), and drives per-frame work that is
/// not tied to one component.
/// </summary>
internal sealed class WorldState : IEngineModule
{
    private static WorldState instance;
    private static readonly List<Action> resetters = new();
    private static readonly List<(FramePhase Phase, int Order, Action Run)> phaseWork = new();
    // Read every phase; replaced (never mutated) on registration so frames allocate nothing.
    private static volatile (FramePhase Phase, int Order, Action Run)[] phaseSnapshot = [];

    public int Order => 500;

    public static void EnsureRegistered()
    {
        if (instance is not null) return;
        instance = new WorldState();
        Runtime.RegisterModule(instance);
    }

    /// <summary>Registers a static reset (once per call site; call from static constructors).</summary>
    public static void OnReset(Action reset)
    {
        EnsureRegistered();
        lock (resetters) resetters.Add(reset);
    }

    public static void OnPhase(FramePhase phase, int order, Action run)
    {
        EnsureRegistered();
        lock (phaseWork)
        {
            phaseWork.Add((phase, order, run));
            phaseWork.Sort((a, b) => a.Order.CompareTo(b.Order));
            phaseSnapshot = phaseWork.ToArray();
        }
    }

    void IEngineModule.OnPhase(FramePhase phase)
    {
        var snapshot = phaseSnapshot;
        for (var i = 0; i < snapshot.Length; i++)
        {
            var w = snapshot[i];
            if (w.Phase != phase) continue;
            try { w.Run(); }
            catch (Exception ex) { Log.Exception(ex, "WorldState." + phase); }
        }
    }

    public void Reset()
    {
        SortingLayers.Reset();
        Camera.ResetRegistry();
        ParticleSystem.ResetRegistry();
        Physics2D.ResetRegistry();
        LayerMask.ResetNames();
        AudioMixer.ResetState();
        Action[] snapshot;
        lock (resetters) snapshot = resetters.ToArray();
        foreach (var r in snapshot) Safe.Run(r, "WorldState.Reset");
    }
}
