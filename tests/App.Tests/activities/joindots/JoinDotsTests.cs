/*
 * Drives the join-the-dots scene through simulated touches and checks figures, lines, sounds and
 * counters. Each test builds a Dots harness on its own TestHost; the harness opens the scene, puts
 * chosen figures in a fixed order and turns dot indexes into pointer positions. Nothing moves
 * unless the host is stepped, so each gesture is followed by Step, RunFor or RunUntil before its
 * effects are read. Performance counters, preferences and the line holder are static state, so
 * counters are compared with a baseline taken inside the test.
 */
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.Testing;
using BrimLark.Engine.UI;

namespace BrimLark.App.Tests.Activities;

public class JoinDotsTests
{
    private const string Scene = "JoinDotsActivity";

    /// <summary>
    /// Holds the opened scene plus shorthand for strokes, taps and lookups. Puzzle, Dots and Lines
    /// are read afresh on each call, because moving to another figure or solving one replaces or
    /// removes those objects.
    /// </summary>
    private sealed class Dots : IDisposable
    {
        public readonly ActivityFixture Fx;
        public readonly JoinDotsNavigation Nav;
        /// <summary>
        /// One entry per played source, named after the source's game object rather than its clip,
        /// with the unscaled time at which it began.
        /// </summary>
        public readonly List<(string Sound, double At)> Timed = new();
        public readonly List<GameData.JoinCharacterPuzzle> Figures;

        /// <summary>
        /// With no names the scene keeps its full collection. With names, the order given becomes
        /// the playing order and the first name is the figure on show when the constructor returns.
        /// </summary>
        public Dots(TestHost host, params string[] figures)
        {
            Fx = new ActivityFixture(host);
            // Subscribed before the scene opens, so sounds played during opening are recorded too;
            // tests that count sounds clear the lists first.
            AudioMixer.Activity += Record;
            Fx.Open(Scene);
            Nav = EngineObject.FindObjectOfType<JoinDotsNavigation>();
            host.RunFor(1f);
            var all = LocalDataManager.GetLocalConfig<GameData.JoinPuzzleCollection>(EConfigFileName.JoinDots).Puzzles;
            // Single throws when a name is missing from the config or occurs twice, so a misspelt
            // figure fails here and not in a later assertion.
            Figures = figures.Length == 0 ? all : figures.Select(f => all.Single(p => p.AudioName == f)).ToList();
            if (figures.Length > 0)
            {
                Nav.SetData(Figures);
                // Sorts by position in the argument list, so the result does not depend on the
                // order SetData leaves behind.
                Nav._allPuzzles = Nav._allPuzzles.OrderBy(h => Array.IndexOf(figures, h.Puzzle.AudioName)).ToList();
                // Going forward and back lands on the same index but makes the navigation open its
                // figure again, this time from the reordered list. With a single figure both moves
                // wrap onto it.
                Nav.NextPuzzle();
                Nav.PrevPuzzle();
                host.RunFor(1f);
            }
        }

        private void Record(AudioSource source, AudioClip clip, string what)
        {
            if (what == "play" && source != null) Timed.Add((source.GameObject.Name, Time.UnscaledTime));
        }

        public PuzzleObject Puzzle => Nav.CurrentPuzzleObject;
        public Dot Dot(int i) => Puzzle.Dots[i];
        public Vector2 At(int i) => ((RectTransform)Dot(i).Transform).WorldCenter;
        /// <summary>
        /// A missing holder reads as an empty list, so Assert.Empty passes both before any line is
        /// drawn and after the holder has gone.
        /// </summary>
        public List<LineRenderer> Lines => MakingLines.Instance?.Lines ?? new List<LineRenderer>();
        public List<string> Sounds => Fx.Sounds.Played;

        /// <summary>Press on dot <paramref name="from"/>, pass over each dot in <paramref name="over"/>, and leave the finger down.</summary>
        public void Stroke(int from, params int[] over)
        {
            Fx.Pointer.Press(At(from));
            Fx.Host.Step();
            var last = At(from);
            foreach (var i in over)
            {
                // Each leg takes three frames, at 35, 70 and 100 percent of the way, so the drag
                // is seen moving between dots and ends exactly on the target.
                foreach (var f in new[] { 0.35f, 0.7f, 1f })
                {
                    Fx.Pointer.MoveTo(Vector2.Lerp(last, At(i), f));
                    Fx.Host.Step();
                }
                last = At(i);
            }
        }

        /// <summary>
        /// Moves to the midpoint of two dots before releasing, so the finger comes up away from
        /// both centres and the lift does not count as reaching a dot.
        /// </summary>
        public void LiftBetween(int a, int b)
        {
            Fx.Pointer.MoveTo(Vector2.Lerp(At(a), At(b), 0.5f));
            Fx.Host.Step();
            Fx.Pointer.Release();
            Fx.Host.Step();
        }

        public void TapDot(int i) => Fx.Tap(At(i));

        public void Dispose()
        {
            // The event is static: without this the handler would outlive the test and go on
            // recording sounds from later ones.
            AudioMixer.Activity -= Record;
            Fx.Dispose();
        }
    }

    /// <summary>
    /// Checks direction as well as position: point 0 must lie on dot a and point 1 on dot b, so a
    /// line drawn the other way round fails.
    /// </summary>
    private static void AssertLineJoins(Dots d, LineRenderer line, int a, int b)
    {
        Assert.True(Vector3.Distance(d.Puzzle.DotWorld(a), line.GetPosition(0)) < 1e-3f, line.GameObject.Name + " starts off dot " + a);
        Assert.True(Vector3.Distance(d.Puzzle.DotWorld(b), line.GetPosition(1)) < 1e-3f, line.GameObject.Name + " ends off dot " + b);
    }

    [Fact]
    public void A_figure_opens_labelled_with_the_first_dot_current_and_the_second_next()
    {
        using var host = new TestHost();
        using var d = new Dots(host, "heart", "house");
        // This figure counts from 11, so its dots read 11, 12, 13 and so on; the object key is the
        // label, not the index. The second figure below uses the letters C to I.
        Assert.Equal(Enumerable.Range(11, d.Puzzle.DotCount).Select(n => n.ToString()), d.Puzzle.Dots.Select(x => x.ObjectKey));
        Assert.Equal(Dot.State.Current, d.Dot(0).CurrentState);
        Assert.Equal(Dot.Yellow, d.Dot(0).Image.Color);
        Assert.Equal(Dot.State.Next, d.Dot(1).CurrentState);
        Assert.True(d.Dot(1).isLinkable);
        Assert.Equal(1.5f, d.Dot(1).Image.Transform.LocalScale.X, 2);
        foreach (var idle in d.Puzzle.Dots.Skip(2))
        {
            Assert.Equal(Dot.State.Idle, idle.CurrentState);
            Assert.Contains(idle.Image.Color, Dot.IdleColours);
            Assert.Equal(1f, idle.Image.Transform.LocalScale.X, 2);
        }
        // The current dot pulses.
        var scales = new List<float>();
        // Samples twenty consecutive frames, since a single reading could not tell a pulse from a
        // fixed size.
        for (var i = 0; i < 20; i++) { host.Step(); scales.Add(d.Dot(0).Image.Transform.LocalScale.X); }
        Assert.True(scales.Max() - scales.Min() > 0.05f);

        d.Nav.NextPuzzle();
        host.RunFor(1f);
        Assert.Equal("CDEFGHI".Select(c => c.ToString()), d.Puzzle.Dots.Select(x => x.ObjectKey));
    }

    [Fact]
    public void One_drag_across_three_dots_links_them_with_three_lines_and_three_sounds_and_lifting_removes_only_the_loose_line()
    {
        using var host = new TestHost();
        using var d = new Dots(host, "star");
        d.Sounds.Clear();
        d.Stroke(0, 1, 2, 3);
        // Dot labels are at most two characters, so the length filter keeps label sounds and drops
        // longer names. The list starts at 2 because pressing the first dot plays no label.
        Assert.Equal(new[] { "2", "3", "4" }, d.Sounds.Where(s => s.Length <= 2));
        // Three joined lines plus the loose one that runs from dot 3 to the finger, which is still
        // down.
        Assert.Equal(4, d.Lines.Count);
        d.LiftBetween(3, 4);
        var lines = d.Lines;
        Assert.Equal(new[] { "Line0", "Line1", "Line2" }, lines.Select(l => l.GameObject.Name));
        for (var k = 0; k < 3; k++) AssertLineJoins(d, lines[k], k, k + 1);
        Assert.All(lines, l =>
        {
            Assert.True(l.UseWorldSpace);
            Assert.Equal(MakingLines.Width, l.StartWidth);
            Assert.Equal(MakingLines.Width, l.EndWidth);
            Assert.Equal(5, l.NumCapVertices);
        });
        Assert.Equal("LinesHolder", lines[0].Transform.Parent.Name);
        // The holder sits at the scene root, not under the puzzle.
        Assert.Null(lines[0].Transform.Parent.Parent);
        Assert.Equal(Dot.State.Current, d.Dot(3).CurrentState);
        Assert.Equal(Dot.State.Next, d.Dot(4).CurrentState);

        // From the current dot across one that is not next: nothing is linked.
        d.Sounds.Clear();
        d.Stroke(3, 5);
        d.LiftBetween(5, 6);
        Assert.Equal(3, d.Lines.Count);
        Assert.False(d.Dot(5).isLinked);
        Assert.DoesNotContain(d.Sounds, s => s.Length <= 2);

        // A press on a dot that is neither the first nor the current one starts no line.
        d.Stroke(2, 4);
        // Dot 4 is the next dot, so a line begun at dot 2 would have linked it; its staying
        // unlinked shows the press itself was refused.
        d.LiftBetween(4, 5);
        Assert.Equal(3, d.Lines.Count);
        Assert.False(d.Dot(4).isLinked);
    }

    [Fact]
    public void A_tap_on_the_next_dot_links_it_silently_and_a_tap_on_any_other_does_nothing()
    {
        using var host = new TestHost();
        using var d = new Dots(host, "kite");
        d.Sounds.Clear();
        // Dot 1 is next at this point, so both taps are out of turn. Dot 2 is tapped again further
        // down, once it has become next, and is then accepted.
        d.TapDot(2);
        d.TapDot(3);
        Assert.Empty(d.Lines);
        Assert.False(d.Dot(2).isLinked);
        d.TapDot(1);
        Assert.True(d.Dot(1).isLinked);
        var line = Assert.Single(d.Lines);
        AssertLineJoins(d, line, 0, 1);
        d.TapDot(2);
        Assert.Equal(2, d.Lines.Count);
        AssertLineJoins(d, d.Lines[1], 1, 2);
        Assert.DoesNotContain(d.Sounds, s => s.Length <= 2);
    }

    [Fact]
    public void Closing_the_figure_counts_one_success_reveals_the_picture_with_its_sounds_and_celebrates_after_two_seconds()
    {
        using var host = new TestHost();
        using var d = new Dots(host, "kite", "star");
        var success = PerformanceManager.total_success;
        var attempts = PerformanceManager.total_attempts;
        // The kite has four dots, so this joins all but the closing side and leaves the finger
        // resting on dot 3.
        d.Stroke(0, 1, 2, 3);
        // Cleared after the stroke so that the Assert.Single checks below see only what closing
        // the figure plays.
        d.Timed.Clear();
        // Fetched now because Instance is null once the figure is solved, and the test still needs
        // the object to see that it was destroyed.
        var holder = MakingLines.Instance.LinesHolder;
        // Back into the first dot closes the figure.
        foreach (var f in new[] { 0.35f, 0.7f, 1f })
        {
            d.Fx.Pointer.MoveTo(Vector2.Lerp(d.At(3), d.At(0), f));
            host.Step();
        }
        // Time zero is the frame in which the finger reaches the first dot. The figure is solved
        // by that contact, and the release afterwards must not add a second success.
        var solvedAt = Time.UnscaledTime;
        d.Fx.Pointer.Release();
        host.Step();
        Assert.Equal(success + 1, PerformanceManager.total_success);
        Assert.True(d.Puzzle.IsSolved);
        Assert.True(holder.IsDestroyed);
        Assert.Null(MakingLines.Instance);
        Assert.All(d.Puzzle.Dots, x => Assert.Equal(Dot.State.Joined, x.CurrentState));
        Assert.True(d.Puzzle.RevealImage.GameObject.ActiveSelf);
        Assert.Equal(0, d.Nav.Group.Alpha);
        Assert.False(d.Nav.Group.BlocksRaycasts);

        // Late enough for the fade and the sound due at one second, yet short of the celebration
        // at two, which must still be absent.
        host.RunFor(1.6f);
        Assert.Equal(1f, d.Puzzle.RevealImage.Alpha, 2);
        Assert.Equal(0f, d.Puzzle.DrawingCanvasGroup.Alpha, 2);
        var kite = Assert.Single(d.Timed, t => t.Sound == "kite");
        var complete = Assert.Single(d.Timed, t => t.Sound == "OnComplete");
        Assert.InRange(kite.At - solvedAt, -0.05, 0.05);
        Assert.InRange(complete.At - solvedAt, 0.95, 1.05);
        // IsSpawnedAlready is tested first so that Instance is only read once the panel exists.
        bool Celebrating() => FinishUI.IsSpawnedAlready && FinishUI.Instance.GameObject.ActiveSelf;
        Assert.False(Celebrating());
        Assert.True(host.RunUntil(Celebrating, 1f));
        Assert.InRange(Time.UnscaledTime - solvedAt, 1.95, 2.1);
        Assert.Equal(success + 1, PerformanceManager.total_success);

        // Its OK opens the next figure, counted, with the navigation back.
        Assert.True(host.RunUntil(() => d.Puzzle != null && d.Puzzle.Holder?.Puzzle.AudioName == "star", 15f));
        host.RunFor(1f);
        // The baseline was taken with the kite already open, so the one extra attempt is the star
        // being opened.
        Assert.Equal(attempts + 1, PerformanceManager.total_attempts);
        Assert.Equal(1, d.Nav.Group.Alpha);
        Assert.Equal(success + 1, PerformanceManager.total_success);
    }

    [Fact]
    public void Navigation_wraps_and_a_figure_solved_earlier_reopens_solved()
    {
        using var host = new TestHost();
        using var d = new Dots(host, "kite", "star", "fish");
        Assert.Equal("kite", d.Puzzle.Holder.Puzzle.AudioName);
        d.Nav.PrevPuzzle();
        host.RunFor(1f);
        Assert.Equal("fish", d.Puzzle.Holder.Puzzle.AudioName);
        d.Nav.NextPuzzle();
        host.RunFor(1f);
        Assert.Equal("kite", d.Puzzle.Holder.Puzzle.AudioName);
        // Closing by taps works like closing by drag: the last tap goes back to dot 0. These four
        // taps solve the kite without a stroke.
        foreach (var i in new[] { 1, 2, 3, 0 }) d.TapDot(i);
        Assert.True(d.Puzzle.IsSolved);
        host.RunFor(0.5f);
        d.Nav.NextPuzzle();
        host.RunFor(1f);
        Assert.Equal("star", d.Puzzle.Holder.Puzzle.AudioName);
        Assert.False(d.Puzzle.IsSolved);
        d.Nav.PrevPuzzle();
        host.RunFor(1.5f);
        Assert.Equal("kite", d.Puzzle.Holder.Puzzle.AudioName);
        Assert.True(d.Puzzle.IsSolved);
        Assert.True(d.Puzzle.RevealImage.GameObject.ActiveInHierarchy);
        Assert.Equal(1f, d.Puzzle.RevealImage.Alpha, 2);
        Assert.Equal(0f, d.Puzzle.DrawingCanvasGroup.Alpha, 2);
        Assert.All(d.Puzzle.Dots, x => Assert.Equal(Dot.State.Joined, x.CurrentState));
    }

    [Fact]
    public void Refreshing_an_unfinished_figure_rebuilds_it_without_counting_or_asking_for_an_ad()
    {
        using var host = new TestHost();
        using var d = new Dots(host, "star");
        // Makes lifting the finger trigger the refresh, so LiftBetween below is what rebuilds the
        // figure.
        JoinDotsActivityManager.Instance.RefreshOnMouseUp = true;
        var attempts = PerformanceManager.total_attempts;
        var adCount = Preferences.GetInt("AdCount");
        d.Stroke(0, 1, 2);
        d.LiftBetween(2, 3);
        host.RunFor(0.5f);
        // Two dots had been linked by the stroke, so an empty list and dot 0 being current again
        // show a rebuild and not just the loss of the loose line.
        Assert.Empty(d.Lines);
        Assert.False(d.Dot(1).isLinked);
        Assert.Equal(Dot.State.Current, d.Dot(0).CurrentState);
        Assert.Equal(Dot.State.Next, d.Dot(1).CurrentState);
        Assert.Equal(attempts, PerformanceManager.total_attempts);
        Assert.Equal(adCount, Preferences.GetInt("AdCount"));
    }

    [Fact]
    public void Back_is_ignored_while_the_spinner_shows_and_otherwise_leaves_with_the_time()
    {
        using var host = new TestHost();
        using var d = new Dots(host);
        d.Nav.NextPuzzle();
        // Waits for the loader raised by NextPuzzle, so the first Back press is sure to arrive
        // while it is showing.
        Assert.True(host.RunUntil(() => ActivityFrame.LoaderShowing, 0.3f));
        d.Fx.PressBack();
        host.RunFor(0.2f);
        Assert.Equal(Scene, d.Fx.Shell.Active);
        Assert.Empty(d.Fx.SessionTimes());
        host.RunFor(1f);
        d.Fx.PressBack();
        d.Fx.Shell.RunUntilScene("MainMenu");
        // Single also proves that the ignored press sent no session time of its own.
        var sent = Assert.Single(d.Fx.SessionTimes());
        Assert.NotNull(sent["params"]?["joindots"]);
    }
}
