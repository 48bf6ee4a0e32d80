namespace BrimLark.App.Tests.Shell;

public class StartupPreloadTests
{
    /// <summary>
    /// The preload worker can still be decoding when the menu lets go of what it made (a skipped splash,
    /// a loaded machine): what it finishes after the release must not be kept for the rest of the run.
    /// </summary>
    [Fact]
    public void What_the_worker_finishes_after_the_release_is_not_kept()
    {
        // Held until the release (scene tests of the menu may have released it already in this run).
        StartupPreload.Keep(new object());
        StartupPreload.Release();
        Assert.Equal(0, StartupPreload.HeldCount);
        Assert.False(StartupPreload.Keep(new object()));
        Assert.Equal(0, StartupPreload.HeldCount);
    }
}
