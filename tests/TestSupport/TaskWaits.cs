namespace BrimLark.Engine.Testing;

/// <summary>Waits on work done off the main thread while the host keeps stepping virtual frames.</summary>
public static class TaskWaits
{
    /// <summary>Runs virtual frames until the task finishes, and returns its result (or throws its error).</summary>
    public static T Finish<T>(this TestHost host, Task<T> task)
    {
        if (!host.RunUntilExternal(() => task.IsCompleted)) throw new TimeoutException("the service task did not complete");
        return task.GetAwaiter().GetResult();
    }

    public static void Finish(this TestHost host, Task task)
    {
        if (!host.RunUntilExternal(() => task.IsCompleted)) throw new TimeoutException("the service task did not complete");
        task.GetAwaiter().GetResult();
    }
}
