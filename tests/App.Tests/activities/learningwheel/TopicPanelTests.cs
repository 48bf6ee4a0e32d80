/*
 * Exercises the topic panels of the learning wheel: their tiles, spoken words, wobble, ad counting
 * and the way out of the scene. Most tests open the wheel through WheelFixture, bring a topic to
 * the top with OpenTopic, tap a tile found by TileOf and compare the clip names gathered in
 * fx.Sounds. That list also holds sounds from opening the scene, so it is cleared just before the
 * tap under test. OpenTopic works only for a topic that has a cabin, which is why some tests ask
 * for twelve cabins.
 */
using BrimLark.Engine;
using BrimLark.Engine.Testing;
using BrimLark.Engine.UI;

namespace BrimLark.App.Tests.Activities.LearningWheel;

public class TopicPanelTests
{
    /// <summary>
    /// Needs an open wheel. With 8 cabins and the piano (11) on top, the cabins carry topics 11, 0,
    /// 1, 2, 7, 8, 9 and 10, so topics 3 to 6 cannot be reached this way.
    /// </summary>
    private static LearningWheelActivity OpenTopic(WheelFixture fx, ELearningWheelActivities topic)
    {
        var wheel = fx.Wheel;
        var index = RollerCoasterController.AllActivities.FindIndex(a => a.ActivityName == topic);
        // Straight to the cabin showing it, as a drag would settle.
        var cabin = RollerCoasterController.Cabins.FindIndex(c => c.TopicIndex == index);
        // FindIndex gives -1 for a topic without a cabin; failing here names the topic instead of
        // settling on a bad index.
        Assert.True(cabin >= 0, topic + " is on no cabin");
        wheel.SettleOn(cabin, 0f);
        fx.Host.RunFor(0.8f);
        // Single also proves that the panel shown before has closed.
        var panel = Assert.Single(fx.OpenPanels);
        Assert.Equal(topic, panel.ActivityName);
        return panel;
    }

    /// <summary>
    /// Throws when the name is missing or occurs twice, so a test cannot tap the wrong tile
    /// unnoticed.
    /// </summary>
    private static GameObject TileOf(LearningWheelActivity panel, string name) =>
        panel.TileContainer.GetFirstLevelChildren().Single(t => t.Name == name);

    [Fact]
    public void Every_topic_has_its_tiles_named_like_their_words_and_a_thumbnail_of_its_own()
    {
        using var host = new TestHost();
        using var fx = new WheelFixture(host);
        fx.Open();
        var thumbnails = RollerCoasterController.AllActivities.Select(a => a.Thumbnail).ToList();
        Assert.All(thumbnails, Assert.NotNull);
        // Twelve distinct thumbnails for twelve topics means that no two share one.
        Assert.Equal(12, thumbnails.Distinct().Count());
        foreach (var topic in LearningTopics.All)
        {
            var panel = fx.Panel(topic.Name);
            var tiles = panel.TileContainer.GetFirstLevelChildren().Select(t => t.Name).ToList();
            Assert.Equal(topic.Tiles, tiles);
            // The registry topic has tiles but no clips of its own; its words come from the
            // scene's sound registry.
            if (topic.Name == LearningTopics.RegistryTopic) { Assert.Empty(panel.ActivityAudioClips); continue; }
            // Clips must match the tiles in order as well as in name.
            Assert.Equal(topic.Tiles, panel.ActivityAudioClips.Select(c => c.Name));
        }
    }

    [Theory]
    [InlineData("English", "voice/en/words/Dog")]
    [InlineData("Español", "learningwheel/voice/es/words/Dog")]
    [InlineData("Français", "learningwheel/voice/fr/words/Dog")]
    public void Tile_words_are_spoken_in_each_language_the_app_offers(string language, string path)
    {
        using var host = new TestHost();
        var topic = LearningTopics.All.Single(t => t.Name == ELearningWheelActivities.DomesticAnimals);
        // The language arrives under its displayed name and becomes the code used in the paths,
        // such as "Español" to "es".
        var code = LearningTopics.LanguageCode(language);
        Assert.Equal(path, LearningTopics.ClipPath(topic, "Dog", code));
        // Every word of every topic is there in every language, not only the English fallback.
        foreach (var t in LearningTopics.All)
            foreach (var tile in t.Tiles)
                Assert.True(Resources.FindFile(LearningTopics.ClipPath(t, tile, code), ResourceKind.Audio) != null, code + ": " + t.Name + "/" + tile);
        var clip = LearningWheelScene.Word(topic, "Dog", code);
        // The clip is named after the tile in any language; other tests rely on this when they
        // compare fx.Sounds with tile names.
        Assert.Equal("Dog", clip.Name);
        Assert.InRange(clip.Length, 0.15f, 2f);
    }

    [Fact]
    public void Tapping_a_letter_says_it_and_wobbles_it_and_a_tap_while_it_wobbles_counts_but_stays_quiet()
    {
        using var host = new TestHost();
        using var fx = new WheelFixture(host);
        fx.Open();
        var panel = OpenTopic(fx, ELearningWheelActivities.Alphabets);
        var b = TileOf(panel, "B");
        Assert.Equal("B", b.GetComponentInChildren<Text>().Content);
        // B is the second tile, hence colour index 1.
        Assert.Equal(ColourHex.Parse(AlphabetActivity.TileColours[1]), b.GetComponent<Image>().Color);
        var attempts = PerformanceManager.total_attempts;
        var successes = PerformanceManager.total_success;
        fx.Sounds.Clear();

        fx.Tap(b);
        Assert.Equal(new[] { "B" }, fx.Sounds);
        Assert.True(Tweens.IsTweening(LearningWheelActivity.WobbleId(b)));
        // The outline is compared to one decimal, because a tween may not have reached exactly 1
        // yet.
        Assert.Equal(1f, b.Transform.Find("Outline").GameObject.GetComponent<Graphic>().Alpha, 1);
        // The second tap follows within a few frames, while the wobble is still running.
        fx.Tap(b);
        Assert.Equal(new[] { "B" }, fx.Sounds);
        // Both taps count as an attempt and a success, although one word was spoken.
        Assert.Equal(attempts + 2, PerformanceManager.total_attempts);
        Assert.Equal(successes + 2, PerformanceManager.total_success);

        // Waits out the wobble; with the scale back at 1, the next tap speaks again.
        host.RunFor(1.1f);
        Assert.Equal(1f, b.Transform.LocalScale.X, 3);
        fx.Tap(b);
        Assert.Equal(new[] { "B", "B" }, fx.Sounds);
    }

    /// <summary>
    /// The counter starts at 5: it goes to 0 when the rules allow an ad and stays at 5 when the
    /// switch forbids it.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 5)]
    public void A_tile_tap_asks_the_ad_rules_first_and_speaks_once_no_ad_is_in_the_way(bool adsAllowed, int adCountAfter)
    {
        using var host = new TestHost();
        using var fx = new WheelFixture(host);
        fx.Open();
        var panel = OpenTopic(fx, ELearningWheelActivities.Food);
        // The switch is static, so it is put back in the finally block; otherwise later tests
        // would inherit it.
        var switchBefore = orx.remote.NewRemoteServices.CAN_SHOW_ADS;
        try
        {
            orx.remote.NewRemoteServices.CAN_SHOW_ADS = adsAllowed;
            // With these three values the switch alone decides whether the rules allow an ad.
            Preferences.SetInt("SessionCount", 3);
            Preferences.SetInt(orx.ads.AdsCheckManager.AdsAllowedKey, 1);
            Preferences.SetInt(orx.ads.AdsCheckManager.AdCountKey, 5);
            fx.Sounds.Clear();
            fx.Tap(TileOf(panel, "Pizza"));
            // The rules that allow an interstitial start the item count again; no ad was loaded, so the word comes at once.
            Assert.Equal(adCountAfter, Preferences.GetInt(orx.ads.AdsCheckManager.AdCountKey, -1));
            Assert.Equal(new[] { "Pizza" }, fx.Sounds);
        }
        finally { orx.remote.NewRemoteServices.CAN_SHOW_ADS = switchBefore; }
    }

    [Fact]
    public void With_the_sound_layer_off_a_tile_wobbles_in_silence()
    {
        using var host = new TestHost();
        using var fx = new WheelFixture(host);
        fx.Open();
        var panel = OpenTopic(fx, ELearningWheelActivities.Fruits);
        // Set after the panel is open, so the tap itself has to look at the setting.
        LocalDataManager.Instance.SaveData.AudioLayerToggle[AudioController.EAudioLayer.Sound] = false;
        fx.Sounds.Clear();
        var apple = TileOf(panel, "Apple");
        fx.Tap(apple);
        Assert.Empty(fx.Sounds);
        Assert.True(Tweens.IsTweening(LearningWheelActivity.WobbleId(apple)));
    }

    [Fact]
    public void A_topic_without_clips_of_its_own_speaks_through_the_scene_sound_registry_by_tile_name()
    {
        using var host = new TestHost();
        // Numbers has no cabin among the usual eight, so the wheel gets one for each topic.
        using var fx = new WheelFixture(host, cabins: 12);
        fx.Open();
        var panel = OpenTopic(fx, ELearningWheelActivities.Numbers);
        fx.Sounds.Clear();
        fx.Tap(TileOf(panel, "3"));
        Assert.Equal(new[] { "3" }, fx.Sounds);
        // A name unknown to the registry would leave this message in the log.
        Assert.False(host.Logs.Contains("Audio Trigger Tag Not Found"));
    }

    [Fact]
    public void Two_visits_in_one_run_both_work_and_the_first_leaves_nothing_behind()
    {
        using var host = new TestHost();
        using var fx = new WheelFixture(host, cabins: 12);
        fx.Open();
        OpenTopic(fx, ELearningWheelActivities.Shapes);
        fx.Shell.Input.TapKey(KeyCode.Escape);
        host.Step();
        fx.Shell.RunUntilScene("MainMenu");
        host.RunFor(0.5f);
        // Cabins and the selected cabin are static, so leaving the scene has to clear them or the
        // next visit would find dead objects.
        Assert.Empty(RollerCoasterController.Cabins);
        Assert.Null(RollerCoasterCabin.SelectedCabin);

        fx.Open();
        // The second visit starts on the piano again, not on Shapes, where the first one ended.
        Assert.Equal(ELearningWheelActivities.Piano, Assert.Single(fx.OpenPanels).ActivityName);
        var panel = OpenTopic(fx, ELearningWheelActivities.Numbers);
        fx.Sounds.Clear();
        fx.Tap(TileOf(panel, "7"));
        Assert.Equal(new[] { "7" }, fx.Sounds);
        // Exactly one cabin wears the selected colour, so no highlight was left behind when the
        // wheel turned.
        Assert.Single(RollerCoasterController.Cabins, c => c.ThumbnailBG.Color == c.SelectedColor);
        Assert.DoesNotContain(host.Logs.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void Leaving_by_the_back_key_or_the_exit_button_reports_the_time_under_learning_wheel_even_with_the_spinner_up()
    {
        using var host = new TestHost();
        using var fx = new WheelFixture(host);
        fx.Open();
        host.RunFor(3f);
        // The spinner is raised to show that it does not block the back key.
        UILoader.Instance.StartLoader();
        fx.Shell.Input.TapKey(KeyCode.Escape);
        host.Step();
        fx.Shell.RunUntilScene("MainMenu");
        var sent = Assert.Single(fx.SessionTimes());
        Assert.Equal(new[] { "learning_wheel" }, ((System.Text.Json.Nodes.JsonObject)sent["params"]).Select(p => p.Key));
        // The time runs from before the scene load, so it holds the opening spin as well as the 3
        // s waited here.
        Assert.InRange((double)sent["params"]!["learning_wheel"], 5.0, 9.0);
        Assert.Equal(1, Preferences.GetInt(ActivitySceneInfo.LearningWheel.FirstOpenKey));

        // The spinner is taken down before the second visit, which leaves by a tap on the button.
        UILoader.Instance.StopLoader(true);
        fx.Open();
        var exit = GameObject.Find("ExitButton");
        fx.Tap(exit);
        fx.Shell.RunUntilScene("MainMenu");
        // Two in total: the second visit added exactly one report.
        Assert.Equal(2, fx.SessionTimes().Count);
    }
}
