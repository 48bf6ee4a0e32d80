/*
 * Table tests for the pure rules behind the video screens: time labels, swipe directions, stepping
 * through a list, matching favourites and sorting by date. They call static methods directly and
 * need no host or scene.
 */
using System.Numerics;

namespace BrimLark.App.Tests.Media.Video;

public class VideoLogicTests
{
    /// <summary>
    /// Fractions are cut off, not rounded, so 59.9 stays at 59. 3725 is 3600 + 2 * 60 + 5, hence
    /// 1:02:05. Negative and NaN input gives zero.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(65, "01:05")]
    [InlineData(59.9, "00:59")]
    [InlineData(3599, "59:59")]
    [InlineData(3600, "1:00:00")]
    [InlineData(3725, "1:02:05")]
    [InlineData(-4, "00:00")]
    [InlineData(double.NaN, "00:00")]
    public void Times_format_as_minutes_and_from_an_hour_on_with_hours(double seconds, string expected) =>
        Assert.Equal(expected, VideoPlayerManager.GetTimeFromSeconds(seconds));

    /// <summary>
    /// The x limit applies to the direction, not the distance: (80, 100) has length 128, so x is
    /// 0.62 and too far right. Leaning left by 0.51 still counts as up.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 100, FilmStripSwipe.Show)]     // straight up
    [InlineData(0, 0, -60, 100, FilmStripSwipe.Show)]   // up, leaning left
    [InlineData(0, 0, 80, 100, FilmStripSwipe.None)]    // up, leaning right (x > 0.5)
    [InlineData(0, 0, 0, -100, FilmStripSwipe.Hide)]    // straight down
    [InlineData(0, 0, -80, -100, FilmStripSwipe.None)]  // down, leaning left past 0.5
    [InlineData(0, 0, 100, 0, FilmStripSwipe.None)]     // sideways
    [InlineData(5, 5, 5, 5, FilmStripSwipe.None)]       // a tap
    public void Swipes_over_the_player_show_or_hide_the_strip(float x0, float y0, float x1, float y1, FilmStripSwipe expected) =>
        Assert.Equal(expected, FilmStripController.Classify(new Vector2(x0, y0), new Vector2(x1, y1)));

    [Theory]
    [InlineData(0, 1, 3, 1)]
    [InlineData(2, 1, 3, 0)]   // last → first
    [InlineData(0, -1, 3, 2)]  // first → last
    [InlineData(-1, 1, 3, 0)]  // before the first
    [InlineData(0, -1, 1, 0)]
    [InlineData(0, 1, 0, -1)]  // nothing to step to
    public void Steps_wrap_round_the_list(int index, int step, int count, int expected) =>
        Assert.Equal(expected, VideoPanel.JumpBy(index, step, count));

    private static GameData.VideoData V(string url, string date = "0") => new() { VideoName = url, VideoUrl = url, UploadDate = date };

    [Fact]
    public void Favourites_follow_the_catalogue_once_each_and_skip_unknown_ones()
    {
        // "a" is repeated in both lists, and the favourites name "c" first, yet the result keeps
        // catalogue order.
        var catalogue = new[] { V("a"), V("b"), V("c"), V("a") };
        var result = VideoPlayerDataManager.MatchFavorites(catalogue, new[] { "c", "gone", "a", "a" });
        Assert.Equal(new[] { "a", "c" }, result.Select(v => v.VideoUrl));
    }

    [Fact]
    public void Newest_first_keeps_equal_dates_in_order_and_puts_bad_dates_last()
    {
        // "x" and "z" share a date, so only a stable sort keeps them in input order.
        var list = GalleryPanel.NewestFirst(new[] { V("x", "100"), V("bad", "soon"), V("y", "300"), V("z", "100") });
        Assert.Equal(new[] { "y", "x", "z", "bad" }, list.Select(v => v.VideoUrl));
    }
}
