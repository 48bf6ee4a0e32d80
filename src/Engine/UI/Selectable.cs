/*
 * Turns pointer, selection and enabled flags into a state and a colour tint, and builds a button,
 * a toggle with groups and a slider on that base. Event handlers on the base change a flag and
 * call ApplyState, which either snaps the target graphic's tint or sets up a fade that Update
 * advances. The derived widgets check that they may be used, change their own value and then raise
 * a UIEvent. Toggles sharing a group report to it when they switch on, and the group calls back
 * into the others to switch them off.
 */
using System.Numerics;

namespace BrimLark.Engine.UI;

/// <summary>A list of callbacks a widget raises (click, value changed). Each runs inside the safety boundary.</summary>
public sealed class UIEvent
{
    private readonly List<Action> listeners = new();
    /// <summary>
    /// A null is ignored, but a callback added twice is kept twice and runs twice; RemoveListener
    /// then takes out one of the two.
    /// </summary>
    public void AddListener(Action a) { if (a != null) listeners.Add(a); }
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;
    /// <summary>
    /// Loops over a snapshot, because a listener may add or remove listeners and changing the list
    /// during the loop would throw. A listener removed during the raise still runs this time, and
    /// one added waits for the next raise.
    /// </summary>
    public void Invoke() { foreach (var l in listeners.ToArray()) Safe.Run(l); }
}

/// <summary>
/// Follows the same snapshot and duplicate rules as UIEvent, and hands every listener the value
/// passed to Invoke.
/// </summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> listeners = new();
    public void AddListener(Action<T> a) { if (a != null) listeners.Add(a); }
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;
    public void Invoke(T value) { foreach (var l in listeners.ToArray()) Safe.Run(l, value); }
}

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }
public enum Transition { None, ColorTint }

public struct ColorBlock
{
    public Color NormalColor, HighlightedColor, PressedColor, SelectedColor, DisabledColor;
    public float ColorMultiplier, FadeDuration;

    /// <summary>
    /// Start from this and not from a default struct, whose multiplier of 0 would scale every state
    /// colour down to nothing.
    /// </summary>
    public static ColorBlock Default => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(0.96f, 0.96f, 0.96f),
        PressedColor = new Color(0.78f, 0.78f, 0.78f),
        SelectedColor = new Color(0.96f, 0.96f, 0.96f),
        DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1f,
        FadeDuration = 0.1f,
    };
}

/// <summary>Base of the interactive widgets: the interactable flag (with canvas groups above), states and colour tint.</summary>
public class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private bool interactable = true;
    private bool pointerInside, pointerDown, hasSelection;
    private Color tintFrom = Color.White, tintTo = Color.White;
    /// <summary>
    /// A fade is running while tintTime is below tintDuration; setting both to 0 means there is
    /// none.
    /// </summary>
    private float tintTime, tintDuration;

    public bool Interactable
    {
        get => interactable;
        // Applies the new state without a fade, so the colour changes in the same call.
        set { interactable = value; ApplyState(true); }
    }

    public Graphic TargetGraphic { get; set; }
    public Transition Transition { get; set; } = Transition.ColorTint;
    /// <summary>
    /// Assigning this does not repaint by itself; the new colours show the next time ApplyState
    /// runs. The getter returns a copy of the struct, so change a copy and assign it back.
    /// </summary>
    public ColorBlock Colors { get; set; } = ColorBlock.Default;
    public RectTransform RectTransform => Transform as RectTransform;

    /// <summary>Interactable here and not blocked by a canvas group above.</summary>
    public bool IsInteractable() => interactable && CanvasGroup.AllowsInteraction(Transform);

    /// <summary>
    /// Computed afresh from the flags on each read, in order of priority: disabled beats pressed,
    /// pressed beats selected, and selected beats highlighted. A selected widget under the pointer
    /// therefore shows the selected colour.
    /// </summary>
    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            // Dragging off a held widget drops the pressed look, and coming back before the
            // release restores it, since pointerDown stays set until OnPointerUp.
            if (pointerDown && pointerInside) return SelectionState.Pressed;
            if (hasSelection) return SelectionState.Selected;
            if (pointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected internal override void Awake()
    {
        // Keeps a graphic that was assigned before Awake and only otherwise looks for one on the
        // same object.
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable() => ApplyState(true);

    protected internal override void OnDisable()
    {
        // Without this reset, a widget disabled while hovered or held would come back in that
        // state when it is enabled again.
        pointerInside = pointerDown = hasSelection = false;
        if (TargetGraphic is not null) TargetGraphic.TintColor = Color.White;
    }

    protected internal override void Update()
    {
        // The state is not polled while a fade runs. Once it ends, the comparison below catches
        // changes that raise no event here, such as a canvas group above starting to block
        // interaction.
        if (tintTime < tintDuration)
        {
            tintTime += Time.UnscaledDeltaTime;
            if (TargetGraphic is not null) TargetGraphic.TintColor = Color.Lerp(tintFrom, tintTo, tintDuration <= 0 ? 1 : tintTime / tintDuration);
        }
        else if (lastState != CurrentState) ApplyState(false);
    }

    /// <summary>
    /// Starts at a value no state has, so the first comparison in Update cannot match by accident.
    /// </summary>
    private SelectionState lastState = (SelectionState)(-1);

    protected void ApplyState(bool instant)
    {
        var state = CurrentState;
        // Recorded before the early return, so that a widget without a tint does not call
        // ApplyState again from every Update.
        lastState = state;
        if (Transition != Transition.ColorTint || TargetGraphic is null) return;
        var c = Colors;
        var target = state switch
        {
            SelectionState.Highlighted => c.HighlightedColor,
            SelectionState.Pressed => c.PressedColor,
            SelectionState.Selected => c.SelectedColor,
            SelectionState.Disabled => c.DisabledColor,
            _ => c.NormalColor,
        } * c.ColorMultiplier;
        // Snaps when asked to, when there is no fade time, or before the first frame has been
        // counted.
        if (instant || c.FadeDuration <= 0 || !Application.IsPlayingFrames)
        {
            TargetGraphic.TintColor = target;
            // Cancels any running fade, which would otherwise overwrite the snapped colour in the
            // next Update.
            tintTime = tintDuration = 0;
            tintTo = target;
            return;
        }
        // Starts from the colour on screen and not from the old target, so a fade interrupted
        // halfway continues without a jump.
        tintFrom = TargetGraphic.TintColor;
        tintTo = target;
        tintTime = 0;
        tintDuration = c.FadeDuration;
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        EventSystem.Current?.SetSelectedGameObject(GameObject, e);
        pointerDown = true;
        ApplyState(false);
    }

    /// <summary>
    /// Does not test IsInteractable, so a widget disabled while held still clears its press flag on
    /// release.
    /// </summary>
    public virtual void OnPointerUp(PointerEventData e) { pointerDown = false; ApplyState(false); }
    public virtual void OnPointerEnter(PointerEventData e) { pointerInside = true; ApplyState(false); }
    public virtual void OnPointerExit(PointerEventData e) { pointerInside = false; ApplyState(false); }
    public virtual void OnSelect(BaseEventData e) { hasSelection = true; ApplyState(false); }
    public virtual void OnDeselect(BaseEventData e) { hasSelection = false; ApplyState(false); }

    public void Select() => EventSystem.Current?.SetSelectedGameObject(GameObject);

    internal static class Application
    {
        public static bool IsPlayingFrames => Time.FrameCount > 0;
    }
}

/// <summary>Raises <see cref="OnClick"/> on a tap (press and release on it, no drag) or on submit.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != InputButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }

    public void OnSubmit(BaseEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }
}

/// <summary>An on/off switch; in a group, at most one is on (exactly one unless switching all off is allowed).</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool isOn;
    private ToggleGroup group;

    public Graphic Graphic { get; set; }
    public UIEvent<bool> OnValueChanged { get; } = new();

    public ToggleGroup Group
    {
        get => group;
        set
        {
            // Leaves the old group before joining the new one, so the toggle is never registered
            // with both. If it joins while on and active, the others are switched off without
            // raising their events.
            group?.Unregister(this);
            group = value;
            group?.Register(this);
            if (group is not null && isOn && IsActiveAndEnabled) group.NotifyOn(this, false);
        }
    }

    public bool IsOn { get => isOn; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        // Refuses to switch off the last active toggle that is on, unless the group allows it.
        // Clicking that toggle again changes nothing and raises no event.
        if (!value && group is not null && !group.AllowSwitchOff && group.IsOnlyOn(this) && IsActiveAndEnabled) return;
        // Set before the group is told, so listeners of the toggles being switched off already see
        // this one on. Its own event comes last, when the others are off.
        isOn = value;
        if (value && group is not null) group.NotifyOn(this, notify);
        if (Graphic is not null) Graphic.Enabled = isOn;
        if (notify) OnValueChanged.Invoke(isOn);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // Brings the mark in line with isOn, since Set returns early on an unchanged value and
        // would not update a graphic assigned later.
        if (Graphic is not null) Graphic.Enabled = isOn;
    }

    protected internal override void OnDestroy() => group?.Unregister(this);

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != InputButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !isOn;
    }

    public void OnSubmit(BaseEventData e)
    {
        if (IsActiveAndEnabled && IsInteractable()) IsOn = !isOn;
    }
}

public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> toggles = new();
    public bool AllowSwitchOff { get; set; }

    internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Unregister(Toggle t) => toggles.Remove(t);

    /// <summary>
    /// Tells whether no other active toggle is on; it does not check that t itself is on. Toggles
    /// that are on but inactive do not count.
    /// </summary>
    internal bool IsOnlyOn(Toggle t) => toggles.All(o => o == t || !o.IsOn || !o.IsActiveAndEnabled);

    internal void NotifyOn(Toggle on, bool notify)
    {
        // Works on a copy because listeners may register or unregister toggles while the loop
        // runs.
        foreach (var t in toggles.ToArray())
        {
            if (t == on || !t.IsOn) continue;
            var allow = AllowSwitchOff;
            // Lifts the rule that Toggle.Set enforces, which could otherwise refuse the
            // switch-off. The finally block restores the setting even if the call throws.
            AllowSwitchOff = true;
            try { if (notify) t.IsOn = false; else t.SetIsOnWithoutNotify(false); }
            finally { AllowSwitchOff = allow; }
        }
    }

    public bool AnyTogglesOn() => toggles.Any(t => t.IsOn);
    /// <summary>
    /// Evaluated lazily against the live list, so adding or removing toggles during enumeration
    /// throws. AnyTogglesOn, by contrast, also counts inactive toggles.
    /// </summary>
    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.IsOn && t.IsActiveAndEnabled);
    public Toggle GetFirstActiveToggle() => ActiveToggles().FirstOrDefault();
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        var allow = AllowSwitchOff;
        AllowSwitchOff = true;
        try { foreach (var t in toggles.ToArray()) { if (sendCallback) t.IsOn = false; else t.SetIsOnWithoutNotify(false); } }
        finally { AllowSwitchOff = allow; }
    }
}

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
    /// Set returns early when the value still fits the range, yet its position within the range has
    /// moved, so the visuals are updated explicitly. The range setters raise no event.
    /// </summary>
    public float MinValue { get => min; set { min = value; Set(this.value, false); UpdateVisuals(); } }
    public float MaxValue { get => max; set { max = value; Set(this.value, false); UpdateVisuals(); } }
    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Set(this.value, false); UpdateVisuals(); } }
    public float Value { get => value; set => Set(value, true); }

    public float NormalizedValue
    {
        // A range of almost no width gives 0 instead of a division by zero. A reversed range works
        // too: min 10, max 0 and value 2.5 give -7.5 / -10 = 0.75.
        get => MathF.Abs(max - min) < 1e-6f ? 0 : Math.Clamp((value - min) / (max - min), 0, 1);
        set => Value = min + (max - min) * value;
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        // Math.Clamp throws if its lower bound exceeds the upper one, so the bounds are ordered
        // first.
        var lo = MathF.Min(min, max);
        var hi = MathF.Max(min, max);
        v = Math.Clamp(v, lo, hi);
        // Rounds halves to the even neighbour, so 2.5 becomes 2 and 3.5 becomes 4.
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

    /// <summary>
    /// Positions both parts through anchors alone. At 0.25 from left to right, the fill spans 0 to
    /// 0.25 and the handle sits at 0.25; from right to left, the fill spans 0.75 to 1 and the
    /// handle sits at 0.75.
    /// </summary>
    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        var axis = Vertical ? 1 : 0;
        if (FillRect is not null)
        {
            var amin = Vector2.Zero;
            var amax = Vector2.One;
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
        // Measures along the parent of the handle, or else of the fill, because their anchors are
        // fractions of that rectangle.
        var area = (HandleRect?.ParentRect ?? FillRect?.ParentRect) ?? RectTransform;
        var local = area.InverseTransformPoint(e.Position);
        var r = area.Rect;
        var axis = Vertical ? 1 : 0;
        // With a left edge of -100 and a width of 200, a local X of 50 gives 150 / 200 = 0.75, or
        // 0.25 when reversed. The lower limit on the size avoids dividing by zero.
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
        // Moves one unit for whole numbers, otherwise a tenth of the range: 0.1 for 0 to 1. Moves
        // across the slider's axis match neither branch below and are ignored.
        var step = wholeNumbers ? 1 : (max - min) * 0.1f;
        var dir = e.MoveDir;
        if (Vertical ? dir == MoveDirection.Up : dir == MoveDirection.Right) Value += Reversed ? -step : step;
        else if (Vertical ? dir == MoveDirection.Down : dir == MoveDirection.Left) Value -= Reversed ? -step : step;
    }
}
