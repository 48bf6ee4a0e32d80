/*
 * Holds an on/off state that clicks, submits and code change through Set, which shows it by
 * enabling Graphic. In a ToggleGroup, Set first checks that switching off is allowed, and on
 * switching on has the group turn the others off.
 */
namespace BrimLark.Engine.UI;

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
            group?.Unregister(this);
            group = value;
            group?.Register(this);
            // A toggle that joins while on switches the group's others off without raising their
            // events.
            if (group is not null && isOn && IsActiveAndEnabled) group.NotifyOn(this, false);
        }
    }

    public bool IsOn { get => isOn; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        // The last active toggle that is on refuses to go off; the group lifts this by setting
        // AllowSwitchOff for a moment.
        if (!value && group is not null && !group.AllowSwitchOff && group.IsOnlyOn(this) && IsActiveAndEnabled) return;
        isOn = value;
        if (value && group is not null) group.NotifyOn(this, notify);
        if (Graphic is not null) Graphic.Enabled = isOn;
        if (notify) OnValueChanged.Invoke(isOn);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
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
