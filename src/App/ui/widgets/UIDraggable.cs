using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>One-finger panning of a picture inside its frame; an edge may reach the frame but never cross it.</summary>
public class UIDraggable : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>True between the start and the end of a drag of any draggable (screens read it to ignore taps).</summary>
    public static bool IsDragging;

    public Canvas canvas;
    public RectTransform canvasRectTransform;
    public Vector3 offSet;

    protected override void Awake()
    {
        canvas = Transform.Root.GameObject.GetComponentInChildren<Canvas>(true);
        canvasRectTransform = canvas != null ? canvas.RectTransform : null;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        IsDragging = true;
        // From the press, so the picture stays under the finger past the drag threshold.
        var p = PointerWorld(e.PressPosition);
        offSet = Transform.Position - new Vector3(p, 0);
    }

    public void OnDrag(PointerEventData e)
    {
        if (PinchZoom.isPinchZooming) return;
        var p = PointerWorld(e.Position);
        var target = Bound(Transform as RectTransform, new Vector3(p, 0) + offSet);
        if (ActiveTouchCount() == 1) Transform.Position = target with { Z = 0 };
    }

    public void OnEndDrag(PointerEventData e) => IsDragging = false;

    protected override void OnDisable()
    {
        // A drag cut short by hiding must not leave the shared flag stuck on.
        IsDragging = false;
    }

    // Overlay canvases: world space is screen pixels.
    private Vector2 PointerWorld(Vector2 screen)
    {
        if (canvasRectTransform != null && Canvas.ScreenPointToWorldPointInRectangle(canvasRectTransform, screen, out var world)) return world;
        return screen;
    }

    internal static int ActiveTouchCount()
    {
        var n = 0;
        foreach (var t in Input.Touches)
            if (t.Phase != TouchPhase.Ended && t.Phase != TouchPhase.Canceled) n++;
        return n;
    }

    /// <summary>
    /// Holds a target position so the rect's edges stay outside its frame: x within
    /// [p.x − offsetMax.x·k, p.x − offsetMin.x·k] (k: world units per canvas unit), the same for y.
    /// </summary>
    internal static Vector3 Bound(RectTransform rt, Vector3 target)
    {
        if (rt == null) return target;
        var p = rt.Position;
        var k = WorldPerCanvasUnit(rt);
        var min = rt.OffsetMin;
        var max = rt.OffsetMax;
        target.X = Hold(target.X, p.X - max.X * k, p.X - min.X * k);
        target.Y = Hold(target.Y, p.Y - max.Y * k, p.Y - min.Y * k);
        return target;
    }

    // A picture smaller than its frame gives an empty range: it then stays where it is on that axis.
    private static float Hold(float v, float lo, float hi) => lo > hi ? (lo + hi) / 2 : MathF.Min(MathF.Max(v, lo), hi);

    internal static float WorldPerCanvasUnit(Transform t)
    {
        var s = t.Parent?.LossyScale.X ?? 1f;
        return s > 0 ? s : 1f;
    }
}
