using System.Numerics;

namespace BrimLark.Engine.UI;

/// <summary>
/// Tween shortcuts for UI elements. Each has the component as its target, so
/// <c>Tweens.Kill(group)</c> stops it and destroying the object ends it quietly.
/// </summary>
public static class UITweens
{
    private static Color Lerp(Color a, Color b, float t) => Color.LerpUnclamped(a, b, t);

    /// <summary>Canvas group alpha (a panel fade).</summary>
    public static Tweener<float> FadeTo(this CanvasGroup g, float alpha, float duration)
        => Tweens.To(() => g.Alpha, v => g.Alpha = v, alpha, duration).SetTarget(g);

    /// <summary>Image or text alpha, leaving the colour.</summary>
    public static Tweener<float> FadeTo(this Graphic g, float alpha, float duration)
        => Tweens.To(() => g.Alpha, v => g.Alpha = v, alpha, duration).SetTarget(g);

    public static Tweener<Color> ColorTo(this Graphic g, Color color, float duration)
        => Tweens.To(() => g.Color, v => g.Color = v, color, duration, Lerp).SetTarget(g);

    public static Tweener<Vector2> AnchorPosTo(this RectTransform rt, Vector2 position, float duration)
        => Tweens.To(() => rt.AnchoredPosition, v => rt.AnchoredPosition = v, position, duration).SetTarget(rt);

    public static Tweener<float> AnchorPosXTo(this RectTransform rt, float x, float duration)
        => Tweens.To(() => rt.AnchoredX, v => rt.AnchoredX = v, x, duration).SetTarget(rt);

    public static Tweener<float> AnchorPosYTo(this RectTransform rt, float y, float duration)
        => Tweens.To(() => rt.AnchoredY, v => rt.AnchoredY = v, y, duration).SetTarget(rt);

    public static Tweener<Vector2> SizeTo(this RectTransform rt, Vector2 sizeDelta, float duration)
        => Tweens.To(() => rt.SizeDelta, v => rt.SizeDelta = v, sizeDelta, duration).SetTarget(rt);

    public static Tweener<float> FillTo(this Image img, float amount, float duration)
        => Tweens.To(() => img.FillAmount, v => img.FillAmount = v, amount, duration).SetTarget(img);

    /// <summary>Types <paramref name="markup"/> out letter by letter (tags kept whole); linear unless eased otherwise.</summary>
    public static Tweener<float> TypeText(this Text text, string markup, float duration)
    {
        var total = new Text { SupportRichText = text.SupportRichText, Content = markup }.Length;
        var shown = 0f;
        text.Content = "";
        return Tweens.To(() => shown, v =>
        {
            shown = v;
            text.Content = text.SupportRichText ? Text.CutVisible(markup, (int)MathF.Floor(v)) : markup[..Math.Min(markup.Length, (int)MathF.Floor(v))];
        }, total, duration).SetTarget(text).SetEase(Ease.Linear);
    }
}
