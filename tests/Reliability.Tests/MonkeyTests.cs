using BrimLark.Reliability;

namespace BrimLark.Reliability.Tests;

/// <summary>A short monkey run over the whole app on virtual time; the long runs are scripts.</summary>
public class MonkeyTests
{
    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    public void Random_taps_drags_and_back_keys_raise_no_exception_and_every_scene_can_be_left(int seed)
    {
        var report = MonkeyRun.Headless(seed, 2500);
        Assert.False(report.Failed, report.FailureText());
        Assert.Equal(2500, report.EventsRun);
        // A scene visited again lets the objects of its earlier visits be collected.
        Assert.Equal(0, report.LeftSceneObjectsAlive);
        Assert.Contains(EScenes.MainMenu.GetDescription(), report.Scenes);
        // The weights reach well beyond the menu: at least four other scenes in a short run.
        Assert.True(report.Scenes.Count >= 5, report.Summary());
    }
}
