/*
 * Extension methods that start tweens on UI components. Most pair a component with a small
 * property struct, which reads and writes one value on it, and an ops struct, which does the
 * arithmetic; Tweens.Property joins the three. TypeText has no property to write, so it tweens a
 * captured letter count through delegates and sets its target itself.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace BrimLark.Engine.UI;

/// <summary>
/// Tween shortcuts for UI elements. Each has the component as its target, so
/// <c>Tweens.Kill(group)</c> stops it and destroying the object ends it quietly.
/// </summary>
public static class UITweens
{
    /// <summary>Canvas group alpha (a panel fade).</summary>
    public static Tweener<float> FadeTo(this CanvasGroup g, float alpha, float duration)
        => Tweens.Property<float, FloatOps, GroupAlphaProperty>(g, alpha, duration);

    /// <summary>Image or text alpha, leaving the colour.</summary>
    public static Tweener<float> FadeTo(this Graphic g, float alpha, float duration)
        => Tweens.Property<float, FloatOps, GraphicAlphaProperty>(g, alpha, duration);

    /// <summary>
    /// Writes the whole colour, alpha included, so it competes with a FadeTo running on the same
    /// graphic. The state tint of Selectable goes to TintColor instead and is not touched.
    /// </summary>
    public static Tweener<Color> ColorTo(this Graphic g, Color color, float duration)
        => Tweens.Property<Color, ColorOps, GraphicColorProperty>(g, color, duration);

    /// <summary>
    /// Writes both axes on each step, so it should not run alongside the X or Y shortcut on the
    /// same element.
    /// </summary>
    public static Tweener<Vector2> AnchorPosTo(this RectTransform rt, Vector2 position, float duration)
        => Tweens.Property<Vector2, Vector2Ops, AnchoredPositionProperty>(rt, position, duration);

    public static Tweener<float> AnchorPosXTo(this RectTransform rt, float x, float duration)
        => Tweens.Property<float, FloatOps, AnchoredXProperty>(rt, x, duration);

    public static Tweener<float> AnchorPosYTo(this RectTransform rt, float y, float duration)
        => Tweens.Property<float, FloatOps, AnchoredYProperty>(rt, y, duration);

    /// <summary>
    /// The target is a SizeDelta, which is the size itself only when the anchors coincide.
    /// Stretched across a 400 wide parent, an X of -40 means 360 wide.
    /// </summary>
    public static Tweener<Vector2> SizeTo(this RectTransform rt, Vector2 sizeDelta, float duration)
        => Tweens.Property<Vector2, Vector2Ops, SizeDeltaProperty>(rt, sizeDelta, duration);

    /// <summary>
    /// The amount is passed on as given, without clamping here.
    /// </summary>
    public static Tweener<float> FillTo(this Image img, float amount, float duration)
        => Tweens.Property<float, FloatOps, FillAmountProperty>(img, amount, duration);

    /// <summary>Types <paramref name="markup"/> out letter by letter (tags kept whole); linear unless eased otherwise.</summary>
    public static Tweener<float> TypeText(this Text text, string markup, float duration)
    {
        // A throwaway Text measures the markup under the same rich text setting, so the count
        // matches what CutVisible counts and the visible text is not disturbed.
        var total = new Text { SupportRichText = text.SupportRichText, Content = markup }.Length;
        // Shared by both delegates below: the setter stores the progress here and the getter
        // returns it.
        var shown = 0f;
        text.Content = "";
        return Tweens.To(() => shown, v =>
        {
            shown = v;
            // Rounds down, so a letter appears only when fully reached: 10 letters over 2 seconds
            // show 2 after half a second (2.5). The Min keeps an overshooting ease from slicing
            // past the end of plain text.
            text.Content = text.SupportRichText ? Text.CutVisible(markup, (int)MathF.Floor(v)) : markup[..Math.Min(markup.Length, (int)MathF.Floor(v))];
        }, total, duration).SetTarget(text).SetEase(Ease.Linear);
    }
}

/// <summary>Colours as the UI tweens them: unclamped, so overshooting eases and incremental loops extrapolate; no add.</summary>
internal struct ColorOps : IValueOps<Color>
{
    /// <summary>
    /// With a at 0.2, b at 0.8 and t at 1.1 a channel becomes 0.86; a clamped version would stop at
    /// 0.8.
    /// </summary>
    public Color Lerp(Color a, Color b, float t) => Color.LerpUnclamped(a, b, t);
    /// <summary>
    /// The sum is assigned only because an out parameter must be; the false result tells the caller
    /// to ignore it.
    /// </summary>
    public bool TryAdd(Color a, Color b, out Color sum) { sum = a; return false; }
}

// The UI properties of the shortcuts; the object written is always the shortcut's own component.

internal struct GroupAlphaProperty : IProperty<float>
{
    /// <summary>
    /// Unsafe.As checks nothing, here and in the structs below. Pairing a property with another
    /// component type would misread memory instead of throwing a cast exception.
    /// </summary>
    public float Read(object o) => Unsafe.As<CanvasGroup>(o).Alpha;
    public void Write(object o, float v) => Unsafe.As<CanvasGroup>(o).Alpha = v;
}

internal struct GraphicAlphaProperty : IProperty<float>
{
    public float Read(object o) => Unsafe.As<Graphic>(o).Alpha;
    public void Write(object o, float v) => Unsafe.As<Graphic>(o).Alpha = v;
}

internal struct GraphicColorProperty : IProperty<Color>
{
    public Color Read(object o) => Unsafe.As<Graphic>(o).Color;
    public void Write(object o, Color v) => Unsafe.As<Graphic>(o).Color = v;
}

internal struct AnchoredPositionProperty : IProperty<Vector2>
{
    public Vector2 Read(object o) => Unsafe.As<RectTransform>(o).AnchoredPosition;
    public void Write(object o, Vector2 v) => Unsafe.As<RectTransform>(o).AnchoredPosition = v;
}

internal struct AnchoredXProperty : IProperty<float>
{
    public float Read(object o) => Unsafe.As<RectTransform>(o).AnchoredX;
    public void Write(object o, float v) => Unsafe.As<RectTransform>(o).AnchoredX = v;
}

internal struct AnchoredYProperty : IProperty<float>
{
    public float Read(object o) => Unsafe.As<RectTransform>(o).AnchoredY;
    public void Write(object o, float v) => Unsafe.As<RectTransform>(o).AnchoredY = v;
}

internal struct SizeDeltaProperty : IProperty<Vector2>
{
    public Vector2 Read(object o) => Unsafe.As<RectTransform>(o).SizeDelta;
    public void Write(object o, Vector2 v) => Unsafe.As<RectTransform>(o).SizeDelta = v;
}

internal struct FillAmountProperty : IProperty<float>
{
    public float Read(object o) => Unsafe.As<Image>(o).FillAmount;
    public void Write(object o, float v) => Unsafe.As<Image>(o).FillAmount = v;
}
