namespace BrimLark.Engine;

/// <summary>How a tween with more than one loop goes round.</summary>
public enum LoopType : byte
{
    /// <summary>Each loop starts over from the start value.</summary>
    Restart,
    /// <summary>Every other loop runs backwards.</summary>
    Yoyo,
    /// <summary>Each loop continues from where the last ended, adding the change again (+45° per loop).</summary>
    Incremental,
}

/// <summary>Which clock drives a tween.</summary>
public enum UpdateKind : byte
{
    /// <summary>Once a frame, after Update and the routines.</summary>
    Frame,
    /// <summary>On the 50 Hz fixed step.</summary>
    Fixed,
}

/// <summary>
/// The common part of tweeners and sequences: timing, loops, callbacks and play control.
/// Tweens auto-play, ease out-quad, and are killed when they complete (unless auto-kill is off).
/// A tween with a target stops silently once the target is destroyed; inactive targets keep animating.
/// A tween is an <see cref="IWait"/>: a routine waiting on it resumes when it completes or is killed.
/// </summary>
public abstract class Tween : IWait
{
    internal const double Epsilon = 1e-5;

    // ---- settings ----
    // What the steady store copies is changed through setters that take the tween out of it first.
    private EngineObject targetObject;
    private Ease easeKind = Eases.Default;
    private float overshootAmount = Eases.DefaultOvershoot;
    private int loopCount = 1;
    private LoopType loopKind;
    private bool unscaled;
    internal EngineObject target { get => targetObject; set { LeaveStore(); targetObject = value; } }
    internal float delay;
    internal Ease ease { get => easeKind; set { LeaveStore(); easeKind = value; } }
    internal float overshoot { get => overshootAmount; set { LeaveStore(); overshootAmount = value; } }
    internal int loops { get => loopCount; set { LeaveStore(); loopCount = value; } }
    internal LoopType loopType { get => loopKind; set { LeaveStore(); loopKind = value; } }
    internal UpdateKind updateKind
    {
        get => (state & Bits.Fixed) != 0 ? UpdateKind.Fixed : UpdateKind.Frame;
        set => SetBit(Bits.Fixed, value == UpdateKind.Fixed);
    }
    internal bool ignoreTimeScale { get => unscaled; set { LeaveStore(); unscaled = value; } }
    internal bool autoKill = true;

    // Settings most tweens never use live apart, so the update pass touches less memory.
    internal sealed class Extras
    {
        public string Id;
        public GameObject ActiveGate;
        public Func<float, float> CustomEase;
        public Action OnStart, OnUpdate, OnStepComplete, OnComplete, OnKill;
    }

    internal Extras extras;
    private Extras X => extras ??= new Extras();
    internal string id { get => extras?.Id; set => X.Id = value; }
    internal GameObject activeGate { get => extras?.ActiveGate; set { X.ActiveGate = value; RefreshHotExtras(); } }
    internal Func<float, float> customEase { get => extras?.CustomEase; set { X.CustomEase = value; RefreshHotExtras(); } }
    internal Action onStart { get => extras?.OnStart; set => X.OnStart = value; }
    internal Action onUpdate { get => extras?.OnUpdate; set { X.OnUpdate = value; RefreshHotExtras(); } }
    internal Action onStepComplete { get => extras?.OnStepComplete; set { X.OnStepComplete = value; RefreshHotExtras(); } }
    internal Action onComplete { get => extras?.OnComplete; set => X.OnComplete = value; }
    internal Action onKill { get => extras?.OnKill; set => X.OnKill = value; }

    // ---- state ----

    // The flags the update pass tests on every tween live in one word, so telling a steady tween
    // (see Tweens.AdvanceRange) from the rest is one compare.
    internal static class Bits
    {
        public const int Active = 1, Playing = 2, Backwards = 4, DelayDone = 8, StartFired = 16,
            Initialized = 32, HotExtras = 64, Nested = 128, Fixed = 256;
        /// <summary>The bits a steady tween is judged by, and their values for a steady frame tween.</summary>
        public const int SteadyMask = Active | Playing | Backwards | DelayDone | StartFired | Initialized | HotExtras | Nested | Fixed;
        public const int SteadyFrame = Active | Playing | DelayDone | StartFired | Initialized;
    }

    internal int state = Bits.Active | Bits.Playing;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void SetBit(int bit, bool on)
    {
        LeaveStore();
        state = on ? state | bit : state & ~bit;
    }

    // ---- the steady store ----

    // Set while a steady store drives the tween; the store then holds its position and loop count.
    internal TweenStore store;
    internal int storeSlot = -1;

    /// <summary>Takes the tween out of its steady store (any change of state or settings does), back onto the update lists.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void LeaveStore()
    {
        if (store is not null) store.Release(this, true);
    }

    /// <summary>Moves a steady tween into the store for its value type; false when there is none.</summary>
    internal virtual bool TryEnterStore() => false;

    // Callbacks and settings the per-update work looks at; the others (id, start, complete, kill) do not count.
    private void RefreshHotExtras()
    {
        var x = extras;
        SetBit(Bits.HotExtras, x is not null && (x.ActiveGate is not null || x.CustomEase is not null || x.OnUpdate is not null || x.OnStepComplete is not null));
    }

    private float durationSeconds;
    internal float duration { get => durationSeconds; set { LeaveStore(); durationSeconds = value; } }
    // Read through the store while it drives the tween.
    internal double positionValue;
    internal int completedLoopsValue;
    internal double position
    {
        get { store?.CopyOut(this); return positionValue; }
        set { LeaveStore(); positionValue = value; }
    }
    internal int completedLoops
    {
        get { store?.CopyOut(this); return completedLoopsValue; }
        set { LeaveStore(); completedLoopsValue = value; }
    }
    internal float delayElapsed;
    internal bool delayDone { get => (state & Bits.DelayDone) != 0; set => SetBit(Bits.DelayDone, value); }
    internal bool isPlaying { get => (state & Bits.Playing) != 0; set => SetBit(Bits.Playing, value); }
    internal bool isBackwards { get => (state & Bits.Backwards) != 0; set => SetBit(Bits.Backwards, value); }
    internal bool isComplete;
    internal bool isActive { get => (state & Bits.Active) != 0; set => SetBit(Bits.Active, value); }
    internal bool startFired { get => (state & Bits.StartFired) != 0; set => SetBit(Bits.StartFired, value); }
    private Sequence parentSequence;
    internal Sequence parent { get => parentSequence; set { parentSequence = value; SetBit(Bits.Nested, value is not null); } }
    internal int parentIncrement;
    internal int bornFrame;
    internal bool updating;
    internal double bornFixedTime = -1;

    public string Id => id;
    public EngineObject Target => target;
    public float Delay => delay;
    public int Loops => loops;
    public LoopType LoopType => loopType;
    public UpdateKind UpdateKind => updateKind;
    public bool IgnoresTimeScale => ignoreTimeScale;
    public bool AutoKill => autoKill;
    /// <summary>False once killed (or auto-killed after completing).</summary>
    public bool IsActive => isActive;
    public bool IsPlaying => isActive && isPlaying;
    public bool IsComplete => isComplete;
    public bool IsBackwards => isBackwards;
    public bool IsNested => parent is not null;
    public int CompletedLoops => completedLoops;
    /// <summary>Seconds into the tween, loops included, delay excluded.</summary>
    public float Elapsed => (float)position;

    /// <summary>One loop's length, or every loop's with <paramref name="includeLoops"/> (infinite for endless loops).</summary>
    public float Duration(bool includeLoops = true) => includeLoops ? (float)FullDuration : duration;

    internal double FullDuration => duration <= 0f ? 0 : loops < 0 ? double.PositiveInfinity : (double)duration * loops;

    internal double FullDurationForNesting() => duration <= 0f ? 0 : (double)duration * Math.Max(loops, 1);

    bool IWait.KeepWaiting => isActive && !isComplete;

    /// <summary>For routines: yield return tween.WaitForCompletion().</summary>
    public IWait WaitForCompletion() => this;

    // ---- control ----

    public void Play()
    {
        if (!CanControl()) return;
        isPlaying = true;
    }

    public void Pause()
    {
        if (!CanControl()) return;
        isPlaying = false;
    }

    public void TogglePause()
    {
        if (!CanControl()) return;
        isPlaying = !isPlaying;
    }

    public void PlayForward()
    {
        if (!CanControl()) return;
        isBackwards = false;
        isPlaying = true;
    }

    /// <summary>Runs back towards the start, firing sequence callbacks on the way.</summary>
    public void PlayBackwards()
    {
        if (!CanControl()) return;
        isBackwards = true;
        isComplete = false;
        isPlaying = true;
    }

    /// <summary>Back to the start values and playing again; the delay runs again unless told otherwise.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!CanControl()) return;
        RewindState(includeDelay);
        isPlaying = true;
    }

    /// <summary>Back to the start values, paused.</summary>
    public void Rewind(bool includeDelay = true)
    {
        if (!CanControl()) return;
        RewindState(includeDelay);
        isPlaying = false;
    }

    /// <summary>Jumps to the end values and fires on-complete. Endless tweens ignore it.</summary>
    public void Complete()
    {
        if (!CanControl() || loops < 0 || isComplete) return;
        delayDone = true;
        isBackwards = false;
        GotoInternal(FullDuration, true);
        if (!isActive) return;
        ReachedEnd();
    }

    /// <summary>Jumps to a time (loops included, delay skipped) and pauses there unless <paramref name="andPlay"/>; reaching the end completes it.</summary>
    public void Goto(float seconds, bool andPlay = false)
    {
        if (!CanControl()) return;
        if (seconds < 0) seconds = 0;
        var full = FullDuration;
        double to = Math.Min(seconds, full);
        delayDone = true;
        isComplete = false;
        GotoInternal(to, to >= position);
        if (!isActive) return;
        isPlaying = andPlay;
        if (to >= full) ReachedEnd();
    }

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first jumps to the end.</summary>
    public void Kill(bool complete = false)
    {
        if (!isActive) return;
        if (parent is not null) { Log.Warning("A tween inside a sequence is killed with its sequence"); return; }
        if (complete && loops >= 0 && !isComplete)
        {
            delayDone = true;
            isBackwards = false;
            GotoInternal(FullDuration, true);
            if (!isActive) return;
            isComplete = true;
            Fire(onComplete, "Tween.OnComplete");
            if (!isActive) return;
        }
        KillInternal(true);
    }

    private bool CanControl()
    {
        if (!isActive) return false;
        if (parent is null) return true;
        Log.Warning("A tween inside a sequence is controlled through its sequence");
        return false;
    }

    // ---- engine side ----

    /// <summary>One update from the tween lists.</summary>
    internal void Advance(float dt)
    {
        if (!isPlaying) return;
        if (target is not null && target.IsDestroyed) { KillInternal(false); return; }
        if (extras is not null && extras.ActiveGate is not null)
        {
            var gate = extras.ActiveGate;
            if (gate.IsDestroyed) { KillInternal(false); return; }
            if (!gate.ActiveInHierarchy) return;
        }
        if (!isBackwards && !delayDone)
        {
            delayElapsed += dt;
            if (delayElapsed < delay - Epsilon) return;
            dt = Math.Max(0f, delayElapsed - delay);
            delayDone = true;
        }
        if (!startFired)
        {
            startFired = true;
            Initialize();
            Fire(onStart, "Tween.OnStart");
            if (!isActive || !isPlaying) return;
        }
        var full = FullDuration;
        var to = isBackwards ? position - dt : position + dt;
        if (to >= full - Epsilon) to = full;
        if (to <= Epsilon && isBackwards) to = 0;
        if (to < 0) to = 0;
        // A failing setter throws out to the update pass, which kills the tween; no finally needed.
        updating = true;
        GotoInternal(to, !isBackwards);
        updating = false;
        if (!isActive) return;
        if (extras is not null) Fire(extras.OnUpdate, "Tween.OnUpdate");
        // Paused by a callback: stay where the pause left it.
        if (!isActive || !isPlaying) return;
        if (!isBackwards && position >= full) ReachedEnd();
        else if (isBackwards && position <= 0) isPlaying = false;
    }

    internal void ReachedEnd()
    {
        isComplete = true;
        isPlaying = false;
        Fire(onComplete, "Tween.OnComplete");
        if (isActive && autoKill && isComplete) KillInternal(true);
    }

    /// <summary>Moved by a parent sequence to a local time (delay already folded into the placement).</summary>
    internal void GotoFromParent(double local, bool forward, int increment)
    {
        parentIncrement = increment;
        if (forward && !startFired)
        {
            startFired = true;
            Initialize();
            Fire(onStart, "Tween.OnStart");
        }
        GotoInternal(local, forward);
        Fire(onUpdate, "Tween.OnUpdate");
        var full = FullDuration;
        if (forward && local >= full && !isComplete)
        {
            isComplete = true;
            Fire(onComplete, "Tween.OnComplete");
        }
        else if (local < full) isComplete = false;
    }

    internal void KillInternal(bool notify)
    {
        if (!isActive) return;
        isActive = false;
        isPlaying = false;
        KillChildren();
        if (notify) Fire(onKill, "Tween.OnKill");
    }

    private void RewindState(bool includeDelay)
    {
        RewindValues(0);
        position = 0;
        completedLoops = 0;
        isComplete = false;
        isBackwards = false;
        startFired = false;
        if (includeDelay) { delayDone = delay <= 0; delayElapsed = 0; }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal float EaseAt(float t)
    {
        if (extras is not null && extras.CustomEase is not null) return CustomEaseAt(t);
        if (ease == Ease.OutQuad) return t <= 0f ? 0f : t >= 1f ? 1f : t * (2f - t);
        return Eases.Evaluate(ease, t, overshoot);
    }

    private float CustomEaseAt(float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        try { return extras.CustomEase(t); }
        catch (Exception ex) { Log.Exception(ex, "Tween custom ease"); customEase = null; return Eases.Evaluate(ease, t, overshoot); }
    }

    internal static void Fire(Action action, string where)
    {
        if (action is not null) Safe.Run(action, where);
    }

    /// <summary>True when the target is gone and values must not be written any more.</summary>
    internal bool TargetDead => target is not null && target.IsDestroyed;

    /// <summary>Captures start values (tweeners) the first time the tween really runs.</summary>
    internal abstract void Initialize();

    /// <summary>Sets the values for a position (0..full duration), moving forward or backward from the last one.</summary>
    internal abstract void GotoInternal(double to, bool forward);

    /// <summary>Puts the values back to the start without callbacks (restart, and sequence loops starting over).</summary>
    internal abstract void RewindValues(int increment);

    internal virtual void KillChildren() { }

    /// <summary>Back to time 0 without touching values (a sequence loop continuing incrementally).</summary>
    internal virtual void ResetPosition()
    {
        position = 0;
        completedLoops = 0;
        isComplete = false;
    }
}
