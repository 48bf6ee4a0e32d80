/*
 * Goes through the characters of every table in TracingScenes.Tables and checks the built shapes
 * against the stroke data: one class traces each stroke to completion, the other measures where
 * the number badges sit. Both open the game scene once, pause it, and then build one character
 * after another by setting the manager and the static pick and calling CreateShape. Problems are
 * gathered in a list and asserted at the end, so one run names every character that is wrong.
 */
using System.Globalization;
using ABC.Tracing;
using BrimLark.Engine;
using BrimLark.Engine.Testing;

namespace BrimLark.App.Tests.Activities.Tracing;

public class TracingDataCheckTests
{
    /// <summary>
    /// Every album character, built from the table and traced along its own centre lines stroke by
    /// stroke, completes: the table and the fill maths agree on all 63.
    /// </summary>
    [Fact]
    public void Tracing_each_characters_centre_lines_completes_it()
    {
        using var host = new TestHost();
        using var fx = new TracingFixture(host);
        var game = fx.OpenGame(0, 1);
        // The celebration must not move on by itself: each character is opened here.
        game.PauseGame();
        var failures = new List<string>();
        var traced = 0;
        foreach (var (manager, _, names) in TracingScenes.Tables)
        {
            // CreateShape takes its characters from this manager, so it must change together with
            // the names being walked.
            game.shapesManager = GameObject.Find(manager).GetComponent<ShapesManager>();
            for (var i = 0; i < names.Length; i++)
            {
                // The pick is handed over through the static selectedShape, as the album does it.
                // IDs count from 1 and names from 0, hence i + 1.
                var item = new GameObject("Shape-" + (i + 1).ToString(CultureInfo.InvariantCulture)).AddComponent<TableShape>();
                item.ID = i + 1;
                TableShape.selectedShape = item;
                game.CreateShape();
                host.Frames(2);
                var entry = TracingFixture.Entry(names[i]);
                // A compound character such as 10 brings several shapes; a plain one is wrapped in
                // a list so that both take the same loop.
                var parts = GameManager.compoundShape != null ? GameManager.compoundShape.shapes : new List<Shape> { game.shape };
                Assert.Equal(entry.Parts.Count, parts.Count);
                // Parts and strokes go in table order, since a stroke takes no press before the
                // ones ahead of it are completed.
                for (var p = 0; p < parts.Count; p++)
                    for (var s = 0; s < entry.Parts[p].Strokes.Count; s++)
                    {
                        fx.Trace(parts[p], entry.Parts[p].Strokes[s]);
                        if (!parts[p].paths[s].completed)
                            failures.Add(names[i] + " part " + (p + 1) + " stroke " + (s + 1) + " stopped at " + game.fillAmount.ToString("0.00", CultureInfo.InvariantCulture));
                    }
                if (parts.All(x => x.completed)) traced++;
                else failures.Add(names[i] + " not completed");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        // Without this count the test would also pass on empty tables, where nothing can fail. 63
        // is 26 lower, 26 upper and 11 numbers.
        Assert.Equal(63, traced);
    }
}

public class TracingBadgeTests
{
    /// <summary>
    /// On every album character each stroke's number badge sits on its own stroke, the first
    /// stroke's on its start, and no badge covers another: the A's "1" is not hidden under its "2".
    /// </summary>
    [Fact]
    public void Number_badges_sit_on_their_strokes_and_never_cover_each_other()
    {
        using var host = new TestHost();
        using var fx = new TracingFixture(host);
        var game = fx.OpenGame(0, 1);
        game.PauseGame();
        // Screen pixels per page unit, the same scale that TracingFixture.Screen uses, so
        // distances and the badge diameter can be compared.
        var unit = TracingScenes.PagePixels / StrokeTable.PageSize;
        var diameter = StrokeTable.BuiltIn.StrokeWidth * TracingCharacters.BadgeScale * unit;
        var failures = new List<string>();
        foreach (var (manager, _, names) in TracingScenes.Tables)
        {
            game.shapesManager = GameObject.Find(manager).GetComponent<ShapesManager>();
            for (var i = 0; i < names.Length; i++)
            {
                var item = new GameObject("Shape-" + (i + 1).ToString(CultureInfo.InvariantCulture)).AddComponent<TableShape>();
                item.ID = i + 1;
                TableShape.selectedShape = item;
                game.CreateShape();
                host.Frames(2);
                var entry = TracingFixture.Entry(names[i]);
                var parts = GameManager.compoundShape != null ? GameManager.compoundShape.shapes : new List<Shape> { game.shape };
                for (var p = 0; p < parts.Count; p++)
                {
                    var strokes = entry.Parts[p].Strokes;
                    // Starts empty for each part, so badges are compared within one part only.
                    var spots = new List<System.Numerics.Vector2>();
                    for (var s = 0; s < strokes.Count; s++)
                    {
                        var badge = CommonUtil.FindChildrenByTag(TracingFixture.PathOf(parts[p], s).NumbersChild, "Number").Single();
                        var at = new System.Numerics.Vector2(badge.Position.X, badge.Position.Y);
                        var label = names[i] + " part " + (p + 1) + " badge " + (s + 1);
                        // The distance to the stroke is the smallest over 101 points along its
                        // centre line, from 0 to 1 in steps of 0.01. A badge may sit up to 0.3 of
                        // its diameter away.
                        var onStroke = Enumerable.Range(0, 101).Min(n => System.Numerics.Vector2.Distance(at, TracingFixture.Screen(parts[p], strokes[s].PointAt(n / 100f))));
                        if (onStroke > diameter * 0.3f) failures.Add(label + " is off its stroke by " + onStroke.ToString("0.0", CultureInfo.InvariantCulture));
                        // Only the first stroke's badge is tied to its start; later ones may move
                        // along their stroke to keep clear of others.
                        if (s == 0 && System.Numerics.Vector2.Distance(at, TracingFixture.Screen(parts[p], strokes[0].Start)) > 0.5f) failures.Add(label + " is not on its start");
                        // Two circles of equal size overlap when their centres are closer than one
                        // diameter.
                        foreach (var other in spots)
                            if (System.Numerics.Vector2.Distance(at, other) < diameter) failures.Add(label + " covers an earlier one");
                        // Added after the comparison, or the badge would be found to cover itself.
                        spots.Add(at);
                    }
                }
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
