/*
 * Checks the grown-ups' options slider: how it opens, closes and guards its entries. A tap on the
 * slider button raises a gate, recorded in fx.Gates, and IsAsking holds until the gate is passed,
 * cancelled or overtaken by a forced close. Only a passed gate slides the panel from AnchoredX 0
 * to OpenX and shows SettingsPanelDetector, which catches taps beside the panel. While the slider
 * is open its entries lead to links, panels and popups; fx.Host.Links records the links and can be
 * told to fail them.
 */
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark.App.Tests.Shell.Grownups;

public class SliderTests
{
    [Fact]
    public void The_slider_starts_closed_and_opens_only_once_the_gate_passed()
    {
        using var fx = new GrownupsFixture();
        var s = fx.OpenMenu();
        fx.Host.RunFor(1f);
        Assert.False(s.IsOptionsPanelVisible);
        Assert.Equal(0f, s.OptionsPanel.AnchoredX);
        Assert.Empty(fx.Gates);

        // The tap alone only raises the gate. The full second run after it would show any sliding
        // that did not wait for the answer.
        fx.Tap(s.OptionsSliderButton.RectTransform);
        Assert.Single(fx.Gates);
        Assert.True(s.IsAsking);
        fx.Host.RunFor(1f);
        Assert.Equal(0f, s.OptionsPanel.AnchoredX);   // nothing moves while the gate asks
        Assert.False(s.IsOptionsPanelVisible);

        fx.PassGate();
        fx.Host.RunFor(0.7f);
        Assert.True(s.IsOptionsPanelVisible);
        Assert.Equal(s.OpenX, s.OptionsPanel.AnchoredX, 1);
        // 300 + 300 / 7 is about 342.86, so the open position is about -342.9; it is negative
        // because the panel moves left from its closed place at 0.
        Assert.Equal(-(300f + 300f / 7f), s.OpenX, 1);
        Assert.True(s.SettingsPanelDetector.ActiveSelf);
    }

    [Fact]
    public void A_cancelled_gate_leaves_the_slider_closed_and_the_catcher_hidden()
    {
        using var fx = new GrownupsFixture();
        var s = fx.OpenMenu();
        fx.Tap(s.OptionsSliderButton.RectTransform);
        fx.Tap(s.OptionsSliderButton.RectTransform);   // a second tap while asking raises no second gate
        Assert.Single(fx.Gates);
        // Cancelling has to clear IsAsking as well, since a slider left asking would raise no
        // further gate on the next tap.
        fx.CancelGate();
        fx.Host.RunFor(1f);
        Assert.False(s.IsOptionsPanelVisible);
        Assert.False(s.IsAsking);
        Assert.False(s.SettingsPanelDetector.ActiveSelf);
        Assert.Equal(0f, s.OptionsPanel.AnchoredX);
    }

    [Fact]
    public void A_gate_passed_after_the_slider_was_closed_meanwhile_opens_nothing_and_raises_nothing()
    {
        using var fx = new GrownupsFixture();
        var s = fx.OpenMenu();
        fx.Tap(s.OptionsSliderButton.RectTransform);
        Assert.Single(fx.Gates);
        // The forced close comes while the gate is still waiting, so the pass that follows is out
        // of date. It must neither open the slider nor log an error.
        s.SlideOptionsPanel(forceClose: true);
        fx.PassGate();
        fx.Host.RunFor(1f);
        Assert.False(s.IsOptionsPanelVisible);
        Assert.False(s.IsAsking);
        Assert.Equal(0f, s.OptionsPanel.AnchoredX, 1);
        Assert.DoesNotContain(fx.Host.Logs.Entries, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData("auto-close")]
    [InlineData("tap outside")]
    [InlineData("slider button")]
    public void Every_way_of_closing_closes_without_asking_again_and_hides_the_catcher(string how)
    {
        using var fx = new GrownupsFixture();
        var s = fx.OpenMenu();
        fx.OpenSlider();
        switch (how)
        {
            case "auto-close":
                // Counted from the return of OpenSlider, the slider must still be open at
                // AutoCloseSeconds - 0.9. The 0.5 here and the 0.7 after the switch bring the
                // total to AutoCloseSeconds + 0.3, by which time it must be closed.
                fx.Host.RunFor(SettingsUI.AutoCloseSeconds - 0.9f);
                Assert.True(s.IsOptionsPanelVisible);
                fx.Host.RunFor(0.5f);
                break;
            case "tap outside":
                // Beside the slider, over a wheel cabin: the tap only closes, it opens nothing.
                fx.Shell.Pointer.Tap(new System.Numerics.Vector2(200, 360), fx.Host);
                break;
            case "slider button":
                fx.Tap(s.OptionsSliderButton.RectTransform);
                break;
        }
        fx.Host.RunFor(0.7f);
        Assert.False(s.IsOptionsPanelVisible);
        Assert.Equal(0f, s.OptionsPanel.AnchoredX, 1);
        Assert.False(s.SettingsPanelDetector.ActiveSelf);
        // The one gate is the one OpenSlider passed, so closing raised no other.
        Assert.Single(fx.Gates);
        Assert.Equal("MainMenu", fx.Shell.Active);
        // An empty name together with the menu still active shows that the outside tap did not
        // reach the cabin under it.
        Assert.Equal("", FerrisWheelController.ACTIVITY_NAME);
    }

    [Fact]
    public void No_entry_works_before_the_gate_passed()
    {
        using var fx = new GrownupsFixture();
        var s = fx.OpenMenu();
        fx.Tap(s.OptionsSliderButton.RectTransform);   // asking: the entries still do nothing
        // Tries each entry in two ways, by calling its handler directly and by tapping its
        // control, so the guard has to sit in the handler and not only in what the pointer can
        // reach.
        foreach (var (name, _, _, call) in GrownupsScene.Entries)
        {
            call(s);
            fx.Tap(fx.Entry(name).RectTransform);
        }
        fx.Host.RunFor(1f);
        Assert.Empty(fx.Host.Links.Opened);
        Assert.False(s.IsSettingsOpen);
        Assert.Equal(0f, s.GetCanvasGroup.Alpha);
        Assert.Equal(0f, s.OtherAppContaner.GetCanvasGroup.Alpha);
        Assert.Equal(0f, s.LoveusPanel.GetCanvasGroup.Alpha);
        // isSpawnedAlready is tested first, so Instance is read only when a popup already exists.
        Assert.False(UIPopupBox.isSpawnedAlready && UIPopupBox.Instance.GetCanvasGroup.Alpha > 0f);
        Assert.Equal(0, Preferences.GetInt(RateUsSession.IsRatedKey, 0));
        // The log line proves that a handler ran and refused; without it the checks above would
        // also pass if the entries were wired to nothing.
        Assert.True(fx.Host.Logs.Contains("ignored: the slider is closed"));
    }

    [Fact]
    public void The_open_slider_entries_reach_their_pages_and_panels()
    {
        using var fx = new GrownupsFixture();
        var s = fx.OpenMenu();
        fx.OpenSlider();
        fx.Tap(fx.Entry("RateUs").RectTransform);
        fx.Tap(fx.Entry("VisitUs").RectTransform);
        fx.Tap(fx.Entry("Privacy").RectTransform);
        Assert.Equal(new[]
        {
            "https://store.example.invalid/store/apps/details?id=" + AppInfo.Identifier,
            "https://www.brimlark.example/",
            "https://www.brimlark.example/privacy",
        }, fx.Host.Links.Opened);
        Assert.Equal(1, Preferences.GetInt(RateUsSession.IsRatedKey, 0));

        // Waits longer than the auto-close time with the settings panel open. Once CloseStep has
        // closed that panel, the countdown must work again and shut the slider.
        fx.Tap(fx.Entry("Settings").RectTransform);
        fx.Host.RunFor(SettingsUI.AutoCloseSeconds + 1f);
        Assert.True(s.IsSettingsOpen);
        Assert.True(s.IsOptionsPanelVisible);   // no auto-close behind the settings panel
        s.CloseStep();
        fx.Host.RunFor(0.5f);
        Assert.False(s.IsSettingsOpen);
        fx.Host.RunFor(SettingsUI.AutoCloseSeconds);
        Assert.False(s.IsOptionsPanelVisible);
    }

    /// <summary>
    /// The rated flag depends on the link's result: the test above gets 1 from a page that opened,
    /// and here a failed one must leave 0 and show the toast.
    /// </summary>
    [Fact]
    public void A_store_page_that_does_not_open_keeps_rated_unset_and_says_so()
    {
        using var fx = new GrownupsFixture();
        fx.Host.Links.Result = false;
        fx.OpenMenu();
        fx.OpenSlider();
        fx.Tap(fx.Entry("RateUs").RectTransform);
        Assert.Equal(0, Preferences.GetInt(RateUsSession.IsRatedKey, 0));
        Assert.Equal(SettingsUI.StoreFailedText, UIToastNotification.Instance.ToastText.Content);
    }

    /// <summary>
    /// English is missing from the Languages list below, so its row expects the built-in texts;
    /// Español is position 0 and takes the bound ones.
    /// </summary>
    [Theory]
    [InlineData("Español", "No se pudo abrir la tienda.", "No se pudo abrir esa página.")]
    [InlineData("English", SettingsUI.StoreFailedText, SettingsUI.LinkFailedText)]
    public void A_page_that_does_not_open_says_so_in_the_chosen_language(string language, string store, string page)
    {
        using var fx = new GrownupsFixture();
        GrownupsFixture.CacheConfig(EConfigFileName.LocalizationConfig, """
            {"Languages":["Español"],
             "LocalizationTextBindings":{"OnStoreFailed":["No se pudo abrir la tienda."],"OnLinkFailed":["No se pudo abrir esa página."]},
             "LocalizationAudioBindings":{}}
            """);
        LocalDataManager.Instance.SaveData.CurrentLanguage = language;
        fx.Host.Links.Result = false;
        fx.OpenMenu();
        fx.OpenSlider();
        fx.Tap(fx.Entry("RateUs").RectTransform);
        Assert.Equal(store, UIToastNotification.Instance.ToastText.Content);
        fx.Tap(fx.Entry("VisitUs").RectTransform);
        Assert.Equal(page, UIToastNotification.Instance.ToastText.Content);
    }

    [Fact]
    public void The_faq_visit_is_logged_whatever_the_answer()
    {
        using var fx = new GrownupsFixture();
        var s = fx.OpenMenu();
        fx.OpenSlider();
        fx.Tap(fx.Entry("FAQ").RectTransform);
        fx.Host.RunFor(0.5f);
        Assert.Equal(SettingsUI.FaqFallback, UIPopupBox.Instance.Description.Content);
        // Answering no opens no link, yet the VisitedFAQ event must be there, so the event cannot
        // hang on a yes.
        UIPopupBox.Instance.OnNo();
        fx.Host.RunFor(0.5f);
        Assert.Empty(fx.Host.Links.Opened);
        Assert.Contains(fx.Shell.Events(), e => (string)e["name"] == "VisitedFAQ");
    }
}
