/*
 * Sets up and drives the Story scene for tests. The usual order is the constructor, which ends in
 * the menu, then Story to write files and build records, Publish to cache them, Open to enter the
 * scene, and Download before Read. Taps go through the simulated pointer, and waits go through the
 * host's frame loop because the server answers outside it. The fixture disposes its ShellFixture,
 * while the TestHost stays with the test that made it.
 */
using System.Text.Json;
using BrimLark.App.Tests.Content;
using BrimLark.App.Tests.Shell;
using BrimLark.Engine;
using BrimLark.Engine.Testing;

namespace BrimLark.App.Tests.Media.Stories;

/// <summary>
/// The Story scene against the shell's own loopback server: stories are written into the served tree
/// (sample pictures and voice-over), their configuration is cached as the chain would leave it, and
/// the scene is opened the way the wheel opens it.
/// </summary>
internal sealed class StoryFixture : IDisposable
{
    public const string ConfigPath = "/qz/brimlark/android/json_cdn/Stories.json";
    public readonly ShellFixture Shell;
    public readonly TestHost Host;
    /// <summary>
    /// Local folder behind the server's paths: root/media/stories/x is requested as
    /// /media/stories/x.
    /// </summary>
    private readonly string root;

    public StoryFixture(TestHost host)
    {
        Host = host;
        Shell = new ShellFixture(host, online: true, cachedVersion: 3f);
        root = Path.Combine(host.DataDir, "content");
        Shell.OpenMenu();
    }

    /// <summary>
    /// The path must start with a slash, since the two parts are simply joined.
    /// </summary>
    public string Url(string path) => Shell.Server.BaseUrl + path;

    /// <summary>A story served under /media/stories/<paramref name="id"/>/, one picture per page.</summary>
    public GameData.StoryData Story(string id, long uploaded, params (string Text, float[] Times)[] pages)
    {
        var sample = Path.Combine(ContentWorld.SampleRoot(), "media", "stories", "kite");
        var dir = Path.Combine(root, "media", "stories", id);
        Directory.CreateDirectory(dir);
        foreach (var f in new[] { "bg.png", "cover.png", "thumb.png", "vo.mp3" }) File.Copy(Path.Combine(sample, f), Path.Combine(dir, f), true);
        // The record is returned before anything is published, so a test can break a field and
        // then pass it to Publish.
        var story = new GameData.StoryData
        {
            StoryName = id,
            UploadDate = uploaded.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ThumbnailUrl = Url($"/media/stories/{id}/thumb.png"),
            VoiceOverUrl = Url($"/media/stories/{id}/vo.mp3"),
            PageBackgroundUrl = Url($"/media/stories/{id}/bg.png"),
            BookCoverUrl = Url($"/media/stories/{id}/cover.png"),
            BookCoverLeftPageUrl = Url($"/media/stories/{id}/coverleft.png"),
        };
        // The four sample pictures are used in turn while the copies are numbered from 1: page 5
        // (i = 4) gets p1.png saved as p5.png.
        for (var i = 0; i < pages.Length; i++)
        {
            File.Copy(Path.Combine(sample, "p" + (i % 4 + 1) + ".png"), Path.Combine(dir, "p" + (i + 1) + ".png"), true);
            story.PageList.Add(new GameData.StoryPageData { ImageUrl = Url($"/media/stories/{id}/p{i + 1}.png"), PageStory = pages[i].Text, TimeStamp = pages[i].Times.ToList() });
        }
        return story;
    }

    /// <summary>
    /// Lets a test list the times as plain arguments, which a tuple literal would not allow.
    /// </summary>
    public static (string, float[]) Page(string text, params float[] times) => (text, times);

    /// <summary>Caches the Stories configuration as the configuration chain leaves it.</summary>
    public void Publish(params GameData.StoryData[] stories)
    {
        // System.Text.Json writes only properties by default; IncludeFields keeps public fields in
        // the JSON.
        var json = JsonSerializer.Serialize(new GameData.StoryCollection { Stories = stories.ToList() }, new JsonSerializerOptions { IncludeFields = true });
        var url = Url(ConfigPath);
        // The configured address is also the key the text is cached under, so both lines must use
        // the same url. Call this before Open.
        LocalDataManager.Instance.SaveData.MainConfigData.StoryDataurl = url;
        FileManager.SaveToCache(url, json);
    }

    public void Open()
    {
        // The name and start time are static and are set before the load, so they are in place
        // when the scene starts.
        FerrisWheelController.ACTIVITY_NAME = "Story";
        FerrisWheelController.ACTIVITY_START_TIME = Clock.UtcNow.ToUnixTimeDouble();
        UISceneLoader.Instance.LoadScene("Story", true);
        Shell.RunUntilScene("Story");
        Host.Frames(3);
    }

    /// <summary>
    /// Looked up on each use, because leaving and reopening the scene replaces the manager and its
    /// cells; a stored reference would point at the old ones.
    /// </summary>
    public StoryManager M => StoryManager.Instance;
    public StoryUI UI => M.storyUI;
    public StoryUIElement Cell(string name) => M.Cells.Single(c => c.storyData.StoryName == name);

    /// <summary>
    /// Press and release fall in separate frames, so the pointer is seen down before it is seen up.
    /// </summary>
    public void Tap(StoryUIElement cell)
    {
        Shell.Pointer.Press(cell.Button.RectTransform);
        Host.Step();
        Shell.Pointer.Release();
        Host.Step();
    }

    /// <summary>
    /// Checks isSpawnedAlready first, so with no toast spawned the answer is empty text and
    /// Instance is not touched.
    /// </summary>
    public string Toast => UIToastNotification.isSpawnedAlready ? UIToastNotification.Instance.GetToastText.Content : "";

    /// <summary>
    /// Returns the outcome of the wait, so callers have to assert it; a timeout is not an exception
    /// here.
    /// </summary>
    public bool Until(Func<bool> condition, float seconds = 20) => Host.RunUntilExternal(condition, seconds);

    /// <summary>Downloads the story through its cell and waits for the tick.</summary>
    public void Download(string name)
    {
        // The online answer has to be in before the tap, since a tap while offline starts no
        // download.
        Assert.True(Until(() => Ads.ZoInternet.HasAnswer && Ads.ZoInternet.Status), "never online");
        Tap(Cell(name));
        // Waits for the block to lift as well as for the files, so the next tap is not turned away
        // as busy.
        Assert.True(Until(() => Cell(name).IsDownloaded && !M.blockDownloads), "download never ended");
    }

    /// <summary>Opens a downloaded story and waits for the closed book.</summary>
    public void Read(string name)
    {
        // The story must be downloaded already; on a cell without its files the same tap starts a
        // download.
        Tap(Cell(name));
        Assert.True(Until(() => M.currStory != null && !ActivityFrame.LoaderShowing), "the story never opened");
        Host.Frames(2);
    }

    /// <summary>
    /// Tests declare the host before the fixture, and using declarations are disposed in reverse,
    /// so the shell closes while the host still exists.
    /// </summary>
    public void Dispose() => Shell.Dispose();
}
