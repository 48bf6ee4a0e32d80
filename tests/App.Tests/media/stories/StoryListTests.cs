/*
 * Exercises the list of stories: order and filtering, progress rings, one download at a time,
 * failures, offline taps, corrupt cache files and the back key. Most tests publish records through
 * StoryFixture, open the scene, tap cells and wait with Until, then check the toast, the cell's
 * icons and the FileManager cache. Server faults such as throttling, a status or a latency force
 * an order of events that would otherwise depend on timing.
 */
using BrimLark.Engine;
using BrimLark.Engine.Testing;
using static BrimLark.App.Tests.Media.Stories.StoryFixture;

namespace BrimLark.App.Tests.Media.Stories;

public class StoryListTests
{
    /// <summary>
    /// Three words and three rising times per page. The second page starts at 5.4, after the first
    /// page's last word at 1.2, because both pages share one voice-over.
    /// </summary>
    private static readonly (string, float[])[] TwoPages = { Page("A kite flew.", 0.3f, 0.6f, 1.2f), Page("Up it went.", 5.4f, 5.7f, 6.3f) };

    [Fact]
    public void Stories_list_oldest_first_and_broken_records_are_left_out_with_a_log_line()
    {
        using var host = new TestHost();
        using var fx = new StoryFixture(host);
        // Three records are broken in different ways: no background address, a page picture ending
        // in .jpeg, and no pages at all. Each must cost one log line without hiding the good
        // stories.
        var noBackground = fx.Story("nobg", 50, TwoPages);
        noBackground.PageBackgroundUrl = "";
        var badKind = fx.Story("jpeg", 60, TwoPages);
        badKind.PageList[1].ImageUrl = fx.Url("/media/stories/jpeg/p2.jpeg");
        var noPages = fx.Story("empty", 70);
        // Published with upload values 300, 100 and 200, so neither the order of the file nor the
        // names can explain the expected early, middle, late.
        fx.Publish(fx.Story("late", 300, TwoPages), fx.Story("early", 100, TwoPages), noBackground, fx.Story("middle", 200, TwoPages), badKind, noPages);
        fx.Open();

        Assert.Equal(new[] { "early", "middle", "late" }, fx.M.Cells.Select(c => c.storyData.StoryName));
        Assert.Equal(3, host.Logs.Lines.Count(l => l.Contains("Story left out", StringComparison.Ordinal)));
        Assert.All(fx.M.Cells, c => Assert.True(c.DownloadButton.GameObject.ActiveSelf && !c.TickMark.GameObject.ActiveSelf));
    }

    /// <summary>
    /// Both inputs are percentages and the fill is their mean as a fraction: (50 + 100) / 200 =
    /// 0.75. Values past 100 are capped, as 150 and 120 would give 1.35.
    /// </summary>
    [Theory]
    [InlineData(50f, 100f, 0.75f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(100f, 100f, 1f)]
    [InlineData(150f, 120f, 1f)]
    public void The_ring_fills_with_the_mean_of_pictures_and_voice(float pages, float voice, float fill)
    {
        using var host = new TestHost();
        var go = new GameObject("cell");
        var cell = go.AddComponent<StoryUIElement>();
        // The cell is built by hand without the scene, so the Loader image that SetProgress fills
        // has to be supplied here.
        cell.Loader = Engine.UI.UIFactory.CreateImage(go.Transform, "Loader", Color.White, new System.Numerics.Vector2(10, 10));
        cell.pageProgress = pages;
        cell.audioProgress = voice;
        cell.SetProgress();
        Assert.Equal(fill, cell.Loader.FillAmount, 3);
    }

    [Fact]
    public void One_story_downloads_at_a_time_also_after_leaving_and_coming_back()
    {
        using var host = new TestHost();
        using var fx = new StoryFixture(host);
        fx.Publish(fx.Story("one", 1, TwoPages), fx.Story("two", 2, TwoPages));
        // Slows the first story's voice-over so that its download is still running through the
        // second tap and the trip to the menu and back.
        fx.Shell.Server.Faults.Throttle("/media/stories/one/vo.mp3", 40_000);
        fx.Open();
        Assert.True(fx.Until(() => Ads.ZoInternet.HasAnswer && Ads.ZoInternet.Status));

        fx.Tap(fx.Cell("one"));
        Assert.True(fx.M.blockDownloads);
        fx.Tap(fx.Cell("two"));
        Assert.Equal(StoryUIElement.BusyText, fx.Toast);

        // Away and back while "one" still downloads: its cell shows that download again, and it still blocks.
        UISceneLoader.Instance.LoadScene("MainMenu", true);
        fx.Shell.RunUntilScene("MainMenu");
        fx.Open();
        // Fetched again because reopening the scene built new cells. The new cell has to pick up a
        // download that was started through the old one.
        var one = fx.Cell("one");
        Assert.True(one.Loader.GameObject.ActiveSelf);
        Assert.True(fx.M.blockDownloads);
        fx.Tap(fx.Cell("two"));
        Assert.Equal(StoryUIElement.BusyText, fx.Toast);
        // The refused tap must not have queued or begun anything for the second story.
        Assert.False(FileManager.IsDownloadInitiated(fx.Cell("two").GetStoryImages()));

        // The download ends after the return, so its result must reach the cell now on screen.
        Assert.True(fx.Until(() => fx.Cell("one").IsDownloaded && !fx.M.blockDownloads));
        Assert.Equal("Download Completed", fx.Toast);
        Assert.True(fx.Cell("one").TickMark.GameObject.ActiveSelf);
        Assert.Equal(1f, fx.Cell("one").Loader.FillAmount, 3);
    }

    [Fact]
    public void A_voice_over_failing_after_the_pictures_leaves_nothing_of_the_story_in_the_cache()
    {
        using var host = new TestHost();
        using var fx = new StoryFixture(host);
        var story = fx.Story("lost", 1, TwoPages);
        fx.Publish(story);
        fx.Shell.Server.Faults.SetStatus("/media/stories/lost/vo.mp3", 404);
        // The delay lets the pictures finish before the 404 arrives, so the failure has to remove
        // files that were already stored.
        fx.Shell.Server.Faults.SetLatency("/media/stories/lost/vo.mp3", TimeSpan.FromMilliseconds(600));
        fx.Open();
        Assert.True(fx.Until(() => Ads.ZoInternet.HasAnswer && Ads.ZoInternet.Status));
        var cell = fx.Cell("lost");
        fx.Tap(cell);
        // Confirms that order; without it the check for an empty cache could pass because nothing
        // had been saved yet.
        Assert.True(fx.Until(() => FileManager.IsFileDownloaded(cell.GetStoryImages())), "the pictures never arrived");
        Assert.True(fx.Until(() => !fx.M.blockDownloads), "the failure never ended the download");

        Assert.All(cell.GetStoryImages().Append(story.VoiceOverUrl), u => Assert.False(FileManager.IsFileDownloaded(u)));
        Assert.True(cell.DownloadButton.GameObject.ActiveSelf);
        Assert.False(cell.Loader.GameObject.ActiveSelf);
        // It can be asked for again once the server is well.
        fx.Shell.Server.Faults.Clear();
        // The same cell must accept a new tap, so the failed attempt may not leave its download
        // marked as started.
        fx.Tap(cell);
        Assert.True(fx.Until(() => cell.IsDownloaded));
    }

    [Fact]
    public void Offline_a_tap_says_so_and_starts_nothing()
    {
        using var host = new TestHost();
        using var fx = new StoryFixture(host);
        fx.Publish(fx.Story("off", 1, TwoPages));
        fx.Open();
        orx.remote.NewRemoteServices.INTERNET_CHECK_URL = "http://127.0.0.1:9/health";
        // Lets the earlier online answer grow older than FreshSeconds, so that reading Status asks
        // the new address.
        host.RunFor(Ads.ZoInternet.FreshSeconds);
        // Read through Status, which asks again once its answer is old: the probe the list started
        // may still be on its way (a loaded machine), and its "online" must not be the last word.
        Assert.True(fx.Until(() => !Ads.ZoInternet.Status && !Ads.ZoInternet.IsProbing && Ads.ZoInternet.HasAnswer), "never offline");
        // Listening starts just before the tap, so sounds from opening the scene are not in the
        // list. An entry can be null when no clip is given.
        var sounds = new List<string>();
        AudioMixer.Activity += (_, clip, what) => sounds.Add(clip?.Name);
        fx.Tap(fx.Cell("off"));
        Assert.Equal(StoryUIElement.InterruptText, fx.Toast);
        Assert.Contains("nointernet", sounds);
        Assert.False(fx.M.blockDownloads);
        Assert.False(FileManager.IsDownloadInitiated(fx.Cell("off").GetStoryImages()));
    }

    [Fact]
    public void A_corrupt_cached_voice_over_stops_the_loader_with_a_toast_and_offers_the_download_again()
    {
        using var host = new TestHost();
        using var fx = new StoryFixture(host);
        var story = fx.Story("broken", 1, TwoPages);
        fx.Publish(story);
        fx.Open();
        fx.Download("broken");
        // Overwrites the voice-over with bytes that do not decode. The file still exists, so the
        // cell counts as downloaded and the tap tries to open the story.
        File.WriteAllBytes(FileManager.GetFilePath(story.VoiceOverUrl), new byte[] { 0xFF, 0xFB, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13 });

        fx.Tap(fx.Cell("broken"));
        Assert.True(fx.Until(() => !ActivityFrame.LoaderShowing, 40), "the loader stayed up");
        Assert.Equal("Technical Issue!", fx.Toast);
        Assert.Null(fx.M.currStory);
        Assert.True(fx.Cell("broken").DownloadButton.GameObject.ActiveSelf);
        // The bad file has to leave the cache; while it stayed, the story would still count as
        // downloaded and fail again on each tap.
        Assert.False(FileManager.IsFileDownloaded(story.VoiceOverUrl));
    }

    [Fact]
    public void The_back_key_leaves_without_a_time_report_and_waits_while_the_loader_shows()
    {
        using var host = new TestHost();
        using var fx = new StoryFixture(host);
        fx.Publish(fx.Story("b", 1, TwoPages));
        fx.Open();
        UILoader.Instance.StartLoader();
        // Half a second passes after starting or stopping the loader before its state is relied
        // on.
        host.RunFor(0.5f);
        Assert.True(ActivityFrame.LoaderShowing);
        fx.Shell.Input.TapKey(KeyCode.Escape);
        // A full second gives a wrongly accepted key time to change the scene before the check
        // that Story is still active.
        host.RunFor(1f);
        Assert.Equal("Story", fx.Shell.Active);
        UILoader.Instance.StopLoader(true);
        host.RunFor(0.5f);
        fx.Shell.Input.TapKey(KeyCode.Escape);
        fx.Shell.RunUntilScene("MainMenu");
        // Checked after the menu is reached, so an event sent during leaving would be in the list
        // too.
        Assert.DoesNotContain(fx.Shell.Events("backend"), e => (string)e["name"] == ActivityFrame.SessionTimeEvent);
    }
}
