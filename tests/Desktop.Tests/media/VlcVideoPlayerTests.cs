/*
 * Runs VlcVideoPlayer against the installed libvlc with clips from the content folder, opened as
 * files, file URIs or streams from a local ContentHttpServer. Most tests subscribe to OnEvent,
 * open a clip and let Until call Update over and over, because the player only moves on when its
 * main-thread step is driven. Others check that a player which is disposed, or whose scene is
 * left, keeps neither memory nor threads alive. Every test begins with Need, which skips it where
 * the library is missing.
 */
using System.Diagnostics;
using BrimLark;
using BrimLark.Engine;
using BrimLark.Engine.Desktop.Media;
using BrimLark.Engine.Media;
using BrimLark.Engine.Testing;

namespace BrimLark.Desktop.Tests.Media;

/// <summary>The desktop player on the real library with the sample videos (each second has its own colour).</summary>
public class VlcVideoPlayerTests
{
    private static string Video(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, "content", "media", "videos", name);
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException(name);
    }

    private static void Need() => Skip.IfNot(VlcVideoPlayer.IsAvailable, "libvlc is not installed (Debian: libvlc5 vlc-plugin-base): " + VlcVideoPlayer.UnavailableReason);

    /// <summary>Drives the player's main-thread step until the condition holds (the library decodes in real time).</summary>
    private static bool Until(IVideoPlayer p, Func<bool> condition, double seconds)
    {
        // The condition is tested before each step, so one that already holds costs no Update.
        // Passing a condition that is always false simply drives the player for the given time.
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds) return false;
            p.Update(0.016f);
            Thread.Yield();
        }
        return true;
    }

    // The test clips' colour for each second (the asset tool's palette, flat over the whole frame).
    private static readonly Color32[] SecondColours = { new(0xE5, 0x39, 0x35, 255), new(0xFB, 0x8C, 0x00, 255), new(0xFD, 0xD8, 0x35, 255), new(0x43, 0xA0, 0x47, 255) };

    // A corner away from the counter; rows are bottom-up, so this is near the top.
    private static Color32 Corner(Texture2D t) => t.GetPixel32(6, t.Height - 7);

    private static void AssertColour(Color32 expected, Color32 actual, string what)
    {
        // Compares the worst of the three colour channels, leaving alpha out; up to 20 is allowed
        // because video compression does not keep colours exact.
        var off = Math.Max(Math.Abs(expected.R - actual.R), Math.Max(Math.Abs(expected.G - actual.G), Math.Abs(expected.B - actual.B)));
        Assert.True(off <= 20, $"{what}: expected {expected}, got {actual}");
    }

    /// <summary>
    /// The server is used only for streams; the two file forms ignore it.
    /// </summary>
    private static string Address(string where, string name, ContentHttpServer server) => where switch
    {
        "file" => Video(name),
        "file-uri" => new Uri(Video(name)).AbsoluteUri,
        _ => server.BaseUrl + "/media/videos/" + name,
    };

    [SkippableTheory]
    [InlineData("file", "clock.mp4", 4.0, 320, 180, true)]
    [InlineData("file-uri", "clock.mp4", 4.0, 320, 180, true)]
    [InlineData("stream", "clock.mp4", 4.0, 320, 180, true)]
    [InlineData("stream", "clock_tail.mp4", 4.0, 320, 180, true)] // index at the end: needs ranges, which the server answers
    [InlineData("file", "count1.mp4", 8.0, 640, 360, false)] // decoded into a padded height, shown at its own
    [InlineData("stream", "count1_tail.mp4", 8.0, 640, 360, false)]
    public void A_video_plays_with_its_duration_size_colours_and_events_once_each_in_order(string where, string name, double seconds, int width, int height, bool flat)
    {
        Need();
        using var server = new ContentHttpServer(ContentRoot()).Start();
        using var p = new VlcVideoPlayer(44100);
        var seen = new List<VideoEvent>();
        Color32? first = null;
        // The corner is read inside the handler, while the first picture is still the current one;
        // later updates may replace it.
        p.OnEvent += (k, _) =>
        {
            seen.Add(k);
            if (k == VideoEvent.FirstFrame) first = Corner(p.Picture);
        };
        Assert.True(p.Open(Address(where, name, server), true));
        // Stopping on Error as well makes a failed open show up in the event list at once instead
        // of after ten seconds.
        Assert.True(Until(p, () => seen.Contains(VideoEvent.FirstFrame) || seen.Contains(VideoEvent.Error), 10), "no first frame");
        Assert.Equal(new[] { VideoEvent.Started, VideoEvent.FirstFrame }, seen);
        // The tolerance is the length of one frame at 25 frames per second, 0.04 s.
        Assert.True(Math.Abs(p.Duration - seconds) <= 1 / 25.0, $"duration {p.Duration}");
        Assert.Equal((width, height), (p.Picture.Width, p.Picture.Height));
        if (flat) AssertColour(SecondColours[0], first!.Value, "first frame");

        p.Seek(seconds - 1);
        var version = p.Picture.Version;
        // For a 4 s clip the seek goes to 3.0 and the wait lasts until 3.1. The version must also
        // rise by at least two, so one leftover picture from before the seek is not enough.
        Assert.True(Until(p, () => p.Position >= seconds - 0.9 && p.Picture.Version > version + 1, 10), "no frame after the seek");
        if (flat) AssertColour(SecondColours[3], Corner(p.Picture), "after the seek to 3 s");

        p.Pause();
        // The pause gets 0.3 s to take effect before the position is noted; over the next 0.4 s it
        // must stay the same to two decimals.
        Until(p, () => false, 0.3);
        var held = p.Position;
        Until(p, () => false, 0.4);
        Assert.Equal(held, p.Position, 2);
        Assert.False(p.IsPlaying);
        p.Play();
        Assert.True(Until(p, () => seen.Contains(VideoEvent.Finished) || seen.Contains(VideoEvent.Error), 10), "never finished");
        // The exact list also shows that neither the seek nor the pause raised Started or
        // FirstFrame a second time.
        Assert.Equal(new[] { VideoEvent.Started, VideoEvent.FirstFrame, VideoEvent.Finished }, seen);

        p.Close();
        // Keeps stepping after Close to catch an event that arrives late.
        Until(p, () => false, 0.2);
        Assert.Equal(3, seen.Count);
    }

    [SkippableFact]
    public void The_sound_is_as_long_as_the_video_and_reaches_the_mixer_in_time_with_the_picture()
    {
        Need();
        using var p = new VlcVideoPlayer(44100);
        var done = false;
        p.OnEvent += (k, _) => done |= k == VideoEvent.Finished;
        p.Open(Video("clock.mp4"), true);
        // The library decodes sound about a second early; what the mixer has been given may run ahead of
        // the picture (shown in real time from the first frame) by a frame or two only.
        var worst = 0.0;
        Stopwatch shown = null;
        p.OnEvent += (k, _) => { if (k == VideoEvent.FirstFrame) shown = Stopwatch.StartNew(); };
        Assert.True(Until(p, () =>
        {
            // Compares seconds of sound handed over with seconds since the first frame: 22050
            // frames after 0.6 s is 0.5 against 0.6, a gap of 0.1. Sampling stops at the end of
            // the clip, when the sound no longer grows but the stopwatch does.
            if (shown != null && !done) worst = Math.Max(worst, Math.Abs(p.Sound.FramesWritten / 44100.0 - shown.Elapsed.TotalSeconds));
            return done;
        }, 10), "never finished");
        Assert.True(worst < 0.15, $"sound and picture {worst:F2} s apart");
        // Four seconds are 176400 frames, give or take 4410.
        Assert.Equal(4.0, p.Sound.FramesWritten / 44100.0, 0.1);
    }

    [SkippableFact]
    public void A_disposed_player_can_be_collected_with_its_picture_and_sound_buffers()
    {
        Need();
        var link = PlayedThenDisposed();
        // One collection may not be enough: objects with finalizers are only reclaimed by a
        // collection after the finalizers have run.
        for (var i = 0; i < 4 && link.IsAlive; i++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
        Assert.False(link.IsAlive, "the library's event handlers still hold the disposed player");
    }

    /// <summary>
    /// Kept out of line so that the only strong local reference to the player dies with this stack
    /// frame; inlined, it could stay alive in the caller and defeat the collection.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference PlayedThenDisposed()
    {
        var p = new VlcVideoPlayer(44100);
        var started = false;
        p.OnEvent += (k, _) => started |= k == VideoEvent.FirstFrame;
        p.Open(Video("clock.mp4"), true);
        Assert.True(Until(p, () => started, 10), "no first frame");
        p.Dispose();
        return new WeakReference(p);
    }

    /// <summary>
    /// Linux keeps only 15 bytes of a thread name, so a longer one would not match what is read
    /// back from /proc.
    /// </summary>
    private const string PlayerThreadName = "player-test";

    // Threads take the name of the thread that starts them, so every thread the library starts from
    // the test's own thread, directly or through its other threads, carries that name.
    private static List<int> ThreadsNamed(string name) =>
        Directory.GetDirectories("/proc/self/task")
            .Where(d => ThreadName(d) == name)
            .Select(d => int.Parse(Path.GetFileName(d), System.Globalization.CultureInfo.InvariantCulture))
            .ToList();

    /// <summary>
    /// The comm file ends in a newline, hence the trim. A null result equals no name, so a thread
    /// that has just ended drops out of the list.
    /// </summary>
    private static string ThreadName(string dir)
    {
        try { return File.ReadAllText(Path.Combine(dir, "comm")).Trim(); }
        catch (IOException) { return null; } // gone meanwhile
    }

    [SkippableFact]
    public void Leaving_the_scene_of_a_playing_video_leaves_no_thread_of_the_player()
    {
        Need();
        Exception failure = null;
        // The test body needs a thread of its own to carry the name. An exception escaping that
        // thread would end the whole process, so it is stored and rethrown after the join with its
        // stack trace intact.
        var test = new Thread(() =>
        {
            try { PlayThenLeaveTheScene(); }
            catch (Exception ex) { failure = ex; }
        })
        { Name = PlayerThreadName };
        test.Start();
        Assert.True(test.Join(TimeSpan.FromSeconds(30)), "the test's thread never ended");
        if (failure != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
    }

    private static void PlayThenLeaveTheScene()
    {
        // Single also proves that no thread with this name was there before the player started.
        var self = ThreadsNamed(PlayerThreadName).Single();
        using var host = new TestHost();
        VideoPlayers.Factory = () => new VlcVideoPlayer(44100);
        VideoPlayerManager manager = null;
        SceneManager.Register("PlayerThreads", _ => manager = new GameObject("Player").AddComponent<VideoPlayerManager>());
        SceneManager.Register("AfterPlayer", _ => new GameObject("Nothing"));
        SceneManager.LoadScene("PlayerThreads");
        host.Step();
        var prepared = false;
        manager.SetPrepared(() => prepared = true);
        manager.SetVideoPath(Video("clock.mp4"));
        Assert.True(host.RunUntilExternal(() => prepared, 10), "no first frame");
        Assert.IsType<VlcVideoPlayer>(manager.videoPlayer);
        // Shows that the player's threads really do carry the name; otherwise the empty list at
        // the end would prove nothing.
        Assert.Contains(ThreadsNamed(PlayerThreadName), t => t != self);

        SceneManager.LoadScene("AfterPlayer");
        host.Step();
        Assert.True(manager.IsDestroyed);
        // Closing joins the library's threads; a bounded look for a straggler still on its way out.
        var sw = Stopwatch.StartNew();
        var left = ThreadsNamed(PlayerThreadName).Where(t => t != self).ToList();
        while (left.Count > 0 && sw.Elapsed.TotalSeconds < 5)
        {
            Thread.Yield();
            left = ThreadsNamed(PlayerThreadName).Where(t => t != self).ToList();
        }
        Assert.Empty(left);
    }

    [SkippableTheory]
    [InlineData("concat:/etc/passwd|/etc/hosts")]
    [InlineData("file://elsewhere/share/a.mp4")]
    [InlineData("smb://host/a.mp4")]
    public void Other_schemes_are_refused_before_the_library_sees_them(string source)
    {
        Need();
        using var p = new VlcVideoPlayer(44100);
        var errors = 0;
        p.OnEvent += (k, _) => { if (k == VideoEvent.Error) errors++; };
        // A refused source is reported twice over, by the return value and by exactly one Error
        // event, and it is not kept as Source.
        Assert.False(p.Open(source, true));
        p.Update(0.016f);
        Assert.Equal(1, errors);
        Assert.Null(p.Source);
    }

    [SkippableFact]
    public void A_missing_stream_gives_an_error_within_the_timeout()
    {
        Need();
        using var p = new VlcVideoPlayer(44100);
        var errors = 0;
        p.OnEvent += (k, _) => { if (k == VideoEvent.Error) errors++; };
        // Open accepts the address and returns true; the failure only comes later, as an event
        // during the updates.
        Assert.True(p.Open("http://127.0.0.1:9/none.mp4", true));
        Assert.True(Until(p, () => errors > 0, 15), "no error");
    }

    /// <summary>
    /// Goes up three levels, from content/media/videos/count1.mp4 to content, so that server paths
    /// starting with /media/videos resolve.
    /// </summary>
    private static string ContentRoot() => Path.GetDirectoryName(Path.GetDirectoryName(Path.GetDirectoryName(Video("count1.mp4"))));

    [SkippableTheory]
    [InlineData("404")]
    [InlineData("truncated")]
    [InlineData("stalled")]
    public void A_broken_stream_gives_an_error_within_the_timeout(string fault)
    {
        Need();
        using var server = new ContentHttpServer(ContentRoot()).Start();
        const string path = "/media/videos/count2.mp4";
        // The fault is set before the player opens the address, so the very first request already
        // meets it.
        switch (fault)
        {
            case "404": server.Faults.SetStatus(path, 404); break;
            case "truncated": server.Faults.CutOffAfter(path, 20000); break;
            case "stalled": server.Faults.Stall(path, 20000); break;
        }
        // The stall limit is cut to 3 s so that the stalled case reports well inside the 20 s
        // wait.
        using var p = new VlcVideoPlayer(44100) { StallSeconds = 3 };
        var errors = 0;
        var finished = 0;
        p.OnEvent += (k, _) =>
        {
            if (k == VideoEvent.Error) errors++;
            if (k == VideoEvent.Finished) finished++;
        };
        p.Open(server.BaseUrl + path, true);
        var sw = Stopwatch.StartNew();
        Assert.True(Until(p, () => errors > 0 || finished > 0, 20), "neither error nor end");
        Assert.True(sw.Elapsed.TotalSeconds < 20);
        // A cut-off file may end early instead: either way it never freezes.
        if (fault != "truncated") Assert.Equal(1, errors);
    }
}
