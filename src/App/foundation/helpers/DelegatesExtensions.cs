/*
 * Extension calls compile to static calls, so a null delegate arrives as an ordinary argument and
 * is skipped. The test and the call use the same parameter, so a subscriber leaving meanwhile
 * cannot make it null in between.
 */
namespace BrimLark;

/// <summary>The null-safe way the whole app raises its callbacks and static events.</summary>
public static class DelegatesExtensions
{
    public static void SafeInvoke(this Action callback) { if (callback != null) callback(); }
    public static void SafeInvoke<T1>(this Action<T1> callback, T1 a) { if (callback != null) callback(a); }
    public static void SafeInvoke<T1, T2>(this Action<T1, T2> callback, T1 a, T2 b) { if (callback != null) callback(a, b); }
    public static void SafeInvoke<T1, T2, T3>(this Action<T1, T2, T3> callback, T1 a, T2 b, T3 c) { if (callback != null) callback(a, b, c); }
    public static void SafeInvoke<T1, T2, T3, T4>(this Action<T1, T2, T3, T4> callback, T1 a, T2 b, T3 c, T4 d) { if (callback != null) callback(a, b, c, d); }
}
