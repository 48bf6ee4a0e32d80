using System.Numerics;
using System.Runtime.InteropServices;

namespace BrimLark.Engine;

/// <summary>
/// Creating and finding tweens. New tweens auto-play with ease out-quad and are auto-killed on
/// completion. Frame tweens advance after Update and the routines; fixed tweens on the 50 Hz step.
/// A tween created during a frame counts time from that frame on (its first update, in the same
/// frame, advances by zero; on-start fires there, never inside the creating call).
/// <para>
/// Setting a value at once must stop the tweens driving it: code that sets a value directly calls
/// <c>Tweens.Kill(target)</c> with the object the tweens were given in <c>SetTarget</c>
/// (transform shortcuts use the transform) before it writes. A property setter that tweens also
/// write through calls <see cref="KillForDirectSet"/> instead, which leaves the tweens alone
/// when the write is their own.
/// </para>
/// </summary>
public static class Tweens
{
    private const int Pending = 0, FrameList = 1, FixedList = 2, FixedUnscaledList = 3;

    private static readonly TweenModule module = new();
    private static readonly List<Tween> pending = new();
    private static readonly List<Tween> frame = new();
    private static readonly List<Tween> fixedScaled = new();
    private static readonly List<Tween> fixedUnscaled = new();
    // Steady frame tweens, one store per value type, way of writing and ease (see TweenStore).
    private static TweenStore[] stores = Array.Empty<TweenStore>();
    // Tweens a store let go during its update before reaching them; they still run this frame.
    private static readonly List<Tween> released = new();
    internal static int generation;
    // Above zero while a tween writes a value through its setter.
    internal static int writeDepth;

    static Tweens()
    {
        Runtime.RegisterModule(module);
    }

    // ---- creation ----

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration)
        => Create(new ValueTweener<float, FloatOps>(), getter, setter, endValue, duration);

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
        => Create(new ValueTweener<Vector2, Vector2Ops>(), getter, setter, endValue, duration);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
        => Create(new ValueTweener<Vector3, Vector3Ops>(), getter, setter, endValue, duration);

    /// <summary>
    /// Any value (colours, volumes…) through an interpolation <paramref name="lerp"/>(a, b, t); it must
    /// not clamp t when incremental loops or overshooting eases are used. <paramref name="add"/> is
    /// needed for relative tweens only.
    /// </summary>
    public static Tweener<T> To<T>(Func<T> getter, Action<T> setter, T endValue, float duration, Func<T, T, float, T> lerp, Func<T, T, T> add = null)
    {
        ArgumentNullException.ThrowIfNull(lerp);
        var t = new ValueTweener<T, DelegateOps<T>>();
        t.ops = new DelegateOps<T> { LerpFunc = lerp, AddFunc = add };
        return Create(t, getter, setter, endValue, duration);
    }

    internal static Tweener<T> Create<T>(Tweener<T> t, Func<T> getter, Action<T> setter, T endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        t.getter = getter;
        t.setter = setter;
        return Setup(t, endValue, duration);
    }

    /// <summary>A shortcut tween of one property of <paramref name="of"/>, which is also its target.</summary>
    internal static Tweener<T> Property<T, TOps, TProp>(EngineObject of, T endValue, float duration)
        where TOps : struct, IValueOps<T> where TProp : struct, IProperty<T>
    {
        return Setup(new PropertyTweener<T, TOps, TProp> { of = of }, endValue, duration).SetTarget(of);
    }

    private static Tweener<T> Setup<T>(Tweener<T> t, T endValue, float duration)
    {
        t.configuredEnd = endValue;
        t.duration = duration > 0 ? duration : 0;
        t.invDuration = duration > 0 ? 1.0 / duration : 0;
        Register(t);
        return t;
    }

    /// <summary>An empty sequence, playing unless paused or given SetAutoPlay(false).</summary>
    public static Sequence Sequence() => Register(new Sequence());

    /// <summary>A timer: <paramref name="callback"/> after <paramref name="seconds"/>, as a killable, id-able sequence.</summary>
    public static Sequence Delay(float seconds, Action callback)
    {
        var s = Sequence().AppendInterval(seconds);
        if (callback is not null) s.onComplete = callback;
        return s;
    }

    internal static TStore AddStore<TStore>(TStore store) where TStore : TweenStore
    {
        stores = [.. stores, store];
        return store;
    }

    /// <summary>Back onto the update lists from a store: this frame's list pass if the store had not reached it yet, else the next pass.</summary>
    internal static void Relist(Tween t, bool notYetUpdated)
    {
        if (notYetUpdated) released.Add(t);
        else pending.Add(t);
    }

    private static T Register<T>(T t) where T : Tween
    {
        t.bornFrame = Time.FrameCount;
        t.bornFixedTime = Time.InFixedStep ? Time.FixedTime : -1;
        pending.Add(t);
        return t;
    }

    // ---- finding and control ----

    /// <summary>Kills the running (top-level) tweens with this id; returns how many.</summary>
    public static int Kill(string id, bool complete = false)
    {
        var found = Find(id, null);
        foreach (var t in found) t.Kill(complete);
        return found.Count;
    }

    /// <summary>Kills the running (top-level) tweens on this target; what a "set at once" calls first.</summary>
    public static int Kill(EngineObject target, bool complete = false)
    {
        var found = Find(null, target);
        foreach (var t in found) t.Kill(complete);
        return found.Count;
    }

    /// <summary>
    /// For property setters: kills the target's tweens when the value is set directly, and does
    /// nothing when the write comes from a tween (which would otherwise kill itself).
    /// </summary>
    public static int KillForDirectSet(EngineObject target)
    {
        if (writeDepth > 0 || target is null) return 0;
        return Kill(target);
    }

    /// <summary>True while a tween is writing a value (inside its setter).</summary>
    public static bool IsWriting => writeDepth > 0;

    public static int KillAll(bool complete = false)
    {
        var found = Find(null, null);
        foreach (var t in found) t.Kill(complete);
        return found.Count;
    }

    public static int Complete(string id) => Each(Find(id, null), t => t.Complete());
    public static int Complete(EngineObject target) => Each(Find(null, target), t => t.Complete());
    public static int Pause(string id) => Each(Find(id, null), t => t.Pause());
    public static int Pause(EngineObject target) => Each(Find(null, target), t => t.Pause());
    public static int Play(string id) => Each(Find(id, null), t => t.Play());
    public static int Play(EngineObject target) => Each(Find(null, target), t => t.Play());
    public static int Restart(string id) => Each(Find(id, null), t => t.Restart());

    /// <summary>True while a live tween with this id is playing (not paused, not finished).</summary>
    public static bool IsTweening(string id)
    {
        if (id is null) return false;
        return Any(frame, id, null) || Any(fixedScaled, id, null) || Any(fixedUnscaled, id, null) || Any(pending, id, null) || AnyStored(id, null);
    }

    /// <summary>True while a live tween on this target is playing.</summary>
    public static bool IsTweening(EngineObject target)
    {
        if (target is null) return false;
        return Any(frame, null, target) || Any(fixedScaled, null, target) || Any(fixedUnscaled, null, target) || Any(pending, null, target) || AnyStored(null, target);
    }

    /// <summary>The live top-level tweens with this id (a copy).</summary>
    public static List<Tween> WithId(string id) => id is null ? new List<Tween>() : Find(id, null);

    /// <summary>The live top-level tweens on this target (a copy).</summary>
    public static List<Tween> OnTarget(EngineObject target) => target is null ? new List<Tween>() : Find(null, target);

    /// <summary>Live top-level tweens, paused ones included.</summary>
    public static int ActiveCount => Find(null, null).Count;

    /// <summary>Entries held in the update lists, dead ones not yet dropped included (leak checks).</summary>
    internal static int ListedCount
    {
        get
        {
            var n = pending.Count + frame.Count + fixedScaled.Count + fixedUnscaled.Count + released.Count;
            foreach (var s in stores) n += s.Count;
            return n;
        }
    }

    private static bool AnyStored(string id, EngineObject target)
    {
        foreach (var s in stores)
            if (s.Any(id, target)) return true;
        return false;
    }

    private static int Each(List<Tween> found, Action<Tween> action)
    {
        foreach (var t in found) action(t);
        return found.Count;
    }

    private static bool Any(List<Tween> list, string id, EngineObject target)
    {
        for (var i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (!t.isActive || !t.isPlaying || t.parent is not null) continue;
            if (id is not null && t.id != id) continue;
            if (target is not null && !ReferenceEquals(t.target, target)) continue;
            return true;
        }
        return false;
    }

    private static List<Tween> Find(string id, EngineObject target)
    {
        var found = new List<Tween>();
        Collect(pending, id, target, found);
        Collect(released, id, target, found);
        foreach (var s in stores) s.Collect(id, target, found);
        Collect(frame, id, target, found);
        Collect(fixedScaled, id, target, found);
        Collect(fixedUnscaled, id, target, found);
        return found;
    }

    private static void Collect(List<Tween> list, string id, EngineObject target, List<Tween> into)
    {
        for (var i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (!t.isActive || t.parent is not null) continue;
            if (id is not null && t.id != id) continue;
            if (target is not null && !ReferenceEquals(t.target, target)) continue;
            into.Add(t);
        }
    }

    // ---- the update passes ----

    private static List<Tween> ListOf(int which) => which switch
    {
        FrameList => frame,
        FixedList => fixedScaled,
        FixedUnscaledList => fixedUnscaled,
        _ => pending,
    };

    private static int ListFor(Tween t)
        => t.updateKind == UpdateKind.Frame ? FrameList : t.ignoreTimeScale ? FixedUnscaledList : FixedList;

    private static void DistributePending()
    {
        if (pending.Count == 0) return;
        for (var i = 0; i < pending.Count; i++)
        {
            var t = pending[i];
            if (t.isActive && t.parent is null) ListOf(ListFor(t)).Add(t);
        }
        pending.Clear();
    }

    internal static void RunPass(FramePhase phase)
    {
        int which;
        switch (phase)
        {
            case FramePhase.Animation: which = FrameList; break;
            case FramePhase.FixedStep: which = FixedList; break;
            case FramePhase.FixedStepUnscaled: which = FixedUnscaledList; break;
            default: return;
        }
        writeDepth = 0;
        DistributePending();
        var gen = generation;
        if (which == FrameList && !RunStores(gen)) return;
        var list = ListOf(which);
        if (list.Count == 0) return;
        var count = list.Count;
        var w = 0;
        var i = 0;
        while (true)
        {
            // The handler sits outside the loop, which lives in its own method so its locals stay in
            // registers; the loop leaves its position in passCursor/passWrite for the handler.
            try
            {
                w = which switch
                {
                    FrameList => AdvanceRange(list, new FrameClock { Frame = Time.FrameCount, Scaled = Time.DeltaTime, Unscaled = Time.UnscaledDeltaTime }, i, w, count, gen),
                    FixedList => AdvanceRange(list, new FixedClock { Now = Time.FixedTime, Step = Time.FixedDeltaTime }, i, w, count, gen),
                    _ => AdvanceRange(list, new FixedUnscaledClock { Step = Time.FixedDeltaTime }, i, w, count, gen),
                };
                if (w < 0) return;
                break;
            }
            catch (Exception ex)
            {
                i = passCursor;
                w = passWrite;
                Log.Exception(ex, "Tween update");
                writeDepth = 0;
                if (gen != generation) return;
                list[i].KillInternal(false);
                i++;
            }
        }
        if (w == count && list.Count == count) return;
        for (var j = count; j < list.Count; j++) list[w++] = list[j];
        list.RemoveRange(w, list.Count - w);
    }

    private static int passCursor, passWrite;

    // The stores run before the frame list, so a tween that turns steady in the list pass waits for the next frame.
    private static bool RunStores(int gen)
    {
        var all = stores;
        if (all.Length == 0) return true;
        foreach (var s in all) s.cursor = -1;
        var scaled = Time.DeltaTime;
        var unscaled = Time.UnscaledDeltaTime;
        foreach (var s in all)
            if (!s.Advance(scaled, unscaled, gen)) return false;
        if (released.Count > 0)
        {
            frame.AddRange(released);
            released.Clear();
        }
        return true;
    }

    // Per-list time step, as a struct type argument so each pass compiles to its own tight loop.
    private interface IPassClock
    {
        int List { get; }
        float Step(Tween t);
    }

    private struct FrameClock : IPassClock
    {
        public int Frame;
        public float Scaled, Unscaled;
        public readonly int List => FrameList;
        // A tween created this frame advances by zero on its first update.
        public readonly float Step(Tween t) => t.bornFrame == Frame ? 0f : t.ignoreTimeScale ? Unscaled : Scaled;
    }

    private struct FixedClock : IPassClock
    {
        public double Now;
        public float Step;
        public readonly int List => FixedList;
        readonly float IPassClock.Step(Tween t) => t.bornFixedTime == Now ? 0f : Step;
    }

    private struct FixedUnscaledClock : IPassClock
    {
        public float Step;
        public readonly int List => FixedUnscaledList;
        readonly float IPassClock.Step(Tween t) => Step;
    }

    /// <summary>Advances list[start..count), compacting live tweens down to index w; returns the new w, or -1 when the world was reset.</summary>
    private static int AdvanceRange<TClock>(List<Tween> list, TClock clock, int start, int w, int count, int gen) where TClock : struct, IPassClock
    {
        var which = clock.List;
        // Tweens created during the pass go to the pending list, so the first 'count' entries stay put.
        var items = CollectionsMarshal.AsSpan(list)[..count];
        for (var i = start; i < items.Length; i++)
        {
            var t = items[i];
            if (!t.isActive || t.parent is not null) continue;
            var want = ListFor(t);
            if (want != which) { ListOf(want).Add(t); continue; }
            if (t.isPlaying)
            {
                var dt = clock.Step(t);
                passCursor = i;
                passWrite = w;
                t.Advance(dt);
                if (gen != generation) return -1;
            }
            // A paused or kept tween dies with its target too; otherwise it would hold the target's
            // whole scene alive after the scene was left.
            else if (t.TargetDead) t.KillInternal(false);
            // A tween that turned steady leaves the list for its value type's store.
            if (which == FrameList && (t.state & Tween.Bits.SteadyMask) == Tween.Bits.SteadyFrame && t.TryEnterStore()) continue;
            if (t.isActive && t.parent is null)
            {
                // Writing only when something before was dropped skips the array store check.
                if (w != i) list[w] = t;
                w++;
            }
        }
        return w;
    }

    internal static void ResetAll()
    {
        generation++;
        TweenStore.epoch++;
        writeDepth = 0;
        foreach (var s in stores) s.Clear();
        foreach (var t in released) t.KillInternal(false);
        released.Clear();
        foreach (var l in new[] { pending, frame, fixedScaled, fixedUnscaled })
        {
            foreach (var t in l) t.KillInternal(false);
            l.Clear();
        }
    }

    private sealed class TweenModule : IEngineModule
    {
        public int Order => 0;
        public void OnPhase(FramePhase phase) => RunPass(phase);
        public void Reset() => ResetAll();
    }
}
