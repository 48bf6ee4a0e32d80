/*
 * Checks the app's preference-backed state and its file helpers: counters, the rate-us prompt,
 * stored timestamps, timers, user switches, settings, and the handling of folders, assets and
 * videos. A TestHost supplies the virtual clock, the data folder and the captured log; a test
 * calls the helpers and then reads back preferences, log lines or the disk. In the time-based
 * tests the clock moves between calls, and some calls store a new stamp, so their order is part of
 * what is checked.
 */
using BrimLark.Engine;
using BrimLark.Engine.Testing;
using usersetting;

namespace BrimLark.App.Tests.Foundation;

public class PreferenceCounterTests
{
    private const float Day = 86400f;

    // Whole hours or days at once: one long frame moves the virtual clock without thousands of steps.
    private static void Advance(TestHost host, float seconds) => host.Step(seconds);

    [Fact]
    public void Counters_log_and_flush_and_an_empty_key_changes_nothing()
    {
        using var host = new TestHost();
        LocalStorage.IncreaseCounter("", 1);
        Assert.Contains("Local Data Save error", host.Logs.Lines);

        // The amounts add up, 2 + 3 = 5, and the sum has to be flushed by IncreaseCounter itself,
        // since the restart below is not a clean one.
        LocalStorage.IncreaseCounter("AdCount", 2);
        LocalStorage.IncreaseCounter("AdCount", 3);
        Assert.Contains("Saving Local Data : AdCount : 5", host.Logs.Lines);
        host.Restart(clean: false);   // crash: only flushed values survive
        Assert.Equal(5, Preferences.GetInt("AdCount"));
    }

    [Theory]
    [InlineData(4, false, false)]
    [InlineData(5, false, true)]
    [InlineData(9, false, true)]
    [InlineData(9, true, false)]
    public void Rate_us_is_due_from_the_fifth_session_unless_rated(int sessions, bool rated, bool expected)
    {
        using var host = new TestHost();
        for (var i = 0; i < sessions; i++) LocalStorage.UpdateSessionCount();
        if (rated) LocalStorage.SetIsAppRated(true);

        Assert.Equal(expected, LocalStorage.IsRateUsApplicable());
        // The log shows a next session count of 0 while no target is stored, yet 4 sessions are
        // too few and 5 are enough, so zero falls back to five and does not mean due at once. A
        // rated app logs a different line, even at 9 sessions.
        Assert.Contains(rated ? "App already rated" : "session count : " + sessions + " next session count : 0", host.Logs.Lines);
    }

    [Fact]
    public void Rate_us_target_moves_with_the_next_count()
    {
        using var host = new TestHost();
        for (var i = 0; i < 6; i++) LocalStorage.UpdateSessionCount();
        // The 3 counts on from the present: six sessions already exceed it, and still the prompt
        // is not due until three more have been added.
        LocalStorage.SetNextRateUsCount(3);
        Assert.False(LocalStorage.IsRateUsApplicable());
        for (var i = 0; i < 3; i++) LocalStorage.UpdateSessionCount();
        Assert.True(LocalStorage.IsRateUsApplicable());
    }

    [Fact]
    public void Days_since_install_count_whole_days_from_the_first_session()
    {
        // The late hour separates elapsed days from calendar days. 49 hours after 23:30 on 1 May
        // is 00:30 on 4 May, three dates later, but only two full days have passed, so the
        // expected count is 2.
        using var host = new TestHost(utcNow: new DateTime(2026, 5, 1, 23, 30, 0, DateTimeKind.Utc));
        LocalStorage.UpdateSessionCount();
        LocalStorage.UpdateDaysSinceInstalled();
        Assert.Equal(0, LocalStorage.GetDaysSinceInstalled());
        // The install stamp is stored as one integer preference for each part of the date, under a
        // common prefix.
        Assert.Equal(2026, Preferences.GetInt("InstallTimeStamp_year"));
        Assert.Equal(23, Preferences.GetInt("InstallTimeStamp_hour"));

        LocalStorage.UpdateSessionCount();
        Advance(host, 49 * 3600f);
        LocalStorage.UpdateDaysSinceInstalled();
        Assert.Equal(2, LocalStorage.GetDaysSinceInstalled());
    }

    [Fact]
    public void Server_sync_is_due_on_a_fresh_install_then_once_a_day()
    {
        using var host = new TestHost();
        // A call that answers true also stores the current time, which is why the very next call
        // is false.
        Assert.True(LocalStorage.ShouldUpdateToServer());
        Assert.Contains("not set", host.Logs.Lines);
        Assert.False(LocalStorage.ShouldUpdateToServer());
        // Exactly 86400 s is not yet due and one second more is, so the comparison is strict. The
        // false answer in between must not renew the stamp, or the last call would be false too.
        Advance(host, Day);
        Assert.False(LocalStorage.ShouldUpdateToServer());
        Advance(host, 1f);
        Assert.True(LocalStorage.ShouldUpdateToServer());
        Assert.Contains("new time", host.Logs.Lines);
    }

    [Fact]
    public void A_stamp_never_saved_reads_as_now_with_the_zero_parts_logged()
    {
        using var host = new TestHost(utcNow: new DateTime(2026, 7, 4, 8, 0, 0, DateTimeKind.Utc));
        // With nothing stored under the prefix, the six parts read as zero and are logged that
        // way. Zeros form no valid date, so the host's current time comes back, and the difference
        // from now is 0.
        Assert.Equal(new DateTime(2026, 7, 4, 8, 0, 0, DateTimeKind.Utc), DateUtils.GetDateTime("Never_"));
        Assert.Contains("0:0:0:0:0:0", host.Logs.Lines);
        Assert.Contains(host.Logs.Lines, l => l.EndsWith(" mess", StringComparison.Ordinal));
        Assert.Equal(0, DateUtils.DifferenceInTimeFromNow_SEC("Never_"));
    }

    /// <summary>
    /// In these rows the logged stopwatch value equals the remainder of the wait divided by the
    /// seconds: 61 gives 1, 59 stays 59 and 60 gives 0. The bound is inclusive, so exactly 60 s is
    /// done.
    /// </summary>
    [Theory]
    [InlineData(61f, 60, true, "timer stopwatch ---->1")]
    [InlineData(59f, 60, false, "timer stopwatch ---->59")]
    [InlineData(60f, 60, true, "timer stopwatch ---->0")]
    public void A_timer_is_done_once_its_seconds_passed_and_keeps_running(float wait, int seconds, bool done, string logged)
    {
        using var host = new TestHost();
        var timer = new Timer();
        timer.StartTimer();
        host.RunFor(wait, 0.5f);

        Assert.Equal(done, timer.IsTimerDone(seconds));
        Assert.Contains(logged, host.Logs.Lines);
        Assert.Contains("timer bufferperiod ---->" + seconds, host.Logs.Lines);
        host.RunFor(2f, 0.5f);
        // Asking whether the timer is done must not restart it: elapsed time still counts from
        // StartTimer. The 0.01 absorbs rounding.
        Assert.True(timer.ElapsedSeconds >= wait + 2f - 0.01f);
    }

    [Fact]
    public void A_timer_never_started_or_reset_is_not_done()
    {
        using var host = new TestHost();
        var timer = new Timer();
        // A period of zero would be met by any elapsed time, so false here shows that having been
        // started is a condition of its own.
        Assert.False(timer.IsTimerDone(0));
        timer.StartTimer();
        host.RunFor(10f, 1f);
        timer.DestroyTimerWhenDone();
        host.RunFor(10f, 1f);
        // Twenty seconds have passed since the start, well over the 5 asked for, so only the reset
        // can make this false.
        Assert.False(timer.IsTimerDone(5));
    }

    [Fact]
    public void User_switches_start_on_and_an_existing_switch_keeps_the_others()
    {
        using (var host = new TestHost())
        {
            var settings = new GameObject("settings").AddComponent<UserSettings>();
            Assert.Same(settings, UserSettings.Instance);
            Assert.Equal(new[] { 1, 1, 1 }, new[] { Preferences.GetInt("bgmusic"), Preferences.GetInt("sound"), Preferences.GetInt("autoplay") });

            settings.SetBGMusicVal(false);
            Assert.False(settings.GetBGMusicVal());
        }
        using (var host = new TestHost())
        {
            // One stored switch is enough for the defaults to be skipped: bgmusic stays absent
            // where the fresh host above got a 1. The separate host gives this half its own empty
            // preferences.
            Preferences.SetInt("sound", 0);
            var settings = new GameObject("settings").AddComponent<UserSettings>();
            Assert.False(Preferences.HasKey("bgmusic"));
            Assert.False(settings.GetSoundsVal());
            Assert.Equal(DifficultyType.Easy, settings.difficultyType);
        }
    }

    [Fact]
    public void Service_ids_come_from_settings_and_promo_version_from_preferences()
    {
        using var host = new TestHost();
        Assert.Equal("", AppConstants.AdNetworkAppId);
        Assert.Equal(AppInfo.Identifier, AppConstants.StorePackageId);
        Assert.False(LocalStorage.IsFileMoved());

        // IsFileMoved looks up a preference named after the configured ad network id, so it turns
        // true only when both the setting and a value of 1 under that name are in place. The id
        // must not appear in the log.
        AppSettings.Use(new Dictionary<string, string> { ["AdNetworkAppId"] = "0123456789abcdef0123" });
        Preferences.SetInt("0123456789abcdef0123", 1);
        Assert.True(LocalStorage.IsFileMoved());
        Assert.DoesNotContain(host.Logs.Lines, l => l.Contains("0123456789abcdef0123"));

        // Without a stored preference the version reads as 1; assigning the property writes
        // straight through to Preferences.
        Assert.Equal(1f, AppConstants.promo_version);
        AppConstants.promo_version = 2.5f;
        Assert.Equal(2.5f, Preferences.GetFloat("promo_version"));
        AppSettings.Use(new Dictionary<string, string>());
    }

    [Fact]
    public void Settings_file_in_the_data_folder_is_read()
    {
        using var host = new TestHost();
        // The file is written after the host has started and is still found, so Get does not
        // depend on it being there at start-up. A key the file lacks gives the caller's fallback.
        File.WriteAllText(Path.Combine(host.DataDir, AppSettings.FileName), "{\"DeveloperId\":\"dev-7\"}");
        Assert.Equal("dev-7", AppSettings.Get("DeveloperId", "x"));
        Assert.Equal("x", AppSettings.Get("Missing", "x"));
    }

    /// <summary>
    /// The rows are built without a host, so %DATA% marks where the test puts that host's folder.
    /// The last row starts with the data folder's own text, so a plain prefix comparison would let
    /// it through.
    /// </summary>
    public static TheoryData<string> OutsidePaths => new()
    {
        "/",
        "..",
        Path.GetTempPath(),
        "%DATA%",              // the data folder itself
        "%DATA%/../elsewhere",
    };

    [Theory]
    [MemberData(nameof(OutsidePaths))]
    public void Folder_deletes_refuse_paths_that_are_not_inside_the_data_folder(string path)
    {
        using var host = new TestHost();
        var resolved = path.Replace("%DATA%", host.DataDir);
        Assert.Throws<UnauthorizedAccessException>(() => FileUtils.DeleteFolder(resolved));
        Assert.Throws<UnauthorizedAccessException>(() => LocalStorage.DeleteFolder(resolved));
        Assert.True(Directory.Exists(host.DataDir));
    }

    [Fact]
    public void Folder_deletes_inside_the_data_folder_work_and_a_link_cannot_lead_outside()
    {
        using var host = new TestHost();
        var inside = Path.Combine(host.DataDir, "PlayLocalFolder", "old");
        Directory.CreateDirectory(inside);
        File.WriteAllText(Path.Combine(inside, "a.txt"), "x");
        LocalStorage.DeleteFolder(Path.Combine(host.DataDir, "PlayLocalFolder"));
        Assert.False(Directory.Exists(inside));
        Assert.Contains("Deleting folder: " + Path.Combine(host.DataDir, "PlayLocalFolder"), host.Logs.Lines);
        // A missing folder inside the data folder is logged and does not throw; the exception is
        // kept for paths that are out of bounds.
        FileUtils.DeleteFolder(Path.Combine(host.DataDir, "none"));
        Assert.Contains("Folder Not Found: " + Path.Combine(host.DataDir, "none"), host.Logs.Lines);

        var outside = Path.Combine(Path.GetTempPath(), "brimlark-outside-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(outside, "victim"));
        try
        {
            // By its text, link/victim lies inside the data folder; only following the link shows
            // that it does not. The refusal therefore has to come from the resolved path, and the
            // target must still exist afterwards.
            Directory.CreateSymbolicLink(Path.Combine(host.DataDir, "link"), outside);
            Assert.Throws<UnauthorizedAccessException>(() => FileUtils.DeleteFolder(Path.Combine(host.DataDir, "link", "victim")));
            Assert.True(Directory.Exists(Path.Combine(outside, "victim")));
        }
        finally
        {
            // The target lies beyond the host's data folder, so the test removes it itself, even
            // when an assertion fails.
            Directory.Delete(outside, true);
        }
    }

    [Fact]
    public void Built_in_assets_are_read_by_path_and_never_from_outside_the_resource_root()
    {
        using var host = new TestHost();
        var root = Path.Combine(host.DataDir, "assets");
        Directory.CreateDirectory(Path.Combine(root, "HouseAds"));
        File.WriteAllText(Path.Combine(root, "HouseAds", "list.json"), "{\"apps\":[]}");
        File.WriteAllText(Path.Combine(root, "HouseAds", "more.json"), "{}");
        Resources.SetRoot(root);
        try
        {
            // Asset paths are relative to the root and leave out the file extension. A missing
            // name and a path that climbs out of the root both give null, not an exception.
            Assert.Equal("{\"apps\":[]}", FileUtils.GetAsset<TextAsset>("HouseAds/list").Text);
            Assert.Null(FileUtils.GetAsset<TextAsset>("HouseAds/none"));
            Assert.Null(FileUtils.GetAsset<TextAsset>("../prefs"));
            Assert.Equal(2, FileUtils.GetAllAssets<TextAsset>("HouseAds").Length);
        }
        finally
        {
            // The root is static, so it has to be reset even on failure, or later tests would look
            // in this host's folder.
            Resources.SetRoot(null);
        }
    }

    [Fact]
    public void Legacy_videos_move_up_one_folder_unless_already_there()
    {
        using var host = new TestHost();
        var root = Path.Combine(host.DataDir, "PlayLocalFolder");
        Directory.CreateDirectory(Path.Combine(root, "v1"));
        Directory.CreateDirectory(Path.Combine(root, "v2"));
        File.WriteAllText(Path.Combine(root, "v1", "v1.mp4"), "one");
        File.WriteAllText(Path.Combine(root, "v2", "v2.mp4"), "two");
        // The name is already taken one level up, so v2 must stay where it is: neither copy is
        // overwritten or deleted, while v1 moves.
        File.WriteAllText(Path.Combine(root, "v2.mp4"), "existing");

        LocalStorage.MoveToNewLocation();

        Assert.Equal("one", File.ReadAllText(Path.Combine(root, "v1.mp4")));
        Assert.Equal("existing", File.ReadAllText(Path.Combine(root, "v2.mp4")));
        Assert.True(File.Exists(Path.Combine(root, "v2", "v2.mp4")));
    }
}
