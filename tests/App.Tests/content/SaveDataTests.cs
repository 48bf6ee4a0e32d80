/*
 * Exercises saved settings through LocalDataManager: defaults, file layout, recovery after a
 * failed or damaged save, counters, and the saves made on pause and quit. Each test owns a
 * TestHost and restarts it to force a fresh read from disk. A plain Restart quits cleanly and so
 * saves once more, while Restart(clean: false) drops whatever was only in memory. Loading depends
 * on both the file and the BrimLarkMD5 preference, so tests that touch one must consider the
 * other.
 */
using System.Text.Json.Nodes;
using BrimLark.Engine;

namespace BrimLark.App.Tests.Content;

public class SaveDataTests
{
    private static string Payload(string file)
    {
        // Unreadable mode: a string record holding Base64 of a string record holding the JSON.
        var outer = System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(file));
        // The search for the marker U+0001 starts at index 18, past the opening of the record, and
        // the payload follows it.
        var b64 = outer[(outer.IndexOf('\u0001', 18) + 1)..];
        // Skips whatever precedes the first Base64 character. Bytes that are not valid UTF-8 were
        // decoded to U+FFFD, which is outside this alphabet and so is skipped too. Padding is
        // missing from the list because only the start is looked up here.
        var start = b64.IndexOfAny("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/".ToCharArray());
        var text = b64[start..b64.LastIndexOf('\u000B')];
        var inner = System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(text));
        // The range excludes its end index, so the closing brace is cut off and added again: from
        // x{"a":1}y the slice is {"a":1 and the result {"a":1}.
        return inner[inner.IndexOf('{')..inner.LastIndexOf('}')] + "}";
    }

    [Fact]
    public void A_first_start_creates_defaults_and_the_first_save_writes_the_file_in_member_order()
    {
        using var host = new Engine.Testing.TestHost();
        var data = LocalDataManager.Instance.SaveData;
        Assert.True(host.Logs.Contains("Created New Save Data"));
        Assert.Equal((true, true, true, "English", 0f, 0), (data.AllowDownload, data.Autoplay, data.VibrationSetting, data.CurrentLanguage, data.ConfigVersion, data.FavoriteVideos.FavVideoList.Count));
        Assert.True(LocalDataManager.Instance.Save());
        Assert.True(host.Logs.Contains("Save Successful"));
        var file = Path.Combine(host.DataDir, "Save", "BrimLark.brimlark");
        Assert.True(File.Exists(file));
        Assert.True(Preferences.HasKey("BrimLarkMD5"));
        var json = JsonNode.Parse(Payload(file))!.AsObject();
        // The comparison is ordered, so adding, renaming or moving a saved member fails here.
        // GetCurrentSession and ShowInterestialAd are written to the file even though the reader
        // takes no value from them.
        Assert.Equal(new[] { "AudioLayerToggle", "VibrationSetting", "AllowDownload", "Autoplay", "CurrentLanguage", "MainConfigData", "ConfigVersion", "FavoriteVideos", "FeedbackData", "GetCurrentSession", "ShowInterestialAd" },
            json.Select(p => p.Key).ToArray());
        Assert.Equal(new[] { "Music", "Sound" }, json["AudioLayerToggle"]!.AsObject().Select(p => p.Key).ToArray());
    }

    [Fact]
    public void Settings_survive_a_restart_and_each_start_counts_a_session()
    {
        using var host = new Engine.Testing.TestHost();
        var data = LocalDataManager.Instance.SaveData;
        host.Step();
        data.Autoplay = false;
        data.CurrentLanguage = "Français";
        data.FavoriteVideos.AddFav("http://h/v.mp4");
        LocalDataManager.Instance.Save();

        host.Restart();
        data = LocalDataManager.Instance.SaveData;
        host.Step();
        // One such line is allowed for the first run; a second would mean that the restart made
        // new defaults instead of reading the file.
        Assert.False(host.Logs.Lines.Count(l => l == "Created New Save Data") > 1);
        // LocalAppSession is 2 because each of the two runs stepped a frame and the count of the
        // first run was saved.
        Assert.Equal((false, "Français", "http://h/v.mp4", 2), (data.Autoplay, data.CurrentLanguage, Assert.Single(data.FavoriteVideos.FavVideoList), data.FeedbackData.LocalAppSession));
    }

    [Fact]
    public void A_save_interrupted_before_the_rename_loses_nothing()
    {
        using var host = new Engine.Testing.TestHost();
        LocalDataManager.Instance.SaveData.CurrentLanguage = "Español";
        Assert.True(LocalDataManager.Instance.Save());

        LocalDataManager.Instance.SaveData.CurrentLanguage = "Français";
        // The hook runs just before the new file replaces the old one, so throwing here imitates a
        // disk that fills up at the last moment. It is static and must be cleared in the finally
        // block, or later saves in other tests would fail as well.
        Utilities.BeforeReplace = _ => throw new IOException("No space left on device");
        try { Assert.False(LocalDataManager.Instance.Save()); }
        finally { Utilities.BeforeReplace = null; }
        Assert.True(host.Logs.Contains("Save Failed: No space left on device"));
        Assert.Empty(Directory.GetFiles(Path.Combine(host.DataDir, "Save"), "*.tmp", SearchOption.AllDirectories));

        // A clean restart would save "Français" on quitting and hide whether the old file
        // survived.
        host.Restart(clean: false);
        Assert.Equal("Español", LocalDataManager.Instance.SaveData.CurrentLanguage);
    }

    [Theory]
    [InlineData("damaged", "Español")]   // the last good copy stands in
    [InlineData("deleted", "English")]   // a deleted save is not revived from the copy beside it
    public void A_lost_save_falls_back_to_the_last_good_copy_only_when_damaged_and_a_missing_check_gives_defaults(string loss, string language)
    {
        using var host = new Engine.Testing.TestHost();
        LocalDataManager.Instance.SaveData.CurrentLanguage = "Español";
        LocalDataManager.Instance.Save();
        // The second save turns the first one into the backup. The copy therefore holds "Español"
        // while the main file holds "Français", which is why the damaged case expects the older
        // language.
        LocalDataManager.Instance.SaveData.CurrentLanguage = "Français";
        LocalDataManager.Instance.Save();
        host.Restart(clean: false);
        Assert.True(File.Exists(LocalDataManager.SaveFilePath + Utilities.BackupSuffix));
        // Three stray bytes leave a file that exists but cannot be loaded, which sends the reader
        // to the backup. With no file at all the backup is ignored and defaults are used.
        if (loss == "damaged") File.WriteAllBytes(LocalDataManager.SaveFilePath, new byte[] { 1, 2, 3 });
        else File.Delete(LocalDataManager.SaveFilePath);
        Assert.Equal(language, LocalDataManager.Instance.SaveData.CurrentLanguage);

        host.Restart(clean: false);
        // Without the stored check value neither the file nor its copy is accepted. The damaged
        // case carries this step, since the deleted case had already fallen back to English.
        Preferences.DeleteKey("BrimLarkMD5");
        Assert.Equal("English", LocalDataManager.Instance.SaveData.CurrentLanguage);
        Assert.True(host.Logs.Contains("Created New Save Data"));
    }

    [Fact]
    public void The_reader_keeps_defaults_for_missing_keys_and_never_reads_the_preference_mirrors()
    {
        using var host = new Engine.Testing.TestHost();
        // The file is written before SaveData is first read, so this is what gets loaded. Autoplay
        // is absent and stays true, Extra is ignored, and the 99 and 7 must not show up because
        // those two counters live in the preferences.
        Utilities.SaveJson("{\"CurrentLanguage\":\"Español\",\"Extra\":1,\"GetCurrentSession\":99,\"ShowInterestialAd\":7,\"ConfigVersion\":0.0}",
            "BrimLark", Utilities.ESaveTypes.Unreadable);
        var data = LocalDataManager.Instance.SaveData;
        Assert.Equal(("Español", true, 0, 0), (data.CurrentLanguage, data.Autoplay, data.GetCurrentSession, data.ShowInterestialAd));
    }

    [Fact]
    public void The_activity_counter_starts_at_one_and_is_flushed_at_once()
    {
        using var host = new Engine.Testing.TestHost();
        var data = LocalDataManager.Instance.SaveData;
        data.IncrementCurrentActivitySession();
        data.IncrementCurrentSession();
        Assert.True(host.Logs.Contains("IncrementCurrentActivitySession1"));
        // Unloading drops the preferences held in memory, so the values read next have to come
        // from storage; an increment that was never flushed would be lost.
        Preferences.Unload();
        Assert.Equal((1, 1), (data.ShowInterestialAd, data.GetCurrentSession));
    }

    [Fact]
    public void A_pause_runs_the_pause_hook_then_saves_and_a_clean_quit_saves_too()
    {
        using var host = new Engine.Testing.TestHost();
        var order = new List<string>();
        // The handler records whether the save file exists at the moment it runs. Nothing has been
        // saved before the pause, so "hook:False" proves that the hook comes before the write.
        LocalDataManager.BeforePauseSave += () => order.Add("hook:" + File.Exists(LocalDataManager.SaveFilePath));
        try
        {
            LocalDataManager.Instance.SaveData.Autoplay = false;
            host.Step();
            Runtime.SetPaused(true);
            Assert.Equal(new[] { "hook:False" }, order);
            Assert.True(File.Exists(LocalDataManager.SaveFilePath));
            Runtime.SetPaused(false);

            LocalDataManager.Instance.SaveData.CurrentLanguage = "Español";
            // No explicit save follows the language change, so "Español" can only reach the next
            // run through the save made on a clean quit.
            host.Restart();
            Assert.Equal(("Español", false), (LocalDataManager.Instance.SaveData.CurrentLanguage, LocalDataManager.Instance.SaveData.Autoplay));
        }
        finally { typeof(LocalDataManager).GetField("BeforePauseSave", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.SetValue(null, null); }
    }

    [Fact]
    public void The_audio_registry_reads_the_saved_switches_and_language_and_rebuilds_when_voices_are_ready()
    {
        using var host = new Engine.Testing.TestHost();
        ConfigManager.ResetStatics();
        var settings = new SaveDataAudioSettings();
        var data = LocalDataManager.Instance.SaveData;
        data.AudioLayerToggle[AudioController.EAudioLayer.Music] = false;
        data.CurrentLanguage = "Français";
        Assert.Equal((false, true, "Français"), (settings.IsLayerOn(AudioController.EAudioLayer.Music), settings.IsLayerOn(AudioController.EAudioLayer.Sound), settings.CurrentLanguage));
        // A layer missing from the dictionary reads as null, not false, so the caller can tell an
        // unset switch from one that is turned off.
        data.AudioLayerToggle.Remove(AudioController.EAudioLayer.Sound);
        Assert.Null(settings.IsLayerOn(AudioController.EAudioLayer.Sound));

        var rebuilds = 0;
        settings.AudioCacheSuccess += () => rebuilds++;
        data.CurrentLanguage = "English";
        ConfigManager.Instance.FetchLocalizedAudio(null, null, null);
        // No frame is stepped in between, so the rebuild has to be raised within the call itself,
        // and just once.
        Assert.Equal(1, rebuilds);
        Assert.True(AudioController.LocalizedAudioCached);
    }
}
