/*
 * Covers the path from the rating question to a sent suggestion: when a session asks, what
 * answering no opens, and how the form hands its text to a mail program. RateUsSession keeps its
 * state in Preferences, and the form writes to the same session count key when the user declines
 * or postpones. The form tests share OpenForm, which brings the form to its message step with the
 * parental gate on or off. Nothing is really mailed; the drafts are read back from the host's list
 * of opened links.
 */
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark.App.Tests.Shell.Grownups;

public class FeedbackTests
{
    /// <summary>Run count, stored n (null: unset), rated, and at which of five starts in the run the question comes (0: never).</summary>
    public static TheoryData<int, int?, bool, int> Sessions => new()
    {
        { 10, null, false, 2 },
        { 5, 5, false, 2 },
        { 7, null, false, 0 },
        { 10, null, true, 0 },
        { 14, 14, false, 2 },
        { 28, 14, false, 2 },
        { 42, 14, false, 2 },
        { 10, 14, false, 0 },
        { 15, 0, false, 2 },
        { 10, -3, false, 2 },
        { 7, -3, false, 0 },
    };

    /// <summary>
    /// The cases fit a rule that a run qualifies when it is a multiple of n: with n at 14, runs 14,
    /// 28 and 42 ask and run 10 doesn't. An unset, zero or negative n gives the results 5 would
    /// give, so 10 and 15 ask and 7 doesn't. A rated app isn't asked about, even on run 10.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sessions))]
    public void The_session_rule_asks_at_the_second_start_of_a_qualifying_run(int run, int? n, bool rated, int askedAt)
    {
        using var host = new Engine.Testing.TestHost();
        if (n is { } v) Preferences.SetInt(RateUsSession.SessionCountKey, v);
        if (rated) Preferences.SetInt(RateUsSession.IsRatedKey, 1);
        Preferences.SetInt(RateUsSession.FirstEntryKey, 0);
        // ToList forces five real calls to Decide, which moves the stored state on; this pass
        // proves the question comes at most once in a run.
        var asked = Enumerable.Range(1, 5).Where(_ => RateUsSession.Decide(run)).ToList();
        Assert.Equal(askedAt == 0 ? 0 : 1, asked.Count);
        var starts = new List<bool>();
        // The first pass used up the entry state, so it goes back to 0 to replay the same run and
        // find the position.
        Preferences.SetInt(RateUsSession.FirstEntryKey, 0);
        for (var i = 1; i <= 5; i++) starts.Add(RateUsSession.Decide(run));
        // IndexOf counts from 0 and gives -1 when nothing is found, so adding 1 turns the second
        // start into 2 and no question into 0, as the table writes them.
        Assert.Equal(askedAt, starts.IndexOf(true) + 1);
    }

    [Fact]
    public void The_second_menu_start_of_a_qualifying_run_asks_and_no_opens_the_form_on_its_rating_step()
    {
        using var fx = new GrownupsFixture();
        LocalDataManager.Instance.SaveData.FeedbackData.LocalAppSession = 9;   // the manager's start makes it 10
        fx.OpenMenu();
        // The box may not exist yet, so the spawn flag is tested before Instance is touched.
        Assert.False(UIPopupBox.isSpawnedAlready && UIPopupBox.Instance.GetCanvasGroup.Alpha > 0f);
        // Loading the menu again within the same run counts as its second start, which is the one
        // that asks.
        SceneManager.LoadScene(EScenes.MainMenu.GetDescription());
        fx.Host.RunFor(1f);
        Assert.Equal(SettingsUI.EnjoyQuestion, UIPopupBox.Instance.Description.Content);
        UIPopupBox.Instance.OnNo();
        fx.Host.RunFor(0.5f);
        var form = FeedbackSystem.Instance;
        Assert.Equal(1f, form.GetCanvasGroup.Alpha);
        Assert.True(form.RatingPanel.GameObject.ActiveSelf);
        Assert.False(form.SuggestionPanel.GameObject.ActiveSelf);
        // Saying no overwrites the stored n, so the refusal also changes which later runs qualify.
        Assert.Equal(FeedbackSystem.onRateUsDenied, Preferences.GetInt(RateUsSession.SessionCountKey, 0));
        Assert.Equal(1000, form.GetCanvas.SortingOrder);
        Assert.Equal(FeedbackSystem.ContainerName, form.Transform.Parent.GameObject.Name);
    }

    /// <summary>
    /// Opening from the slider means the gate was already passed, so askParentalControls is turned
    /// off for it. The flag is set before Initialize, and accepting help then leads to the message
    /// step. The caller owns the returned fixture and must dispose it.
    /// </summary>
    private static (GrownupsFixture Fx, FeedbackSystem Form) OpenForm(bool fromSlider)
    {
        var fx = new GrownupsFixture();
        fx.OpenMenu();
        var form = FeedbackSystem.Instance;
        form.askParentalControls = !fromSlider;
        form.Initialize();
        fx.Host.RunFor(0.5f);
        form.OnPressAcceptHelp();
        fx.Host.Step();
        return (fx, form);
    }

    [Theory]
    [InlineData("A & B #1\nnew line")]
    [InlineData("100% sure? a=b & c=d")]
    [InlineData("Ça marche très bien 👍\r\nहिन्दी भी")]
    [InlineData("")]
    public void Send_hands_a_mail_draft_that_decodes_back_to_the_whole_message(string typed)
    {
        var (fx, form) = OpenForm(fromSlider: true);
        using var _ = fx;
        form.Message.Content = typed;
        form.OnPressSend();
        fx.Host.RunFor(0.5f);

        var link = Assert.Single(fx.Host.Links.Opened);
        Assert.StartsWith("mailto:support@brimlark.example?subject=", link);
        // An unescaped ampersand in the typed text would add a third part here, so the count of
        // two proves it was encoded.
        var query = link[(link.IndexOf('?') + 1)..].Split('&');
        Assert.Equal(2, query.Length);
        Assert.Equal("subject=" + Uri.EscapeDataString(AppInfo.ProductName + " Ver: " + AppInfo.Version), query[0]);
        // Spaces must travel as %20: UnescapeDataString leaves a plus sign as it is, so a
        // form-style encoding would show up in the message.
        Assert.DoesNotContain("+", query[1]);
        var body = Uri.UnescapeDataString(query[1]["body=".Length..]);
        Assert.DoesNotContain("\n", body.Replace("\r\n", ""));   // every line break travels as CR LF
        var lines = body.Replace("\r\n", "\n").Split('\n');
        var typedLines = typed.Replace("\r\n", "\n").Split('\n');
        Assert.Equal("Suggestion/Message : ", lines[0]);
        Assert.Equal("Message:", lines[2]);
        Assert.Equal(typedLines, lines.Skip(3).Take(typedLines.Length));
        var rest = lines.Skip(3 + typedLines.Length).ToArray();
        Assert.Equal("", rest[0]);
        Assert.Equal(MailDraft.Stars, rest[1]);
        Assert.Equal("Device Details-", rest[2]);
        Assert.StartsWith("Device Model: ", rest[4]);
        Assert.Equal("Device Type: Desktop", rest[5]);
        Assert.StartsWith("Device UID: ", rest[6]);
        Assert.StartsWith("Device OS: ", rest[7]);
        // Comparing the whole tail also proves that nothing follows the closing stars and the last
        // line break.
        Assert.Equal(new[] { "", MailDraft.Stars, "" }, rest[8..]);
        Assert.Equal(33, MailDraft.Stars.Length);

        Assert.Equal("", form.Message.Content);
        Assert.True(LocalDataManager.Instance.SaveData.FeedbackData.RatingDone);
        Assert.Equal(0f, form.GetCanvasGroup.Alpha);
        Assert.Equal(FeedbackSystem.ThanksFallback, UIPopupBox.Instance.Description.Content);
        // The device details stay in the draft: neither the log nor analytics see the text.
        if (typed.Length > 3) Assert.DoesNotContain(fx.Host.Logs.Lines, l => l.Contains(typed, StringComparison.Ordinal));
        Assert.DoesNotContain(fx.Host.Logs.Lines, l => l.Contains("Device UID", StringComparison.Ordinal));
    }

    [Fact]
    public void A_draft_no_mail_program_took_keeps_the_text_says_so_and_sets_nothing()
    {
        var (fx, form) = OpenForm(fromSlider: true);
        using var _ = fx;
        // With Result false the host reports that nothing took the link, so the form has to stay
        // open with its text.
        fx.Host.Links.Result = false;
        form.Message.Content = "Please add more songs";
        form.OnPressSend();
        fx.Host.RunFor(0.5f);
        Assert.Equal("Please add more songs", form.Message.Content);
        Assert.False(LocalDataManager.Instance.SaveData.FeedbackData.RatingDone);
        Assert.Equal(1f, form.GetCanvasGroup.Alpha);
        Assert.Contains("Couldn't open your mail app", form.Status.Content);
        Assert.Contains("support@brimlark.example", form.Status.Content);
    }

    [Fact]
    public void Send_from_the_session_question_asks_the_gate_first_and_later_puts_the_question_off()
    {
        var (fx, form) = OpenForm(fromSlider: false);
        using var _ = fx;
        form.Message.Content = "Hi";
        form.OnPressSend();
        Assert.Empty(fx.Host.Links.Opened);
        fx.CancelGate();
        Assert.Empty(fx.Host.Links.Opened);
        Assert.Equal("Hi", form.Message.Content);
        // Cancelling kept the text but didn't count as consent, so a new press makes a new gate
        // request, and PassGate answers the latest one.
        form.OnPressSend();
        fx.PassGate();
        Assert.Single(fx.Host.Links.Opened);

        // Storing 5 first means the 14 read at the end must have been written by OnPressLater.
        Preferences.SetInt(RateUsSession.SessionCountKey, 5);
        form.Initialize();
        form.OnPressLater();
        fx.Host.RunFor(0.5f);
        Assert.Equal(0f, form.GetCanvasGroup.Alpha);
        Assert.Equal(14, Preferences.GetInt(RateUsSession.SessionCountKey, 0));
    }

    [Fact]
    public void The_rate_us_dialog_from_the_slider_sends_one_event_and_wiggles_its_stars_without_stacking()
    {
        using var fx = new GrownupsFixture();
        var s = fx.OpenMenu();
        fx.OpenSlider();
        s.OnClickRateUsDialog();
        s.OnClickRateUsDialog();   // already opening: only the sound
        var star = s.RateUsStars[0];
        var angles = new List<float>();
        // Angles come back in the range 0 to 360, so those above 180 are shifted to show a left
        // tilt as negative: 345 becomes -15.
        for (var i = 0; i < 200; i++) { fx.Host.Step(); angles.Add(star.LocalEulerZ > 180 ? star.LocalEulerZ - 360 : star.LocalEulerZ); }
        Assert.InRange(angles.Min(), -15.01f, -14f);
        Assert.InRange(angles.Max(), 14f, 15.01f);
        // Two presses must still leave one tween under this id; a second one would drive the same
        // stars.
        Assert.Single(Tweens.WithId("RateUsStarWiggle"));
        Assert.Single(fx.Shell.Events("backend"), e => (string)e["name"] == "rate_us");
        s.RateUsContainer.GetComponent<RateUsPanel>().OnLater();
        Assert.Empty(Tweens.WithId("RateUsStarWiggle"));
        Assert.Equal(0f, star.LocalEulerZ);
    }
}
