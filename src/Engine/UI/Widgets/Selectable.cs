/*
 * Turns pointer and selection events into a visual state for widgets such as Button. The handlers
 * set three flags, CurrentState derives the state from them on demand, and ApplyState snaps or
 * starts a fade of the target graphic's tint. Update advances that fade and, between fades, looks
 * for state changes that came without an event. Subclasses that override a handler or a lifecycle
 * method need to call the base, or flags and tint fall out of step.
 */
namespace BrimLark.Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

public enum Transition { None, ColorTint }

/// <summary>Base of the interactive widgets: the interactable flag (with canvas groups above), states and colour tint.</summary>
public class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private bool interactable = true;
    private bool pointerInside, pointerDown, hasSelection;
    private Color tintFrom = Color.White, tintTo = Color.White;
    private float tintTime, tintDuration;

    public bool Interactable
    {
        get => interactable;
        set { interactable = value; ApplyState(true); }
    }

    public Graphic TargetGraphic { get; set; }
    public Transition Transition { get; set; } = Transition.ColorTint;
    /// <summary>
    /// A struct, so changing one colour means copying the block, editing the copy and assigning it
    /// back. The new colours show at the next ApplyState.
    /// </summary>
    public ColorBlock Colors { get; set; } = ColorBlock.Default;
    public RectTransform RectTransform => Transform as RectTransform;

    /// <summary>Interactable here and not blocked by a canvas group above.</summary>
    public bool IsInteractable() => interactable && CanvasGroup.AllowsInteraction(Transform);

    /// <summary>
    /// The order of the tests is the priority. If the pointer is dragged off while held, Pressed
    /// gives way to Selected (the press selected the widget), and returns when the pointer does.
    /// </summary>
    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (pointerDown && pointerInside) return SelectionState.Pressed;
            if (hasSelection) return SelectionState.Selected;
            if (pointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected internal override void Awake()
    {
        // Keeps a graphic that was assigned earlier and otherwise takes one from the same object.
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable() => ApplyState(true);

    protected internal override void OnDisable()
    {
        // Cleared so a widget disabled in mid-press does not come back pressed or highlighted.
        pointerInside = pointerDown = hasSelection = false;
        if (TargetGraphic is not null) TargetGraphic.TintColor = Color.White;
    }

    protected internal override void Update()
    {
        if (tintTime < tintDuration)
        {
            // Unscaled time keeps fades running while the game's time scale is zero. A 0.1 second
            // fade at 0.016 a frame ends on the seventh frame, at 0.112.
            tintTime += Time.UnscaledDeltaTime;
            if (TargetGraphic is not null) TargetGraphic.TintColor = Color.Lerp(tintFrom, tintTo, tintDuration <= 0 ? 1 : tintTime / tintDuration);
        }
        else if (lastState != CurrentState) ApplyState(false);
    }

    /// <summary>
    /// Matches no real state, so the first comparison always counts as a change.
    /// </summary>
    private SelectionState lastState = (SelectionState)(-1);

    protected void ApplyState(bool instant)
    {
        var state = CurrentState;
        // Recorded before the early return, or a widget without a tint would call this again on
        // every Update.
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
        // Before the first frame a fade would have nothing to advance it, so the colour is set at
        // once.
        if (instant || c.FadeDuration <= 0 || !Application.IsPlayingFrames)
        {
            TargetGraphic.TintColor = target;
            tintTime = tintDuration = 0;
            tintTo = target;
            return;
        }
        // Starts from the tint now showing, so interrupting a fade causes no jump.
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
    /// Clears the flag even when not interactable, so a press cannot stick if the widget is
    /// disabled while held.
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
