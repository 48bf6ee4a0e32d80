/*
 * Scrolls a content rectangle within a viewport and, separately, lets code attach callbacks to UI
 * event kinds. In ScrollRect the drag and wheel handlers move Content directly, while LateUpdate
 * applies inertia and spring-back, samples the drag speed and raises OnValueChanged. Both paths
 * rely on CalculateOffset, which uses Bounds to find how far the content must move to cover the
 * view again. EventTrigger keeps a list of entries, and its handler methods go through Fire, which
 * invokes the entries of the matching kind.
 */
using System.Numerics;

namespace BrimLark.Engine.UI;

/// <summary>
/// Unrestricted applies no edge correction, Elastic lets content pass an edge with resistance and
/// springs it back, and Clamped corrects the position at once.
/// </summary>
public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// Moves a content rectangle inside a viewport by dragging and the wheel, with inertia (velocity
/// decaying by <see cref="DecelerationRate"/> per second), elastic or clamped edges.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private RectTransform viewport;
    /// <summary>
    /// The drag start is kept as a pointer position in viewport space and the content's anchored
    /// position; prevPosition is the content position at the last LateUpdate and also feeds the
    /// drag speed.
    /// </summary>
    private Vector2 pointerStartLocal, contentStart, prevPosition;
    private Rect prevViewBounds, prevContentBounds;
    private bool dragging;
    /// <summary>
    /// False until LateUpdate has recorded a first state, so that first pass raises no event and
    /// samples no speed.
    /// </summary>
    private bool hasPrev;

    public RectTransform RectTransform => Transform as RectTransform;
    public RectTransform Content { get; set; }
    public RectTransform Viewport { get => viewport ?? Transform as RectTransform; set => viewport = value; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    /// <summary>
    /// Used as the smoothing time of the spring-back in SmoothDamp, so larger values return more
    /// slowly.
    /// </summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Pixels per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 30f;
    public Vector2 Velocity { get; set; }
    public bool IsDragging => dragging;
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    public void StopMovement() => Velocity = Vector2.Zero;

    private (Rect View, Rect Content) Bounds()
    {
        var vp = Viewport;
        var view = vp.Rect;
        if (Content is null) return (view, view);
        Span<Vector2> c = stackalloc Vector2[4];
        Content.GetWorldCorners(c);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var w in c)
        {
            var l = vp.InverseTransformPoint(w);
            min = Vector2.Min(min, l);
            max = Vector2.Max(max, l);
        }
        // Content smaller than the view is treated as view-sized, around its pivot.
        var size = max - min;
        var pivot = Content.Pivot;
        // View 300, content 100 and pivot 0 put the missing 200 on the right, so the left edge
        // stays put. In Y a pivot of 1 puts it below, so the content rests at the top.
        if (size.X < view.Width) { var d = view.Width - size.X; min.X -= d * pivot.X; max.X += d * (1 - pivot.X); }
        if (size.Y < view.Height) { var d = view.Height - size.Y; min.Y -= d * pivot.Y; max.Y += d * (1 - pivot.Y); }
        return (view, Rect.MinMax(min.X, min.Y, max.X, max.Y));
    }

    /// <summary>
    /// Returns the correction to add after moving the content by delta, or zero if no gap would
    /// show. Bounds reads the current placement, so delta must be relative to that and not to the
    /// drag start.
    /// </summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted || Content is null) return offset;
        var (view, content) = Bounds();
        var min = content.Min;
        var max = content.Max;
        if (Horizontal)
        {
            min.X += delta.X; max.X += delta.X;
            // A content edge at 20 with the view starting at 0 gives -20. Bounds makes the content
            // at least view-sized, so a gap can open on only one side.
            if (min.X > view.XMin) offset.X = view.XMin - min.X;
            else if (max.X < view.XMax) offset.X = view.XMax - max.X;
        }
        if (Vertical)
        {
            min.Y += delta.Y; max.Y += delta.Y;
            if (max.Y < view.YMax) offset.Y = view.YMax - max.Y;
            else if (min.Y > view.YMin) offset.Y = view.YMin - min.Y;
        }
        return offset;
    }

    /// <summary>
    /// Resistance grows with distance and the result stays below the view size: 100 past the edge
    /// of a 300 view gives about 46.5. The floor of 1 prevents division by zero.
    /// </summary>
    private static float RubberDelta(float over, float viewSize) =>
        (1 - 1 / (MathF.Abs(over) * 0.55f / MathF.Max(1, viewSize) + 1)) * viewSize * MathF.Sign(over);

    private void SetContentPosition(Vector2 p)
    {
        if (Content is null) return;
        var cur = Content.AnchoredPosition;
        // A disabled axis keeps its present coordinate. An unchanged position is not written,
        // since the setter recalculates the whole subtree.
        if (!Horizontal) p.X = cur.X;
        if (!Vertical) p.Y = cur.Y;
        if (p != cur) Content.AnchoredPosition = p;
    }

    /// <summary>
    /// A press halts content that is still gliding, even if no drag follows.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData e) => Velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (!IsActiveAndEnabled || Content is null) return;
        // From the press, so the content stays under the finger past the drag threshold.
        pointerStartLocal = Viewport.InverseTransformPoint(e.PressPosition);
        contentStart = Content.AnchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || !IsActiveAndEnabled || Content is null) return;
        var local = Viewport.InverseTransformPoint(e.Position);
        // Computed from the drag start on each event, so corrections at an edge do not add up over
        // the drag.
        var position = contentStart + (local - pointerStartLocal);
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            var view = Viewport.Rect;
            // The position now sits on the edge, and this moves it back out by the damped part:
            // dragged 100 too far, the offset is -100 and about 46.5 of overshoot remains in a 300
            // view.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, view.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, view.Height);
        }
        SetContentPosition(position);
    }

    /// <summary>
    /// Velocity is left as LateUpdate last sampled it, and that carries the content on after
    /// release.
    /// </summary>
    public void OnEndDrag(PointerEventData e) => dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (!IsActiveAndEnabled || Content is null) return;
        var delta = e.ScrollDelta;
        // A positive wheel Y lowers the content and so reveals what lies above.
        delta.Y *= -1;
        if (Vertical && !Horizontal)
        {
            // With one scroll axis, the stronger wheel direction drives it, so a sideways wheel
            // also scrolls a vertical list.
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        var position = Content.AnchoredPosition + delta * ScrollSensitivity;
        // Only Clamped is corrected here; an Elastic overshoot is pulled back by LateUpdate.
        if (MovementType == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentPosition(position);
    }

    protected internal override void LateUpdate()
    {
        if (Content is null) return;
        var dt = Time.UnscaledDeltaTime;
        // The drag speed and SmoothDamp divide by dt.
        if (dt <= 0) return;
        var offset = CalculateOffset(Vector2.Zero);
        var position = Content.AnchoredPosition;
        var velocity = Velocity;
        if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            for (var axis = 0; axis < 2; axis++)
            {
                var v = axis == 0 ? velocity.X : velocity.Y;
                var o = axis == 0 ? offset.X : offset.Y;
                var p = axis == 0 ? position.X : position.Y;
                if (MovementType == MovementType.Elastic && o != 0)
                {
                    // The offset is the distance back to the edge, so p + o is the resting place.
                    p = SmoothDamp(p, p + o, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    // Raising the rate to dt makes the decay independent of frame rate: at 0.135 a
                    // speed of 1000 falls to 135 after one second. Speeds under 1 are cut to 0 so
                    // that the glide ends.
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { velocity.X = v; position.X = p; } else { velocity.Y = v; position.Y = p; }
            }
            if (MovementType == MovementType.Clamped)
                position += CalculateOffset(position - Content.AnchoredPosition);
            SetContentPosition(position);
        }
        if (dragging && Inertia && hasPrev)
        {
            var fresh = (Content.AnchoredPosition - prevPosition) / dt;
            // Blending evens out jumps between frames: at 60 frames per second about a sixth of
            // the new speed is taken, and from 0.1 seconds upwards all of it.
            velocity = Vector2.Lerp(velocity, fresh, MathF.Min(1, dt * 10));
        }
        // Stored before the event is raised, so a listener that calls StopMovement or sets a
        // normalized position has the last word.
        Velocity = velocity;
        var (view, content) = Bounds();
        if (!hasPrev || view != prevViewBounds || content != prevContentBounds || Content.AnchoredPosition != prevPosition)
        {
            if (hasPrev) OnValueChanged.Invoke(NormalizedPosition);
            prevViewBounds = view;
            prevContentBounds = content;
            prevPosition = Content.AnchoredPosition;
            hasPrev = true;
        }
    }

    /// <summary>
    /// Steps a critically damped spring towards target and updates velocity. The polynomial in exp
    /// approximates e to the power of -x, and the floor on smoothTime avoids dividing by zero.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // Reads as (target - current > 0) == (output > target), which is true when the step passed
        // the target from either side. The result then stops on the target and the velocity
        // becomes 0.
        if (target - current > 0 == output > target) { output = target; velocity = (output - target) / dt; }
        return output;
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { HorizontalNormalizedPosition = value.X; VerticalNormalizedPosition = value.Y; }
    }

    /// <summary>0 at the left edge, 1 at the right.</summary>
    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    /// <summary>0 at the bottom, 1 at the top.</summary>
    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    private float GetNormalized(int axis)
    {
        // Pending layout is applied first, so the bounds reflect items just added or resized.
        LayoutRebuilder.RebuildAll();
        var (view, content) = Bounds();
        var cmin = axis == 0 ? content.XMin : content.YMin;
        var vmin = axis == 0 ? view.XMin : view.YMin;
        var csize = axis == 0 ? content.Width : content.Height;
        var vsize = axis == 0 ? view.Width : view.Height;
        // Nothing is hidden here, so the division below has no usable range. With no Content both
        // rectangles are equal and the result is 0.
        if (csize <= vsize + 0.01f) return vmin > cmin ? 1 : 0;
        // View 0 to 300 and content -100 to 900 give 100 / 700, about 0.14. Overscrolled content
        // gives values outside 0 to 1.
        return (vmin - cmin) / (csize - vsize);
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content is null) return;
        LayoutRebuilder.RebuildAll();
        var (view, content) = Bounds();
        var hidden = (axis == 0 ? content.Width - view.Width : content.Height - view.Height);
        // With 700 hidden, a view minimum of 0 and value 0.5, the content minimum must be -350.
        // The value is not clamped.
        var contentMin = (axis == 0 ? view.XMin : view.YMin) - value * hidden;
        var delta = contentMin - (axis == 0 ? content.XMin : content.YMin);
        var p = Content.AnchoredPosition;
        if (axis == 0) p.X += delta; else p.Y += delta;
        // Written directly and not through SetContentPosition, so it also works on an axis whose
        // scrolling is switched off.
        if (MathF.Abs(delta) > 0.001f) Content.AnchoredPosition = p;
        // Only this axis stops, so leftover inertia cannot carry the content away from the
        // requested position.
        Velocity = axis == 0 ? new Vector2(0, Velocity.Y) : new Vector2(Velocity.X, 0);
    }
}

/// <summary>Callbacks per event kind, added in code (the scene-bound lists of the original become delegates).</summary>
public sealed class EventTrigger : Component,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, IMoveHandler, ISubmitHandler, ICancelHandler
{
    public sealed class Entry
    {
        public EventTriggerType EventId;
        public UIEvent<BaseEventData> Callback { get; } = new();
    }

    public List<Entry> Triggers { get; private set; } = new();

    // A copy answers like the original but keeps entries of its own, so adding to or clearing one
    // trigger never changes the other.
    protected internal override void OnCloned(Component original)
    {
        var shared = Triggers;
        // A new list is assigned before the loop adds to it, since adding to the list being
        // enumerated would throw.
        Triggers = new List<Entry>();
        foreach (var entry in shared)
        {
            var own = new Entry { EventId = entry.EventId };
            // The copy's callback calls Invoke on the source entry's Callback, while listeners
            // added to the copy stay in its own.
            own.Callback.AddListener(entry.Callback.Invoke);
            Triggers.Add(own);
        }
    }

    /// <summary>
    /// Has looks handlers up here and reports an unlisted type as handled, so a new handler
    /// interface needs a row.
    /// </summary>
    private static readonly Dictionary<Type, EventTriggerType> kinds = new()
    {
        [typeof(IPointerEnterHandler)] = EventTriggerType.PointerEnter,
        [typeof(IPointerExitHandler)] = EventTriggerType.PointerExit,
        [typeof(IPointerDownHandler)] = EventTriggerType.PointerDown,
        [typeof(IPointerUpHandler)] = EventTriggerType.PointerUp,
        [typeof(IPointerClickHandler)] = EventTriggerType.PointerClick,
        [typeof(IDragHandler)] = EventTriggerType.Drag,
        [typeof(IDropHandler)] = EventTriggerType.Drop,
        [typeof(IScrollHandler)] = EventTriggerType.Scroll,
        [typeof(IUpdateSelectedHandler)] = EventTriggerType.UpdateSelected,
        [typeof(ISelectHandler)] = EventTriggerType.Select,
        [typeof(IDeselectHandler)] = EventTriggerType.Deselect,
        [typeof(IMoveHandler)] = EventTriggerType.Move,
        [typeof(IInitializePotentialDragHandler)] = EventTriggerType.InitializePotentialDrag,
        [typeof(IBeginDragHandler)] = EventTriggerType.BeginDrag,
        [typeof(IEndDragHandler)] = EventTriggerType.EndDrag,
        [typeof(ISubmitHandler)] = EventTriggerType.Submit,
        [typeof(ICancelHandler)] = EventTriggerType.Cancel,
    };

    /// <summary>Only kinds with an entry count as handled, so a click trigger does not swallow a parent's drag.</summary>
    internal bool Has(Type handler) => !kinds.TryGetValue(handler, out var k) || Triggers.Exists(t => t.EventId == k);

    /// <summary>
    /// Reuses the first entry of this kind or creates one, so repeated calls share a single
    /// Callback. The entry is returned for later use by the caller.
    /// </summary>
    public Entry AddListener(EventTriggerType type, Action<BaseEventData> callback)
    {
        var e = Triggers.Find(t => t.EventId == type);
        if (e is null) { e = new Entry { EventId = type }; Triggers.Add(e); }
        e.Callback.AddListener(callback);
        return e;
    }

    private void Fire(EventTriggerType type, BaseEventData data)
    {
        // The array is a snapshot, so a callback may add or remove entries; such changes take
        // effect from the next event.
        foreach (var t in Triggers.ToArray())
            if (t.EventId == type) t.Callback.Invoke(data);
    }

    public void OnPointerEnter(PointerEventData e) => Fire(EventTriggerType.PointerEnter, e);
    public void OnPointerExit(PointerEventData e) => Fire(EventTriggerType.PointerExit, e);
    public void OnPointerDown(PointerEventData e) => Fire(EventTriggerType.PointerDown, e);
    public void OnPointerUp(PointerEventData e) => Fire(EventTriggerType.PointerUp, e);
    public void OnPointerClick(PointerEventData e) => Fire(EventTriggerType.PointerClick, e);
    public void OnInitializePotentialDrag(PointerEventData e) => Fire(EventTriggerType.InitializePotentialDrag, e);
    public void OnBeginDrag(PointerEventData e) => Fire(EventTriggerType.BeginDrag, e);
    public void OnDrag(PointerEventData e) => Fire(EventTriggerType.Drag, e);
    public void OnEndDrag(PointerEventData e) => Fire(EventTriggerType.EndDrag, e);
    public void OnDrop(PointerEventData e) => Fire(EventTriggerType.Drop, e);
    public void OnScroll(PointerEventData e) => Fire(EventTriggerType.Scroll, e);
    public void OnUpdateSelected(BaseEventData e) => Fire(EventTriggerType.UpdateSelected, e);
    public void OnSelect(BaseEventData e) => Fire(EventTriggerType.Select, e);
    public void OnDeselect(BaseEventData e) => Fire(EventTriggerType.Deselect, e);
    /// <summary>
    /// Listeners receive the data typed as BaseEventData and must cast it to reach the axis
    /// members; the same holds for the pointer events.
    /// </summary>
    public void OnMove(AxisEventData e) => Fire(EventTriggerType.Move, e);
    public void OnSubmit(BaseEventData e) => Fire(EventTriggerType.Submit, e);
    public void OnCancel(BaseEventData e) => Fire(EventTriggerType.Cancel, e);
}
