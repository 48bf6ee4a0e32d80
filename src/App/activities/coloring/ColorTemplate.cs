using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>
/// One paint bucket of the palette: a toggle in the palette's group. The chosen bucket's colour is
/// the colour every tap paints with; it bounces, shows its ring and casts its shadow while chosen.
/// </summary>
public class ColorTemplate : Component
{
    static ColorTemplate() => Runtime.OnReset(() => CurrentColor = StartColor);

    public const string SelectionSound = "OnSelection";
    public static readonly Color32 StartColor = new(255, 131, 175, 255);

    /// <summary>The fill colour of every tap (kept for the run).</summary>
    public static Color32 CurrentColor = StartColor;

    public Image PaletteColor;
    public GameObject toggleHighlight;
    public Image BucketShadow;
    public AudioController Aud;
    public Toggle Toggle;

    private Color colour;
    private Sequence bounce;

    public Color Colour => colour;

    public void SetColor(Color32 c)
    {
        colour = c;
        if (PaletteColor != null) PaletteColor.Color = colour;
        bounce?.Kill();
        // Created paused: only the chosen bucket bounces.
        bounce = Tweens.Sequence().SetTarget(Transform);
        bounce.Append(Transform.PunchScale(new Vector3(0.12f, 0.12f, 0), 0.7f, 1, 0.5f));
        bounce.SetLoops(-1);
        bounce.Pause();
        SetShadowAlpha(0f);
    }

    public void OnValueChanged(bool isOn)
    {
        if (isOn)
        {
            CurrentColor = ToColor32(colour);
            if (toggleHighlight != null) toggleHighlight.SetActive(true);
            Aud?.TriggerAudio(SelectionSound);
            if (BucketShadow != null) BucketShadow.FadeTo(0.7f, 0.2f).SetTarget(BucketShadow);
            bounce?.Restart();
        }
        else
        {
            if (BucketShadow != null) BucketShadow.FadeTo(0f, 0.2f).SetTarget(BucketShadow);
            if (toggleHighlight != null) toggleHighlight.SetActive(false);
            bounce?.Pause();
            Transform.LocalScale = Vector3.One;
        }
    }

    /// <summary>Each channel clamped to 0..1, times 255, rounded half to even.</summary>
    public static Color32 ToColor32(Color c) => new(Channel(c.R), Channel(c.G), Channel(c.B), Channel(c.A));

    private static byte Channel(float v) => (byte)Math.Round(Math.Clamp(v, 0f, 1f) * 255f, MidpointRounding.ToEven);

    private void SetShadowAlpha(float a)
    {
        if (BucketShadow == null) return;
        Tweens.Kill(BucketShadow);
        var c = BucketShadow.Color;
        BucketShadow.Color = new Color(c.R, c.G, c.B, a);
    }

    protected override void OnDestroy() => bounce?.Kill();
}
