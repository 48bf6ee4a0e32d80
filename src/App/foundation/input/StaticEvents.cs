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
            if (DelegateOwner.IsGone(h)) { handlers -= h; continue; }
            Safe.Run(h);
        }
    }

    public static void Raise<T>(ref Action<T> handlers, T value)
    {
        if (handlers == null) return;
        foreach (Action<T> h in handlers.GetInvocationList())
        {
            if (DelegateOwner.IsGone(h)) { handlers -= h; continue; }
            Safe.Run(h, value);
        }
    }
}

/// <summary>
/// The engine object a handler belongs to: its target, or, for a lambda that captured locals, the
/// object whose code made it (the compiler keeps it in the closure as "&lt;&gt;4__this", possibly one
/// closure further out).
/// </summary>
internal static class DelegateOwner
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, System.Reflection.FieldInfo[]> links = new();

    public static bool IsGone(Delegate handler) => Of(handler) is { IsDestroyed: true };

    public static EngineObject Of(Delegate handler)
    {
        var target = handler?.Target;
        for (var depth = 0; target != null && depth < 4; depth++)
        {
            if (target is EngineObject owner) return owner;
            var type = target.GetType();
            if (!type.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false)) return null;
            var fields = links.GetOrAdd(type, t => t.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic)
                .Where(f => f.Name == "<>4__this" || f.Name.StartsWith("CS$<>8__locals", StringComparison.Ordinal)).OrderBy(f => f.Name == "<>4__this" ? 0 : 1).ToArray());
            if (fields.Length == 0) return null;
            target = fields[0].GetValue(target);
        }
        return null;
    }
}
