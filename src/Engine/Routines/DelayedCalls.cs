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
        public string Label;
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

    public static bool IsPending(Component host, string name)
    {
        foreach (var c in calls)
            if (!c.Cancelled && ReferenceEquals(c.Host, host) && (name == null || c.Name == name)) return true;
        return false;
    }

    // Reused by Run so a frame with calls waiting allocates nothing; null while a Run is using it.
    private static List<Call> dueBuffer = new();

    public static void Run()
    {
        if (calls.Count == 0) return;
        var now = Time.TimeSinceStart;
        var due = dueBuffer ?? new List<Call>();
        dueBuffer = null;
        try
        {
            // Ordered by due time so two calls due in one frame run in the order they were due;
            // the insertion keeps ties in scheduling order.
            foreach (var c in calls)
            {
                if (c.Cancelled || c.At > now + 1e-6) continue;
                var j = due.Count;
                while (j > 0 && due[j - 1].At > c.At) j--;
                due.Insert(j, c);
            }
            for (var i = 0; i < due.Count; i++)
            {
                var c = due[i];
                if (c.Cancelled) continue;
                if (c.Host is null || c.Host.IsDestroyed) { c.Cancelled = true; continue; }
                if (c.Repeat > 0) c.At += c.Repeat; else c.Cancelled = true;
                Safe.Run(c.Action, c.Label ??= c.Host.GetType().Name + "." + c.Name);
            }
        }
        finally
        {
            due.Clear();
            dueBuffer = due;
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
