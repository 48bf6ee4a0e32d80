namespace BrimLark.Engine;

/// <summary>
/// Watches an <see cref="EraseMask"/>: every fixed step it reports the erased fraction
/// (<see cref="OnProgress"/>) and, the first time everything is erased, raises
/// <see cref="OnCompleted"/> once. A progress reset as completed stays quiet until it is reset to 0.
/// </summary>
public sealed class EraseProgress : Component
{
    private bool completed;

    public EraseMask Mask { get; set; }

    /// <summary>The erased fraction (0..1) at each check.</summary>
    public event Action<float> OnProgress;
    /// <summary>Everything is erased (raised once per reset).</summary>
    public event Action<float> OnCompleted;

    public bool IsCompleted => completed;
    public float Progress => completed ? 1f : Mask?.Fraction ?? 0f;

    /// <summary>Progress back to 0, or to completed (no further reports until the next reset to 0).</summary>
    public void Reset(bool isCompleted)
    {
        completed = isCompleted;
    }

    protected internal override void FixedUpdate() => Check();

    /// <summary>One check; the fixed step calls it.</summary>
    public void Check()
    {
        if (completed || Mask is null) return;
        var fraction = Mask.Fraction;
        OnProgress?.Invoke(fraction);
        if (fraction >= 1f && !completed)
        {
            completed = true;
            OnCompleted?.Invoke(fraction);
        }
    }
}
