using BrimLark.Engine;

namespace BrimLark.Platform;

/// <summary>Runs service work off the calling thread after a simulated latency.</summary>
internal static class Worker
{
    public static Task<T> Run<T>(IServiceClock clock, int latencyMs, Func<T> work) =>
        Task.Run(async () =>
        {
            await clock.Delay(TimeSpan.FromMilliseconds(Math.Max(0, latencyMs))).ConfigureAwait(false);
            return work();
        });

    public static Task<T> Run<T>(IServiceClock clock, int latencyMs, Func<Task<T>> work) =>
        Task.Run(async () =>
        {
            await clock.Delay(TimeSpan.FromMilliseconds(Math.Max(0, latencyMs))).ConfigureAwait(false);
            return await work().ConfigureAwait(false);
        });

    public static Task Run(IServiceClock clock, int latencyMs, Action work) =>
        Run(clock, latencyMs, () => { work(); return true; });

    /// <summary>A callback raised on a worker, isolated so a throwing handler cannot break the service.</summary>
    public static void Raise(Action callback, string where)
    {
        if (callback == null) return;
        try { callback(); }
        catch (Exception ex) { Log.Exception(ex, where); }
    }
}
