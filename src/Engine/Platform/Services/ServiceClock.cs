using BrimLark.Engine;

namespace BrimLark.Platform;

/// <summary>Waits used for simulated latency. Continuations of a finished wait run on a worker thread.</summary>
public interface IServiceClock
{
    Task Delay(TimeSpan delay, CancellationToken cancel = default);
}

/// <summary>Real time, for tools that run without the frame loop.</summary>
public sealed class RealServiceClock : IServiceClock
{
    public static readonly RealServiceClock Instance = new();
    public Task Delay(TimeSpan delay, CancellationToken cancel = default) =>
        delay <= TimeSpan.Zero ? Task.CompletedTask : Task.Delay(delay, cancel);
}

/// <summary>
/// Waits on the engine's unscaled time, so simulated latency follows virtual time in tests and the
/// frame clock in the app. Due waits are released at the start of a frame; their continuations run
/// on the thread pool, never inside the frame.
/// </summary>
public sealed class EngineServiceClock : IServiceClock, IEngineModule
{
    private static readonly Lazy<EngineServiceClock> instance = new(() =>
    {
        var clock = new EngineServiceClock();
        Runtime.RegisterModule(clock);
        return clock;
    });

    public static EngineServiceClock Instance => instance.Value;

    private readonly object gate = new();
    private readonly List<(double Due, TaskCompletionSource Done)> pending = new();

    private EngineServiceClock() { }

    public int Order => -1000;

    public Task Delay(TimeSpan delay, CancellationToken cancel = default)
    {
        if (delay <= TimeSpan.Zero) return Task.CompletedTask;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (gate) pending.Add((Time.UnscaledTime + delay.TotalSeconds, done));
        if (cancel.CanBeCanceled) cancel.Register(() => done.TrySetCanceled(cancel));
        return done.Task;
    }

    public void OnPhase(FramePhase phase)
    {
        if (phase != FramePhase.Input) return;
        List<TaskCompletionSource> due = null;
        lock (gate)
        {
            for (var i = pending.Count - 1; i >= 0; i--)
            {
                if (pending[i].Due > Time.UnscaledTime + 1e-9 && !pending[i].Done.Task.IsCompleted) continue;
                (due ??= new()).Add(pending[i].Done);
                pending.RemoveAt(i);
            }
        }
        if (due == null) return;
        foreach (var d in due) d.TrySetResult();
    }

    /// <summary>A new world cancels the old world's waits.</summary>
    public void Reset()
    {
        List<TaskCompletionSource> old;
        lock (gate) { old = pending.Select(p => p.Done).ToList(); pending.Clear(); }
        foreach (var d in old) d.TrySetCanceled();
    }
}

