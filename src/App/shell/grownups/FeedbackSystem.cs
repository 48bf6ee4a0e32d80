using BrimLark.Engine;
using BrimLark.Engine.UI;
using Orbanix.Analytics;

namespace BrimLark;

/// <summary>
/// Decides once per menu start whether to ask "Enjoying Brimlark app ?": in runs whose count is a
/// multiple of n ("rateUsSessionCount", 5, or 14 once the form was opened or put off), at the second
/// start in that run, never once rated.
/// </summary>
public class RateUsSession : Component
{
    public const string SessionCountKey = "rateUsSessionCount";
    public const string IsRatedKey = "isRated";
    public const string FirstEntryKey = "isFirstEntry";
    public const int DefaultSessions = 5;

    public RateUsPanel RateUsContainer;
    public List<Transform> RateUsStars = new();
    private int _rateus_session;

    /// <summary>The n a start read, a non-positive value taken as the default.</summary>
    public static int SessionRule() => Preferences.GetInt(SessionCountKey, DefaultSessions) is var n && n > 0 ? n : DefaultSessions;

    /// <summary>Whether a start with this run count asks now (and counts the start when the run qualifies).</summary>
    public static bool Decide(int appSession)
    {
        var n = SessionRule();
        if (Preferences.GetInt(IsRatedKey, 0) == 1) return false;
        if (appSession % n != 0) return false;
        var entries = Preferences.GetInt(FirstEntryKey, 0) + 1;
        Preferences.SetInt(FirstEntryKey, entries);
        return entries == 2;
    }

    protected override void Start()
    {
        _rateus_session = SessionRule();
        var run = LocalDataManager.Instance.SaveData?.FeedbackData?.LocalAppSession ?? 0;
        if (Decide(run)) ShowRateUsBox();
    }

    public int SessionCount => _rateus_session;

    public void ShowRateUsBox()
    {
        UIPopupBox.Instance?.SetDataYesNo(SettingsUI.EnjoyQuestion, OnClickRateUsDialog, () =>
        {
            var form = FeedbackSystem.Instance;
            if (form == null) return;
            // Asked where a child may be: the mail draft waits for the gate.
            form.askParentalControls = true;
            form.Initialize();
        }, EDialogBoxSizes.Small_Landscape);
    }

    public void OnClickRateUsDialog()
    {
        if (RateUsContainer == null) return;
        RateUsContainer.Show(askParentalControls: true, onLater: null);
        if (RateUsStars.Count > 0 && RateUsContainer.Stars.Count == 0) StarWiggle.Start(RateUsStars);
    }
}

/// <summary>
/// The feedback form: a rating step ("Can you help us improve?") and a message step whose Send opens
/// a pre-filled mail draft. When no mail program takes the draft the text stays and the form says so.
/// </summary>
public class FeedbackSystem : UIPanel
{
    public const string TemplatePath = "Feedback/Feedback";
    public const string ContainerName = "FeedbackContainer";
    public const int onRateUsDenied = 14;
    public const int MaxMessageLength = 500;
    public const string ThanksFallback = "Thanks for your feedback!";

    private static readonly OverlaySlot<FeedbackSystem> slot = new(TemplatePath, ContainerName, GrownupsScene.RegisterTemplates);

    public InputField Message;
    public UIPanel RatingPanel, SuggestionPanel;
    public Text Status;
    public int CriticalLayerSortingOrder = 1000;
    /// <summary>Whether Send asks the parental gate first (reached outside the gated slider).</summary>
    public bool askParentalControls = true;

    public static bool isSpawnedAlready => slot.IsSpawned;
    public static GameObject Container => slot.Container;
    public static FeedbackSystem Instance => slot.Instance;

    /// <summary>"Couldn't open your mail app": the address is added to it.</summary>
    public static string MailFailedText(string address)
    {
        var to = string.IsNullOrEmpty(address) ? "us" : address;
        var text = LocalizedText.GetLocalizedText("OnMailFailed");
        return string.IsNullOrEmpty(text) || !text.Contains("{0}", StringComparison.Ordinal)
            ? "Couldn't open your mail app - please write to " + to + ". Your message is still here."
            : text.Replace("{0}", to, StringComparison.Ordinal);
    }

    public override void OnCreated()
    {
        isActiveOnStart = false;
        if (!slot.Claim(this, keepOwnRoot: true, CriticalLayerSortingOrder)) return;
        if (Message != null) Message.CharacterLimit = MaxMessageLength;
        base.OnCreated();
    }

    public void Initialize()
    {
        SetStep(RatingPanel, true);
        SetStep(SuggestionPanel, false);
        SetStatus("");
        GameObject.SetActive(true);
        ActivatePanel(false);
        Preferences.SetInt(RateUsSession.SessionCountKey, onRateUsDenied);
    }

    public void OnPressLater()
    {
        DeactivatePanel(false);
        Preferences.SetInt(RateUsSession.SessionCountKey, onRateUsDenied);
    }

    public void OnPressAcceptHelp()
    {
        SetStep(RatingPanel, false);
        SetStep(SuggestionPanel, true);
    }

    public void OnPressSend()
    {
        if (askParentalControls) ShellSeams.InitializeLock(Send, () => { });
        else Send();
    }

    private void Send()
    {
        if (!OnFeedbackFinish())
        {
            SetStatus(MailFailedText(AppLinks.Current.SupportMail));
            return;
        }
        DeactivatePanel(false);
        var thanks = LocalizedText.GetLocalizedText("OnFinishFeedback");
        UIPopupBox.Instance?.SetDataOk(string.IsNullOrEmpty(thanks) ? ThanksFallback : thanks, null);
    }

    /// <summary>Builds the message, reports it (without device details), and hands the draft over; true when a mail program took it.</summary>
    public bool OnFeedbackFinish()
    {
        var typed = Message?.Content ?? "";
        var message = MailDraft.Message(typed, DeviceDetails.Current());
        // The log and analytics get the fact and the length; the text and the device stay in the draft.
        Log.Info("Feedback message of " + typed.Length + " characters");
        AnalyticsManager.LogFeedback(typed.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var address = AppLinks.Current.SupportMail;
        var opened = !string.IsNullOrEmpty(address) && LinkOpener.Open(MailDraft.Link(address, MailDraft.Subject(), message));
        if (!opened) return false;
        Message?.SetTextWithoutNotify("");
        var save = LocalDataManager.Instance.SaveData;
        save?.FeedbackData?.SetRatingStatus(true);
        return true;
    }

    private void SetStatus(string text)
    {
        if (Status != null) Status.Content = text;
    }

    private static void SetStep(UIPanel step, bool on)
    {
        if (step == null) return;
        step.GameObject.SetActive(on);
        if (on) step.ActivatePanel(true);
        else step.DeactivatePanel(true);
    }

    protected override void OnDestroy() => slot.Release(this);
}

/// <summary>A demo trigger of the question; nothing in the app places it.</summary>
public class FeedbackTest : Component
{
    public void PressFeedback()
    {
        var popup = UIPopupBox.Instance;
        if (popup == null) return;
        var text = LocalizedText.GetLocalizedText("OnDoULike");
        popup.SetDataYesNo(string.IsNullOrEmpty(text) ? "Do you like Brimlark?" : text, Redirect, openFeedback, EDialogBoxSizes.Small_Landscape);
        popup.SetImageProperties(null, new Color(0.8f, 0.8f, 0.8f, 1));
    }

    public void Redirect() =>
        UIPopupBox.Instance?.SetDataOk("You will be redirect to the Play Store.", () => ShellSeams.InitializeLock(() => SettingsUI.OpenStorePage(), () => { }));

    public void openFeedback() => FeedbackSystem.Instance?.Initialize();
}

/// <summary>A questionnaire row: a toggle and a field; nothing in the app places it.</summary>
public class Option : Component
{
    public Toggle SelectToggle;
    public InputField OptionField;
    public int OptionIndex;

    public void SetData(string text, bool isCustom, int index, bool isSelected)
    {
        OptionIndex = index;
        if (OptionField != null)
        {
            OptionField.SetTextWithoutNotify(isCustom ? text ?? "" : text);
            OptionField.ReadOnly = !isCustom;
            if (isCustom)
            {
                if (OptionField.Placeholder != null) OptionField.Placeholder.Color = new Color(0.5f, 0.5f, 0.5f, 1);
                if (OptionField.TextComponent != null) OptionField.TextComponent.Color = new Color(0, 0, 0, 1);
            }
        }
        if (SelectToggle != null) SelectToggle.IsOn = isSelected;
    }

    public string GetCustomResponse() => OptionField?.Content ?? "";
}
