/*
 * Opens each puzzle scene twice in one run, leaving by its back button each time, to tell the
 * counters that move only on the first visit from the screen log that moves on both.
 */
using BrimLark.Engine;
using BrimLark.Engine.Testing;

namespace BrimLark.App.Tests.Activities;

/// <summary>The jigsaw, shadow match and join the dots on the frame: each counts its first visit once and logs its screen.</summary>
public class PuzzleActivityVisitTests
{
    [Theory]
    [InlineData("PuzzleActivity", "PuzzleActivity", "puzzle_activity")]
    [InlineData("ShadowMatchActivity", "ShadowMatchingActivity", "shadow_match_activity")]
    [InlineData("JoinDotsActivity", "JoinDots", "join_dots_activity")]
    public void First_visit_is_counted_once_and_each_visit_logs_its_screen(string scene, string key, string screen)
    {
        using var host = new TestHost();
        using var fx = new ActivityFixture(host);
        var before = Preferences.GetInt(ActivityFrame.PlayActivityCountKey);
        for (var visit = 1; visit <= 2; visit++)
        {
            fx.Open(scene);
            host.RunFor(1.5f);
            // The scene's own key stays at 1 and the shared total at before + 1 on both passes,
            // while the number of screen_view lines equals the visit: 1, then 2.
            Assert.Equal(1, Preferences.GetInt(key));
            Assert.Equal(before + 1, Preferences.GetInt(ActivityFrame.PlayActivityCountKey));
            Assert.Equal(visit, host.Logs.Lines.Count(l => l.Contains("screen_view---selected---" + screen)));
            fx.Shell.Tap(GameObject.Find("BackButton").GetComponent<Engine.UI.Button>().RectTransform);
            fx.Shell.RunUntilScene("MainMenu");
            // Lets the menu run for a second before the next Open.
            host.RunFor(1f);
        }
        Assert.DoesNotContain(host.Logs.Entries, e => e.Level >= LogLevel.Error);
    }
}
