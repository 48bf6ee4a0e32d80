namespace BrimLark.Engine;

/// <summary>
/// Tweens, intervals and callbacks placed on one timeline. Nested tweens belong to the sequence
/// (their own delay becomes their place on the timeline); the sequence loops, plays backwards and
/// is controlled as one. Callbacks fire whenever the play head crosses them, in either direction,
/// so a yoyo or backwards pass fires them too.
/// </summary>
public sealed class Sequence : Tween
{
    private struct Item
    {
        public double Start;
        public Tween Tween;
        public Action Callback;
    }

    private const double Eps = 1e-5;

    private readonly List<Item> items = new();
    // Where a callback paused the sequence mid-update (timeline time of this loop), else -1.
    private double haltAt = -1;
    private double lastStart;
    // The loop whose start-of-loop callbacks already fired; a loop starts "fresh" only once.
    private int freshDoneLoop = -1;

    internal Sequence() { }

    public int Count => items.Count;

    public Sequence Append(Tween tween) => Place(duration, tween);

    /// <summary>At the same time as the last tween, interval or callback added.</summary>
    public Sequence Join(Tween tween) => Place(lastStart, tween);

    public Sequence Insert(float atTime, Tween tween) => Place(Math.Max(0f, atTime), tween);

    /// <summary>At the start, pushing everything else later.</summary>
    public Sequence Prepend(Tween tween)
    {
        if (!CanNest(tween)) return this;
        Shift(tween.delay + tween.FullDurationForNesting());
        return Place(0, tween);
    }

    public Sequence AppendInterval(float seconds)
    {
        if (seconds <= 0) return this;
        lastStart = duration;
        duration += seconds;
        return this;
    }

    public Sequence PrependInterval(float seconds)
    {
        if (seconds <= 0) return this;
        Shift(seconds);
        lastStart = 0;
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(duration, callback);

    public Sequence InsertCallback(float atTime, Action callback)
    {
        if (callback is null) return this;
        atTime = Math.Max(0f, atTime);
        items.Add(new Item { Start = atTime, Callback = callback });
        lastStart = atTime;
        if (atTime > duration) duration = atTime;
        return this;
    }

    private void Shift(double seconds)
    {
        for (var i = 0; i < items.Count; i++)
        {
            var it = items[i];
            it.Start += seconds;
            items[i] = it;
        }
        lastStart += seconds;
        duration += (float)seconds;
    }

    private bool CanNest(Tween tween)
    {
        if (tween is null || !tween.isActive) { Log.Warning("Sequence: a missing or killed tween was not added"); return false; }
        if (ReferenceEquals(tween, this) || tween.parent is not null) { Log.Warning("Sequence: the tween already belongs to a sequence"); return false; }
        if (startFired) Log.Warning("Sequence: adding to a sequence that already started");
        return true;
    }

    private Sequence Place(double start, Tween tween)
    {
        if (!CanNest(tween)) return this;
        if (tween.loops < 0)
        {
            Log.Warning("Sequence: endless loops inside a sequence run once");
            tween.loops = 1;
        }
        // Lifted out of the update lists; the sequence drives it from now on.
        tween.parent = this;
        tween.isPlaying = false;
        tween.ResetPosition();
        start += tween.delay;
        tween.delay = 0;
        tween.delayDone = true;
        items.Add(new Item { Start = start, Tween = tween });
        lastStart = start;
        var end = start + tween.FullDuration;
        if (end > duration) duration = (float)end;
        return this;
    }

    internal override void Initialize() { }

    internal override void GotoInternal(double to, bool forward)
    {
        var from = position;
        position = to;
        var d = (double)duration;
        if (d <= 0)
        {
            if (forward)
            {
                RunSegment(0, 0, parentIncrement, freshDoneLoop != 0);
                freshDoneLoop = 0;
                completedLoops = Math.Max(loops, 1);
            }
            else completedLoops = 0;
            return;
        }
        var loopsN = loops < 0 ? int.MaxValue : loops;
        var full = FullDuration;
        var yoyo = loopType == LoopType.Yoyo;
        if (to > from || (to == from && forward))
        {
            var la = (int)Math.Min(Math.Floor(from / d), loopsN - 1);
            int lb;
            if (to >= full) lb = loopsN - 1;
            else
            {
                lb = (int)Math.Floor(to / d);
                // Landing exactly on a loop boundary ends the earlier loop; the next starts when time moves on.
                if (lb > la && to <= lb * d) lb--;
            }
            for (var l = la; l <= lb; l++)
            {
                var a = l == la ? Math.Max(0, from - l * d) : 0;
                var b = l == lb ? Math.Min(d, to - l * d) : d;
                var inc = parentIncrement + (loopType == LoopType.Incremental ? l : 0);
                if ((l & 1) == 1 && yoyo)
                {
                    RunSegment(d - a, d - b, inc, false);
                }
                else
                {
                    var fresh = a <= 0 && l != freshDoneLoop && (l == 0 || !yoyo);
                    if (fresh)
                    {
                        freshDoneLoop = l;
                        if (l > 0 && loopType == LoopType.Restart) RewindChildren(inc);
                        else if (l > 0 && loopType == LoopType.Incremental) ResetChildPositions();
                    }
                    RunSegment(a, b, inc, fresh);
                }
                if (!isActive) return;
                if (Halted(l, d, (l & 1) == 1 && yoyo)) return;
                if (b >= d)
                {
                    completedLoops = l + 1;
                    if (loopsN > 1) Fire(onStepComplete, "Tween.OnStepComplete");
                    if (!isActive) return;
                }
                else completedLoops = l;
            }
        }
        else if (to < from)
        {
            var la = Math.Clamp((int)Math.Ceiling(from / d) - 1, 0, loopsN - 1);
            var lb = Math.Clamp((int)Math.Floor(to / d), 0, la);
            for (var l = la; l >= lb; l--)
            {
                var a = l == la ? Math.Min(d, from - l * d) : d;
                var b = l == lb ? Math.Max(0, to - l * d) : 0;
                var inc = parentIncrement + (loopType == LoopType.Incremental ? l : 0);
                if ((l & 1) == 1 && yoyo) RunSegment(d - a, d - b, inc, false);
                else RunSegment(a, b, inc, false);
                completedLoops = l;
                if (!isActive) return;
                if (Halted(l, d, (l & 1) == 1 && yoyo)) return;
            }
        }
    }

    /// <summary>
    /// Moves the timeline from a to b within one loop. Forward, items run in order and a callback
    /// fires when a &lt; t &lt;= b (t == a too at a loop's fresh start); backward, items run in reverse
    /// order and a callback fires when b &lt;= t &lt; a. Each boundary therefore fires once per pass.
    /// </summary>
    private void RunSegment(double a, double b, int inc, bool fresh)
    {
        if (b >= a)
        {
            for (var i = 0; i < items.Count; i++)
            {
                var it = items[i];
                var s = it.Start;
                var tw = it.Tween;
                var len = tw is null ? 0 : tw.FullDuration;
                var crossed = (s > a + Eps || (fresh && s >= a - Eps)) && s <= b + Eps;
                if (tw is null)
                {
                    if (crossed)
                    {
                        Fire(it.Callback, "Sequence callback");
                        if (PausedMidUpdate()) { haltAt = s; return; }
                    }
                }
                else if (len > 0 ? b >= s - Eps && a < s + len - Eps : crossed)
                {
                    tw.GotoFromParent(Local(b - s, len), true, inc);
                    if (PausedMidUpdate()) { haltAt = s + tw.position; return; }
                }
                if (!isActive) return;
            }
        }
        else
        {
            for (var i = items.Count - 1; i >= 0; i--)
            {
                var it = items[i];
                var s = it.Start;
                var tw = it.Tween;
                var len = tw is null ? 0 : tw.FullDuration;
                var crossed = s >= b - Eps && s < a - Eps;
                if (tw is null)
                {
                    if (crossed)
                    {
                        Fire(it.Callback, "Sequence callback");
                        if (PausedMidUpdate()) { haltAt = s; return; }
                    }
                }
                else if (len > 0 ? a > s + Eps && b < s + len + Eps : crossed)
                {
                    tw.GotoFromParent(Local(b - s, len), false, inc);
                    if (PausedMidUpdate()) { haltAt = s + tw.position; return; }
                }
                if (!isActive) return;
            }
        }
    }

    private static double Local(double t, double len)
    {
        if (t >= len - Eps) return len;
        return t <= Eps ? 0 : t;
    }

    /// <summary>A callback paused the sequence (or the one it sits in) while it was being updated.</summary>
    private bool PausedMidUpdate()
    {
        Tween root = this;
        while (root.parent is not null) root = root.parent;
        return root.updating && !root.isPlaying && root.isActive;
    }

    private bool Halted(int loop, double d, bool reversed)
    {
        if (haltAt < 0) return false;
        position = loop * d + (reversed ? d - haltAt : haltAt);
        haltAt = -1;
        return true;
    }

    private void RewindChildren(int inc)
    {
        // Latest first, so the earliest tween's start value is what remains.
        for (var i = items.Count - 1; i >= 0; i--)
        {
            var tw = items[i].Tween;
            if (tw is null) continue;
            tw.parentIncrement = inc;
            tw.RewindValues(inc);
            tw.isComplete = false;
        }
    }

    private void ResetChildPositions()
    {
        for (var i = 0; i < items.Count; i++) items[i].Tween?.ResetPosition();
    }

    internal override void RewindValues(int increment)
    {
        RewindChildren(increment);
        position = 0;
        completedLoops = 0;
        freshDoneLoop = -1;
    }

    internal override void ResetPosition()
    {
        base.ResetPosition();
        freshDoneLoop = -1;
        ResetChildPositions();
    }

    internal override void KillChildren()
    {
        for (var i = 0; i < items.Count; i++) items[i].Tween?.KillInternal(false);
    }
}
