using System.Numerics;

namespace BrimLark.Engine;

/// <summary>
/// A tween of one value through a getter and a setter. The start value is read when the tween
/// really starts (after its delay, or when its sequence reaches it), so relative tweens chained in
/// a sequence build on each other.
/// </summary>
public abstract class Tweener<T> : Tween
{
    internal Func<T> getter;
    internal Action<T> setter;
    internal T startValue;
    internal T endValue;
    internal T configuredEnd;
    internal bool relative;
    internal bool isFrom;
    internal bool initialized { get => (state & Bits.Initialized) != 0; set => SetBit(Bits.Initialized, value); }
    internal double invDuration;
    /// <summary>Adjusts the end once the start is known (shortest-way rotation).</summary>
    internal Func<T, T, T> endFixup;

    public T StartValue => startValue;
    public T EndValue => initialized ? endValue : configuredEnd;
    public bool IsRelative => relative;

    /// <summary>The end value becomes an offset from the start value.</summary>
    public Tweener<T> SetRelative(bool isRelative = true)
    {
        if (initialized) { Log.Warning("SetRelative after the tween started has no effect"); return this; }
        relative = isRelative;
        return this;
    }

    /// <summary>
    /// Runs from the end value given at creation to the current value instead; the value jumps
    /// there at once. With <paramref name="isRelative"/> the end value is an offset from the current one.
    /// </summary>
    public Tweener<T> From(bool isRelative = false) => FromValue(configuredEnd, isRelative || relative);

    /// <summary>Runs from <paramref name="from"/> (an offset when relative) to the current value; the value jumps there at once.</summary>
    public Tweener<T> From(T from, bool isRelative = false) => FromValue(from, isRelative);

    private Tweener<T> FromValue(T from, bool isRelative)
    {
        if (initialized) { Log.Warning("From after the tween started has no effect"); return this; }
        var current = Read();
        if (isRelative)
        {
            if (TryAdd(current, from, out var sum)) from = sum;
            else Log.Warning("Relative From needs an add function for " + typeof(T).Name);
        }
        startValue = from;
        endValue = current;
        isFrom = true;
        initialized = true;
        relative = false;
        if (!TargetDead) Write(startValue);
        return this;
    }

    /// <summary>Every value write goes through here, so a setter can tell a tween's write from a direct one.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void Write(T value)
    {
        // No finally: a throwing setter leaves the count up until the next update pass resets it.
        Tweens.writeDepth++;
        if (setter is not null) setter(value);
        else WriteProperty(value);
        Tweens.writeDepth--;
    }

    internal T Read() => getter is not null ? getter() : ReadProperty();

    // Shortcut tweens write one known property of their object instead of going through delegates.
    internal virtual T ReadProperty() => throw new InvalidOperationException("A tween without a getter");
    internal virtual void WriteProperty(T value) => throw new InvalidOperationException("A tween without a setter");

    internal abstract T Lerp(T a, T b, float t);
    internal abstract bool TryAdd(T a, T b, out T sum);

    /// <summary>Writes the value for an eased progress; <paramref name="increment"/> whole changes are added (incremental loops).</summary>
    internal abstract void Apply(float eased, int increment);

    internal override void Initialize()
    {
        if (initialized) return;
        initialized = true;
        startValue = Read();
        if (relative)
        {
            if (TryAdd(startValue, configuredEnd, out var sum)) endValue = sum;
            else { Log.Warning("Relative tween needs an add function for " + typeof(T).Name); endValue = configuredEnd; }
        }
        else endValue = endFixup is null ? configuredEnd : endFixup(startValue, configuredEnd);
        OnInitialized();
    }

    /// <summary>Hook for tweeners that precompute a path from the start value.</summary>
    internal virtual void OnInitialized() { }

    internal override void GotoInternal(double to, bool forward)
    {
        var stepped = Progress(to, forward, out var eased, out var inc);
        if (!TargetDead) Apply(eased, inc);
        // Values first, so the callback sees the loop's end state.
        if (stepped) Fire(onStepComplete, "Tween.OnStepComplete");
    }

    /// <summary>Moves to a position and works out the eased progress; true when a loop just ended.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal bool Progress(double to, bool forward, out float eased, out int increment)
    {
        if (!initialized) Initialize();
        position = to;
        increment = parentIncrement;
        if (duration <= 0f)
        {
            eased = forward ? 1f : 0f;
            completedLoops = forward ? Math.Max(loops, 1) : 0;
            return false;
        }
        if (loops == 1)
        {
            if (to >= duration) { eased = 1f; completedLoops = 1; }
            else { eased = EaseAt((float)(to * invDuration)); completedLoops = 0; }
            return false;
        }
        var x = to * invDuration;
        var loopIndex = (int)x;   // to >= 0
        var t = (float)(x - loopIndex);
        var atEnd = loops > 0 && (loopIndex >= loops || to >= (double)duration * loops);
        if (atEnd) { loopIndex = loops - 1; t = 1f; }
        var done = atEnd ? loops : loopIndex;
        var stepped = forward && done > completedLoops;
        completedLoops = done;
        if (loopType == LoopType.Yoyo && (loopIndex & 1) == 1) t = 1f - t;
        eased = EaseAt(t);
        if (loopType == LoopType.Incremental) increment += loopIndex;
        return stepped;
    }

    internal override void RewindValues(int increment)
    {
        position = 0;
        completedLoops = 0;
        if (!initialized || TargetDead) return;
        Apply(0f, increment);
    }
}

internal interface IValueOps<T>
{
    T Lerp(T a, T b, float t);
    bool TryAdd(T a, T b, out T sum);
}

internal struct FloatOps : IValueOps<float>
{
    public float Lerp(float a, float b, float t) => a + (b - a) * t;
    public bool TryAdd(float a, float b, out float sum) { sum = a + b; return true; }
}

internal struct Vector2Ops : IValueOps<Vector2>
{
    public Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    public bool TryAdd(Vector2 a, Vector2 b, out Vector2 sum) { sum = a + b; return true; }
}

internal struct Vector3Ops : IValueOps<Vector3>
{
    public Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    public bool TryAdd(Vector3 a, Vector3 b, out Vector3 sum) { sum = a + b; return true; }
}

/// <summary>Any value type, through caller-given interpolation (must extrapolate past 1 for incremental loops).</summary>
internal struct DelegateOps<T> : IValueOps<T>
{
    public Func<T, T, float, T> LerpFunc;
    public Func<T, T, T> AddFunc;
    public T Lerp(T a, T b, float t) => LerpFunc(a, b, t);
    public bool TryAdd(T a, T b, out T sum)
    {
        if (AddFunc is null) { sum = a; return false; }
        sum = AddFunc(a, b);
        return true;
    }
}

/// <summary>The plain tweener; the operations struct lets the JIT inline the interpolation.</summary>
internal class ValueTweener<T, TOps> : Tweener<T> where TOps : struct, IValueOps<T>
{
    internal TOps ops;

    internal override T Lerp(T a, T b, float t) => ops.Lerp(a, b, t);
    internal override bool TryAdd(T a, T b, out T sum) => ops.TryAdd(a, b, out sum);

    internal override void Apply(float eased, int increment)
        => Write(ops.Lerp(startValue, endValue, increment == 0 ? eased : increment + eased));

    // The same as the base, with Apply bound directly.
    internal override void GotoInternal(double to, bool forward)
    {
        var stepped = Progress(to, forward, out var eased, out var inc);
        if (target is null || !target.IsDestroyed)
            Write(ops.Lerp(startValue, endValue, inc == 0 ? eased : inc + eased));
        if (stepped) Fire(onStepComplete, "Tween.OnStepComplete");
    }

    /// <summary>
    /// Enters the store for this value type. The flags already say the tween is steady (see
    /// <see cref="TweenStore"/>); what is left to check is what the store does not model.
    /// </summary>
    internal override bool TryEnterStore()
    {
        // Nested tweens never come here, so no sequence loop adds to the value (parentIncrement is 0).
        if (duration <= 0f || parentIncrement != 0 || TargetDead) return false;
        EnterStore();
        return true;
    }

    internal virtual void EnterStore() => TweenStores.Enter<T, TOps, SetterWrite<T>>(this, setter);

    /// <summary>
    /// The rest of an update the store began, when the setter changed its own tween (paused,
    /// reversed, killed, completed or hooked a callback) and so took it out of the store.
    /// </summary>
    internal void FinishUpdate(bool stepped)
    {
        if (stepped) Fire(onStepComplete, "Tween.OnStepComplete");
        if (!isActive) return;
        if (extras is not null) Fire(extras.OnUpdate, "Tween.OnUpdate");
        if (!isActive || !isPlaying) return;
        var full = FullDuration;
        if (!isBackwards && position >= full) ReachedEnd();
        else if (isBackwards && position <= 0) isPlaying = false;
    }
}
