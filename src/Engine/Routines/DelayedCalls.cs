using System.Reflection;

namespace BrimLark.Engine;

/// <summary>Named calls run after a delay in scaled seconds; cancelled by name or all of a host at once.</summary>
internal static class DelayedCalls
{
    private sealed class Call
    {
        public Component Host;
        public string Name;
        public Action Action;
        public double At;
        public float Repeat;   // 0: once
        public bool Cancelled;
    }

    private static readonly List<Call> calls = new();

    public static void Schedule(Component host, string name, Action action, float delay, float repeat)
    {
        calls.Add(new Call { Host = host, Name = name, Action = action, At = Time.TimeSinceStart + Math.Max(0, delay), Repeat = Math.Max(0, repeat) });
    }

    public static void Cancel(Component host, string name)
    {
        foreach (var c in calls)
            if (ReferenceEquals(c.Host, host) && (name == null || c.Name == name)) c.Cancelled = true;
        calls.RemoveAll(c => c.Cancelled);
    }

    public static bool IsPending(Component host, string name) =>
        calls.Any(c => !c.Cancelled && ReferenceEquals(c.Host, host) && (name == null || c.Name == name));

    public static void Run()
    {
        if (calls.Count == 0) return;
        var now = Time.TimeSinceStart;
        // Ordered by due time so two calls due in one frame run in the order they were due.
        var due = calls.Where(c => !c.Cancelled && c.At <= now + 1e-6).OrderBy(c => c.At).ToList();
        foreach (var c in due)
        {
            if (c.Cancelled) continue;
            if (c.Host is null || c.Host.IsDestroyed) { c.Cancelled = true; continue; }
            if (c.Repeat > 0) c.At += c.Repeat; else c.Cancelled = true;
            Safe.Run(c.Action, c.Host.GetType().Name + "." + c.Name);
        }
        calls.RemoveAll(c => c.Cancelled || c.Host is null || c.Host.IsDestroyed);
    }

    public static void Reset() => calls.Clear();

    public static Action Resolve(Component host, string methodName)
    {
        var m = host.GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, Type.EmptyTypes, null);
        if (m == null) return null;
        return (Action)Delegate.CreateDelegate(typeof(Action), host, m);
    }
}
