/*
 * Plays mouse strokes into the free-drawing screen on virtual time and checks the line points,
 * colours, layering and the waking of the proceed button. A nested host builds the screen, turns
 * world positions into screen pixels and advances a frame after each input change, so one move is
 * one sample. Tests press, move and release through it, then read the stroke objects under the
 * manager's current frame and the point list of its line drawer. Each test builds its own host and
 * disposes it at the end.
 */
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.Testing;

namespace BrimLark.App.Tests.Activities;

public class FreeDrawingTests
{
    /// <summary>The developer's host on virtual time, the mouse scripted in world units (ten pixels to a unit).</summary>
    private sealed class Host : IDisposable
    {
        /// <summary>
        /// Field initialisers run in textual order, so the test host exists before input is
        /// scripted, and both exist before the constructor body builds the manager.
        /// </summary>
        public readonly TestHost Test = new();
        public readonly ScriptedInput Input = ScriptedInput.Install();
        public readonly DrawingActivityManager Manager;

        public Host()
        {
            Camera.ScreenSize = new Vector2(1280, 720);
            Input.SetScreen(1280, 720);
            Manager = FreeDrawingHost.Build();
            Test.Frames(2);
        }

        /// <summary>
        /// The origin maps to the middle of the 1280 x 720 screen and ten pixels make a unit: world
        /// (3, -2) becomes pixel (670, 340). This has to agree with the screen size set in the
        /// constructor.
        /// </summary>
        public static Vector2 Screen(Vector2 world) => new(640 + world.X * 10, 360 + world.Y * 10);

        public int Strokes => Manager.currFrame.Transform.ChildCount;
        public LineRenderer Stroke(int i) => Manager.currFrame.Transform.GetChild(i).GetComponent<LineRenderer>();

        public void Press(Vector2 world)
        {
            Input.MoveMouse(Screen(world));
            Input.SetMouseButton(0, true);
            Test.Step();
        }

        public void MoveTo(Vector2 world)
        {
            Input.MoveMouse(Screen(world));
            Test.Step();
        }

        public void Release()
        {
            Input.SetMouseButton(0, false);
            Test.Step();
        }

        /// <summary>
        /// The first point is used twice: once for the press and once for a move that stays put.
        /// That held frame supplies the first sample, so drawing through two distinct points gives
        /// a stroke of two positions.
        /// </summary>
        public void Draw(params Vector2[] points)
        {
            Press(points[0]);
            foreach (var p in points) MoveTo(p);
            Release();
        }

        public void Dispose() => Test.Dispose();
    }

    private static readonly Vector2 Middle = FreeDrawingHost.FrameCentre;

    [Fact]
    public void A_stroke_takes_the_first_sample_and_then_only_moves_beyond_the_threshold()
    {
        using var h = new Host();
        h.Press(Middle);
        Assert.Equal(1, h.Strokes);
        // Starts at zero because the press creates the stroke but takes no point. The steps below
        // accept 0, 0.005, 3 and 0.0021, which ends at four points.
        var expected = 0;
        // Units from the last point taken, one move a frame; the first held sample always counts.
        foreach (var (step, counts) in new[] { (0f, true), (0.0005f, false), (0.0004f, false), (0.005f, true), (0f, false), (3f, true), (0.0009f, false), (0.0021f, true) })
        {
            // Each step is measured from the last point taken, not from the last mouse position,
            // so the rejected 0.0005 and 0.0004 do not add up. A huge X means no point has been
            // taken yet, and the mouse then stays at the middle.
            var last = h.Manager.drawLine.lastPos;
            h.MoveTo(last.X > 1e30f ? Middle : new Vector2(last.X + step, last.Y));
            if (counts) expected++;
            Assert.Equal(expected, h.Manager.drawLine.linePoints.Count);
        }
        h.Release();
        Assert.Equal(expected, h.Stroke(0).PositionCount);
        Assert.Equal(h.Manager.drawLine.linePoints[^1], h.Stroke(0).GetPosition(expected - 1));
        Assert.Equal((1f, 1f), (h.Stroke(0).StartWidth, h.Stroke(0).EndWidth));
    }

    [Fact]
    public void A_press_off_the_frame_draws_nothing_and_leaving_the_frame_keeps_the_stroke_without_new_points()
    {
        using var h = new Host();
        // One whole frame height above the centre, which is half a height beyond the top edge.
        var outside = Middle + new Vector2(0, FreeDrawingHost.FrameSize.Y);
        // The path later enters the frame with the button still held, which must not start a
        // stroke: the press itself has to land inside.
        h.Draw(outside, outside + new Vector2(5, 0), Middle, Middle + new Vector2(3, 0));
        Assert.Equal(0, h.Strokes);
        Assert.Empty(h.Manager.drawLine.linePoints);

        h.Draw(Middle, Middle + new Vector2(5, 0), Middle + new Vector2(5, 40), Middle + new Vector2(8, 40), Middle + new Vector2(8, 0));
        Assert.Equal(1, h.Strokes);
        // Inside: the first two samples and the last; the two above the frame add nothing.
        Assert.Equal(3, h.Stroke(0).PositionCount);
    }

    [Fact]
    public void Choosing_a_colour_twice_prepares_one_stroke_and_the_eraser_paints_with_the_paper()
    {
        using var h = new Host();
        var buttons = h.Manager.colorPalette;
        Assert.Equal(12, buttons.ChildCount);
        for (var i = 0; i < 12; i++)
            Assert.Equal((Color)DrawingActivityManager.DefaultPalette[i], buttons.GetChild(i).GetComponent<Engine.UI.Image>().Color);

        var pointer = new ScriptedPointer();
        // The second tap recolours the stroke prepared by the first, because that stroke is still
        // empty.
        pointer.Tap((Engine.UI.RectTransform)buttons.GetChild(2), h.Test);
        pointer.Tap((Engine.UI.RectTransform)buttons.GetChild(9), h.Test);
        Assert.Equal(1, h.Strokes);
        Assert.Equal((Color)DrawingActivityManager.DefaultPalette[9], h.Stroke(0).Material.Color);

        h.Draw(Middle, Middle + new Vector2(4, 0));
        Assert.Equal(1, h.Strokes);
        Assert.Equal(2, h.Stroke(0).PositionCount);

        // The waiting stroke now has points, so choosing the eraser prepares a second one instead
        // of recolouring it.
        pointer.Tap(h.Manager.eraser.RectTransform, h.Test);
        Assert.Equal(2, h.Strokes);
        Assert.Equal((Color)FreeDrawingHost.Paper, h.Stroke(1).Material.Color);
        Assert.Equal((Color)FreeDrawingHost.Paper, h.Manager.selectedColor);
        // Each new stroke lies over the one before.
        Assert.True(h.Stroke(1).SortingOrder > h.Stroke(0).SortingOrder);
        Assert.Equal(-0.1f, h.Stroke(1).Transform.LocalPosition.Z, 4);
    }

    [Fact]
    public void Proceed_wakes_on_the_third_stroke()
    {
        using var h = new Host();
        Assert.False(h.Manager.proceed.Interactable);
        // Strokes of 2 units stay far below the length rule tested further down, about 2 × (3 + 1)
        // = 8 against 200, so the count of strokes is what wakes the button.
        h.Draw(Middle, Middle + new Vector2(2, 0));
        h.Draw(Middle + new Vector2(0, 5), Middle + new Vector2(2, 5));
        Assert.Equal(2, h.Strokes);
        Assert.False(h.Manager.proceed.Interactable);
        h.Draw(Middle + new Vector2(0, 10), Middle + new Vector2(2, 10));
        Assert.True(h.Manager.proceed.Interactable);
    }

    [Theory]
    [InlineData(98.2f, true)]  // bounds 99.2 x 1: 2 × (99.2 + 1) ≥ 200, the frame's 2 × (100 + 50) − 100
    [InlineData(97.8f, false)] // 199.6
    [InlineData(40f, false)]
    public void Proceed_wakes_when_one_stroke_reaches_round_the_frame(float length, bool wakes)
    {
        using var h = new Host();
        // Centring the stroke keeps it inside the frame: 98.2 reaches 49.1 to each side, within
        // the half width of 50.
        var from = Middle - new Vector2(length / 2, 0);
        h.Draw(from, from + new Vector2(length / 2, 0), from + new Vector2(length, 0));
        Assert.Equal(1, h.Strokes);
        Assert.Equal(wakes, h.Manager.proceed.Interactable);
        // The comparison is logged whether or not the button wakes, so this holds for all three
        // lengths.
        Assert.True(h.Test.Logs.Contains("Fill Compare, Length condition :: 200, Line length :: "));
    }
}
