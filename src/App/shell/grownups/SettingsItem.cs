/*
 * Cross-fades the two images of a settings row and swings the stars of the rate-us panels. Callers
 * set isOn first and then call OnValueChange, which fades one image in and the other out.
 */
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>One on/off row of the settings list: cross-fades its two looks.</summary>
public class SettingsItem : Component
{
    public const float FadeSeconds = 0.1f;

    public bool isOn = true;
    public Image OnImage;
    public Image OffImage;

    protected override void Start() => OnValueChange();

    public void OnValueChange()
    {
        Fade(OffImage, isOn ? 0f : 1f);
        Fade(OnImage, isOn ? 1f : 0f);
    }

    private static void Fade(Image image, float alpha)
    {
        if (image == null || image.IsDestroyed) return;
        // A quick second switch would otherwise leave two fades pulling at the same image's alpha.
        Tweens.Kill(image);
        image.FadeTo(alpha, FadeSeconds).SetTarget(image);
    }
}

/// <summary>The rate-us stars' swing: each star to -15° then +15°, back and forth, never stacked.</summary>
public static class StarWiggle
{
    public const float HalfSwing = 0.25f;
    public const float Angle = 15f;
    private const string Id = "RateUsStarWiggle";

    public static Sequence Start(IReadOnlyList<Transform> stars)
    {
        Stop(stars);
        var sequence = Tweens.Sequence().SetId(Id);
        foreach (var star in stars ?? Array.Empty<Transform>())
        {
            // Appended swings run in turn: three stars take 3 × 2 × 0.25 = 1.5 seconds for one
            // pass.
            if (star == null) continue;
            sequence.Append(star.LocalRotateTo(-Angle, HalfSwing, RotateMode.Full).SetEase(Ease.Linear));
            sequence.Append(star.LocalRotateTo(Angle, HalfSwing, RotateMode.Full).SetEase(Ease.Linear));
        }
        return sequence.SetLoops(-1, LoopType.Yoyo);
    }

    public static void Stop(IReadOnlyList<Transform> stars)
    {
        // The id is shared, so this ends whichever wiggle is running, but only the stars passed in
        // are set upright.
        Tweens.Kill(Id);
        foreach (var star in stars ?? Array.Empty<Transform>())
            if (star != null && !star.IsDestroyed) star.LocalEulerZ = 0;
    }
}
