using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace BrimLark.Engine;

/// <summary>
/// Steady frame tweens of one value type, held in flat arrays so their update is one tight loop
/// that never touches the tween objects. A tween is steady when it has started, plays forward
/// on the frame clock with no delay left, is not nested and has no gate, custom ease or
/// per-update callback: most tweens, for most of their life. Any change to a stored tween's
/// state or settings (pause, kill, backwards, a new callback, a loop setting...) takes it out
/// again first, back onto the update lists, where the general path handles it; so does reaching
/// its end. The store keeps the tween's position and loop count while it holds the tween.
/// </summary>
internal abstract class TweenStore
{
    // Moves on when a stored tween's target dies or the world is reset, so the update need not
    // read every target to find the dead ones (that read cost a third of the update).
    internal static int epoch;

    // The epoch at this store's last look for dead targets.
    private protected int sweptEpoch;

    // During this frame's update of the stores: slots up to it were updated this frame.
    internal int cursor = int.MaxValue;

    /// <summary>Slots in use, released ones not yet dropped included.</summary>
    internal abstract int Count { get; }

    /// <summary>One frame's update of every stored tween; false when the world was reset meanwhile.</summary>
    internal abstract bool Advance(float scaled, float unscaled, int generation);

    /// <summary>Writes the stored position and loop count back into the tween.</summary>
    internal abstract void CopyOut(Tween t);

    /// <summary>Takes the tween out; with <paramref name="relist"/> it goes back onto the update lists.</summary>
    internal abstract void Release(Tween t, bool relist);

    internal abstract void Collect(string id, EngineObject target, List<Tween> into);
    internal abstract bool Any(string id, EngineObject target);

    /// <summary>Kills every stored tween silently and empties the store (world reset).</summary>
    internal abstract void Clear();

    private protected abstract void KillDeadFrom(int start);
}

/// <summary>How a store writes a value: through the tween's setter, or into one property of its object.</summary>
internal interface IStoreWrite<T>
{
    void Write(object to, T value);
}

internal struct SetterWrite<T> : IStoreWrite<T>
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Write(object to, T value) => Unsafe.As<Action<T>>(to)(value);
}

/// <summary>The ease a store applies inside a loop, t in [0, 1) (the general path handles a loop's end).</summary>
internal interface IStoreEase
{
    float Apply(Ease ease, float t, float overshoot);
}

/// <summary>The default ease, for stores that hold nothing else: inlined, so their loop makes no call for it.</summary>
internal struct OutQuadOnly : IStoreEase
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Apply(Ease ease, float t, float overshoot) => t * (2f - t);
}

/// <summary>Any ease, the two commonest inlined.</summary>
internal struct AnyEase : IStoreEase
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Apply(Ease ease, float t, float overshoot) => ease switch
    {
        Ease.Linear => t,
        Ease.OutQuad => t * (2f - t),
        _ => Eases.Evaluate(ease, t, overshoot),
    };
}

internal static class TweenStores
{
    /// <summary>Puts a steady tween into the store for its value type, way of writing and ease.</summary>
    internal static void Enter<T, TOps, TWrite>(ValueTweener<T, TOps> t, object to) where TOps : struct, IValueOps<T> where TWrite : struct, IStoreWrite<T>
    {
        if (t.ease == Ease.OutQuad) TweenStore<T, TOps, TWrite, OutQuadOnly>.Instance.Add(t, to);
        else TweenStore<T, TOps, TWrite, AnyEase>.Instance.Add(t, to);
    }
}

/// <summary>
/// One store per value type, way of writing and ease, so each is one tight loop with its write
/// (and, for the default ease, its easing) inlined.
/// </summary>
internal sealed class TweenStore<T, TOps, TWrite, TEase> : TweenStore
    where TOps : struct, IValueOps<T> where TWrite : struct, IStoreWrite<T> where TEase : struct, IStoreEase
{
    private static TweenStore<T, TOps, TWrite, TEase> instance;

    /// <summary>The store for this value type, write and ease, made and registered on first use.</summary>
    internal static TweenStore<T, TOps, TWrite, TEase> Instance => instance ??= Tweens.AddStore(new TweenStore<T, TOps, TWrite, TEase>());

    // The numbers the update reads, packed per tween; references apart, in their own arrays.
    private struct Slot
    {
        public double Position;
        public double InvDuration;
        // Short of it no loop ends the tween, nothing needs snapping and the loop index fits an int.
        public double Edge;
        public T Start;
        public T End;
        public float Overshoot;
        public int CompletedLoops;
        // 1 where odd loops run backwards; all ones where each loop adds the change again; else 0.
        public sbyte YoyoMask;
        public sbyte IncrementalMask;
        public Ease Ease;
        // The step it takes: 0 the scaled one, 1 the unscaled one.
        public byte Clock;
        public bool Live;
    }

    // What only a loop's end reads, apart so the slots the update streams through stay small
    // (48 bytes for a float, 64 for a vector).
    private struct Extent
    {
        public double Full;
        public int Loops;
    }

    private Slot[] slots = new Slot[16];
    private Extent[] extents = new Extent[16];
    private ValueTweener<T, TOps>[] owners = new ValueTweener<T, TOps>[16];
    // What each tween writes to: its setter, or the object whose property it drives.
    private object[] writeTo = new object[16];
    private EngineObject[] targets = new EngineObject[16];
    // Only for interpolations that carry state (delegates); empty operations need no copy.
    private TOps[] ops = RuntimeHelpers.IsReferenceOrContainsReferences<TOps>() ? new TOps[16] : null;
    private int count;
    private int released;

    internal override int Count => count;

    internal void Add(ValueTweener<T, TOps> t, object to)
    {
        if (count == slots.Length) Grow();
        var i = count++;
        slots[i] = new Slot
        {
            Position = t.positionValue,
            InvDuration = t.invDuration,
            Edge = Math.Min(t.FullDuration - Tween.Epsilon, 2e9 * t.duration),
            Start = t.startValue,
            End = t.endValue,
            Overshoot = t.overshoot,
            CompletedLoops = t.completedLoopsValue,
            Ease = t.ease,
            YoyoMask = (sbyte)(t.loops != 1 && t.loopType == LoopType.Yoyo ? 1 : 0),
            IncrementalMask = (sbyte)(t.loops != 1 && t.loopType == LoopType.Incremental ? -1 : 0),
            Clock = (byte)(t.ignoreTimeScale ? 1 : 0),
            Live = true,
        };
        extents[i] = new Extent { Full = t.FullDuration, Loops = t.loops };
        owners[i] = t;
        writeTo[i] = to;
        targets[i] = t.target;
        if (t.target is not null) t.target.storeTarget = true;
        if (ops is not null) ops[i] = t.ops;
        t.store = this;
        t.storeSlot = i;
    }

    private void Grow()
    {
        var size = slots.Length * 2;
        Array.Resize(ref slots, size);
        Array.Resize(ref extents, size);
        Array.Resize(ref owners, size);
        Array.Resize(ref writeTo, size);
        Array.Resize(ref targets, size);
        if (ops is not null) Array.Resize(ref ops, size);
    }

    internal override void CopyOut(Tween t)
    {
        ref var s = ref slots[t.storeSlot];
        t.positionValue = s.Position;
        t.completedLoopsValue = s.CompletedLoops;
    }

    internal override void Release(Tween t, bool relist)
    {
        var i = t.storeSlot;
        CopyOut(t);
        t.store = null;
        t.storeSlot = -1;
        slots[i].Live = false;
        writeTo[i] = null;
        targets[i] = null;
        released++;
        // A tween this frame's update has not reached yet still gets its update this frame.
        if (relist) Tweens.Relist(t, i > cursor);
    }

    internal override bool Advance(float scaled, float unscaled, int generation)
    {
        if (released > 0) Compact();
        if (count == 0) return true;
        if (sweptEpoch != epoch)
        {
            sweptEpoch = epoch;
            KillDeadFrom(0);
        }
        var i = 0;
        try
        {
            while (true)
            {
                // The handler sits outside the loop, which lives in its own method so its locals stay in registers.
                try
                {
                    return AdvanceFrom(i, scaled, unscaled, generation);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, "Tween update");
                    Tweens.writeDepth = 0;
                    if (generation != Tweens.generation) return false;
                    i = cursor;
                    var t = owners[i];
                    if (slots[i].Live) Release(t, false);
                    t.KillInternal(false);
                    i++;
                }
            }
        }
        finally
        {
            cursor = int.MaxValue;
        }
    }

    private bool AdvanceFrom(int start, float scaled, float unscaled, int generation)
    {
        // Nothing enters the store during its update, so the arrays stay put.
        var n = count;
        // Targets that died since the look at the start of the frame (in a setter that then threw).
        var seen = epoch;
        if (seen != sweptEpoch) KillDeadFrom(start);
        // The whole loop counts as a tween's write (no per-write count in memory to wait on);
        // the few calls out to callbacks set it back first.
        Tweens.writeDepth = 1;
        var i = start;
        while ((i = Run(i, n, scaled, unscaled, seen)) < n)
        {
            // The slot the tight loop stopped at: one the general path finishes.
            if (!Finish(i, scaled, unscaled, ref seen, generation)) return false;
            i++;
        }
        Tweens.writeDepth = 0;
        return true;
    }

    // Why Run stopped at a slot: before its write (the last loop's end is near) or after it.
    private bool stoppedAfterWrite, stoppedStepped;

    private readonly double[] steps = new double[2];

    /// <summary>
    /// Updates slots from <paramref name="i"/> on while nothing needs more than the common path;
    /// returns the slot it stopped at, or <paramref name="n"/>. Nothing here but the write (and
    /// an ease other than the inlined ones) calls out, so the loop's values stay in registers.
    /// </summary>
    private int Run(int i, int n, float scaled, float unscaled, int seen)
    {
        var slots = this.slots;
        var writeTo = this.writeTo;
        var ops = this.ops;
        // Both steps in memory, picked by index: no branch, and nothing to keep in a register across the write.
        var steps = this.steps;
        steps[0] = scaled;
        steps[1] = unscaled;
        ref var step = ref MemoryMarshal.GetArrayDataReference(steps);
        for (; i < n; i++)
        {
            ref var s = ref slots[i];
            if (!s.Live) continue;
            cursor = i;
            // Time only moves forward (the time scale is never negative).
            var to = s.Position + Unsafe.Add(ref step, s.Clock);
            if (!(to < s.Edge))
            {
                stoppedAfterWrite = false;
                return i;
            }
            // Inside the tween, short of its last loop's end: loops are whole parts of x.
            s.Position = to;
            var x = to * s.InvDuration;
            var loop = double.ConvertToIntegerNative<int>(x);
            var t = (float)(x - loop);
            if ((loop & s.YoyoMask) != 0) t = 1f - t;
            var p = (loop & s.IncrementalMask) + default(TEase).Apply(s.Ease, t, s.Overshoot);
            var stepped = false;
            if (loop != s.CompletedLoops)
            {
                stepped = loop > s.CompletedLoops;
                s.CompletedLoops = loop;
            }
            var value = RuntimeHelpers.IsReferenceOrContainsReferences<TOps>() ? ops[i].Lerp(s.Start, s.End, p) : default(TOps).Lerp(s.Start, s.End, p);
            default(TWrite).Write(writeTo[i], value);
            // The write reset the world, destroyed a stored tween's target or changed its own tween.
            if (epoch != seen || !s.Live)
            {
                stoppedAfterWrite = true;
                stoppedStepped = stepped;
                return i;
            }
        }
        return n;
    }

    /// <summary>The rest of slot <paramref name="i"/>'s update where Run stopped; false when the world was reset.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool Finish(int i, float scaled, float unscaled, ref int seen, int generation)
    {
        ref var s = ref slots[i];
        var atEdge = !stoppedAfterWrite;
        var stepped = stoppedStepped;
        if (atEdge)
        {
            var p = AtEdge(ref s, ref extents[i], s.Position + (s.Clock == 1 ? unscaled : scaled), out stepped);
            var value = RuntimeHelpers.IsReferenceOrContainsReferences<TOps>() ? ops[i].Lerp(s.Start, s.End, p) : default(TOps).Lerp(s.Start, s.End, p);
            default(TWrite).Write(writeTo[i], value);
        }
        if (epoch != seen)
        {
            if (generation != Tweens.generation) return false;
            seen = epoch;
            KillDeadFrom(i + 1);
        }
        if (!s.Live) AfterOwnChange(i, stepped);
        else if (atEdge && s.Position >= extents[i].Full) Ended(i);
        return true;
    }

    /// <summary>
    /// The general progress of a forward tween (what the fast path leaves out: the last loop's
    /// end, a clamp at zero), as the tween itself works it out.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static float AtEdge(ref Slot s, ref Extent e, double to, out bool stepped)
    {
        if (to >= e.Full - Tween.Epsilon) to = e.Full;
        if (to < 0) to = 0;
        s.Position = to;
        var increment = 0;
        stepped = false;
        float eased;
        if (e.Loops == 1)
        {
            if (to >= e.Full) { eased = 1f; s.CompletedLoops = 1; }
            else { eased = EaseAt(s.Ease, (float)(to * s.InvDuration), s.Overshoot); s.CompletedLoops = 0; }
        }
        else
        {
            var x = to * s.InvDuration;
            var loopIndex = (int)x;
            var t = (float)(x - loopIndex);
            var atEnd = e.Loops > 0 && (loopIndex >= e.Loops || to >= e.Full);
            if (atEnd) { loopIndex = e.Loops - 1; t = 1f; }
            var done = atEnd ? e.Loops : loopIndex;
            stepped = done > s.CompletedLoops;
            s.CompletedLoops = done;
            if (s.YoyoMask != 0 && (loopIndex & 1) == 1) t = 1f - t;
            eased = EaseAt(s.Ease, t, s.Overshoot);
            increment += loopIndex & s.IncrementalMask;
        }
        return increment == 0 ? eased : increment + eased;
    }

    // A tween whose target died stops silently, before its next write.
    private protected override void KillDeadFrom(int start)
    {
        var depth = Tweens.writeDepth;
        Tweens.writeDepth = 0;
        for (var i = start; i < count; i++)
        {
            var target = targets[i];
            if (!slots[i].Live || target is null || !target.IsDestroyed) continue;
            var dead = owners[i];
            Release(dead, false);
            dead.KillInternal(false);
        }
        Tweens.writeDepth = depth;
    }

    // The setter changed its own tween (and so took it out): the general path finishes this update.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void AfterOwnChange(int i, bool stepped)
    {
        var changed = owners[i];
        Tweens.writeDepth = 0;
        if (changed.store is null) changed.FinishUpdate(stepped);
        Tweens.writeDepth = 1;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Ended(int i)
    {
        var ended = owners[i];
        Tweens.writeDepth = 0;
        Release(ended, true);
        ended.ReachedEnd();
        Tweens.writeDepth = 1;
    }

    private static float EaseAt(Ease ease, float t, float overshoot)
    {
        if (ease == Ease.OutQuad) return t <= 0f ? 0f : t >= 1f ? 1f : t * (2f - t);
        return Eases.Evaluate(ease, t, overshoot);
    }

    // Drops released slots, keeping the order the tweens entered in.
    private void Compact()
    {
        var w = 0;
        for (var i = 0; i < count; i++)
        {
            if (!slots[i].Live) continue;
            if (w != i)
            {
                slots[w] = slots[i];
                extents[w] = extents[i];
                owners[w] = owners[i];
                writeTo[w] = writeTo[i];
                targets[w] = targets[i];
                if (ops is not null) ops[w] = ops[i];
                owners[w].storeSlot = w;
            }
            w++;
        }
        Array.Clear(slots, w, count - w);
        Array.Clear(extents, w, count - w);
        Array.Clear(owners, w, count - w);
        Array.Clear(writeTo, w, count - w);
        Array.Clear(targets, w, count - w);
        if (ops is not null) Array.Clear(ops, w, count - w);
        count = w;
        released = 0;
    }

    internal override void Collect(string id, EngineObject target, List<Tween> into)
    {
        for (var i = 0; i < count; i++)
            if (Matches(i, id, target)) into.Add(owners[i]);
    }

    internal override bool Any(string id, EngineObject target)
    {
        for (var i = 0; i < count; i++)
            if (Matches(i, id, target)) return true;
        return false;
    }

    // A stored tween is always live, playing and top-level.
    private bool Matches(int i, string id, EngineObject target)
        => slots[i].Live && (id is null || owners[i].id == id) && (target is null || ReferenceEquals(targets[i], target));

    internal override void Clear()
    {
        var n = count;
        for (var i = 0; i < n; i++)
        {
            if (!slots[i].Live) continue;
            var t = owners[i];
            Release(t, false);
            t.KillInternal(false);
        }
        Array.Clear(slots, 0, n);
        Array.Clear(extents, 0, n);
        Array.Clear(owners, 0, n);
        Array.Clear(writeTo, 0, n);
        Array.Clear(targets, 0, n);
        if (ops is not null) Array.Clear(ops, 0, n);
        count = 0;
        released = 0;
        cursor = int.MaxValue;
    }
}
