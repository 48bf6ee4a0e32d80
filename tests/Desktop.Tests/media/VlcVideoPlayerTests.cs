using System.Diagnostics;
using BrimLark;
using BrimLark.Engine;
using BrimLark.Engine.Desktop.Media;
using BrimLark.Engine.Media;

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
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds) return false;
            p.Update(0.016f);
            Thread.Yield();
        }
        return true;
    }

    private static Color32 Centre(Texture2D t) => t.GetPixel32(t.Width / 8, t.Height / 2);

    [SkippableFact]
    public void A_file_plays_with_its_duration_events_in_order_once_each_and_its_first_colour()
    {
        Need();
        using var p = new VlcVideoPlayer(44100);
        var seen = new List<VideoEvent>();
        Color32? first = null;
        p.OnEvent += (k, _) =>
        {
            seen.Add(k);
            if (k == VideoEvent.FirstFrame) first = Centre(p.Picture);
        };
        Assert.True(p.Open(Video("count1.mp4"), true));
        Assert.True(Until(p, () => seen.Contains(VideoEvent.FirstFrame), 10), "no first frame");
        Assert.Equal(8.0, p.Duration, 1);
        Assert.Equal(640, p.Picture.Width);
        Assert.NotNull(first);

        p.Seek(3.2);
        Assert.True(Until(p, () => p.Position >= 3.3, 10));
        var third = Centre(p.Picture);
        Assert.NotEqual(first.Value, third);

        p.Pause();
        Until(p, () => false, 0.3);
        var held = p.Position;
        Until(p, () => false, 0.4);
        Assert.Equal(held, p.Position, 1);
        p.Play();
        Assert.True(Until(p, () => seen.Contains(VideoEvent.Finished), 15), "never finished");
        Assert.Equal(new[] { VideoEvent.Started, VideoEvent.FirstFrame, VideoEvent.Finished }, seen.Distinct());
        Assert.Single(seen, VideoEvent.FirstFrame);
        Assert.Single(seen, VideoEvent.Finished);

        p.Close();
        var after = seen.Count;
        Until(p, () => false, 0.2);
        Assert.Equal(after, seen.Count);
    }

    [SkippableFact]
    public void The_decoded_sound_is_as_long_as_the_video()
    {
        Need();
        using var p = new VlcVideoPlayer(44100);
        var done = false;
        p.OnEvent += (k, _) => done |= k == VideoEvent.Finished;
        p.Open(Video("count1.mp4"), true);
        Assert.True(Until(p, () => done, 15), "never finished");
        Assert.Equal(8.0, p.Sound.FramesWritten / 44100.0, 0.3);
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
        Assert.True(p.Open("http://127.0.0.1:9/none.mp4", true));
        Assert.True(Until(p, () => errors > 0, 15), "no error");
    }

    private static string ContentRoot() => Path.GetDirectoryName(Path.GetDirectoryName(Path.GetDirectoryName(Video("count1.mp4"))));

    [SkippableTheory]
    [InlineData("count1.mp4")]
    [InlineData("count1_tail.mp4")] // index at the end: needs ranges, which the server answers
    public void A_stream_from_the_content_server_plays_to_its_end(string name)
    {
        Need();
        using var server = new ContentHttpServer(ContentRoot()).Start();
        using var p = new VlcVideoPlayer(44100);
        var seen = new List<VideoEvent>();
        p.OnEvent += (k, _) => seen.Add(k);
        p.Open(server.BaseUrl + "/media/videos/" + name, true);
        Assert.True(Until(p, () => seen.Contains(VideoEvent.FirstFrame), 15), "no first frame");
        Assert.Equal(8.0, p.Duration, 1);
        p.Seek(6.5);
        Assert.True(Until(p, () => seen.Contains(VideoEvent.Finished) || seen.Contains(VideoEvent.Error), 15), "never finished");
        Assert.DoesNotContain(VideoEvent.Error, seen);
    }

    [SkippableTheory]
    [InlineData("404")]
    [InlineData("truncated")]
    [InlineData("stalled")]
    public void A_broken_stream_gives_an_error_within_the_timeout(string fault)
    {
        Need();
        using var server = new ContentHttpServer(ContentRoot()).Start();
        const string path = "/media/videos/count2.mp4";
        switch (fault)
        {
            case "404": server.Faults.SetStatus(path, 404); break;
            case "truncated": server.Faults.CutOffAfter(path, 20000); break;
            case "stalled": server.Faults.Stall(path, 20000); break;
        }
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
