using BrimLark.Engine;

namespace BrimLark;

/// <summary>Raises a static event's handlers one by one, dropping handlers whose owner was destroyed.</summary>
internal static class StaticEvents
{
    public static void Raise(ref Action handlers)
    {
        if (handlers == null) return;
        foreach (Action h in handlers.GetInvocationList())
        {
            if (h.Target is EngineObject owner && owner.IsDestroyed) { handlers -= h; continue; }
            Safe.Run(h);
        }
    }

    public static void Raise<T>(ref Action<T> handlers, T value)
    {
        if (handlers == null) return;
        foreach (Action<T> h in handlers.GetInvocationList())
        {
            if (h.Target is EngineObject owner && owner.IsDestroyed) { handlers -= h; continue; }
            Safe.Run(h, value);
        }
    }
}
