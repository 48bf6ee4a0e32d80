/*
 * Checks the scripted video player, whose clock moves only by the time passed to Update, and the
 * rule for which sources may be opened. Events are raised from Update, so each test opens a
 * source, updates, and then looks at what was collected.
 */
using BrimLark.Engine.Media;

namespace BrimLark.Engine.Tests.Media;

public class ScriptedVideoPlayerTests
{
    [Fact]
    public void Events_come_once_each_in_order_and_the_clock_follows_the_frames()
    {
        var p = new ScriptedVideoPlayer();
        p.Durations["/v/a.mp4"] = 2;
        var seen = new List<VideoEvent>();
        p.OnEvent += (k, _) => seen.Add(k);
        Assert.True(p.Open("/v/a.mp4", true));
        Assert.Empty(seen); // nothing raised outside Update
        // 3 s of updates on a 2 s video: the position stops at the end and Finished is not
        // repeated.
        for (var i = 0; i < 30; i++) p.Update(0.1f);
        Assert.Equal(new[] { VideoEvent.Started, VideoEvent.FirstFrame, VideoEvent.Finished }, seen);
        Assert.Equal(2, p.Position, 3);
        Assert.False(p.IsPlaying);
        p.Seek(1.0);
        p.Update(0.1f);
        // The picture's colour tells the position: at second 1 it is Palette[1].
        Assert.Equal(ScriptedVideoPlayer.Palette[1], p.Picture.GetPixel32(0, 0));
        p.Close();
        p.Update(0.1f);
        Assert.Equal(3, seen.Count);
        Assert.Equal(new[] { "open /v/a.mp4", "seek 1", "close" }, p.Calls);
    }

    [Fact]
    public void Pause_holds_the_position()
    {
        var p = new ScriptedVideoPlayer { DefaultDuration = 5 };
        p.Open("http://127.0.0.1:1/v.mp4", true);
        p.Update(1f);
        p.Pause();
        p.Update(1f);
        Assert.Equal(1, p.Position, 3);
        p.Play();
        p.Update(1f);
        // Only the first and third seconds count; the paused one adds nothing.
        Assert.Equal(2, p.Position, 3);
    }

    [Theory]
    [InlineData("/data/cache/Video/abc.mp4", true)]
    [InlineData("file:///data/cache/Video/abc.mp4", true)]
    [InlineData("http://127.0.0.1:8080/media/videos/a.mp4", true)]
    [InlineData("https://example.org/a.mp4", true)]
    [InlineData("concat:/etc/passwd|/etc/hosts", false)]
    [InlineData("file://server/share/a.mp4", false)]
    [InlineData("ftp://example.org/a.mp4", false)]
    [InlineData("rtsp://example.org/a", false)]
    [InlineData("relative/a.mp4", false)]
    [InlineData("", false)]
    public void Only_our_files_and_web_addresses_are_opened(string source, bool allowed)
    {
        Assert.Equal(allowed, VideoPlayers.IsAllowedSource(source, out _));
        var p = new ScriptedVideoPlayer();
        var errors = 0;
        p.OnEvent += (k, _) => { if (k == VideoEvent.Error) errors++; };
        // Open refuses by its return value, and the matching Error event is seen after an Update.
        Assert.Equal(allowed, p.Open(source, true));
        p.Update(0.01f);
        Assert.Equal(allowed ? 0 : 1, errors);
    }
}
