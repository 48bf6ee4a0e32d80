/*
 * Holds an element to a width-to-height ratio, applied at once when a setting changes or the
 * component is enabled, and again by LayoutRebuilder in the height pass.
 */
using System.Numerics;

namespace BrimLark.Engine.UI;

public enum AspectMode { None, WidthControlsHeight, HeightControlsWidth, FitInParent, EnvelopeParent }

/// <summary>Keeps width / height at a ratio, from one side or by fitting inside (or around) the parent.</summary>
public sealed class AspectRatioFitter : Component
{
    private AspectMode mode;
    private float ratio = 1f;
    public AspectMode AspectMode { get => mode; set { mode = value; Apply(); } }
    /// <summary>
    /// The floor keeps ratio positive, since Apply divides by it.
    /// </summary>
    public float AspectRatio { get => ratio; set { ratio = MathF.Max(0.001f, value); Apply(); } }
    protected internal override void OnEnable() => Apply();

    internal void Apply()
    {
        if (Transform is not RectTransform rt || !IsActiveAndEnabled) return;
        switch (mode)
        {
            case AspectMode.WidthControlsHeight: rt.SetSizeWithCurrentAnchors(1, rt.Width / ratio); break;
            case AspectMode.HeightControlsWidth: rt.SetSizeWithCurrentAnchors(0, rt.Height * ratio); break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
                var parent = rt.ParentRect;
                if (parent is null) return;
                var ps = new Vector2(parent.Width, parent.Height);
                var size = ps;
                var parentWider = ps.Y * ratio < ps.X;
                // For a 400 by 300 parent and ratio 1, fitting narrows the width to 300, while
                // enveloping raises the height to 400.
                if (parentWider == (mode == AspectMode.FitInParent)) size.X = ps.Y * ratio;
                else size.Y = ps.X / ratio;
                // With anchors on the parent's corners, the size is passed as a difference from
                // the parent's: (-100, 0) when fitting in that example.
                rt.Set(Vector2.Zero, Vector2.One, rt.Pivot, Vector2.Zero, size - ps);
                break;
        }
    }
}
