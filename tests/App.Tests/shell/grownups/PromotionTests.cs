/*
 * Covers the ways the app promotes other apps and its own rating: the tile panel, the timed rate
 * or poster prompt, and the house ads. Configurations are cached as JSON before the menu opens,
 * and store links are checked when that JSON is read. A tap then either asks the parental gate
 * first or, from the already unlocked slider, goes straight to the store. The gate is a list of
 * pending requests that the tests pass themselves, and opened links are recorded by the host, so
 * the order of gate and link can be asserted. Due sets the static timers behind the prompt.
 */
using Assets.ORXAds;
using BrimLark.Engine;
using BrimLark.Engine.UI;
using orx.remote;

namespace BrimLark.App.Tests.Shell.Grownups;

public class PromotionTests
{
    /// <summary>
    /// Builds a configuration of n apps numbered from 1. The number is appended to the store link
    /// too, so app 2 ends in com.example.app2, and a test can tell from the opened link which tile
    /// was tapped.
    /// </summary>
    internal static string Apps(int n, string store = "https://store.example.invalid/details?id=com.example.app") =>
        "{\"OtherApps\":[" + string.Join(",", Enumerable.Range(1, n).Select(i =>
            "{\"AppName\":\"App " + i + "\",\"ThumbnailLink\":\"http://127.0.0.1:9/t" + i + ".png\",\"PosterLink\":\"http://127.0.0.1:9/p" + i + ".png\",\"GooglePlayLink\":\"" + store + i + "\"}")) + "]}";

    [Fact]
    public void The_promotion_cabin_builds_one_tile_per_frame_behind_the_spinner_and_its_taps_ask_the_gate()
    {
        using var fx = new GrownupsFixture();
        GrownupsFixture.CacheConfig(EConfigFileName.OtherApps, Apps(4));
        var s = fx.OpenMenu();
        var panel = s.OtherAppContaner;

        // The second round proves that closing clears the panel, so reopening it builds four tiles
        // again instead of adding to the old ones.
        for (var round = 0; round < 2; round++)
        {
            Assert.True(ShellSeams.OpenOtherApps());   // what the wheel's promotion cabin calls
            fx.Host.Step();
            Assert.True(UILoader.Instance.isLoaderOn);
            // Stopping just short of the delay shows the panel still empty behind the spinner,
            // before the frame-by-frame count begins.
            fx.Host.RunFor(OtherAppUI.FillDelay - 0.05f);
            Assert.Empty(panel.Tiles);
            var counts = new List<int>();
            for (var i = 0; i < 8; i++) { fx.Host.Step(); counts.Add(panel.Tiles.Count); }
            // The exact frame of the first tile isn't fixed, so leading zeros are skipped. After
            // that the count must rise by one per frame; building the tiles together would show 4
            // at once.
            Assert.Equal(new[] { 1, 2, 3, 4 }, counts.SkipWhile(c => c == 0).Take(4));
            Assert.False(UILoader.Instance.isLoaderOn);
            Assert.Equal(new[] { "App 1", "App 2", "App 3", "App 4" }, panel.Tiles.Select(t => t.Data.AppName));
            Assert.Equal(4, panel.AppContainer.Children.Count(c => !c.IsDestroyed));

            var gates = fx.Gates.Count;
            fx.Tap((RectTransform)panel.Tiles[1].Transform);
            Assert.Equal(gates + 1, fx.Gates.Count);
            // Opened links add up over both rounds. Skipping as many as there were earlier rounds
            // leaves those of this round, which must be none until the gate is passed.
            Assert.Empty(fx.Host.Links.Opened.Skip(round));
            fx.PassGate();
            Assert.Equal("https://store.example.invalid/details?id=com.example.app2", fx.Host.Links.Last);

            panel.Close();
            fx.Host.RunFor(0.5f);
            Assert.Empty(panel.Tiles);
            Assert.Equal(0, panel.AppContainer.Children.Count(c => !c.IsDestroyed));
        }
    }

    [Fact]
    public void More_games_from_the_open_slider_opens_tiles_with_no_second_gate()
    {
        using var fx = new GrownupsFixture();
        GrownupsFixture.CacheConfig(EConfigFileName.OtherApps, Apps(2));
        var s = fx.OpenMenu();
        fx.OpenSlider();
        fx.Tap(fx.Entry("MoreGames").RectTransform);
        fx.Host.RunFor(1f);
        Assert.Equal(2, s.OtherAppContaner.Tiles.Count);
        // OpenSlider has already passed a gate, so the count taken here must stay the same while
        // the tap opens the store directly.
        var gates = fx.Gates.Count;
        fx.Tap((RectTransform)s.OtherAppContaner.Tiles[0].Transform);
        Assert.Equal(gates, fx.Gates.Count);
        Assert.Equal("https://store.example.invalid/details?id=com.example.app1", fx.Host.Links.Last);
    }

    [Theory]
    [InlineData("missing", null)]
    [InlineData("truncated", "{\"OtherApps\":[{\"AppName\":\"A\"")]
    [InlineData("wrong types", "{\"OtherApps\":{\"AppName\":3}}")]
    public void A_bad_other_apps_configuration_shows_no_tiles_and_leaves_the_menu_working(string why, string json)
    {
        using var fx = new GrownupsFixture();
        if (json != null) GrownupsFixture.CacheConfig(EConfigFileName.OtherApps, json);
        // The save file may not exist yet, so this can be null; the last check treats that as
        // English on either side.
        var before = SettingsTests.OnDisk();
        var s = fx.OpenMenu();
        ShellSeams.OpenOtherApps();
        fx.Host.RunFor(1f);
        Assert.Empty(s.OtherAppContaner.Tiles);
        Assert.False(UILoader.Instance.isLoaderOn);
        Assert.True(fx.Host.Logs.Lines.Count(l => l.Contains("Other-apps configuration missing or unreadable", StringComparison.Ordinal)) == 1, why);
        Assert.Equal("MainMenu", fx.Shell.Active);
        // Nothing written, or written with the language it had.
        Assert.Equal(before?.CurrentLanguage ?? "English", SettingsTests.OnDisk()?.CurrentLanguage ?? "English");
    }

    [Fact]
    public void Store_links_of_the_configuration_are_checked_when_it_loads()
    {
        using var fx = new GrownupsFixture();
        GrownupsFixture.CacheConfig(EConfigFileName.OtherApps, "{\"OtherApps\":[" +
            "{\"AppName\":\"Good\",\"GooglePlayLink\":\"https://store.example.invalid/details?id=a.b\"}," +
            "{\"AppName\":\"Local\",\"GooglePlayLink\":\"file:///usr/bin/xterm\"}," +
            "{\"AppName\":\"Elsewhere\",\"GooglePlayLink\":\"https://evil.example/x\"}]}");
        fx.OpenMenu();
        // Reading does the checking. An app with a refused link stays in the list with an empty
        // one, and the log names the app, so the three entries keep their order.
        var apps = OtherAppUI.ReadOtherApps().OtherApps;
        Assert.Equal(new[] { "https://store.example.invalid/details?id=a.b", "", "" }, apps.Select(a => a.GooglePlayLink));
        Assert.True(fx.Host.Logs.Contains("Store link of Local refused"));
        Assert.True(fx.Host.Logs.Contains("Store link of Elsewhere refused"));
    }

    // ---- the timed prompt ----

    private static void Due(bool rate, bool promo)
    {
        // A limit of 0 makes a timer due at once, while a million seconds, more than eleven days,
        // isn't reached in a test. Both timers are then restarted, so their elapsed time counts
        // from this call.
        NewRemoteServices.RATE_US_TIMER = rate ? 0f : 1e6f;
        NewRemoteServices.CROSS_PROMO_TIMER = promo ? 0f : 1e6f;
        ORXAdsHandler.RateusTimer.StartTimer();
        ORXAdsHandler.CrossPromoTimer.StartTimer();
    }

    [Fact]
    public void With_both_timers_due_the_rate_panel_and_the_poster_each_come_about_half_the_time()
    {
        using var fx = new GrownupsFixture();
        GrownupsFixture.CacheConfig(EConfigFileName.OtherApps, Apps(3));
        fx.OpenMenu();
        Due(true, true);
        var rate = 0;
        const int runs = 1000;
        // A fixed seed makes the draws repeat from run to run, so the check can't fail by chance.
        // The accepted range is 450 to 550 of 1000.
        Rand.Seed(7);
        for (var i = 0; i < runs; i++)
        {
            var promo = new GameObject("Prompt").AddComponent<RateusAndCrossPromo>();
            promo.CheckRateUsAndCrossPromo();
            // Deciding doesn't restart the timers, so each new prompt finds both of them still
            // due.
            Assert.True(promo.BothTimerIsDone);
            if (promo.Decision == "rate") rate++;
            else Assert.Equal("poster", promo.Decision);
            EngineObject.Destroy(promo.GameObject);
        }
        Assert.InRange(rate, runs * 45 / 100, runs * 55 / 100);
    }

    /// <summary>
    /// With both timers due the choice is random, so that row leaves the decision open as null, yet
    /// no must restart both timers. With neither due there is nothing to press, and both must run
    /// on.
    /// </summary>
    [Theory]
    [InlineData(true, false, "rate", "no", true, false)]
    [InlineData(false, true, "poster", "no", false, true)]
    [InlineData(true, true, null, "no", true, true)]
    [InlineData(false, false, "", "", false, false)]
    public void The_prompt_follows_its_timers_and_no_restarts_the_due_ones(bool rateDue, bool promoDue, string decision, string press, bool rateRestarted, bool promoRestarted)
    {
        using var fx = new GrownupsFixture();
        GrownupsFixture.CacheConfig(EConfigFileName.OtherApps, Apps(1));
        // The offline fixture forced the network off, so the switch is undone before the menu
        // opens.
        Network.ForceOffline = false;   // the poster needs "online"
        fx.OpenMenu();
        Due(rateDue, promoDue);
        // The timers need some elapsed time, or a restart couldn't be seen as a drop below the
        // earlier reading.
        fx.Host.RunFor(3f);
        var promo = new GameObject("Prompt").AddComponent<RateusAndCrossPromo>();
        var rate = EngineObject.FindObjectsOfType<RateUsPanel>().Single();
        promo.RateusPanel = rate;
        promo.CheckRateUsAndCrossPromo();
        if (decision != null) Assert.Equal(decision, promo.Decision);
        // No frame is stepped after this reading, so a timer that wasn't restarted can't fall
        // below it, and one that was restarted does.
        var before = (ORXAdsHandler.RateusTimer.ElapsedSeconds, ORXAdsHandler.CrossPromoTimer.ElapsedSeconds);
        if (press == "no")
        {
            // The decision is read from the prompt because it may have been drawn at random; the
            // rate panel and the poster have separate buttons for no.
            if (promo.Decision == "rate") rate.OnLater();
            else promo.OnClickCrossPromoNo();
        }
        Assert.Equal(rateRestarted, ORXAdsHandler.RateusTimer.ElapsedSeconds < before.Item1);
        Assert.Equal(promoRestarted, ORXAdsHandler.CrossPromoTimer.ElapsedSeconds < before.Item2);
    }

    [Fact]
    public void The_timed_rate_panel_and_poster_ask_the_gate_before_the_store()
    {
        using var fx = new GrownupsFixture();
        GrownupsFixture.CacheConfig(EConfigFileName.OtherApps, Apps(1));
        fx.OpenMenu();
        var promo = new GameObject("Prompt").AddComponent<RateusAndCrossPromo>();
        promo.RateusPanel = EngineObject.FindObjectsOfType<RateUsPanel>().Single();
        promo.OpenRateUs();
        fx.Host.RunFor(0.5f);
        promo.RateusPanel.OnRateNow();
        // Asking to rate must not open the store yet; the link comes after the gate, and by then
        // the app is marked as rated.
        Assert.Empty(fx.Host.Links.Opened);
        fx.PassGate();
        Assert.Equal("https://store.example.invalid/store/apps/details?id=" + AppInfo.Identifier, fx.Host.Links.Last);
        Assert.Equal(1, Preferences.GetInt(RateUsSession.IsRatedKey, 0));

        // The app is set by hand so that yes has a store link without a poster having been chosen
        // and loaded.
        promo.RandomOtherAppData = new GameData.OtherAppData("A", "", "https://store.example.invalid/details?id=a.b", "", "");
        promo.OnClickCrossPromoYes();
        // The single link is the one from the rate panel, so the poster's yes is still waiting at
        // the gate.
        Assert.Single(fx.Host.Links.Opened);
        fx.PassGate();
        Assert.Equal("https://store.example.invalid/details?id=a.b", fx.Host.Links.Last);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Online_the_poster_shows_once_it_loaded_and_a_failed_one_hides_again(bool served)
    {
        using var fx = new GrownupsFixture(online: true);
        var server = fx.Shell.Server;
        // The poster is served over plain http, which is accepted from the content host, so the
        // test server has to be that host. The connectivity probe is pointed at it as well.
        ContentHost.BaseUrl = server.BaseUrl;
        NewRemoteServices.INTERNET_CHECK_URL = server.BaseUrl + "/health";
        try
        {
            Directory.CreateDirectory(Path.Combine(server.Root, "apps"));
            if (served) File.WriteAllBytes(Path.Combine(server.Root, "apps", "p1.png"), TextureCodec.EncodePng(new Texture2D(32, 18, "poster")));
            // The pattern ends in p and so rewrites the poster address alone: p1.png moves to the
            // server's apps folder, while the thumbnail keeps its old address.
            GrownupsFixture.CacheConfig(EConfigFileName.OtherApps, Apps(1).Replace("http://127.0.0.1:9/p", server.BaseUrl + "/apps/p"));
            fx.OpenMenu();
            Due(false, true);
            // The menu's own prompt, with its panel, picture and buttons.
            var promo = EngineObject.FindObjectsOfType<RateusAndCrossPromo>().Single();
            var poster = promo.CrossPromoPanel;
            Assert.Null(promo.CrossPromoImage.Sprite);
            promo.CheckRateUsAndCrossPromo();
            // Either outcome ends the wait, so the failing case doesn't have to run out its time
            // limit. The half second after it lets the panel finish showing or hiding.
            Assert.True(fx.Host.RunUntilExternal(() => fx.Host.Logs.Contains("Download failed. Error: ") || promo.CrossPromoImage.Sprite != null, 15f));
            fx.Host.RunFor(0.5f);
            Assert.Equal("poster", promo.Decision);
            Assert.Equal(served ? 1f : 0f, poster.GetCanvasGroup.Alpha);
            Assert.Equal(served ? 1f : 0f, promo.CrossPromoContainer.GetComponent<CanvasGroup>().Alpha);
            Assert.Equal(served, promo.CrossPromoYesButton.Interactable);
            Assert.Equal(served, promo.CrossPromoImage.Sprite != null);
            Assert.Equal(!served, fx.Host.Logs.Contains("Download failed. Error: "));
        }
        finally { ContentHost.BaseUrl = null; }
    }

    [Fact]
    public void Offline_with_the_poster_due_nothing_shows()
    {
        using var fx = new GrownupsFixture();
        GrownupsFixture.CacheConfig(EConfigFileName.OtherApps, Apps(2));
        fx.OpenMenu();
        Due(false, true);
        var promo = new GameObject("Prompt").AddComponent<RateusAndCrossPromo>();
        var poster = EngineObject.FindObjectsOfType<UIPanel>().First(p => p.GameObject.Name == "CrossPromoPanel");
        promo.CrossPromoPanel = poster;
        // Waiting for an answer makes this the known-offline case and not one where the probe is
        // still open.
        Assert.True(fx.Host.RunUntilExternal(() => Ads.ZoInternet.HasAnswer, 10f));
        promo.CheckRateUsAndCrossPromo();
        fx.Host.RunFor(2f);
        // The timer was due, so what keeps the poster hidden here is the missing connection.
        Assert.Equal(0f, poster.GetCanvasGroup.Alpha);
        Assert.Empty(fx.Host.Links.Opened);
    }

    [Theory]
    [InlineData("https://cdn.example/poster.png", true)]
    [InlineData("CONTENT/media/apps/poster.png", true)]
    [InlineData("http://cdn.example/poster.png", false)]
    [InlineData("file:///home/user/poster.png", false)]
    [InlineData("https://127.0.0.1/poster.png", false)]
    [InlineData("", false)]
    public void A_poster_comes_over_https_or_from_the_content_server(string link, bool allowed)
    {
        using var host = new Engine.Testing.TestHost();
        ContentHost.BaseUrl = "http://127.0.0.1:8181";
        // Attribute values must be constants, so CONTENT marks where the content host goes. Its
        // plain http address is accepted while another host's is refused, and https doesn't help a
        // loopback address.
        try { Assert.Equal(allowed, RateusAndCrossPromo.PosterAllowed(link.Replace("CONTENT", ContentHost.BaseUrl), out _)); }
        finally { ContentHost.BaseUrl = null; }
    }

    [Fact]
    public void The_house_ads_read_their_list_and_open_the_mapped_store_page_behind_the_gate()
    {
        using var fx = new GrownupsFixture();
        fx.OpenMenu();
        var ads = InternalAdManager.instance;
        ads.LoadData();
        Assert.Equal(3, ads.promoData.Length);
        Assert.All(ads.promoData, p => Assert.NotNull(p.panelSprite));
        Assert.Equal(2, fx.Host.Logs.Lines.Count(l => l.StartsWith("loading internal ad", StringComparison.Ordinal)));
        ads.Show();
        ads.OnClick();
        // The click has to wait for the gate, so no link may be open at this point.
        Assert.Empty(fx.Host.Links.Opened);
        fx.PassGate();
        // The ad on show is found through currentElement, and its marketUrl is just the id that
        // completes the store address.
        Assert.Equal("https://store.example.invalid/store/apps/details?id=" + ads.promoData[ads.currentElement].marketUrl, fx.Host.Links.Last);
    }
}
