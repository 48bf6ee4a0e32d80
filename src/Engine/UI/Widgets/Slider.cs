/*
 * Turns presses, drags and directional moves into a number kept between two limits, and shows it
 * by moving the anchors of an optional fill and handle. Changes of value pass through Set, which
 * clamps, rounds and stores the number, redraws, and raises the event when asked. Pointer input
 * and drawing work on the 0 to 1 fraction from NormalizedValue, so Direction is applied only when
 * that fraction is mapped to the screen and when OnMove picks a sign.
 */
using System.Numerics;

namespace BrimLark.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between min and max set by dragging the handle (or pressing on the track).</summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler, IMoveHandler
{
    private float min, max = 1, value;
    private bool wholeNumbers;

    public RectTransform FillRect { get; set; }
    public RectTransform HandleRect { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public UIEvent<float> OnValueChanged { get; } = new();

    /// <summary>
    /// Set returns early if the value still fits, so the redraw is repeated here: 5 stays 5 when
    /// max goes from 10 to 20, but its fraction drops from 0.5 to 0.25. Listeners are not told of a
    /// value clamped this way.
    /// </summary>
    public float MinValue { get => min; set { min = value; Set(this.value, false); UpdateVisuals(); } }
    public float MaxValue { get => max; set { max = value; Set(this.value, false); UpdateVisuals(); } }
    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Set(this.value, false); UpdateVisuals(); } }
    public float Value { get => value; set => Set(value, true); }

    public float NormalizedValue
    {
        get => MathF.Abs(max - min) < 1e-6f ? 0 : Math.Clamp((value - min) / (max - min), 0, 1);
        set => Value = min + (max - min) * value;
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        // The limits may be given in descending order; Math.Clamp throws when its lower bound is
        // above its upper one.
        var lo = MathF.Min(min, max);
        var hi = MathF.Max(min, max);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        if (v == value) return;
        value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        var axis = Vertical ? 1 : 0;
        if (FillRect is not null)
        {
            var amin = Vector2.Zero;
            var amax = Vector2.One;
            // At n = 0.3 the fill spans 0 to 0.3 of its parent, or 0.7 to 1 when reversed.
            if (Reversed) { if (axis == 0) amin.X = 1 - n; else amin.Y = 1 - n; }
            else { if (axis == 0) amax.X = n; else amax.Y = n; }
            FillRect.AnchorMin = amin;
            FillRect.AnchorMax = amax;
        }
        if (HandleRect is not null)
        {
            var amin = Vector2.Zero;
            var amax = Vector2.One;
            var p = Reversed ? 1 - n : n;
            if (axis == 0) { amin.X = amax.X = p; } else { amin.Y = amax.Y = p; }
            HandleRect.AnchorMin = amin;
            HandleRect.AnchorMax = amax;
        }
    }

    private void UpdateDrag(PointerEventData e)
    {
        var area = (HandleRect?.ParentRect ?? FillRect?.ParentRect) ?? RectTransform;
        var local = area.InverseTransformPoint(e.Position);
        var r = area.Rect;
        var axis = Vertical ? 1 : 0;
        // The floor on the size avoids dividing by zero while the track has no extent.
        var t = axis == 0 ? (local.X - r.X) / MathF.Max(1e-3f, r.Width) : (local.Y - r.Y) / MathF.Max(1e-3f, r.Height);
        t = Math.Clamp(t, 0, 1);
        NormalizedValue = Reversed ? 1 - t : t;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        base.OnPointerDown(e);
        UpdateDrag(e);
    }

    public void OnDrag(PointerEventData e)
    {
        if (IsActiveAndEnabled && IsInteractable()) UpdateDrag(e);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnMove(AxisEventData e)
    {
        if (!IsInteractable()) return;
        var step = wholeNumbers ? 1 : (max - min) * 0.1f;
        var dir = e.MoveDir;
        // With limits 0 and 1 and RightToLeft, pressing Right subtracts 0.1, which still moves the
        // handle to the right.
        if (Vertical ? dir == MoveDirection.Up : dir == MoveDirection.Right) Value += Reversed ? -step : step;
        else if (Vertical ? dir == MoveDirection.Down : dir == MoveDirection.Left) Value -= Reversed ? -step : step;
    }
}
