/*
 * Drives ConfigManager's download chain against a ContentWorld, whose server can delay, fail or
 * replace single paths and records each request. A full run fetches the version file, the main
 * configuration and five sub configurations, logs OnConfigReady, and raises OnConfigLoaded about
 * three seconds later. Tests set up faults, call FetchVersion, let the world run with Until or
 * RunFor, then compare requests, logs, dialogs and the saved version. Tests about a later start
 * call PrimeCache first. The managers are reached through static instances, so event handlers and
 * settings must be in place before the chain starts.
 */
namespace BrimLark.App.Tests.Content;

public class ConfigChainTests
{
    private const string VersionPath = "/qz/brimlark/android/JSONs/Version.json";
    private const string MainPath = "/qz/brimlark/android/json_cdn/MainConfig.json";
    private const string Cdn = "/qz/brimlark/android/json_cdn/";
    private static readonly string[] SubPaths =
        { Cdn + "Localization.json", Cdn + "Video.json", Cdn + "Stories.json", Cdn + "Piano.json", Cdn + "OtherApps.json" };

    /// <summary>
    /// Readiness is read from the log, so it stays true once the line is there. Old lines must be
    /// gone before a test waits for a second run.
    /// </summary>
    private static bool Ready(ContentWorld w) => w.Host.Logs.Count("OnConfigReady") > 0;

    /// <summary>Runs the chain once to a cached configuration of version 3 and restarts.</summary>
    private static void PrimeCache(ContentWorld w)
    {
        ConfigManager.Instance.FetchVersion();
        Assert.True(w.Until(() => Ready(w)));
        // Ready comes before loaded, which follows 3 s later; 3.5 s lets the first run finish
        // completely before the restart.
        w.Host.RunFor(3.5f);
        w.Restart();
        // With requests and log lines emptied, the counts in a test describe only the run it
        // starts itself.
        w.Server.ClearRequests();
        w.Host.Logs.Clear();
    }

    [Fact]
    public void A_new_version_fetches_main_and_five_sub_configurations_and_stores_the_version_only_when_ready()
    {
        using var w = new ContentWorld(sampleContent: true);
        // Holding back one of the five files keeps the chain waiting after "Fetching Sub Configs",
        // which gives the save below a moment in mid-refresh.
        w.Server.Faults.SetLatency(Cdn + "Video.json", TimeSpan.FromMilliseconds(400));
        var loaded = 0;
        ConfigManager.OnConfigLoaded += () => loaded++;
        ConfigManager.Instance.FetchVersion();
        Assert.True(w.Until(() => w.Host.Logs.Contains("Fetching Sub Configs")));

        // A save while the refresh runs (the app paused) must not claim the new version yet.
        LocalDataManager.Instance.Save();
        // A new manager reads what is on disk instead of the live instance. No save at all and a
        // save with version 0 are both accepted.
        Assert.Equal(0f, new LocalDataManager().Load()?.ConfigVersion ?? 0f);

        Assert.True(w.Until(() => Ready(w)));
        Assert.Equal(1, w.Server.CountRequests(VersionPath));
        Assert.Equal(1, w.Server.CountRequests(MainPath));
        foreach (var p in SubPaths) Assert.Equal(1, w.Server.CountRequests(p));
        Assert.Equal(3f, LocalDataManager.Instance.SaveData.ConfigVersion);
        Assert.Equal(w.Url(Cdn + "Video.json"), LocalDataManager.Instance.SaveData.MainConfigData.VideoDataUrl);
        Assert.NotNull(LocalDataManager.GetConfig<GameData.VideoCollection>(EConfigFileName.Video));
        var lines = w.Host.Logs.Lines;
        // Other log lines are filtered out, but the chosen ones must match in order and number, so
        // a repeated or swapped step fails.
        Assert.Equal(new[] { "Fetching Version...", "Fetched Version...", "Current: 3, Previous: 0", "Fetching Main Config", "Fetched Main Config", "Fetching Sub Configs", "Fetched Sub Configs", "OnConfigReady" },
            lines.Where(l => l.StartsWith("Fetch") || l.StartsWith("Current") || l == "OnConfigReady").ToArray());

        // The thumbnails shown first are fetched 3 s later, then the chain reports loaded.
        w.Host.RunFor(2.9f);
        Assert.Equal(0, loaded);
        // 2.9 s and 0.2 s make 3.1 s, just past the delay; the zero before and the one after pin
        // it from both sides.
        w.Host.RunFor(0.2f);
        Assert.Equal(1, loaded);
        Assert.True(w.Until(() => w.Host.Logs.Contains("Batch Download")));

        // Reading the version again after a restart shows that it was written to disk and not only
        // held in memory.
        w.Restart();
        Assert.Equal(3f, LocalDataManager.Instance.SaveData.ConfigVersion);
    }

    [Fact]
    public void The_same_version_fetches_only_the_version_file_and_keeps_the_cache()
    {
        using var w = new ContentWorld(sampleContent: true);
        PrimeCache(w);
        ConfigManager.Instance.FetchVersion();
        Assert.True(w.Until(() => Ready(w)));
        // Comparing the whole request list, not just a count, also rules out any other download
        // before the chain is ready.
        Assert.Equal(new[] { VersionPath }, w.Server.Requests.Select(r => r.Path).ToArray());
        Assert.True(w.Host.Logs.Contains("Current: 3, Previous: 3"));
        Assert.NotNull(LocalDataManager.GetConfig<GameData.StoryCollection>(EConfigFileName.Stories));
    }

    [Fact]
    public void The_version_compares_as_a_32_bit_float()
    {
        using var w = new ContentWorld(sampleContent: true);
        // Set before PrimeCache, so the cached version here is 1.1 and not the 3 of the sample
        // content.
        w.Server.SetOverride(VersionPath, "{\"ver\":1.1}");
        PrimeCache(w);
        // 1.10 parses to the same float as 1.1. The added md5 differs from the primed file, which
        // shows that it alone does not trigger a refresh.
        w.Server.SetOverride(VersionPath, "{\"ver\":1.10,\"md5\":\"x\"}");
        ConfigManager.Instance.FetchVersion();
        Assert.True(w.Until(() => Ready(w)));
        Assert.Equal(0, w.Server.CountRequests(MainPath));
    }

    [Fact]
    public void Offline_on_first_start_the_dialog_returns_on_every_ok_until_the_server_answers()
    {
        using var w = new ContentWorld(sampleContent: true);
        ContentNetwork.ForceOffline = true;
        ConfigManager.Instance.FetchVersion();
        w.Host.Frames(2);
        Assert.Equal(new[] { ConfigManager.OfflineFailureText }, w.Dialogs.Shown);
        Assert.Equal(new[] { "Check Your Connection!|5" }, w.Dialogs.Toasts);

        w.Dialogs.PressOk();
        w.Host.Frames(2);
        // OK while still offline runs the step again, which fails again and brings up the second
        // dialog.
        Assert.Equal(2, w.Dialogs.Shown.Count);
        Assert.False(Ready(w));

        // The connection must be back before OK is pressed, because the press itself starts the
        // retry.
        ContentNetwork.ForceOffline = false;
        w.Dialogs.PressOk();
        Assert.True(w.Until(() => Ready(w)));
        // Still two dialogs: the retry that succeeded did not show a third.
        Assert.Equal(2, w.Dialogs.Shown.Count);
        Assert.Equal(3f, LocalDataManager.Instance.SaveData.ConfigVersion);
    }

    [Fact]
    public void A_server_error_on_a_first_start_shows_the_online_text_and_ok_retries_only_that_step()
    {
        using var w = new ContentWorld(sampleContent: true);
        w.Server.Faults.SetStatus(Cdn + "Piano.json", 500);
        ConfigManager.Instance.FetchVersion();
        Assert.True(w.Until(() => w.Dialogs.Shown.Count == 1));
        // The server did answer, with status 500, so the online text is expected and no connection
        // toast appears.
        Assert.Equal(ConfigManager.OnlineFailureText, w.Dialogs.Shown[0]);
        Assert.Empty(w.Dialogs.Toasts);

        w.Server.Faults.Clear();
        w.Dialogs.PressOk();
        Assert.True(w.Until(() => Ready(w)));
        Assert.Equal(1, w.Server.CountRequests(VersionPath));
        Assert.Equal(1, w.Server.CountRequests(MainPath));
        // One failed request and one retry make two, while the version and main files stay at one:
        // the chain resumes at the failed step and not from the start.
        Assert.Equal(2, w.Server.CountRequests(Cdn + "Piano.json"));
    }

    [Theory]
    [InlineData(MainPath)]
    [InlineData(Cdn + "Video.json")]
    public void A_server_failure_mid_refresh_keeps_the_old_configuration_working(string failing)
    {
        using var w = new ContentWorld(sampleContent: true);
        PrimeCache(w);
        // Version 4 differs from the cached 3, so the chain goes past the version file and reaches
        // the step that fails.
        w.Server.SetOverride(VersionPath, "{\"ver\":4}");
        w.Server.Faults.SetStatus(failing, 503);
        ConfigManager.Instance.FetchVersion();
        // The same kind of failure that shows a dialog on a first start ends in ready here,
        // because a usable configuration is cached.
        Assert.True(w.Until(() => Ready(w)));
        Assert.Empty(w.Dialogs.Shown);
        // The saved version has to stay 3. If it moved to 4, the next start would see no
        // difference and keep the old content.
        Assert.Equal(3f, LocalDataManager.Instance.SaveData.ConfigVersion);
        Assert.NotNull(LocalDataManager.GetConfig<GameData.VideoCollection>(EConfigFileName.Video));
        Assert.NotNull(LocalDataManager.GetConfig<GameData.LocalizationData>(EConfigFileName.LocalizationConfig));

        // The next start tries the new version again.
        w.Server.Faults.Clear();
        w.Restart();
        ConfigManager.Instance.FetchVersion();
        Assert.True(w.Until(() => Ready(w)));
        Assert.Equal(4f, LocalDataManager.Instance.SaveData.ConfigVersion);
    }

    [Fact]
    public void An_html_page_with_status_200_is_a_failure_and_nothing_is_cached()
    {
        using var w = new ContentWorld(sampleContent: true);
        w.Server.SetOverride(Cdn + "Stories.json", "<html><body>Sign in to the network</body></html>", "text/html");
        ConfigManager.Instance.FetchVersion();
        Assert.True(w.Until(() => w.Dialogs.Shown.Count == 1));
        Assert.False(Ready(w));
        var data = Path.Combine(w.Host.DataDir, "Save", "Data");
        // The folder may not exist yet when nothing was stored, so a missing folder and an empty
        // one both pass.
        Assert.True(!Directory.Exists(data) || Directory.GetFiles(data).Length == 0);
        Assert.Equal(0f, LocalDataManager.Instance.SaveData.ConfigVersion);
        // The main file was served normally, yet it reads as null: nothing from an incomplete
        // refresh is kept.
        Assert.Null(LocalDataManager.GetConfig<GameData.GameConfigData>(EConfigFileName.MainConfig));
    }

    /// <summary>
    /// The bodies cover a missing version, a zero and text that is not JSON. Zero cannot count as a
    /// version because it is also what the save data holds before any configuration is stored.
    /// </summary>
    [Theory]
    [InlineData("{\"md5\":\"0\"}")]
    [InlineData("{\"ver\":0}")]
    [InlineData("not json")]
    public void A_version_file_without_a_usable_version_is_a_failed_step(string body)
    {
        using var w = new ContentWorld(sampleContent: true);
        w.Server.SetOverride(VersionPath, body);
        ConfigManager.Instance.FetchVersion();
        Assert.True(w.Until(() => w.Dialogs.Shown.Count == 1));
        Assert.False(Ready(w));
    }

    [Fact]
    public void Offline_with_a_cached_configuration_the_app_starts_without_a_message()
    {
        using var w = new ContentWorld(sampleContent: true);
        PrimeCache(w);
        // The server is gone altogether here instead of answering with an error; the cached
        // configuration is still enough to reach ready.
        w.Server.Stop();
        ConfigManager.Instance.FetchVersion();
        Assert.True(w.Until(() => Ready(w)));
        Assert.Empty(w.Dialogs.Shown);
        Assert.NotNull(LocalDataManager.GetConfig<GameData.OtherAppCollection>(EConfigFileName.OtherApps));
    }

    [Fact]
    public void The_first_thumbnails_follow_the_menu_order_and_limits()
    {
        using var w = new ContentWorld(sampleContent: true);
        PrimeCache(w);
        var urls = ConfigManager.FirstThumbnailUrls();
        var video = LocalDataManager.GetConfig<GameData.VideoCollection>(EConfigFileName.Video);
        var stories = LocalDataManager.GetConfig<GameData.StoryCollection>(EConfigFileName.Stories);
        // Builds the expected order by hand: other apps, the six oldest stories, the rhyme and
        // show group pictures, then the five newest videos of each group.
        var expected = new List<string>();
        expected.AddRange(LocalDataManager.GetConfig<GameData.OtherAppCollection>(EConfigFileName.OtherApps).OtherApps.Select(a => a.ThumbnailLink));
        // Upload dates are strings, so they are parsed before sorting; as text, "10" would come
        // before "9". Stories sort ascending, the videos below descending.
        expected.AddRange(stories.Stories.OrderBy(s => long.Parse(s.UploadDate)).Take(6).Select(s => s.ThumbnailUrl));
        expected.AddRange(video.Rhymes.Select(g => g.GroupThumbnail));
        expected.AddRange(video.Shows.Select(g => g.GroupThumbnail));
        foreach (var g in video.Rhymes.Concat(video.Shows))
            expected.AddRange(g.VideosList.OrderByDescending(v => long.Parse(v.UploadDate)).Take(5).Select(v => v.ThumbnailUrl));
        Assert.Equal(expected, urls);
        // 4 apps, 6 stories, 4 groups and 4 groups of 5 videos make 34. This also ties the test to
        // the sample content: a group with fewer than five videos would break the sum.
        Assert.Equal(4 + 6 + 4 + 4 * 5, urls.Count);
    }

    [Fact]
    public void Voice_overs_of_a_language_are_fetched_from_its_column_and_mapped_by_clip_name()
    {
        using var w = new ContentWorld(sampleContent: true);
        PrimeCache(w);
        var loc = LocalDataManager.GetConfig<GameData.LocalizationData>(EConfigFileName.LocalizationConfig);
        LocalDataManager.Instance.SaveData.CurrentLanguage = "Français";
        var ok = 0;
        // The failure callback fails the test at once, so a broken download does not have to wait
        // for Until to give up.
        ConfigManager.Instance.FetchLocalizedAudio(() => ok++, () => Assert.Fail("failed"), null);
        Assert.True(w.Until(() => ok == 1));
        Assert.All(w.Server.Requests, r => Assert.StartsWith("/media/audio/fr/", r.Path));
        // One request per binding, counted from zero because PrimeCache emptied the list.
        Assert.Equal(loc.LocalizationAudioBindings.Count, w.Server.Requests.Count);
        Assert.True(AudioController.LocalizedAudioCached);
        // Index 1 is the French column of each binding. The clip stored under a tag must carry the
        // file id of that column's address, which catches a clip filed under the wrong tag.
        foreach (var (tag, list) in loc.LocalizationAudioBindings)
            Assert.Equal(FileManager.GetFileId(list[1]), AudioController.AudioClips[tag].Name);
    }

    [Fact]
    public void English_needs_no_voice_overs_and_a_failed_fetch_reports_failure()
    {
        using var w = new ContentWorld(sampleContent: true);
        PrimeCache(w);
        var progress = new List<float>();
        var success = 0;
        var cacheSuccess = 0;
        ConfigManager.OnAudioCacheSuccess += () => cacheSuccess++;
        ConfigManager.Instance.FetchLocalizedAudio(() => success++, null, progress.Add);
        // There is no Until before this line: for English, both the callback and the event have
        // fired by the time the call returns.
        Assert.Equal((1, 1), (success, cacheSuccess));
        Assert.Equal(new[] { 100f }, progress);
        Assert.Empty(w.Server.Requests);

        LocalDataManager.Instance.SaveData.CurrentLanguage = "Español";
        var failed = 0;
        var cacheFail = 0;
        ConfigManager.OnAudioCacheFail += () => cacheFail++;
        // The wildcard makes each path answer 404, so it does not matter which voice file is asked
        // for first.
        w.Server.Faults.SetStatus("*", 404);
        ConfigManager.Instance.FetchLocalizedAudio(null, () => failed++, null);
        Assert.True(w.Until(() => failed == 1));
        Assert.Equal(1, cacheFail);
        Assert.True(w.Host.Logs.Contains("Couldnt Fetch Voice Overs"));
    }

    [Fact]
    public void A_second_start_while_a_refresh_runs_is_ignored()
    {
        using var w = new ContentWorld(sampleContent: true);
        var loaded = 0;
        ConfigManager.OnConfigLoaded += () => loaded++;
        ConfigManager.Instance.FetchVersion();
        // Called before any frame has run, so the first chain is certainly still under way.
        ConfigManager.Instance.FetchVersion();
        Assert.True(w.Until(() => loaded == 1));
        // Another 4 s is longer than the 3 s between ready and loaded, so a second chain would
        // have time to show up in the counts.
        w.Host.RunFor(4f);
        Assert.Equal((1, 1, 1), (w.Server.CountRequests(VersionPath), w.Host.Logs.Count("OnConfigReady"), loaded));
    }

    [Fact]
    public void A_cached_configuration_that_fails_its_check_reads_as_nothing_and_is_fetched_again()
    {
        using var w = new ContentWorld(sampleContent: true);
        PrimeCache(w);
        var videoUrl = LocalDataManager.Instance.SaveData.MainConfigData.VideoDataUrl;
        // Extra bytes at the end make the stored file fail its own check, while the save data
        // still names version 3.
        File.AppendAllText(FileManager.GetFilePath(videoUrl), "tail");
        Assert.Null(LocalDataManager.GetConfig<GameData.VideoCollection>(EConfigFileName.Video));
        // The two readers report a rejected file differently: the typed one gives null, the text
        // one an empty string.
        Assert.Equal("", LocalDataManager.GetConfigJson(EConfigFileName.Video));

        ConfigManager.Instance.FetchVersion();
        Assert.True(w.Until(() => Ready(w)));
        // Cached and served versions are both 3, so this request can only come from the cache
        // being found unusable.
        Assert.Equal(1, w.Server.CountRequests(MainPath));
        Assert.NotNull(LocalDataManager.GetConfig<GameData.VideoCollection>(EConfigFileName.Video));
    }

    /// <summary>
    /// One text breaks off in the middle, the other is complete JSON followed by a stray character;
    /// neither may count as cached.
    /// </summary>
    [Theory]
    [InlineData("{\"Stories\":[{\"StoryName\":\"Bear\",")]
    [InlineData("{\"Stories\":[{\"StoryName\":\"Bear\"}]}x")]
    public void A_cached_configuration_that_decodes_but_does_not_parse_counts_as_nothing_cached(string damaged)
    {
        using var w = new ContentWorld(sampleContent: true);
        PrimeCache(w);
        // Stored through the save format, so the file passes its own check and only the text is bad.
        FileManager.SaveToCache(LocalDataManager.Instance.SaveData.MainConfigData.StoryDataurl, damaged);
        Assert.False(ConfigManager.CachedConfigUsable());

        ConfigManager.Instance.FetchVersion();
        Assert.True(w.Until(() => Ready(w)));
        // The version has not changed, so this request shows that the chain also looks at whether
        // the cached text parses.
        Assert.Equal(1, w.Server.CountRequests(Cdn + "Stories.json"));
        Assert.NotEmpty(LocalDataManager.GetConfig<GameData.StoryCollection>(EConfigFileName.Stories).Stories);
    }

    [Theory]
    // Nothing usable left: the step fails, the body is never stored with the new version.
    [InlineData("OtherApps.json", "{\"OtherApps\":[null]}", false)]
    [InlineData("Stories.json", "{\"Stories\":[null, 7, \"x\"]}", false)]
    // One bad entry among good ones is left out with one line; the rest is the configuration.
    [InlineData("Stories.json", "{\"Stories\":[null, {\"StoryName\":\"Bear\",\"ThumbnailUrl\":\"\"}]}", true)]
    [InlineData("Video.json", "{\"Rhymes\":[{\"GroupName\":\"A\",\"VideosList\":[null,{\"VideoName\":\"v\",\"UploadDate\":\"5\"}]}],\"Shows\":null}", true)]
    public void Null_or_ill_formed_list_entries_are_left_out_and_a_body_with_none_usable_fails_its_step(string file, string body, bool usable)
    {
        using var w = new ContentWorld(sampleContent: true);
        var loaded = 0;
        ConfigManager.OnConfigLoaded += () => loaded++;
        w.Server.SetOverride(Cdn + file, body);
        ConfigManager.Instance.FetchVersion();
        if (usable)
        {
            // Waits for loaded and not just ready, so the thumbnail step that follows must also
            // cope with the shortened lists.
            Assert.True(w.Until(() => loaded == 1), "the chain never reported loaded");
            // Exactly one such line may appear in the whole run. In the Video.json case, "Shows"
            // being null must not be reported as another skipped entry.
            Assert.Equal(1, w.Host.Logs.Lines.Count(l => l.Contains("skipped 1 unusable entry")));
            Assert.Empty(w.Dialogs.Shown);
            Assert.Equal(3f, LocalDataManager.Instance.SaveData.ConfigVersion);
            Assert.DoesNotContain(null, LocalDataManager.GetConfig<GameData.StoryCollection>(EConfigFileName.Stories).Stories);
            var rhymes = LocalDataManager.GetConfig<GameData.VideoCollection>(EConfigFileName.Video).Rhymes;
            Assert.DoesNotContain(rhymes, g => g == null || g.VideosList.Contains(null));
            // What follows applies only to bodies with no usable entry.
            return;
        }
        Assert.True(w.Until(() => w.Dialogs.Shown.Count == 1), "no failure dialog");
        Assert.Equal(ConfigManager.OnlineFailureText, w.Dialogs.Shown[0]);
        Assert.Equal(0f, LocalDataManager.Instance.SaveData.ConfigVersion);
        Assert.False(ConfigManager.CachedConfigUsable());

        // The next start is no different: the dialog again, never a silent hang.
        w.Restart();
        // Emptied so that a count of one can only come from the dialog of the second start.
        w.Dialogs.Shown.Clear();
        ConfigManager.Instance.FetchVersion();
        Assert.True(w.Until(() => w.Dialogs.Shown.Count == 1), "no failure dialog on the next start");
    }

    [Fact]
    public void A_configuration_over_its_cap_is_refused_before_it_is_read_and_memory_stays_near_the_served_body()
    {
        using var w = new ContentWorld(sampleContent: true);
        PrimeCache(w);
        // 24 << 20 is 25,165,824 characters, about 24 MiB when served and twice that as a .NET
        // string.
        var big = "{\"OtherApps\":[],\"pad\":\"" + new string('x', 24 << 20) + "\"}";
        // A new version is needed, or the chain would stop at the version file and never ask for
        // the large one.
        w.Server.SetOverride(VersionPath, "{\"ver\":4}");
        w.Server.SetOverride(Cdn + "OtherApps.json", big);
        GC.Collect();
        // Measured after the text is built and handed to the server, so neither is included. The
        // counter only grows, so a collection during the run cannot hide an allocation.
        var before = GC.GetTotalAllocatedBytes(precise: true);
        ConfigManager.Instance.FetchVersion();
        Assert.True(w.Until(() => Ready(w)));
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        // The server's own copy of the body is the only big allocation; the app read none of it.
        Assert.True(allocated < (24L << 20) + (8L << 20), "allocated " + (allocated >> 20) + " MiB");
        Assert.Contains(w.Host.Logs.Lines, l => l.Contains("over the limit"));
        Assert.Equal(3f, LocalDataManager.Instance.SaveData.ConfigVersion);
        var data = Path.Combine(w.Host.DataDir, "Save", "Data");
        // All stored files together must stay under 1 MiB, so no part of the large body was left
        // on disk either.
        Assert.True(Directory.GetFiles(data).Sum(f => new FileInfo(f).Length) < 1 << 20);
    }

    [Fact]
    public void Offline_the_real_dialog_and_toast_appear_and_ok_on_the_dialog_tries_again()
    {
        using var w = new ContentWorld(sampleContent: true);
        // Replaces the recording dialogs, so this test looks at the real popup and toast instead
        // of w.Dialogs.
        ConfigManager.Dialogs = new OverlayContentDialogs();
        ContentNetwork.ForceOffline = true;
        ConfigManager.Instance.FetchVersion();
        w.Host.RunFor(0.5f);
        var popup = UIPopupBox.Instance;
        Assert.True(popup.IsPanelActive);
        Assert.Equal(ConfigManager.OfflineFailureText, popup.Description.Content);
        Assert.Equal(ConfigManager.OfflineToastText, UIToastNotification.Instance.GetToastText.Content);

        ContentNetwork.ForceOffline = false;
        // Calls the popup's OK handler directly. The network is switched back on first, since this
        // call starts the retry.
        popup.OnOk();
        Assert.True(w.Until(() => Ready(w)));
        // The popup must be closed once the retry has succeeded, or it would still cover the
        // running app.
        Assert.False(popup.IsPanelActive);
    }
}
