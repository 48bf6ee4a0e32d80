/*
 * Start hides the star, gives it a random tilt and scale, then runs a one-shot sequence whose
 * completion hands over to an endless yoyo fade; OnDisable kills the tweens that target the star.
 */
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>Makes the star image on this object twinkle: a random turn and size, then a slow endless glow.</summary>
public class BlinkingStars : Component
{
    private Image star;

    protected override void Start()
    {
        star = GetComponent<Image>();
        if (star == null) return;
        star.Alpha = 0;
        Transform.LocalEulerZ = Rand.Range(-90, 90);
        var s = Rand.Range(0.5f, 1f);
        Transform.LocalScale = new System.Numerics.Vector3(s, s, 1);
        var glow = Rand.Range(0.8f, 1.5f);
        Tweens.Sequence()
            .AppendInterval(1f)
            .Append(star.FadeTo(Rand.Range(0.1f, 0.3f), 0.3f))
            .SetTarget(star)
            .OnComplete(() =>
            {
                // Keeps the endless loop from starting on a star that is no longer active.
                if (!IsActiveAndEnabled) return;
                star.FadeTo(0.6f, glow).SetEase(Ease.InOutBack).SetLoops(-1, LoopType.Yoyo);
            });
    }

    protected override void OnDisable()
    {
        if (star != null) Tweens.Kill(star);
    }
}
