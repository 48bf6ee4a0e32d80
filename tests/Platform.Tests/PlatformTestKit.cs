/*
 * Gives the tests a way to await a service task that must fail, and to tell whether code runs off
 * the engine's main thread.
 */
using BrimLark.Engine;
using BrimLark.Engine.Testing;

namespace BrimLark.Platform.Tests;

internal static class PlatformTestKit
{
    public static TException Fails<TException>(this TestHost host, Task task) where TException : Exception
    {
        // Keeps the host running until the task ends, so the blocking call below cannot stall.
        Assert.True(host.RunUntilExternal(() => task.IsCompleted), "the service task did not complete");
        // GetResult rethrows the task's own exception, not an AggregateException, so Assert.Throws
        // can match its exact type.
        return Assert.Throws<TException>(() => task.GetAwaiter().GetResult());
    }

    public static bool OffMainThread => Environment.CurrentManagedThreadId != Runtime.MainThreadId;
}
