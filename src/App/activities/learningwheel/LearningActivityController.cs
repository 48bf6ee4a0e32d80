using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>
/// A plain topic switcher without the wheel: one button steps through the topic panels in turn and
/// shows the open topic's name. No scene of the app opens it; it stands ready for one that does.
/// </summary>
public class LearningActivityController : Component
{
    public Button SwitchButton;

    /// <summary>The open topic, kept for the process.</summary>
    public static ELearningWheelActivities CurrentActivity = ELearningWheelActivities.Piano;
    public static List<LearningWheelActivity> AllActivities = new();

    protected override void Start()
    {
        SwitchButton?.OnClick.AddListener(OnClickActivitySwitch);
        ShowName();
        AllActivities = FindObjectsOfType<LearningWheelActivity>().OrderBy(a => (int)a.ActivityName).ToList();
        foreach (var panel in AllActivities) panel.DeactivatePanel(false);
        Panel(CurrentActivity)?.ActivatePanel(false);
    }

    protected override void OnDestroy() => AllActivities = new List<LearningWheelActivity>();

    private static LearningWheelActivity Panel(ELearningWheelActivities name) => AllActivities.Find(a => a != null && !a.IsDestroyed && a.ActivityName == name);

    private void ShowName() => SwitchButton?.GetComponentInChildren<Text>(true).SetText(CurrentActivity.ToString());

    /// <summary>The next topic, after the piano round to the alphabet.</summary>
    public void OnClickActivitySwitch()
    {
        ActivityFrame.HideBanner();
        Panel(CurrentActivity)?.DeactivatePanel(false);
        CurrentActivity = CurrentActivity >= ELearningWheelActivities.Piano ? ELearningWheelActivities.Alphabets : CurrentActivity + 1;
        ShowName();
        Panel(CurrentActivity)?.ActivatePanel(false);
    }

    /// <summary>Back to the menu behind the spinner; this switcher times no visit.</summary>
    public void ExitActivity()
    {
        ActivityFrame.HideBanner();
        UISceneLoader.Instance?.LoadScene(ActivitySceneInfo.Menu, true);
    }
}
