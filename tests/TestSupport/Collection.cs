using System.Runtime.CompilerServices;

namespace BrimLark.Engine.Testing;

/// <summary>Whether objects a test let go of can really be collected (nothing static still holds them).</summary>
public static class Collection
{
    /// <summary>Weak links to what <paramref name="pick"/> returns; made in a call of its own so no local of the caller keeps them.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static WeakReference[] Weakly(Func<IEnumerable<object>> pick) => pick().Select(o => new WeakReference(o)).ToArray();

    /// <summary>Full blocking collections (with the finalisers they queue) until every link is dead or a few rounds passed.</summary>
    public static bool AllCollected(params WeakReference[] links)
    {
        for (var i = 0; i < 4 && links.Any(l => l.IsAlive); i++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
        return links.All(l => !l.IsAlive);
    }

    /// <summary>Names of the objects still alive (for a failing assertion's message).</summary>
    public static string Alive(IEnumerable<WeakReference> links) =>
        string.Join(", ", links.Select(l => l.Target).Where(t => t != null).Select(t => t.ToString()).Distinct().Take(20));
}
