/*
 * Bridges service tasks and the test host's frames: each helper runs frames until the task has
 * completed, asserts that it did, and then reads the outcome through GetAwaiter().GetResult(),
 * which throws the task's own exception instead of an AggregateException.
 */
using BrimLark.Engine;
using BrimLark.Engine.Testing;

namespace BrimLark.App.Tests.Platform;

internal static class PlatformTestKit
{
    /// <summary>Runs virtual frames until a service task finishes, and returns its result (or throws its error).</summary>
    public static T Finish<T>(this TestHost host, Task<T> task)
    {
        Assert.True(host.RunUntilExternal(() => task.IsCompleted), "the service task did not complete");
        return task.GetAwaiter().GetResult();
    }

    public static void Finish(this TestHost host, Task task)
    {
        Assert.True(host.RunUntilExternal(() => task.IsCompleted), "the service task did not complete");
        task.GetAwaiter().GetResult();
    }

    public static TException Fails<TException>(this TestHost host, Task task) where TException : Exception
    {
        Assert.True(host.RunUntilExternal(() => task.IsCompleted), "the service task did not complete");
        return Assert.Throws<TException>(() => task.GetAwaiter().GetResult());
    }

    /// <summary>
    /// Compares the thread that evaluates it, so read it inside the work or callback being checked.
    /// </summary>
    public static bool OffMainThread => Environment.CurrentManagedThreadId != Runtime.MainThreadId;
}
