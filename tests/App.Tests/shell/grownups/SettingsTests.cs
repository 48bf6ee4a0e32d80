/*
 * Taps through the grown-ups' settings panel and compares what the controls show with the save in
 * memory and the save in storage. A test opens the menu, opens the slider, taps the Settings entry
 * and runs half a second before it taps a control in the panel; configs are cached before the menu
 * opens. OnDisk parses the stored save afresh, so a change that only reached LocalDataManager's
 * memory fails there. Loc is the shared two-language text table, and the clearing tests work on
 * real files under FileManager.SavePath.
 */
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark.App.Tests.Shell.Grownups;

public class SettingsTests
{
    /// <summary>
    /// Each binding's array lines up with Languages: position 0 is Español and 1 is Français, so
    /// "DownloadEnabled" gives "Descarga activada" for Español. English is not in the list, so a
    /// test that runs in English finds no entry of its own here.
    /// </summary>
    internal const string Loc = """
        {"Languages":["Español","Français"],
         "LocalizationTextBindings":{"Settings":["Ajustes","Paramètres"],"Music":["Música","Musique"],"Language":["Idioma","Langue"],"DownloadEnabled":["Descarga activada","Téléchargement activé"]},
         "LocalizationAudioBindings":{"CheerUp":["http://127.0.0.1:9/media/audio/es/cheer.mp3","http://127.0.0.1:9/media/audio/fr/cheer.mp3"]}}
        """;

    /// <summary>
    /// Loads and parses again on each call, so the result is a separate object from
    /// LocalDataManager.Instance.SaveData and shows only what has been saved so far.
    /// </summary>
    internal static LocalSaveData OnDisk() =>
        ContentJson.TryParse<LocalSaveData>(Utilities.LoadJsonData(LocalDataManager.SaveKey, Utilities.ESaveTypes.Unreadable));

    /// <summary>
    /// Inactive objects are searched too, so music left running on a hidden object still counts.
    /// Destroyed sources are left out.
    /// </summary>
    private static bool MusicPlaying() =>
        EngineObject.FindObjectsOfType<AudioSource>(includeInactive: true).Any(s => !s.IsDestroyed && s.Group == "Music" && s.IsPlaying);

    [Theory]
    [InlineData("English")]
    [InlineData("Español")]   // its voice-over fetch fails: the layer is silent all the same
    public void Switching_music_off_saves_at_once_and_silences_the_layer_at_the_tap(string language)
    {
        using var fx = new GrownupsFixture();
        GrownupsFixture.CacheConfig(EConfigFileName.LocalizationConfig, Loc);
        LocalDataManager.Instance.SaveData.CurrentLanguage = language;
        var s = fx.OpenMenu();
        fx.OpenSlider();
        fx.Tap(fx.Entry("Settings").RectTransform);
        fx.Host.RunFor(0.5f);
        Assert.True(MusicPlaying());

        // No RunFor stands between this tap and the next five checks, so the flag, the silence,
        // the save and the icon must all come from the tap itself and not from a later second of
        // play.
        fx.Tap(s.MusicButton.RectTransform);
        Assert.False(LocalDataManager.Instance.SaveData.IsLayerOn(AudioController.EAudioLayer.Music));
        // On failure the message lists the sources still playing as name/group/destroyed, which
        // shows what kept the music alive.
        Assert.False(MusicPlaying(), string.Join(",", EngineObject.FindObjectsOfType<AudioSource>(includeInactive: true).Where(a => a.IsPlaying).Select(a => a.GameObject.Name + "/" + a.Group + "/" + a.IsDestroyed)));
        Assert.False(OnDisk().AudioLayerToggle[AudioController.EAudioLayer.Music]);
        // Switching one layer must leave the other layer's stored value alone.
        Assert.True(OnDisk().AudioLayerToggle[AudioController.EAudioLayer.Sound]);
        Assert.False(s.MusicButton.GetComponent<SettingsItem>().isOn);
        // The extra second gives the Español voice-over fetch time to fail. That failure must not
        // leave the loader up, restart the music or change the chosen language.
        fx.Host.RunFor(1f);
        Assert.False(UILoader.Instance.isLoaderOn);
        Assert.False(MusicPlaying());
        Assert.Equal(language, LocalDataManager.Instance.SaveData.CurrentLanguage);

        fx.Tap(s.MusicButton.RectTransform);
        fx.Host.RunFor(1f);
        Assert.True(MusicPlaying());
        Assert.True(OnDisk().AudioLayerToggle[AudioController.EAudioLayer.Music]);
    }

    [Fact]
    public void The_menu_shows_the_saved_switches_without_writing_the_save_again()
    {
        using var fx = new GrownupsFixture();
        var save = LocalDataManager.Instance.SaveData;
        save.AudioLayerToggle[AudioController.EAudioLayer.Music] = false;
        save.Autoplay = false;
        Assert.True(LocalDataManager.Instance.Save());
        // The Save just above logs its own success line; without this clearing the count of "Save
        // Successful" below would start at 1 instead of 0.
        fx.Host.Logs.Clear();

        var s = fx.OpenMenu();
        fx.Host.RunFor(0.5f);
        Assert.False(s.MusicButton.GetComponent<SettingsItem>().isOn);
        Assert.True(s.SoundButton.GetComponent<SettingsItem>().isOn);
        Assert.False(s.AutoplayButton.GetComponent<SettingsItem>().isOn);
        // The panel's start only shows the switches: a write there was most of the menu's first frame.
        Assert.Equal(0, fx.Host.Logs.Count("Save Successful"));

        // A switch tapped is still saved at once.
        fx.OpenSlider();
        // Autoplay was stored as false, so a single tap must store true.
        fx.Tap(fx.Entry("Settings").RectTransform);
        fx.Host.RunFor(0.5f);
        fx.Tap(s.AutoplayButton.RectTransform);
        Assert.True(OnDisk().Autoplay);
    }

    /// <summary>
    /// StreamButton and DownloadToggler flip the same AllowDownload value: the first tap turns it
    /// off, the second turns it on again. The toggler's picture follows the value, with
    /// streamingIcon for false and downloadIcon for true.
    /// </summary>
    [Fact]
    public void Stream_and_autoplay_flip_with_their_toast_and_icon()
    {
        using var fx = new GrownupsFixture();
        GrownupsFixture.CacheConfig(EConfigFileName.LocalizationConfig, Loc);
        var s = fx.OpenMenu();
        fx.OpenSlider();
        fx.Tap(fx.Entry("Settings").RectTransform);
        fx.Host.RunFor(0.5f);
        fx.Tap(s.StreamButton.RectTransform);
        Assert.False(OnDisk().AllowDownload);
        Assert.Equal("Streaming Enabled", UIToastNotification.Instance.ToastText.Content);
        Assert.Same(s.streamingIcon, ((Image)s.DownloadToggler.TargetGraphic).Sprite);
        // The language changes in memory while the menu is already open, so the next toast passes
        // only if its text is looked up at the tap and not when the menu was built.
        LocalDataManager.Instance.SaveData.CurrentLanguage = "Español";
        fx.Tap(s.DownloadToggler.RectTransform);
        Assert.True(OnDisk().AllowDownload);
        Assert.Equal("Descarga activada", UIToastNotification.Instance.ToastText.Content);
        Assert.Same(s.downloadIcon, ((Image)s.DownloadToggler.TargetGraphic).Sprite);
        fx.Tap(s.AutoplayButton.RectTransform);
        Assert.False(OnDisk().Autoplay);
    }

    [Fact]
    public void Clearing_downloads_deletes_the_videos_and_the_story_files_and_keeps_the_rest()
    {
        using var fx = new GrownupsFixture();
        const string B = "http://127.0.0.1:9/media/stories/";
        // Story B has an empty left-page address and a voice-over that is not on disk, so clearing
        // has to get past both and still delete B's other files.
        GrownupsFixture.CacheConfig(EConfigFileName.Stories, "{\"Stories\":[" +
            "{\"StoryName\":\"A\",\"ThumbnailUrl\":\"" + B + "a_thumb.png\",\"VoiceOverUrl\":\"" + B + "a.mp3\",\"PageBackgroundUrl\":\"" + B + "a_bg.png\",\"BookCoverUrl\":\"" + B + "a_cover.png\",\"BookCoverLeftPageUrl\":\"" + B + "a_left.png\",\"PageList\":[{\"ImageUrl\":\"" + B + "a_p1.png\"},{\"ImageUrl\":\"" + B + "a_p2.png\"}]}," +
            "{\"StoryName\":\"B\",\"ThumbnailUrl\":\"" + B + "b_thumb.png\",\"VoiceOverUrl\":\"" + B + "b.mp3\",\"PageBackgroundUrl\":\"" + B + "b_bg.png\",\"BookCoverUrl\":\"" + B + "b_cover.png\",\"BookCoverLeftPageUrl\":\"\",\"PageList\":[{\"ImageUrl\":\"" + B + "b_p1.png\"}]}]}");
        var deleted = new[] { "a_bg.png", "a_cover.png", "a_left.png", "a.mp3", "a_p1.png", "a_p2.png", "b_bg.png", "b_cover.png", "b_p1.png" };
        // Thumbnails stay although the stories name them, and so do a file in the same folder that
        // no story names and a clip from outside it.
        var kept = new[] { "a_thumb.png", "b_thumb.png", "other.png", "http://127.0.0.1:9/media/audio/es/cheer.mp3" };
        // Short names get the stories base put in front; a full address passes through unchanged.
        string Url(string f) => f.StartsWith("http", StringComparison.Ordinal) ? f : B + f;
        foreach (var f in deleted.Concat(kept).Where(f => f != "b.mp3"))   // b's voice-over was never downloaded
        {
            var path = FileManager.GetFilePath(Url(f));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, new byte[100]);
        }
        var videoDir = Path.Combine(FileManager.SavePath, "Video");
        Directory.CreateDirectory(videoDir);
        File.WriteAllBytes(Path.Combine(videoDir, "v1.mp4"), new byte[2048 * 1024]);

        var s = fx.OpenMenu();
        fx.OpenSlider();
        fx.Tap(fx.Entry("Settings").RectTransform);
        fx.Host.RunFor(0.5f);
        // 2048 * 1024 + 9 * 100 = 2098052 bytes, which is 2.0009 units of 1024 * 1024 and so shows
        // as 2.0. Counted in units of 1000 * 1000 it would show as 2.1.
        Assert.Equal("2.0 MB", s.ClearCacheSize.Content);   // the video and 9 story files of 100 bytes
        fx.Tap(s.ClearCacheButton.RectTransform);
        fx.Host.RunFor(0.5f);
        Assert.Contains("(2.0 MB)", UIPopupBox.Instance.Description.Content);
        Assert.StartsWith(SettingsUI.EraseFallback, UIPopupBox.Instance.Description.Content);
        UIPopupBox.Instance.OnYes();
        fx.Host.RunFor(0.5f);

        // The folder itself has to go, not only the video in it.
        Assert.False(Directory.Exists(videoDir));
        Assert.All(deleted, f => Assert.False(FileManager.IsFileDownloaded(Url(f)), f));
        Assert.All(kept, f => Assert.True(FileManager.IsFileDownloaded(Url(f)), f));
        // The story list has to outlive the files it names.
        Assert.NotNull(LocalDataManager.GetConfig<GameData.StoryCollection>(EConfigFileName.Stories));
        Assert.Equal("0 KB", s.ClearCacheSize.Content);
    }

    /// <summary>
    /// The counterpart of the test above: the same path up to the question, then OnNo in place of
    /// OnYes, after which the video must still be there.
    /// </summary>
    [Fact]
    public void Saying_no_to_clearing_deletes_nothing()
    {
        using var fx = new GrownupsFixture();
        var videoDir = Path.Combine(FileManager.SavePath, "Video");
        Directory.CreateDirectory(videoDir);
        File.WriteAllBytes(Path.Combine(videoDir, "v1.mp4"), new byte[10]);
        var s = fx.OpenMenu();
        fx.OpenSlider();
        fx.Tap(fx.Entry("Settings").RectTransform);
        fx.Host.RunFor(0.5f);
        fx.Tap(s.ClearCacheButton.RectTransform);
        fx.Host.RunFor(0.5f);
        UIPopupBox.Instance.OnNo();
        fx.Host.RunFor(0.5f);
        Assert.True(File.Exists(Path.Combine(videoDir, "v1.mp4")));
    }
}
