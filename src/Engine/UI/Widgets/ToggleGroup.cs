/*
 * Knows the toggles that registered through Toggle.Group and switches the others off when one goes
 * on. Toggle.Set calls IsOnlyOn before going off and NotifyOn after going on.
 */
namespace BrimLark.Engine.UI;

public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> toggles = new();
    public bool AllowSwitchOff { get; set; }

    internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal bool IsOnlyOn(Toggle t) => toggles.All(o => o == t || !o.IsOn || !o.IsActiveAndEnabled);

    internal void NotifyOn(Toggle on, bool notify)
    {
        // Iterates over a copy, since a listener may register or unregister toggles meanwhile.
        foreach (var t in toggles.ToArray())
        {
            if (t == on || !t.IsOn) continue;
            var allow = AllowSwitchOff;
            // IsOnlyOn skips inactive toggles, so t could refuse to go off if the one going on is
            // inactive. The finally block restores the setting even after an exception.
            AllowSwitchOff = true;
            try { if (notify) t.IsOn = false; else t.SetIsOnWithoutNotify(false); }
            finally { AllowSwitchOff = allow; }
        }
    }

    public bool AnyTogglesOn() => toggles.Any(t => t.IsOn);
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
