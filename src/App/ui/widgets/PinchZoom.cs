using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>
/// Two-finger zoom of a picture by growing its rect; it never shrinks below its starting size and
/// has no upper limit. On the desktop the mouse wheel over the picture zooms too.
/// </summary>
public class PinchZoom : Component
{
    /// <summary>True while exactly two fingers touch the screen.</summary>
    public static bool isPinchZooming;

    /// <summary>Rect units per wheel notch.</summary>
    public float WheelStep = 30f;

    public Vector2 originalSize;

    private RectTransform Rect => Transform as RectTransform;

    protected override void Start()
    {
        if (Rect != null) originalSize = Rect.Rect.Size;
    }

    protected override void Update()
    {
        var rt = Rect;
        if (rt == null) return;
        var amount = PinchAmount();
        if (amount == 0 && !isPinchZooming) amount = WheelAmount(rt);
        if (amount != 0) Zoom(amount);
    }

    protected override void OnDisable() => isPinchZooming = false;

    /// <summary>The change of the two fingers' distance since the last frame, in screen pixels (0 unless exactly two touch).</summary>
    private static float PinchAmount()
    {
        Touch a = default, b = default;
        var n = 0;
        foreach (var t in Input.Touches)
        {
            if (t.Phase == TouchPhase.Ended || t.Phase == TouchPhase.Canceled) continue;
            if (n == 0) a = t; else if (n == 1) b = t;
            n++;
        }
        if (n != 2) { isPinchZooming = false; return 0; }
        isPinchZooming = true;
        var now = Vector2.Distance(a.Position, b.Position);
        var before = Vector2.Distance(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition);
        return now - before;
    }

    private float WheelAmount(RectTransform rt)
    {
        var wheel = Input.MouseScrollDelta.Y;
        if (wheel == 0) return 0;
        var frame = rt.ParentRect ?? rt;
        return frame.ContainsScreenPoint(Input.MousePosition) ? wheel * WheelStep : 0;
    }

    /// <summary>Grows the rect by <paramref name="a"/> on every side (shrinks for a negative value) and keeps it inside its bounds.</summary>
    public void Zoom(float a)
    {
        var rt = Rect;
        if (rt == null || a == 0) return;
        var oldMin = rt.OffsetMin;
        var oldMax = rt.OffsetMax;
        rt.OffsetMax = oldMax + new Vector2(a, a);
        rt.OffsetMin = oldMin - new Vector2(a, a);
        var size = rt.Rect.Size;
        if (size.X < originalSize.X && size.Y < originalSize.Y)
        {
            rt.OffsetMin = oldMin;
            rt.OffsetMax = oldMax;
            return;
        }
        rt.Position = UIDraggable.Bound(rt, rt.Position) with { Z = 0 };
    }
}
