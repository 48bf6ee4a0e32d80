/*
 * Plays the shadow matching activity by dragging pictures onto shadows and checks puzzle
 * generation, right and wrong drops, the finish and leaving with Back. Match opens the scene and
 * waits until the puzzle can be played; DropOn then performs one drag, and the tests run the host
 * on to let the reaction finish. A picture and its shadow are paired by the name of their game
 * objects. CurrPuzzle and ItemsMatched are static, so Match sets the former back to 0 before the
 * scene opens.
 */
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.Testing;
using BrimLark.Engine.UI;

namespace BrimLark.App.Tests.Activities;

public class ShadowMatchTests
{
    private const string Scene = "ShadowMatchActivity";

    private sealed class Match : IDisposable
    {
        public readonly ActivityFixture Fx;
        public readonly MatchItemController M;

        public Match(TestHost host)
        {
            // The offset is static and would otherwise carry over from an earlier test; it has to
            // be set before the scene opens.
            MatchItemController.CurrPuzzle = 0;
            Fx = new ActivityFixture(host);
            Fx.Open(Scene);
            M = EngineObject.FindObjectOfType<MatchItemController>();
            // Lets the new puzzle finish appearing before anything is dragged; the finish test
            // waits equally long after its second puzzle.
            host.RunFor(1.6f);
        }

        /// <summary>
        /// Single throws when no shadow or more than one has the name, so a broken puzzle fails
        /// here and not later in a drag.
        /// </summary>
        public Image Shadow(string name) => M.MatchDropSpots.Single(s => s.GameObject.Name == name);

        /// <summary>Drags the picture by a point it owns onto a point the shadow owns.</summary>
        public void DropOn(Image picture, Image shadow)
        {
            // Points that hit the images are used, since a position such as the centre need not
            // belong to the image for input.
            Fx.Drag(ActivityFixture.HitPoint(picture.Transform), ActivityFixture.HitPoint(shadow.Transform));
        }

        public void Dispose() => Fx.Dispose();
    }

    private static string[] Names(IEnumerable<Image> images) => images.Select(i => i.GameObject.Name).ToArray();

    /// <summary>
    /// With ten items the offset goes 0, 4, 8. The third round finds only two left, starts again
    /// from the whole list and leaves the offset at 4.
    /// </summary>
    [Fact]
    public void Each_puzzle_draws_four_from_the_offset_on_and_refills_from_all_when_fewer_are_left()
    {
        using var host = new TestHost();
        using var mt = new Match(host);
        var m = mt.M;
        m.MatchItems = m.MatchItems.Take(10).ToList();
        var all = m.MatchItems.Select(s => s.Name).ToList();
        MatchItemController.CurrPuzzle = 0;
        var seen = new List<string[]>();
        for (var round = 0; round < 3; round++)
        {
            m.GeneratePuzzle();
            var shadows = Names(m.MatchDropSpots);
            var pictures = Names(m.MatchImages);
            Assert.Equal(4, shadows.Distinct().Count());
            // Sorted before comparing, because pictures and shadows must hold the same four names
            // but may stand in a different order.
            Assert.Equal(shadows.OrderBy(n => n), pictures.OrderBy(n => n));
            Assert.All(m.MatchImages.Concat(m.MatchDropSpots), i => Assert.Equal(new Vector2(256, 256), i.RectTransform.SizeDelta));
            Assert.All(m.MatchImages.Concat(m.MatchDropSpots), i => Assert.Equal(i.GameObject.Name, i.Sprite.Name));
            seen.Add(shadows);
        }
        Assert.Subset(all.ToHashSet(), seen[0].ToHashSet());
        // The second draw must come from the six items after the first four; the third may again
        // use all ten.
        Assert.Subset(all.Skip(4).ToHashSet(), seen[1].ToHashSet());
        Assert.Subset(all.ToHashSet(), seen[2].ToHashSet());
        Assert.Equal(4, MatchItemController.CurrPuzzle);

        // With exactly four every puzzle shows all of them.
        m.MatchItems = m.MatchItems.Take(4).ToList();
        // The offset is 4 after every round, which leaves nothing to draw, so each round has to
        // refill from the whole list.
        for (var round = 0; round < 3; round++)
        {
            m.GeneratePuzzle();
            Assert.Equal(all.Take(4).OrderBy(n => n), Names(m.MatchDropSpots).OrderBy(n => n));
        }
    }

    [Fact]
    public void Three_right_drops_stay_matched_and_a_wrong_one_returns_with_its_sound()
    {
        using var host = new TestHost();
        using var mt = new Match(host);
        var pictures = mt.M.MatchImages.ToList();
        for (var i = 0; i < 3; i++)
        {
            // Emptied before each drop, so the exact comparison below covers this drop's sounds
            // alone.
            mt.Fx.Sounds.Played.Clear();
            var shadow = mt.Shadow(pictures[i].GameObject.Name);
            mt.DropOn(pictures[i], shadow);
            host.RunFor(0.6f);
            // A match hangs the picture under its shadow at offset zero, so it moves along with
            // the shadow from then on.
            Assert.Same(shadow.Transform, pictures[i].Transform.Parent);
            Assert.Equal(Vector2.Zero, pictures[i].RectTransform.AnchoredPosition);
            Assert.Equal(new[] { "MatchCorrect" }, mt.Fx.Sounds.Played);
        }
        Assert.Equal(3, MatchItemController.ItemsMatched);

        var last = pictures[3];
        var start = last.Transform.Position;
        // Three pictures are matched by now, so any shadow with another name is already taken: the
        // wrong drop lands on an occupied one.
        var wrong = mt.M.MatchDropSpots.First(s => s.GameObject.Name != last.GameObject.Name);
        mt.Fx.Sounds.Played.Clear();
        mt.DropOn(last, wrong);
        host.RunFor(0.5f);
        Assert.Equal(new[] { "MatchIncorrect" }, mt.Fx.Sounds.Played);
        Assert.Same(mt.M.ParentTransform, last.Transform.Parent);
        Assert.True(Vector3.Distance(start, last.Transform.Position) < 0.01f);
        Assert.Equal(3, MatchItemController.ItemsMatched);
        // The wrong drop must not push out the picture that was already lying there.
        for (var i = 0; i < 3; i++) Assert.Same(mt.Shadow(pictures[i].GameObject.Name).Transform, pictures[i].Transform.Parent);
    }

    [Fact]
    public void The_fourth_match_flies_the_pairs_away_celebrates_and_starts_a_new_puzzle_with_the_exit_closed_meanwhile()
    {
        using var host = new TestHost();
        using var mt = new Match(host);
        var m = mt.M;
        // These totals are kept beyond a single puzzle, so the test looks at how much they grow
        // and not at their values.
        var success = PerformanceManager.total_success;
        var attempts = PerformanceManager.total_attempts;
        var adCount = Preferences.GetInt("AdCount");
        foreach (var p in m.MatchImages.Take(3).ToList())
        {
            mt.DropOn(p, mt.Shadow(p.GameObject.Name));
            host.RunFor(0.6f);
        }
        var lastPicture = m.MatchImages[3];
        mt.DropOn(lastPicture, mt.Shadow(lastPicture.GameObject.Name));
        // 0.5 s after the drop: the success, and the exit closes.
        host.RunFor(0.45f);
        // At 0.45 s nothing has been counted yet; 0.1 s later, past the half-second mark, the
        // success is in and the controller no longer listens for drops.
        Assert.Equal(success, PerformanceManager.total_success);
        Assert.True(PuzzleDropScript.HasDropSuccessSubscribers);
        host.RunFor(0.1f);
        Assert.Equal(success + 1, PerformanceManager.total_success);
        Assert.False(PuzzleDropScript.HasDropSuccessSubscribers);
        mt.Fx.PressBack();
        Assert.Equal(Scene, mt.Fx.Shell.Active);

        // 0.2 s later the fly-away, 0.5 s long: shadows at the top, faded out, with their pictures.
        host.RunFor(0.75f);
        // Some 1.3 s after the drop: 0.5 s to the success, 0.2 s of pause and 0.5 s of flight are
        // over, so the shadows must have arrived.
        var top = m.OnCompletePosition.Position;
        Assert.All(m.MatchDropSpots, s =>
        {
            Assert.True(Vector3.Distance(top, s.Transform.Position) < 0.5f);
            Assert.Equal(0, s.Alpha, 3);
            // Turning half a turn over twice the fly-away, easing out: most of the way by now.
            Assert.InRange(MathF.Abs(s.Transform.LocalEulerZ), 150f, 180f);
        });
        Assert.All(m.MatchImages, p => Assert.Equal(0, p.Alpha, 3));
        Assert.Contains("CheerUp", mt.Fx.Sounds.Played);
        Assert.True(host.RunUntil(() => FinishUI.IsSpawnedAlready && FinishUI.Instance.IsPanelActive, 1f));
        mt.Fx.PressBack();
        Assert.Equal(Scene, mt.Fx.Shell.Active);
        // Neither Back press may have sent a session time, on top of not leaving the scene.
        Assert.Empty(mt.Fx.SessionTimes());

        // After the celebration: a new puzzle, counted, shown again, and the exit open.
        Assert.True(host.RunUntil(() => PerformanceManager.total_attempts == attempts + 1, 15f));
        Assert.Equal(adCount + 1, Preferences.GetInt("AdCount"));
        Assert.Equal(0, MatchItemController.ItemsMatched);
        Assert.True(PuzzleDropScript.HasDropSuccessSubscribers);
        // The new puzzle needs its time to appear before full opacity can be expected.
        host.RunFor(1.6f);
        // The pictures flew off as children of their shadows, so a new puzzle has to bring them
        // back under ParentTransform, and undo the fading and the turning too.
        Assert.All(m.MatchImages, p => Assert.Same(m.ParentTransform, p.Transform.Parent));
        Assert.All(m.MatchImages.Concat(m.MatchDropSpots), i => Assert.Equal(1, i.Alpha, 3));
        Assert.All(m.MatchDropSpots, s => Assert.Equal(0, s.Transform.LocalEulerZ, 3));
    }

    /// <summary>
    /// Here the loader does not hold Back up, unlike in the scratching activity, and the time is
    /// still sent exactly once.
    /// </summary>
    [Fact]
    public void Back_while_matching_leaves_at_once_with_the_time_even_under_the_loader()
    {
        using var host = new TestHost();
        using var mt = new Match(host);
        UILoader.Instance.StartLoader();
        host.RunFor(0.5f);
        mt.Fx.PressBack();
        mt.Fx.Shell.RunUntilScene("MainMenu");
        var sent = Assert.Single(mt.Fx.SessionTimes());
        Assert.NotNull(sent["params"]?["match_item"]);
        Assert.Contains("OnClick", mt.Fx.Sounds.Played);
    }
}
