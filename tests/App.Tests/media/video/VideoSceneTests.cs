/*
 * Runs the video scene from gallery to player on a simulated clock with a scripted decoder.
 * VideoFixture fixes the time, puts a generated catalogue in the cache and, for download tests,
 * serves the files from a loopback server. Tests then open the scene, open a group and tap a
 * video, and read the outcome from the decoder's calls, the thumbnails and the reported events.
 * The clock, the base address and the online check are static, so the fixture has to be built
 * before the scene opens and disposed at the end. Waits on real transfers use RunUntilExternal.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using BrimLark.App.Tests.Activities;
using BrimLark.Engine;
using BrimLark.Engine.Media;
using BrimLark.Engine.Testing;
using BrimLark.Engine.UI;

namespace BrimLark.App.Tests.Media.Video;

public class VideoSceneTests
{
    /// <summary>
    /// Serves as the cache key for the catalogue, which is read from the cache, so nothing has to
    /// answer at this address.
    /// </summary>
    private const string ConfigUrl = "http://127.0.0.1:9/qz/Video.json";
    /// <summary>
    /// Upload ages are counted back from this instant. The UTC kind matters: without it the
    /// conversion to Unix seconds would depend on the machine's time zone.
    /// </summary>
    private static readonly DateTime Now = new(2026, 12, 27, 12, 0, 0, DateTimeKind.Utc);
    private static long NowSeconds => new DateTimeOffset(Now).ToUnixTimeSeconds();

    private sealed class VideoFixture : IDisposable
    {
        public readonly ActivityFixture Fx;

        public ContentHttpServer Server;

        /// <summary>
        /// The order matters: the clock is set first, and Base must point at the server before
        /// Catalogue runs, because the video addresses are built into the catalogue text. Settings
        /// are written here, ahead of Open.
        /// </summary>
        public VideoFixture(TestHost host, bool allowDownload, bool autoplay = true, bool serve = false)
        {
            Clock.SetVirtual(Now);
            Fx = new ActivityFixture(host);
            if (serve)
            {
                // The videos on a real loopback server (the catalogue names its addresses).
                var root = Path.Combine(host.DataDir, "served");
                Directory.CreateDirectory(Path.Combine(root, "media", "videos"));
                // These are the last parts of the catalogue's addresses, including "fresh2", the
                // address behind the second video named "fresh". At 200,000 bytes a file is large
                // enough to be throttled or cut off midway.
                foreach (var name in new[] { "old", "edge", "fresh", "future", "one", "fresh2", "three" })
                    File.WriteAllBytes(Path.Combine(root, "media", "videos", name + ".mp4"), Enumerable.Range(0, 200_000).Select(i => (byte)i).ToArray());
                Server = new ContentHttpServer(root).Start();
                Base = Server.BaseUrl;
                Network.ForceOffline = false;
            }
            var save = LocalDataManager.Instance.SaveData;
            save.AllowDownload = allowDownload;
            save.Autoplay = autoplay;
            save.MainConfigData.VideoDataUrl = ConfigUrl;
            FileManager.SaveToCache(ConfigUrl, Catalogue());
        }

        /// <summary>
        /// Looked up on each access, so a test that has changed scene does not go on using a panel
        /// from the earlier one.
        /// </summary>
        public GalleryPanel Gallery => EngineObject.FindObjectOfType<GalleryPanel>();
        public VideoPanel Player => EngineObject.FindObjectOfType<VideoPanel>();
        public ScriptedVideoPlayer Decoder => (ScriptedVideoPlayer)VideoPlayerManager.Instance.videoPlayer;

        public void Open()
        {
            Fx.Open(EScenes.Video.GetDescription());
            Fx.Host.RunFor(1.5f);
        }

        public void OpenGroup(int i)
        {
            Fx.Tap((RectTransform)Gallery.GalleryTiles[i].Transform);
            Fx.Host.RunFor(0.8f);
        }

        /// <summary>
        /// The index follows the grid as shown, newest first, and not the order in the catalogue.
        /// </summary>
        public void TapVideo(int i)
        {
            Fx.Tap((RectTransform)Gallery.currentVideoObj[i].Transform);
            Fx.Host.RunFor(1.5f);
        }

        /// <summary>
        /// Addresses or file paths in the order they were opened, repeats included; the slice drops
        /// the five characters of "open ".
        /// </summary>
        public List<string> Opened => Decoder.Calls.Where(c => c.StartsWith("open ", StringComparison.Ordinal)).Select(c => c[5..]).ToList();

        public List<JsonObject> SessionTimes() =>
            Fx.Shell.Events("backend").Where(e => (string)e["name"] == ActivityFrame.SessionTimeEvent).ToList();

        /// <summary>
        /// Base is static and outlives the fixture, so it goes back to its default here; otherwise
        /// a later test would build addresses for a stopped server.
        /// </summary>
        public void Dispose()
        {
            Server?.Dispose();
            Base = "http://127.0.0.1:9";
            Fx.Dispose();
            Clock.UseSystem();
        }
    }

    private static string Base = "http://127.0.0.1:9";

    /// <summary>
    /// Reads Base at call time, so addresses expected by a test match the catalogue of the fixture
    /// in use.
    /// </summary>
    private static string Url(string name) => Base + "/media/videos/" + name + ".mp4";

    private static string Catalogue()
    {
        // Dates are Unix seconds as text. A negative age lies ahead of the clock: -50 is 50
        // seconds in the future.
        string D(long ago) => (NowSeconds - ago).ToString(CultureInfo.InvariantCulture);
        // Without an address the name supplies it; passing one allows two videos to share a name.
        JsonObject Video(string name, long ago, string url = null) => new()
        {
            ["VideoName"] = name,
            ["UploadDate"] = D(ago),
            ["ThumbnailUrl"] = "",
            ["VideoUrl"] = url ?? Url(name),
        };
        var rhymes = new JsonArray
        {
            new JsonObject
            {
                ["GroupName"] = "Animals", ["GroupThumbnail"] = "",
                ["VideosList"] = new JsonArray { Video("old", 900000), Video("edge", 604800), Video("fresh", 604799), Video("future", -50) },
            },
            new JsonObject
            {
                ["GroupName"] = "Counting", ["GroupThumbnail"] = "",
                // Same name as in Animals, other address.
                ["VideosList"] = new JsonArray { Video("one", 1000000), Video("fresh", 1100000, Url("fresh2")), Video("three", 1200000) },
            },
        };
        return new JsonObject { ["Rhymes"] = rhymes, ["Shows"] = new JsonArray() }.ToJsonString();
    }

    [Fact]
    public void Gallery_grid_new_tab_favourites_and_back_to_the_menu_without_time()
    {
        using var host = new TestHost();
        using var v = new VideoFixture(host, allowDownload: true);
        // One saved address is missing from the catalogue and one is in it, to show that loading
        // skips the first without deleting it.
        LocalDataManager.Instance.SaveData.FavoriteVideos.FavVideoList.AddRange(new[] { "http://gone.example/x.mp4", Url("one") });
        v.Open();
        var g = v.Gallery;
        Assert.Equal(new[] { "Animals", "Counting" }, g.GalleryTiles.Select(t => t.TitleText.Content));
        // Catalogue order, each group newest first.
        Assert.Equal(new[] { "future", "fresh", "edge", "old", "one", "fresh", "three" }, g.allVideoData.Select(x => x.VideoName));
        // Puts the clock back to the instant the ages were counted from. "fresh" is one second
        // inside the limit, so any time that passed while the scene opened could push it out.
        Clock.SetVirtual(Now);
        // The age boundary on the clock: 604,799 s is new, 604,800 s is not; a future date is.
        Assert.Equal(new[] { "future", "fresh" }, g.GetNewVideosList().Select(x => x.VideoName));
        Assert.True(g.NewButton.GameObject.ActiveSelf);
        Assert.Equal(new[] { Url("one") }, VideoPlayerDataManager.Instance.FavoriteVideos.Select(x => x.VideoUrl));

        v.OpenGroup(0);
        Assert.True(g.VideoGridPanel.IsPanelActive);
        Assert.Equal("Animals", g.VideoGridTitle.Content);
        Assert.Equal(new[] { "future", "fresh", "edge", "old" }, g.currentVideoObj.Select(t => t.TitleText.Content));
        // Download mode, nothing cached: the download icon shows.
        Assert.True(g.currentVideoObj[0].DownloadIcon.ActiveSelf);

        // A favourite toggled on is saved at once, once; the unknown saved entry stays.
        var heart = g.currentVideoObj[1].FavToggle;
        // Switching on, off and on again must leave one entry: the off has to remove what the
        // first on added.
        heart.IsOn = true;
        heart.IsOn = false;
        heart.IsOn = true;
        // Loads the save again instead of reading the data in memory, which proves that the toggle
        // was written out.
        var saved = LocalDataManager.Instance.Load().FavoriteVideos.FavVideoList;
        Assert.Equal(new[] { "http://gone.example/x.mp4", Url("one"), Url("fresh") }, saved);

        // One back press from a group's grid leads to the menu and reports no time, unlike leaving
        // from the gallery itself.
        v.Fx.PressBack();
        v.Fx.Shell.RunUntilScene(EScenes.MainMenu.GetDescription());
        Assert.Empty(v.SessionTimes());
    }

    [Fact]
    public void A_tap_answered_after_the_video_scene_was_left_does_nothing()
    {
        // An interstitial may close after the child has left: its continuation finds no player then.
        using var host = new TestHost();
        using var v = new VideoFixture(host, allowDownload: false);
        v.Open();
        v.OpenGroup(0);
        // The thumbnail and its video are taken while the scene is alive, as a delayed
        // continuation would hold them after it is gone.
        var cell = v.Gallery.currentVideoObj[0];
        var video = cell.VideoData;
        v.Fx.PressBack();
        v.Fx.PressBack();
        v.Fx.Shell.RunUntilScene(EScenes.MainMenu.GetDescription());

        // As the grid's tap handler does, through the singleton: a new one, with no player of its own.
        VideoPlayerDataManager.Instance.VideoItemOnClick(video, cell, new List<GameData.VideoData> { video }, null, null, false);
        host.RunFor(1f);
        Assert.DoesNotContain(host.Logs.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Back_from_the_gallery_reports_the_time_once_under_gallery()
    {
        using var host = new TestHost();
        using var v = new VideoFixture(host, allowDownload: true);
        v.Open();
        v.Fx.PressBack();
        // The second press comes while the first is already leaving or has left, and must not add
        // a second report.
        v.Fx.PressBack();
        v.Fx.Shell.RunUntilScene(EScenes.MainMenu.GetDescription());
        var times = v.SessionTimes();
        Assert.Single(times);
        Assert.Contains("\"gallery\"", times[0].ToJsonString());
    }

    [Fact]
    public void Streaming_plays_the_address_then_next_previous_by_address_autoplay_and_back_to_the_grid()
    {
        using var host = new TestHost();
        using var v = new VideoFixture(host, allowDownload: false);
        // The online check is a replaceable static delegate, so the test decides the answer
        // without touching a network.
        VideoPlayerDataManager.IsOnline = () => true;
        v.Open();
        v.OpenGroup(1);
        // The counter is static and may already hold attempts from other tests, so only the
        // difference is compared.
        var attempts = PerformanceManager.total_attempts;
        v.TapVideo(1); // "fresh" of Counting: a name Animals has too
        Assert.True(v.Player.IsPanelActive);
        // Both groups have a "fresh"; opening "fresh2" shows that the choice went by address and
        // not by name.
        Assert.Equal(new[] { Url("fresh2") }, v.Opened);
        Assert.False(VideoPlayerManager.Instance.offlineVideo);
        Assert.Equal(attempts + 1, PerformanceManager.total_attempts);
        Assert.Equal(3, v.Player.FilmStripItems.Count);

        v.Player.NextVideo();
        host.Step();
        v.Player.NextVideo(); // past the last: the first
        host.Step();
        v.Player.PreviousVideo();
        host.Step();
        // The group is one, fresh, three. From the middle, next gives three, next wraps to one,
        // and previous wraps back to three.
        Assert.Equal(new[] { Url("fresh2"), Url("three"), Url("one"), Url("three") }, v.Opened);
        // The tap and the three steps each count as an attempt, 1 + 3 = 4.
        Assert.Equal(attempts + 4, PerformanceManager.total_attempts);

        // The end of a video with autoplay on: the next one.
        v.Decoder.ScriptPosition(v.Decoder.Duration);
        host.Frames(3);
        // "three" was playing and is last, so autoplay wraps round to the first just as the next
        // button does.
        Assert.Equal(Url("one"), v.Opened[^1]);

        v.Fx.PressBack();
        host.RunFor(1f);
        Assert.False(v.Player.IsPanelActive);
        Assert.True(v.Gallery.VideoGridPanel.IsPanelActive);
        Assert.False(VideoPlayerManager.Instance.IsVideoPlaying());
        // Back from the player closes only the panel; the video scene stays active.
        Assert.Equal(EScenes.Video.GetDescription(), v.Fx.Shell.Active);
    }

    [Fact]
    public void Autoplay_off_the_end_goes_back_to_the_grid_and_a_player_error_moves_on()
    {
        using var host = new TestHost();
        using var v = new VideoFixture(host, allowDownload: false, autoplay: false);
        VideoPlayerDataManager.IsOnline = () => true;
        v.Open();
        v.OpenGroup(1);
        v.TapVideo(0);
        Assert.True(v.Player.IsPanelActive);
        v.Decoder.ScriptPosition(v.Decoder.Duration);
        host.RunFor(1f);
        Assert.True(v.Gallery.VideoGridPanel.IsPanelActive);
        Assert.False(v.Player.IsPanelActive);

        // The address has to be marked as failing before the tap, since the error arises when the
        // decoder opens it.
        v.Decoder.Failing.Add(Url("one"));
        v.TapVideo(0);
        host.RunFor(1f);
        // Autoplay off: the error goes back to the grid, the buffering panel hidden.
        Assert.False(v.Player.IsPanelActive);
        Assert.False(VideoPlayerManager.Instance.bufferPanel.ActiveSelf);
    }

    [Fact]
    public void Streaming_offline_plays_nothing_and_download_mode_offline_leaves_no_file()
    {
        using var host = new TestHost();
        using var v = new VideoFixture(host, allowDownload: false);
        VideoPlayerDataManager.IsOnline = () => false;
        v.Open();
        v.OpenGroup(0);
        v.TapVideo(0);
        Assert.Empty(v.Opened);
        Assert.False(v.Player.IsPanelActive);

        // Changes the mode with the scene already open; the next tap must take the download path,
        // which offline leaves neither a file nor playback.
        LocalDataManager.Instance.SaveData.AllowDownload = true;
        v.TapVideo(1);
        host.RunFor(1f);
        Assert.Empty(v.Opened);
        Assert.False(FileManager.IsFileDownloaded(Url("fresh")));
        Assert.True(v.Gallery.currentVideoObj[1].DownloadIcon.ActiveSelf);
    }

    [Fact]
    public void Download_mode_fills_the_radial_then_ticks_and_the_next_tap_plays_the_file_once()
    {
        using var host = new TestHost();
        using var v = new VideoFixture(host, allowDownload: true, serve: true);
        VideoPlayerDataManager.IsOnline = () => true;
        // Slows this file down so that the download is still running when the third tap comes.
        v.Server.Faults.Throttle("/media/videos/fresh.mp4", 100_000);
        v.Open();
        v.OpenGroup(0);
        var cell = v.Gallery.currentVideoObj[1];
        var fills = new List<float>();
        // Subscribed before the tap, so the first progress value is not missed.
        cell.Downloading += f => fills.Add(f);
        v.Fx.Tap((RectTransform)cell.Transform);
        v.Fx.Tap((RectTransform)cell.Transform); // a second tap inside the guard does nothing
        // The bytes travel over a real socket, so the wait depends on the transfer and not on
        // simulated time alone.
        Assert.True(host.RunUntilExternal(() => fills.Count > 0, 10f), "no progress");
        Assert.True(cell.LoaderImage.GameObject.ActiveSelf);
        // Waits out the guard against double taps, so that the next tap is refused because of the
        // running download and not because of the guard.
        host.RunFor(1.2f);
        v.Fx.Tap((RectTransform)cell.Transform); // ignored while the download runs
        Assert.True(host.RunUntilExternal(() => FileManager.IsFileDownloaded(Url("fresh")), 20f), "never downloaded");
        // The file is in place before its completion reaches the main thread.
        Assert.True(host.RunUntilExternal(() => cell.DownloadedBadge.ActiveSelf, 10f), "no tick after the download");
        // Three taps, one request: neither the guarded tap nor the one during the transfer started
        // another download.
        Assert.Equal(1, v.Server.CountRequests("/media/videos/fresh.mp4"));
        // Pairs each progress value with the one after it, so the radial may pause but must not
        // run backwards.
        Assert.True(fills.Zip(fills.Skip(1)).All(p => p.Second >= p.First));
        Assert.False(cell.LoaderImage.GameObject.ActiveSelf);
        Assert.True(cell.DownloadedBadge.ActiveSelf);
        Assert.True(cell.PlayPanel.ActiveSelf);
        Assert.Empty(v.Opened); // a download does not start playback

        var attempts = PerformanceManager.total_attempts;
        host.RunFor(1.1f);
        v.TapVideo(1);
        Assert.Single(v.Opened);
        // An entry without "http" is a local path, so the cached file is played and not the
        // stream.
        Assert.DoesNotContain("http", v.Opened[0]);
        Assert.True(VideoPlayerManager.Instance.offlineVideo);
        Assert.True(v.Player.IsPanelActive);
        Assert.Equal(attempts + 1, PerformanceManager.total_attempts);
    }

    /// <summary>
    /// Covers a refused request, a body cut off after 5,000 of 200,000 bytes and a dropped
    /// connection, which must all leave the thumbnail in the same state.
    /// </summary>
    [Theory]
    [InlineData("404")]
    [InlineData("truncated")]
    [InlineData("reset")]
    public void A_failed_download_says_so_leaves_no_file_and_offers_the_download_again(string fault)
    {
        using var host = new TestHost();
        using var v = new VideoFixture(host, allowDownload: true, serve: true);
        VideoPlayerDataManager.IsOnline = () => true;
        const string path = "/media/videos/edge.mp4";
        switch (fault)
        {
            case "404": v.Server.Faults.SetStatus(path, 404); break;
            case "truncated": v.Server.Faults.CutOffAfter(path, 5000); break;
            case "reset": v.Server.Faults.Drop(path); break;
        }
        v.Open();
        v.OpenGroup(0);
        var cell = v.Gallery.currentVideoObj[2];
        Assert.Equal("edge", cell.TitleText.Content);
        v.Fx.Tap((RectTransform)cell.Transform);
        Assert.True(host.RunUntilExternal(() => host.Logs.Contains("Download Failed") || host.Logs.Contains("Fail"), 30f), "no failure");
        host.RunFor(0.5f);
        Assert.False(FileManager.IsFileDownloaded(Url("edge")));
        var videoDir = Path.Combine(FileManager.SavePath, "Video");
        // A leftover ".part" file is allowed, but anything else would look like a finished video.
        // The folder may not exist if nothing was written.
        Assert.DoesNotContain(Directory.Exists(videoDir) ? Directory.GetFiles(videoDir) : Array.Empty<string>(), f => !f.EndsWith(".part", StringComparison.Ordinal));
        Assert.True(cell.DownloadIcon.ActiveSelf);
        Assert.False(cell.LoaderImage.GameObject.ActiveSelf);
        // With this flag still set the thumbnail would go on ignoring taps, and the download could
        // not be tried again.
        Assert.False(cell.alreadyClicked);
        Assert.Empty(v.Opened);
    }

    /// <summary>
    /// Writes a tiny file at the path FileManager derives from the address. Three bytes are enough
    /// because the scripted decoder needs no real video. The folder is created first, as nothing
    /// may have been downloaded yet.
    /// </summary>
    private static void PutInCache(string url)
    {
        var path = FileManager.GetFilePath(url);
        Directory.CreateDirectory(Path.GetDirectoryName(path));
        File.WriteAllBytes(path, new byte[] { 1, 2, 3 });
    }

    [Fact]
    public void Download_mode_steps_only_through_downloaded_videos_matched_by_address()
    {
        using var host = new TestHost();
        using var v = new VideoFixture(host, allowDownload: true);
        VideoPlayerDataManager.IsOnline = () => true;
        v.Open();
        v.OpenGroup(0); // future, fresh, edge, old
        // Two and four of the list are downloaded, and the second has a namesake in the other group.
        PutInCache(Url("fresh"));
        PutInCache(Url("old"));
        PutInCache(Url("fresh2"));
        v.TapVideo(3);
        Assert.True(v.Player.IsPanelActive);
        // The list keeps the grid's order whichever video was tapped, and leaves out "fresh2",
        // which is cached but belongs to the other group.
        Assert.Equal(new[] { "fresh", "old" }, v.Player._downloadedVideos.Select(d => d.DownloadedVideo.VideoName));
        v.Player.NextVideo();
        host.Step();
        v.Player.NextVideo();
        host.Step();
        v.Player.PreviousVideo();
        host.Step();
        var files = v.Opened.Select(o => Path.GetFileName(o)).ToList();
        var name = (string url) => Path.GetFileName(FileManager.GetFilePath(url));
        // Playback starts at "old", the last of two, so next wraps to "fresh", next returns to
        // "old" and previous goes to "fresh". Cached names come from the address, so they are
        // computed here the same way.
        Assert.Equal(new[] { name(Url("old")), name(Url("fresh")), name(Url("old")), name(Url("fresh")) }, files);
        Assert.All(v.Opened, o => Assert.DoesNotContain(name(Url("fresh2")), o));
    }

    [Fact]
    public void The_seek_bar_follows_holds_while_pressed_seeks_once_and_follows_again_after_two_seconds()
    {
        using var host = new TestHost();
        using var v = new VideoFixture(host, allowDownload: false);
        VideoPlayerDataManager.IsOnline = () => true;
        v.Open();
        v.OpenGroup(1);
        // Set before the tap so that the video opens 100 seconds long, which makes a slider value
        // of 0.01 equal one second.
        v.Decoder.DefaultDuration = 100;
        v.TapVideo(0);
        var mgr = VideoPlayerManager.Instance;
        host.RunFor(2f);
        Assert.InRange(mgr.slider.Value, 0.015f, 0.05f); // about 3.5 s of 100 played
        var seek = mgr.slider.GetComponent<SeekBarController>();

        seek.OnPointerDown(null);
        Assert.False(mgr.IsVideoPlaying());
        // Moves the handle as a finger would, without raising the change event. Half a second
        // later the value must be the same, so playback does not pull the bar back while it is
        // pressed.
        mgr.slider.SetValueWithoutNotify(0.8f);
        host.RunFor(0.5f);
        Assert.Equal(0.8f, mgr.slider.Value, 3);
        var seeksBefore = v.Decoder.Calls.Count(c => c.StartsWith("seek", StringComparison.Ordinal));
        seek.OnPointerUp(null);
        Assert.Equal(seeksBefore + 1, v.Decoder.Calls.Count(c => c.StartsWith("seek", StringComparison.Ordinal)));
        // 0.8 of 100 seconds is 80.
        Assert.Equal(80, v.Decoder.Position, 1);
        Assert.True(mgr.IsVideoPlaying());
        Assert.False(seek.isSliderAllowed);
        host.RunFor(1f);
        Assert.Equal(0.8f, mgr.slider.Value, 3); // still held
        // Brings the time since the release to 2.2 s, past the two-second hold.
        host.RunFor(1.2f);
        Assert.True(seek.isSliderAllowed);
        host.Step();
        // Playback went on from 80 s during the hold, so the bar catches up at about 82.2 s, or
        // 0.822.
        Assert.InRange(mgr.slider.Value, 0.815f, 0.84f);
        Assert.Equal("01:40", mgr.totalVideoTime.Content);
    }

    [Fact]
    public void A_rebuilt_grid_shows_the_running_download_and_its_end()
    {
        using var host = new TestHost();
        using var v = new VideoFixture(host, allowDownload: true, serve: true);
        VideoPlayerDataManager.IsOnline = () => true;
        // Keeps the transfer running long enough for the grid to be rebuilt in the middle of it.
        v.Server.Faults.Throttle("/media/videos/old.mp4", 60_000);
        v.Open();
        v.OpenGroup(0);
        v.Fx.Tap((RectTransform)v.Gallery.currentVideoObj[3].Transform);
        Assert.True(host.RunUntilExternal(() => v.Gallery.currentVideoObj[3].LoaderImage.GameObject.ActiveSelf, 10f));
        // The same group built again (as a tab does) while the download runs.
        v.Gallery.StartRoutine(v.Gallery.InstantiateVideoObjects(v.Gallery.ShownGroup));
        host.Frames(3);
        // The rebuild replaced the thumbnails, so the one for "old" has to be fetched again at the
        // same index.
        var rebuilt = v.Gallery.currentVideoObj[3];
        Assert.True(rebuilt.IsDownloading);
        Assert.True(host.RunUntilExternal(() => rebuilt.LoaderImage.GameObject.ActiveSelf, 10f), "the new thumbnail shows no progress");
        Assert.True(host.RunUntilExternal(() => rebuilt.DownloadedBadge.ActiveSelf, 30f), "the new thumbnail never saw the end");
        // A single request shows that the new thumbnail joined the running download instead of
        // starting its own.
        Assert.Equal(1, v.Server.CountRequests("/media/videos/old.mp4"));
    }
}
