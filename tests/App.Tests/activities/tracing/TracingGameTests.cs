/*
 * Plays the tracing game with a scripted finger on virtual time. The tests cover how strokes fill,
 * complete and run back, and what follows a finished character: sound, celebration, navigation and
 * reset. OpenGame picks a character by table and by an ID counted from 1, and TracingFixture.Trace
 * then moves the finger along a stroke, running one host step per move. Between steps the tests
 * read the game's state, where path is the stroke being traced and is null when none is open.
 * Strokes must be traced in order, and release: false leaves the finger down for the next action.
 */
using System.Numerics;
using ABC.Tracing;
using BrimLark.Engine;
using BrimLark.Engine.Testing;
using Path = ABC.Tracing.Quillmere.Path;

namespace BrimLark.App.Tests.Activities.Tracing;

public class TracingGameTests
{
    /// <summary>
    /// Gives the stroke's page geometry from the table; the built counterpart is the entry with the
    /// same index in the shape's paths. Both index and part count from 0, and part matters only for
    /// compound characters such as 10.
    /// </summary>
    private static Stroke StrokeOf(string name, int index, int part = 0) => TracingFixture.Entry(name).Parts[part].Strokes[index];

    [Fact]
    public void An_upright_stroke_fills_as_traced_completes_at_85_percent_and_fills_itself_to_the_end()
    {
        using var host = new TestHost();
        using var fx = new TracingFixture(host);
        var game = fx.OpenGame(0, 2); // b
        var stick = game.shape.paths[0];
        var fill = stick.FillImage;
        var seen = new List<(float Fill, bool Done)>();
        // The callback runs after each host step, so every entry pairs the fill with the completed
        // flag as they stand once that move is handled.
        fx.Trace(game.shape, StrokeOf("b", 0), release: false, eachStep: _ => seen.Add((game.fillAmount, stick.completed)));

        var before = seen.TakeWhile(s => !s.Done).ToList();
        // Pairs each step with the one after it, so the fill must rise at every step and not just
        // overall.
        Assert.All(before.Zip(before.Skip(1)), p => Assert.True(p.Second.Fill > p.First.Fill));
        Assert.True(before[^1].Fill < 0.85f);
        // A line is walked in 30 steps, so the fill moves by about 0.03 at a time and need not
        // land on 0.85 itself. The entry at before.Count is the first completed one, and the two
        // checks enclose the threshold.
        Assert.True(seen[before.Count].Fill >= 0.85f, "completes at the first step at or past 0.85");
        Assert.True(fx.Playing(GameManager.CorrectSound));
        // The index moves on at completion, while the finger is still down.
        Assert.Equal(1, game.shape.GetCurrentPathIndex());

        // The fill runs on by itself in steps of 0.02 up to full.
        fx.Pointer.Release();
        var a = fill.FillAmount;
        host.Step();
        // One frame adds one step and the sum is capped at full: 0.90 becomes 0.92, but 0.99
        // becomes 1.
        Assert.Equal(Math.Min(1f, a + Path.FillStep), fill.FillAmount, 3);
        // From 0.85 the rest takes at most 8 steps of 0.02, so half a second is ample.
        host.RunFor(0.5f);
        Assert.Equal(1f, fill.FillAmount);
        Assert.True(stick.completed);
    }

    [Fact]
    public void A_press_on_a_later_stroke_is_ignored_and_a_lift_runs_the_open_stroke_back_with_the_wrong_sound()
    {
        using var host = new TestHost();
        using var fx = new TracingFixture(host);
        var game = fx.OpenGame(0, 2); // b
        var bowl = game.shape.paths[1];

        // Stroke 2 first: nothing takes the press, nothing fills.
        fx.Trace(game.shape, StrokeOf("b", 1), release: false, upTo: 0.5f);
        // The press was refused altogether: no stroke is open, so the moves that followed had
        // nothing to fill.
        Assert.Null(game.path);
        Assert.Equal(0f, bowl.FillImage.FillAmount);
        fx.Pointer.Release();
        host.Step();

        // Completing the stick is what lets the bowl take a press.
        fx.Trace(game.shape, StrokeOf("b", 0));
        Assert.True(game.shape.paths[0].completed);
        // Half of the bowl, then the finger lifts.
        fx.Trace(game.shape, StrokeOf("b", 1), release: false, upTo: 0.5f);
        Assert.Same(bowl, game.path);
        var half = bowl.FillImage.FillAmount;
        // The bowl is a full circle, so half of its trace is about 180 / 360 = 0.5; the range
        // leaves room around that.
        Assert.InRange(half, 0.4f, 0.55f);
        fx.Pointer.Release();
        host.Step();
        Assert.Null(game.path);
        Assert.False(bowl.completed);
        Assert.True(fx.Playing(GameManager.WrongSound));
        // The stroke is let go in the very frame of the lift, but its fill gets time to run back
        // before it is checked for zero.
        host.RunFor(0.6f);
        Assert.Equal(0f, bowl.FillImage.FillAmount);
        // The finished stick stays.
        Assert.True(game.shape.paths[0].completed);
        Assert.Equal(1f, game.shape.paths[0].FillImage.FillAmount);
    }

    [Fact]
    public void Leaving_the_stroke_while_pressed_resets_it()
    {
        using var host = new TestHost();
        using var fx = new TracingFixture(host);
        var game = fx.OpenGame(0, 12); // l
        fx.Trace(game.shape, StrokeOf("l", 0), release: false, upTo: 0.5f);
        Assert.NotNull(game.path);
        // The finger goes far off the stroke and is not released, so leaving alone must reset it.
        fx.Pointer.MoveTo(new Vector2(1000, 600));
        host.Step();
        Assert.Null(game.path);
        Assert.True(fx.Playing(GameManager.WrongSound));
        Assert.False(game.shape.paths[0].completed);
    }

    [Fact]
    public void A_dot_completes_at_the_first_touch()
    {
        using var host = new TestHost();
        using var fx = new TracingFixture(host);
        var game = fx.OpenGame(0, 9); // i
        // The stem comes first in the table, and the dot takes no touch until it is done.
        fx.Trace(game.shape, StrokeOf("i", 0));
        fx.Pointer.Press(TracingFixture.Screen(game.shape, StrokeOf("i", 1).From));
        // One step with the finger down, with no move or release, has to be enough.
        host.Step();
        Assert.True(game.shape.completed);
    }

    [Fact]
    public void A_partial_arc_completes_at_its_share_of_the_circle()
    {
        using var host = new TestHost();
        using var fx = new TracingFixture(host);
        var c = fx.OpenGame(0, 3); // c: 270 degrees of a circle
        var arc = c.shape.paths[0];
        // An arc's fill is a share of the whole circle, so the 85 percent is scaled by its sweep:
        // 0.85 * 270 / 360 = 0.6375.
        Assert.Equal(0.85f * 270f / 360f, arc.completeOffset, 4);
        var fills = new List<float>();
        // Once the arc is completed -1 is stored instead of the fill, which marks where TakeWhile
        // has to stop below.
        fx.Trace(c.shape, StrokeOf("c", 0), release: false, eachStep: _ => fills.Add(arc.completed ? -1 : c.fillAmount));
        Assert.True(arc.completed);
        var last = fills.TakeWhile(f => f >= 0).Last();
        // 270 degrees are walked in 90 steps of 3 degrees, each worth about 0.008 of fill, so the
        // last open value lies shortly below 0.6375.
        Assert.InRange(last, 0.55f, arc.completeOffset);
    }

    [Fact]
    public void A_jump_round_the_circle_shows_nothing_until_the_finger_comes_back()
    {
        using var host = new TestHost();
        using var fx = new TracingFixture(host);
        var game = fx.OpenGame(0, 15); // o: a full circle from the top, counter-clockwise
        var o = StrokeOf("o", 0);
        var fill = game.shape.paths[0].FillImage;
        // A tenth of the circle is 36 degrees, less than half of the first 90 degree allowance, so
        // the allowance has not grown yet.
        fx.Trace(game.shape, o, release: false, upTo: 0.1f);
        Assert.InRange(fill.FillAmount, 0.08f, 0.11f);
        // 0.55 of the circle is 198 degrees, beyond the 90 allowed, so the fill goes to 0. The
        // stroke stays open because the finger is still on it.
        fx.Pointer.MoveTo(TracingFixture.Screen(game.shape, o.PointAt(0.55f)));
        host.Step();
        Assert.Equal(0f, fill.FillAmount);
        Assert.Same(game.shape.paths[0], game.path);
        // 0.12 is 43.2 degrees, back within the allowance, so the fill returns at once without a
        // new press.
        fx.Pointer.MoveTo(TracingFixture.Screen(game.shape, o.PointAt(0.12f)));
        host.Step();
        Assert.InRange(fill.FillAmount, 0.11f, 0.13f);
    }

    [Fact]
    public void Finishing_a_stroke_on_the_next_ones_start_carries_on_without_lifting()
    {
        using var host = new TestHost();
        using var fx = new TracingFixture(host);
        var game = fx.OpenGame(0, 5); // e: the bar ends where the round stroke begins
        fx.Trace(game.shape, StrokeOf("e", 0), release: false);
        Assert.True(game.shape.paths[0].completed);
        // The second stroke was opened by the finger already resting on its start, not by a press.
        Assert.Same(game.shape.paths[1], game.path);
        // With press: false the trace goes straight on with moves; a second press would defeat
        // what is tested.
        fx.Trace(game.shape, StrokeOf("e", 1), press: false);
        Assert.True(game.shape.completed);
    }

    [Fact]
    public void A_finished_b_counts_one_success_speaks_celebrates_and_the_gate_leads_to_c()
    {
        using var host = new TestHost();
        using var fx = new TracingFixture(host);
        var game = fx.OpenGame(0, 2);
        // The counter is static, so the test compares against its value before the trace instead
        // of a fixed number.
        var successes = PerformanceManager.total_success;
        var blue = EngineObject.FindObjectsOfType<Pencil>().Single(p => p.Name == "Pencil Blue");
        // The pencil is chosen before tracing, and the finished stroke must carry its colour.
        fx.Shell.Tap((Engine.UI.RectTransform)blue.Transform);
        Assert.Same(blue, game.currentPencil);

        fx.Trace(game.shape, StrokeOf("b", 0));
        Assert.Equal(blue.value, game.shape.paths[0].FillImage.Color);
        fx.Trace(game.shape, StrokeOf("b", 1));
        Assert.True(game.shape.completed);
        Assert.Equal(successes + 1, PerformanceManager.total_success);
        // The name was spoken on the scene's own source (a short clip, over by now).
        Assert.NotNull(game.shape.clip);
        Assert.Same(game.shape.clip, game.AudioController.GetAudioSource.Clip);
        Assert.Equal(TracingCharacters.CompletedState, game.shape.animator.CurrentStateName);
        Assert.False(game.navPanel.ActiveSelf);

        // IsSpawnedAlready is asked first, so Instance is read only when there is one.
        Assert.False(FinishUI.IsSpawnedAlready && FinishUI.Instance.GameObject.ActiveSelf);
        host.RunFor(TracingCharacters.CompletedSeconds + 0.1f);
        Assert.True(FinishUI.Instance.GameObject.ActiveSelf, "the celebration follows the dance");
        // The null check lets the wait go on while no shape is set between the two characters.
        Assert.True(host.RunUntil(() => game.shape != null && game.shape.GetTitle() == "c", 15f), "c never came");
        Assert.Equal(3, TableShape.selectedShape.ID);
        Assert.True(game.navPanel.ActiveSelf);
        // Moving on to c must not count b a second time.
        Assert.Equal(successes + 1, PerformanceManager.total_success);
    }

    [Fact]
    public void Ten_counts_a_success_per_part_and_celebrates_once_after_the_last()
    {
        using var host = new TestHost();
        using var fx = new TracingFixture(host);
        var game = fx.OpenGame(2, 11);
        var ten = GameManager.compoundShape;
        Assert.NotNull(ten);
        var (one, zero) = (ten.shapes[0], ten.shapes[1]);
        // For a compound character game.shape is the part being traced, beginning with the first.
        Assert.Same(one, game.shape);
        var successes = PerformanceManager.total_success;
        var entry = TracingFixture.Entry("10");

        // The zero waits its turn: its start takes no press.
        Assert.All(zero.paths, p => Assert.False(p.StartChild.GetComponent<CircleCollider2D>().Enabled));
        foreach (var s in entry.Parts[0].Strokes) fx.Trace(one, s);
        Assert.True(one.completed);
        Assert.Equal(successes + 1, PerformanceManager.total_success);
        // Finishing the one hands the turn to the zero. The navigation stays visible, because the
        // character as a whole is not done.
        Assert.Same(zero, game.shape);
        Assert.True(game.navPanel.ActiveSelf);
        // Waits past the length of the dance, so a celebration started by the first part alone
        // would have shown by now.
        host.RunFor(TracingCharacters.CompletedSeconds + 0.5f);
        Assert.False(FinishUI.IsSpawnedAlready && FinishUI.Instance.GameObject.ActiveSelf);

        fx.Trace(zero, entry.Parts[1].Strokes[0]);
        Assert.True(ten.IsCompleted());
        Assert.Equal(successes + 2, PerformanceManager.total_success);
        // Both digits have to be in the completed state at the end, not just the one traced last.
        Assert.All(ten.shapes, s => Assert.Equal(TracingCharacters.CompletedState, s.animator.CurrentStateName));
        host.RunFor(TracingCharacters.CompletedSeconds + 0.1f);
        Assert.True(FinishUI.Instance.GameObject.ActiveSelf);
    }

    /// <summary>
    /// ID 11 is the last of the numbers and ID 1 the first lower-case letter. At either end the
    /// buttons leave the game rather than wrap or pass into another table.
    /// </summary>
    [Theory]
    [InlineData(2, 11, "Next")]
    [InlineData(0, 1, "Previous")]
    public void Next_on_the_last_character_and_previous_on_the_first_go_back_to_the_album(int table, int id, string button)
    {
        using var host = new TestHost();
        using var fx = new TracingFixture(host);
        var game = fx.OpenGame(table, id);
        fx.Shell.Tap((Engine.UI.RectTransform)GameObject.Find(button).Transform);
        fx.Shell.RunUntilScene("TracingMain");
        Assert.Contains(fx.Shell.Events("backend"), e => (string)e["name"] == ActivityFrame.SessionTimeEvent && e["params"]?["tracing_game"] != null);
    }

    [Fact]
    public void Previous_steps_back_without_the_gate_and_next_steps_on()
    {
        using var host = new TestHost();
        using var fx = new TracingFixture(host);
        var game = fx.OpenGame(1, 7); // G
        Assert.Equal("G", game.shape.GetTitle());
        fx.Shell.Tap((Engine.UI.RectTransform)GameObject.Find("Previous").Transform);
        // Checked right after the tap with no extra waiting, whereas Next below gets up to 15
        // seconds because the gate comes in between.
        Assert.Equal("F", game.shape.GetTitle());
        fx.Shell.Tap((Engine.UI.RectTransform)GameObject.Find("Next").Transform);
        Assert.True(host.RunUntil(() => game.shape?.GetTitle() == "G", 15f));
        // Stepping back and forth must stay within the upper-case table.
        Assert.Equal(ShapesManager.Upper, ShapesManager.shapeManagerReference);
    }

    [Fact]
    public void Entered_without_the_album_it_says_so_and_opens_the_album()
    {
        using var host = new TestHost();
        using var fx = new TracingFixture(host);
        // Loads the scene directly, so no album has set a pick or a table for it.
        SceneManager.LoadScene("TracingGame");
        fx.Shell.RunUntilScene("TracingMain");
        Assert.True(host.Logs.Contains(GameManager.NoHandOverError));
    }

    [Fact]
    public void An_album_number_past_the_table_goes_back_to_the_album_instead_of_failing()
    {
        using var host = new TestHost();
        using var fx = new TracingFixture(host);
        // The lower-case table has 26 characters, so 40 lies past its end. The pick is set by
        // hand, since no album tile has that number.
        var game = fx.OpenGame(0, 26);
        var item = new GameObject("Shape-40").AddComponent<TableShape>();
        item.ID = 40;
        TableShape.selectedShape = item;
        game.CreateShape();
        fx.Shell.RunUntilScene("TracingMain");
        Assert.True(host.Logs.Contains("No character to trace at 40"));
    }

    [Fact]
    public void Reset_asks_first_and_yes_clears_every_stroke()
    {
        using var host = new TestHost();
        using var fx = new TracingFixture(host);
        var game = fx.OpenGame(0, 2);
        fx.Trace(game.shape, StrokeOf("b", 0));
        fx.Shell.Tap((Engine.UI.RectTransform)GameObject.Find("Reset").Transform);
        // The game stands still while the question is open; No sets it running again and leaves
        // the finished stroke alone.
        Assert.False(game._isRunning);
        fx.Shell.Tap((Engine.UI.RectTransform)GameObject.Find("NoButton").Transform);
        Assert.True(host.Logs.Contains("Reset Confirm Dialog : No button clicked"));
        Assert.True(game.shape.paths[0].completed);
        Assert.True(game._isRunning);

        fx.Shell.Tap((Engine.UI.RectTransform)GameObject.Find("Reset").Transform);
        fx.Shell.Tap((Engine.UI.RectTransform)GameObject.Find("YesButton").Transform);
        Assert.True(host.Logs.Contains("Reset Confirm Dialog : Yes button clicked"));
        // The flags and the path index are cleared by the tap on Yes, while the visible fill is
        // given a second to reach zero.
        Assert.All(game.shape.paths, p => Assert.False(p.completed));
        Assert.Equal(0, game.shape.GetCurrentPathIndex());
        host.RunFor(1f);
        Assert.Equal(0f, game.shape.paths[0].FillImage.FillAmount);
        // Tracing once more shows that the first stroke takes a press again after the reset.
        fx.Trace(game.shape, StrokeOf("b", 0));
        Assert.True(game.shape.paths[0].completed);
    }
}
