/*
 * Checks the rules that allow or refuse an interstitial, the debug box with ad counters, and the
 * double tap that turns logging on and off. They share state through Preferences: the rules keep
 * their counters and first-start data there, and the gesture writes the APP_LOGEVENT key that
 * decides whether the box is drawn. AdsCheckManager records or evaluates the first start when its
 * Instance is read, so a test must store its inputs before that. Only the debug box test starts
 * the services; the others need just a TestHost.
 */
using BrimLark.Engine;
using BrimLark.Engine.Testing;
using BrimLark.Engine.UI;
using global::Assets.ORXAds;
using orx.ads;
using orx.remote;

namespace BrimLark.App.Tests.Services;

public class AdRulesAndDebugTests
{
    /// <summary>
    /// The first row has all three inputs on and is the only yes; each other row turns off exactly
    /// one, so a wrong answer points at a single rule.
    /// </summary>
    [Theory]
    [InlineData(true, 1, true, true)]
    [InlineData(false, 1, true, false)]
    [InlineData(true, 0, true, false)]
    [InlineData(true, 1, false, false)]
    public void The_rules_table_decides_and_only_a_yes_resets_the_asking_kinds_counter(bool canShowAds, int sessions, bool firstStartDone, bool expected)
    {
        using var host = new TestHost();
        NewRemoteServices.CAN_SHOW_ADS = canShowAds;
        AppServices.SessionCount = () => sessions;
        // A stored start in the future (the clock was set back) keeps the first-start flag unset.
        if (!firstStartDone)
        {
            // Marking the first start as already stored makes the manager keep the date below
            // instead of writing the current time. The round-trip format in the invariant culture
            // keeps it readable under any system language.
            Preferences.SetInt(AdsCheckManager.HasFirstTimeSetKey, 1);
            Preferences.SetString(AdsCheckManager.StartedDateTimeKey, Clock.Now.AddHours(1).ToString("O", System.Globalization.CultureInfo.InvariantCulture));
        }
        var videoResets = 0;
        AdsCheckManager.ResetVideoInterstitialCount = () => videoResets++;
        // Starting at 4 makes a reset, which gives 0, distinguishable from a counter left alone.
        Preferences.SetInt(AdsCheckManager.AdCountKey, 4);
        var rules = AdsCheckManager.Instance;

        Assert.Equal(expected, rules.CheckConditions());
        Assert.True(host.Logs.Contains("Ads Should Trigger or Not Status **** : " + (expected ? "True" : "False")));
        Assert.Equal(expected, rules.ShowInterestialIfAllowed(ActivityType.ACTIVITY));
        Assert.Equal(expected ? 0 : 4, Preferences.GetInt(AdsCheckManager.AdCountKey));
        Assert.Equal(0, videoResets);
        // A video request resets through the delegate, so a yes raises videoResets from 0 to 1,
        // while the earlier activity request left it at 0.
        Assert.Equal(expected, rules.ShowInterestialIfAllowed(ActivityType.VIDEO));
        Assert.Equal(expected ? 1 : 0, videoResets);
        Assert.Equal(expected ? 0 : 4, Preferences.GetInt(AdsCheckManager.AdCountKey));

        var lines = host.Logs.Lines.Count;
        // 7 is outside the two kinds used above. The unchanged line count shows that the request
        // is refused without logging a decision.
        Assert.False(rules.ShowInterestialIfAllowed((ActivityType)7));
        Assert.Equal(lines, host.Logs.Lines.Count);
    }

    [Fact]
    public void The_first_start_is_stored_invariantly_and_an_unreadable_date_never_allows()
    {
        using var host = new TestHost();
        AppServices.SessionCount = () => 1;
        var rules = AdsCheckManager.Instance;
        Assert.Equal(1, Preferences.GetInt(AdsCheckManager.HasFirstTimeSetKey));
        Assert.Equal(1, Preferences.GetInt(AdsCheckManager.AdsAllowedKey));
        Assert.True(DateTime.TryParse(Preferences.GetString(AdsCheckManager.StartedDateTimeKey), System.Globalization.CultureInfo.InvariantCulture,
            System.Globalization.DateTimeStyles.RoundtripKind, out _));

        // With the stored permission gone, the answer has to come from the date, which cannot be
        // parsed. It must end as a no, and the flag must not be written back as 1.
        Preferences.DeleteKey(AdsCheckManager.AdsAllowedKey);
        Preferences.SetString(AdsCheckManager.StartedDateTimeKey, "not a date");
        host.RunFor(0.1f);
        Assert.False(rules.CheckConditions());
        Assert.Equal(0, Preferences.GetInt(AdsCheckManager.AdsAllowedKey));
    }

    [Fact]
    public void The_debug_box_shows_units_and_counters_only_with_the_switch_on()
    {
        using var host = new TestHost();
        orx.remote.NewRemoteServices.BANNER_AD_UNITS = "nofill-b";
        orx.remote.NewRemoteServices.INTERSTITIAL_AD_UNITS = "nofill-i";
        using var fx = new ServicesFixture(host, withRemoteUrl: false).Start();
        NewRemoteServices.BANNER_AD_UNITS = "nofill-b";
        NewRemoteServices.INTERSTITIAL_AD_UNITS = "nofill-i";
        Assert.False(AdDebugger.ShouldDraw);
        // With one unit in the list, index 1 is one past its end, which means the banner waterfall
        // has run out and the counters will no longer move.
        fx.Until(() => AdManager.bannerRequestCount == 1 && AdManager.interstitialRequestCount == 1 && AdManager.Instance.currentBannerAdIndex == 1, "the waterfalls did not run out");
        Assert.False(AdDebugger.ShouldDraw);
        Preferences.SetInt(AppConstants.APP_LOGEVENT, 1);
        Assert.True(AdDebugger.ShouldDraw);
        // One request per kind and no fill gives 1 and 0, and with nothing loaded both units read
        // No_ID.
        Assert.Equal("Inter ID :No_ID,\nBanner ID :No_ID,\nInterstitial Request Count :1,\nBanner Request Count :1,\nInterstitial Response Count :0,\nBanner Response Count :0,\nInterstitial Show Count :0,\nBanner Show Count :0",
            AdDebugger.BoxText());

        // One box for the run: a second one removes itself.
        var extra = new GameObject("Extra").AddComponent<AdDebugger>();
        host.Step();
        Assert.True(extra.IsDestroyed);
        Assert.False(AppServices.Root.GetComponent<AdDebugger>().IsDestroyed);
    }

    [Fact]
    public void A_double_tap_on_the_menu_toggles_the_log_switch_exactly_once()
    {
        using var host = new TestHost();
        GestureLogEnable control = null;
        // The control is created inside the scene's builder, so the variable stays null until
        // MainMenu is loaded; taps before that would fail.
        SceneManager.Register("MainMenu", _ =>
        {
            var canvas = UIFactory.CreateCanvas();
            var img = UIFactory.CreateImage(canvas.Transform, "LogSwitch", new Color(225, 225, 225, 0), new System.Numerics.Vector2(100, 100));
            control = img.GameObject.AddComponent<GestureLogEnable>();
        });
        SceneManager.Register("Other", _ => { });
        var shown = new List<bool>();
        GestureLogEnable.TestAdsInspectorButton = shown.Add;
        SceneManager.LoadScene("MainMenu");
        host.Step();
        host.Step();

        void Tap()
        {
            // Press and release fall in different frames, as with a real finger. DoubleTap puts
            // just one frame between two of these, against the full second used for the separate
            // taps further down.
            control.OnPointerDown(new PointerEventData());
            host.Step();
            control.OnPointerUp(new PointerEventData());
        }

        void DoubleTap()
        {
            Tap();
            host.Step();
            Tap();
        }

        DoubleTap();
        Assert.True(Preferences.HasKey(AppConstants.APP_LOGEVENT));
        Assert.True(Log.Enabled);
        Assert.Equal(225f, control.Image.Color.A);
        Assert.True(host.Logs.Contains("LOG Enabled started"));
        // The pause keeps the next tap from pairing up with the previous double tap.
        host.RunFor(1);
        DoubleTap();
        // Switching off removes the key instead of storing 0, so code that tests for its presence
        // sees the change.
        Assert.False(Preferences.HasKey(AppConstants.APP_LOGEVENT));
        Assert.Equal(0f, control.Image.Color.A);
        Assert.Equal(new[] { true, false }, shown);
        // Log.Enabled is static, so it is put back on after the toggle that turned logging off.
        Log.Enabled = true;

        // Single taps far apart do nothing; neither does the control outside the menu.
        Tap();
        host.RunFor(1);
        Tap();
        Assert.False(Preferences.HasKey(AppConstants.APP_LOGEVENT));
        SceneManager.LoadScene("Other");
        host.Step();
        // Called directly, past the tap timing, so the scene is what has to stop the toggle. The
        // recorded list stays at its two earlier entries.
        control.OnDoubleTap();
        Assert.False(Preferences.HasKey(AppConstants.APP_LOGEVENT));
        Assert.Equal(2, shown.Count);
    }
}
