using System.Collections.Concurrent;

namespace BrimLark.Engine;

/// <summary>
/// Work from other threads comes back here and runs on the main thread at one point of the next
/// frame. A task posted while draining waits for the following frame; one failing task does not
/// stop the rest.
/// </summary>
public static class MainThread
{
    private static ConcurrentQueue<Action> queue = new();

    public static bool IsMainThread => Environment.CurrentManagedThreadId == Runtime.MainThreadId;

    public static void Post(Action action)
    {
        if (action != null) queue.Enqueue(action);
    }

    /// <summary>Runs at once when already on the main thread, otherwise next frame.</summary>
    public static void RunOrPost(Action action)
    {
        if (IsMainThread) Safe.Run(action, "MainThread");
        else Post(action);
    }

    public static int PendingCount => queue.Count;

    internal static void Drain()
    {
        var count = queue.Count;
        for (var i = 0; i < count && queue.TryDequeue(out var action); i++)
            Safe.Run(action, "MainThread task");
    }

    public static TaskScheduler Scheduler { get; private set; } = new MainThreadScheduler();
    public static SynchronizationContext Context { get; } = new MainThreadContext();

    internal static void Reset()
    {
        queue = new ConcurrentQueue<Action>();
        Scheduler = new MainThreadScheduler();
    }

    private sealed class MainThreadScheduler : TaskScheduler
    {
        protected override void QueueTask(Task task) => Post(() => TryExecuteTask(task));
        protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) =>
            IsMainThread && TryExecuteTask(task);
        protected override IEnumerable<Task> GetScheduledTasks() => Array.Empty<Task>();
    }

    private sealed class MainThreadContext : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object state) => MainThread.Post(() => d(state));
        public override void Send(SendOrPostCallback d, object state)
        {
            if (IsMainThread) d(state);
            else
            {
                using var done = new ManualResetEventSlim();
                MainThread.Post(() => { try { d(state); } finally { done.Set(); } });
                done.Wait();
            }
        }
        public override SynchronizationContext CreateCopy() => this;
    }
}
