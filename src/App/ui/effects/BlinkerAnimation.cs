/*
 * Start builds an endless tween sequence that switches two pairs of child objects in opposition,
 * and OnDestroy stops it.
 */
using BrimLark.Engine;

namespace BrimLark;

/// <summary>Alternates the first four child lights (0 and 3 against 1 and 2) every 0.15 s, without end.</summary>
public class BlinkerAnimation : Component
{
    public const float Step = 0.15f;

    private Sequence sequence;

    protected override void Start()
    {
        var lights = new GameObject[4];
        // With fewer than four children the remaining slots stay null and Set skips them.
        for (var i = 0; i < 4 && i < Transform.ChildCount; i++) lights[i] = Transform.GetChild(i).GameObject;
        void Set(bool outerOn)
        {
            lights[0]?.SetActive(outerOn);
            lights[3]?.SetActive(outerOn);
            lights[2]?.SetActive(!outerOn);
            lights[1]?.SetActive(!outerOn);
        }
        // One pass lasts 0.45 s, with callbacks at 0.15 s and 0.30 s.
        sequence = Tweens.Sequence()
            .AppendInterval(Step)
            .AppendCallback(() => Set(true))
            .AppendInterval(Step)
            .AppendCallback(() => Set(false))
            .AppendInterval(Step)
            .SetLoops(-1, LoopType.Yoyo)
            .SetTarget(this);
    }

    /// <summary>
    /// The sequence has no end of its own; it is null if Start never ran.
    /// </summary>
    protected override void OnDestroy() => sequence?.Kill();
}
