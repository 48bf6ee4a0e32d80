namespace BrimLark.Engine;

/// <summary>
/// Implemented by components that want to hear when a trigger collider on their object starts or
/// stops overlapping another collider. Pairs are checked after every fixed step; a pair counts only
/// when one side is a trigger and one side has a <see cref="Rigidbody2D"/> (on it or a parent).
/// </summary>
public interface ITriggerHandler2D
{
    void OnTriggerEnter2D(Collider2D other);
    void OnTriggerExit2D(Collider2D other);
}

internal static class TriggerTracker
{
    private static readonly HashSet<(Collider2D A, Collider2D B)> touching = new();
    private static bool hooked;

    internal static void EnsureHooked()
    {
        if (hooked) return;
        hooked = true;
        WorldState.OnPhase(FramePhase.FixedStep, 100, Step);
    }

    internal static void Reset() => touching.Clear();

    // Every fixed step: the sets and lists are kept between steps, so a step makes no garbage.
    private static readonly HashSet<(Collider2D A, Collider2D B)> now = new();
    private static readonly List<Collider2D> live = new();
    private static readonly List<(Collider2D A, Collider2D B)> ended = new();

    private static void Step()
    {
        var all = Physics2D.Colliders;
        if (all.Count < 2 && touching.Count == 0) return;
        try
        {
            for (var i = 0; i < all.Count; i++)
                if (!all[i].IsDestroyed && all[i].IsActiveAndEnabled) live.Add(all[i]);
            foreach (var t in live)
            {
                if (!t.IsTrigger) continue;
                foreach (var o in live)
                {
                    if (ReferenceEquals(o, t) || o.GameObject == t.GameObject) continue;
                    if (o.IsTrigger && o.GetHashCode() < t.GetHashCode()) continue; // each trigger pair once
                    if (t.AttachedRigidbody is null && o.AttachedRigidbody is null) continue;
                    if (t.Overlaps(o)) now.Add((t, o));
                }
            }
            foreach (var pair in touching)
                if (!now.Contains(pair)) ended.Add(pair);
            foreach (var pair in ended)
            {
                touching.Remove(pair);
                Notify(pair, enter: false);
            }
            foreach (var pair in now)
            {
                if (touching.Add(pair)) Notify(pair, enter: true);
            }
        }
        finally
        {
            // Emptied so they hold no collider of a scene that goes.
            now.Clear();
            live.Clear();
            ended.Clear();
        }
    }

    private static void Notify((Collider2D A, Collider2D B) pair, bool enter)
    {
        Send(pair.A, pair.B, enter);
        Send(pair.B, pair.A, enter);
    }

    private static void Send(Collider2D self, Collider2D other, bool enter)
    {
        var go = self.GameObject;
        if (go is null || go.IsDestroyed) return;
        foreach (var h in go.GetComponents<ITriggerHandler2D>())
        {
            if (h is Component c && !c.IsActiveAndEnabled) continue;
            if (enter) Safe.Run(() => h.OnTriggerEnter2D(other), h.GetType().Name + ".OnTriggerEnter2D");
            else Safe.Run(() => h.OnTriggerExit2D(other), h.GetType().Name + ".OnTriggerExit2D");
        }
    }
}
