/*
 * Runs the shell from launch to the main menu under a test host and checks which scenes load, when
 * they load and what state is left behind. The launch tests build a host, then a ShellFixture on
 * it, call Launch, and advance time until a scene is reached. The fixture records scene loads,
 * page changes and configuration readiness with their times, and the assertions compare those
 * records. The remaining tests leave the fixture out and work directly on the splash loader, the
 * slideshow and the scene registry.
 */
using BrimLark.Engine;
using BrimLark.Engine.Testing;

namespace BrimLark.App.Tests.Shell;

public class StartupTests
{
    private static void AssertMenuAfterThirdPage(ShellFixture fx)
    {
        // First throws when the menu never loaded, so the timing checks below always have a real
        // load time.
        var menu = fx.Loads.First(l => l.Scene == "MainMenu").At;
        Assert.True(fx.PageChanges.Count >= 3, "pages: " + fx.PageChanges.Count);
        var third = fx.PageChanges[2];
        // The first check after both the configuration and the third change (checks every 1 s),
        // then the scene loader's 0.5 s.
        Assert.Single(fx.ConfigReady);
        // The later of the two events sets the earliest moment for the menu. With the third change
        // at 4.0 and the configuration ready at 1.2, the menu must load between 4.5 and 5.6: at
        // least the loader's 0.5, at most one full check interval more, with 0.1 to spare.
        Assert.InRange(menu - Math.Max(third, fx.ConfigReady[0]), 0.5f, 1.6f);
        // Pages turn every two seconds, so the third comes four seconds after the first.
        Assert.True(menu - fx.PageChanges[0] >= 4f, "menu " + menu + " came before the third page");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Launch_reaches_the_menu_at_the_first_check_after_the_third_page_change(bool online)
    {
        using var host = new TestHost();
        // The online run starts with no cached version and must obtain 3 itself; the offline run
        // is given 3. Both can therefore expect the same version label below.
        using var fx = new ShellFixture(host, online, cachedVersion: online ? null : 3f);
        fx.Launch();
        fx.RunUntilScene("MainMenu");

        Assert.Equal(new[] { "PreSplash", "Splash", "MainMenu" }, fx.Loads.Select(l => l.Scene).ToArray());
        AssertMenuAfterThirdPage(fx);
        Assert.True(host.Logs.Contains("MotherOfAllInitCalled"));
        Assert.Equal(1, Preferences.GetInt("SessionCount"));
        Assert.False(Engine.Input.MultiTouchEnabled);
        Assert.Equal(60, AppInfo.TargetFrameRate);
        if (online) Assert.Equal(3f, Preferences.GetFloat(VersionFileStartupContent.CachedVersionKey));

        // The menu stops the splash loader; the version line stayed as first set.
        host.RunFor(1f);
        var loader = SplashLoader.Existing;
        Assert.NotNull(loader);
        Assert.False(loader.isLoaderOn);
        Assert.Equal("Content Version: 3", loader.VersionText.Content);
        // No page change after the menu loaded: the slideshow went with the splash.
        var pages = fx.PageChanges.Count;
        // Five seconds cover at least two page intervals, so a slideshow still running would add
        // to the count.
        host.RunFor(5f);
        Assert.Equal(pages, fx.PageChanges.Count);
    }

    [Fact]
    public void Offline_with_nothing_cached_stays_on_the_splash_behind_the_dialog_and_ok_retries()
    {
        using var host = new TestHost();
        using var fx = new ShellFixture(host, online: false);
        fx.Launch();
        fx.RunUntilScene("Splash");
        host.RunFor(8f);
        Assert.Equal("Splash", fx.Active);
        var popup = UIPopupBox.Instance;
        Assert.True(popup.IsPanelActive);
        Assert.Equal(VersionFileStartupContent.FailureText, popup.Description.Content);

        popup.OnOk();
        host.RunFor(2f);
        // One fetch comes from the launch and one from OK. The count proves that the retry ran,
        // which the open dialog alone would not, as it could simply have stayed open.
        Assert.Equal(2, host.Logs.Count("Fetching Version..."));
        Assert.True(popup.IsPanelActive);
        Assert.Equal("Splash", fx.Active);
    }

    [Fact]
    public void A_voice_language_with_no_voices_offers_the_built_in_ones_and_the_retry_asks_again()
    {
        using var host = new TestHost();
        // The cached version 3 carries the offline start past the version step, so the dialog that
        // appears is about the voices.
        using var fx = new ShellFixture(host, online: false, cachedVersion: 3f, language: "Español");
        fx.Launch();
        fx.RunUntilScene("Splash");
        host.RunFor(6f);

        var popup = UIPopupBox.Instance;
        Assert.True(popup.IsPanelActive, "no dialog after the voice-over failure");
        Assert.StartsWith(TheAllMotherOfInit.VoiceFailureText, popup.Description.Content);
        Assert.Equal(TheAllMotherOfInit.ContinueLabel, popup.YesButton.GetComponentInChildren<Engine.UI.Text>(true).Content);
        Assert.Equal("Splash", fx.Active);

        // Retrying runs the whole chain again and fails again: the offer comes back, still on the splash.
        popup.OnNo();
        // In this dialog No is the retry and Yes goes on with the built-in voices.
        host.RunFor(3f);
        Assert.Equal(2, host.Logs.Count("Fetching Version..."));
        Assert.True(popup.IsPanelActive);
        Assert.Equal("Splash", fx.Active);

        var continued = 0;
        // Subscribed before Yes is pressed, so a notice raised during the press itself is counted
        // too.
        TheAllMotherOfInit.ContinuedWithBuiltInVoices += () => continued++;
        popup.OnYes();
        fx.RunUntilScene("MainMenu");
        Assert.Equal(1, continued);
        // The dialog's own labels are back for whoever asks next.
        Assert.Equal("Yes", popup.YesButton.GetComponentInChildren<Engine.UI.Text>(true).Content);
    }

    [Fact]
    public void Logging_stays_off_without_the_switch_key()
    {
        using var host = new TestHost();
        using var fx = new ShellFixture(host, online: false, cachedVersion: 3f);
        // The key has to go after the fixture is built and before Launch, so that the launch
        // itself runs without it.
        Preferences.DeleteKey(AppConstants.APP_LOGEVENT);
        fx.Launch();
        fx.RunUntilScene("Splash");
        host.RunFor(1f);
        Assert.False(Log.Enabled);
        // The launch test expects this same message, so its absence here shows the effect of the
        // missing key.
        Assert.False(host.Logs.Contains("MotherOfAllInitCalled"));
    }

    [Fact]
    public void Splash_loader_counts_its_starts_and_a_forced_stop_takes_it_down()
    {
        using var host = new TestHost();
        ShellScenes.RegisterAll();
        var loader = SplashLoader.Instance;
        host.Step();
        loader.StopLoader(false);
        Assert.False(loader.isLoaderOn);
        Assert.Equal(0, loader._LoaderTriggerCount);

        // Starts are counted and an unforced stop takes back one: 0 to 2 after two starts, 1 after
        // the first stop with the loader still on, 0 after the second, which turns it off.
        loader.StartLoader();
        loader.StartLoader();
        loader.StopLoader(false);
        Assert.True(loader.isLoaderOn);
        loader.StopLoader(false);
        Assert.False(loader.isLoaderOn);

        loader.StartLoader();
        loader.StartLoader();
        // A forced stop clears both outstanding starts at once instead of taking back one.
        loader.StopLoader(true);
        Assert.False(loader.isLoaderOn);
        Assert.Equal(0, loader._LoaderTriggerCount);

        loader.SetVersion("1");
        // Only the first version set is shown; a later call leaves the text alone.
        loader.SetVersion("2");
        Assert.Equal("Content Version: 1", loader.VersionText.Content);
        Assert.Same(loader, SplashLoader.Instance);
    }

    [Fact]
    public void Slideshow_pages_every_two_seconds_and_the_first_visible_picture_follows_the_random_start()
    {
        using var host = new TestHost();
        var pages = new List<float>();
        Tutorial.OnPageChange += () => pages.Add(Time.Now);
        var go = new GameObject("Slideshow");
        var picture = Engine.UI.UIFactory.CreateImage(Engine.UI.UIFactory.CreateCanvas().Transform, "Picture", Color.White, new System.Numerics.Vector2(10, 10));
        var sprites = Enumerable.Range(0, 5).Select(i => { var s = Sprite.Create(new Texture2D(2, 2)); s.Name = "s" + i; return s; }).ToArray();
        var t0 = Time.Now;
        var show = go.AddComponent<Tutorial>();
        show.fgImage = picture;
        show.bgImages = sprites;
        show.tutorialGO = picture.GameObject;
        // Enabled before the pictures were set: run it again as the scene would, with its data.
        show.Enabled = false;
        // Drops any page recorded by the first enabling, so pages[0] belongs to the run that has
        // its pictures.
        pages.Clear();
        show.Enabled = true;
        var start = show.randomImageIndex;
        // The picture starts fully transparent, which is why the first one seen is the one after
        // the random start.
        Assert.Equal(0f, picture.Color.A);
        host.RunFor(2.05f);
        // Just past the first two-second turn the next sprite is in place. The remainder wraps the
        // end of the array: a start of 4 gives (4 + 1) % 5 = 0.
        Assert.Same(sprites[(start + 1) % 5], picture.Sprite);
        host.RunFor(1.1f);
        Assert.Equal(1f, picture.Color.A, 2);
        host.RunFor(3f);
        // The runs add up to 6.15 seconds, enough for turns at 2, 4 and 6 after the opening page.
        // Rounding to a tenth absorbs the length of a frame.
        Assert.Equal(new[] { 0f, 2f, 4f, 6f }, pages.Select(p => MathF.Round(p - pages[0], 1)).ToArray());

        // Skip hides the pictures, but the pages go on counting.
        show.OnSkipPressed();
        // This takes the total to 8.15 seconds, so the turn at 8 is the fifth page.
        host.RunFor(2f);
        Assert.False(picture.GameObject.ActiveSelf);
        Assert.Equal(5, pages.Count);
    }

    [Fact]
    public void Every_scene_is_registered_by_the_activities_or_the_shell()
    {
        using var host = new TestHost();
        // As the app starts: the activities and media sections, then the shell.
        ActivityScenes.RegisterAll();
        ShellScenes.RegisterAll();
        // Scenes are looked up by the description of the enum value, so a new value needs a
        // registration under that text.
        foreach (var scene in Enum.GetValues<EScenes>())
            Assert.True(SceneManager.IsRegistered(scene.GetDescription()), scene + " is not registered");
        Assert.True(SceneManager.IsRegistered("Rhyme"));
    }
}
