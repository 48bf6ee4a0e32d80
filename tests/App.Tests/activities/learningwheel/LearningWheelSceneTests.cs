/*
 * Checks the wheel of topic cabins: its opening spin, swipes and slow turns, changing topics,
 * backgrounds and layout. Each test opens the scene through WheelFixture and starts from the state
 * the first test pins down, with cabin 0 on top and the piano panel open. Input is either handed
 * straight to the wheel's drag handlers or sent through the fixture's pointer, and the host is
 * then run until the wheel settles. Cabins, AllActivities and SelectedCabin are static, so they
 * describe whichever wheel was opened last.
 */
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.Testing;
using BrimLark.Engine.UI;

namespace BrimLark.App.Tests.Activities.LearningWheel;

public class LearningWheelSceneTests
{
    [Fact]
    public void The_opening_spin_turns_the_wheel_once_and_lands_on_the_piano_with_its_cabin_highlighted_at_the_top()
    {
        using var host = new TestHost();
        using var fx = new WheelFixture(host);
        var wheel = fx.Open();

        // There are more topics than cabins, so a cabin has to change topic as the wheel turns.
        Assert.Equal(12, RollerCoasterController.AllActivities.Count);
        Assert.Equal(8, RollerCoasterController.Cabins.Count);
        Assert.Equal(ELearningWheelActivities.Piano, Assert.Single(fx.OpenPanels).ActivityName);
        var selected = RollerCoasterCabin.SelectedCabin;
        Assert.NotNull(selected);
        Assert.Same(fx.Panel(ELearningWheelActivities.Piano).Thumbnail, selected.Thumbnail.Sprite);
        Assert.Equal(0, RollerCoasterController.Cabins.IndexOf(selected));
        // Brings the angle into 0 to 360 whatever its sign or number of turns: -90 becomes 270 and
        // 720 becomes 0.
        Assert.Equal(0f, ((wheel.Transform.LocalEulerZ % 360f) + 360f) % 360f, 1);
        Assert.Equal(selected.SelectedColor, selected.ThumbnailBG.Color);
        Assert.All(RollerCoasterController.Cabins.Where(c => c != selected), c => Assert.Equal(c.UnSelectedColor, c.ThumbnailBG.Color));
        Assert.True(wheel.ActivityInput.IsPanelActive);
        Assert.Contains("whoosh_loop", fx.Sounds.Select(s => s.Split('/').Last()));
    }
}

public class WheelTurningTests
{
    /// <summary>
    /// Only the position is filled in, for calling the drag handlers directly without the pointer.
    /// </summary>
    private static PointerEventData At(float x, float y) => new() { Position = new Vector2(x, y) };

    /// <summary>
    /// Works out the top cabin from actual positions, as a check on the index the wheel itself
    /// remembers.
    /// </summary>
    private static int TopOf(RollerCoasterController wheel) =>
        RollerCoasterController.NearestCabin(RollerCoasterController.Cabins.Select(c => c.Transform.Position).ToList(), wheel.topObjPos);

    /// <summary>
    /// The rows sit on both sides of the limits: 100 pixels in 0.2 seconds is a swipe, while 99
    /// pixels or 0.21 seconds is not. A swipe the other way steps from cabin 0 round to 7. The last
    /// two rows also wait out SettleDelay and return to cabin 0.
    /// </summary>
    public static TheoryData<float, float, int, float> Swipes => new()
    {
        // sideways pixels (start minus end), seconds, cabin chosen, seconds until it is selected
        { 100f, 0.2f, 1, RollerCoasterController.SettleSeconds },
        { -100f, 0.2f, 7, RollerCoasterController.SettleSeconds },
        { 99f, 0.2f, 0, RollerCoasterController.SettleDelay + RollerCoasterController.SettleSeconds },
        { 100f, 0.21f, 0, RollerCoasterController.SettleDelay + RollerCoasterController.SettleSeconds },
    };

    [Theory]
    [MemberData(nameof(Swipes))]
    public void A_quick_swipe_steps_one_cabin_at_once_and_anything_else_settles_on_the_nearest_after_a_pause(float dx, float seconds, int cabin, float settle)
    {
        using var host = new TestHost();
        using var fx = new WheelFixture(host);
        var wheel = fx.Open();
        var selections = new List<float>();
        var start = Time.Now;
        // The distance is split evenly about x = 640, so dx = 100 runs from 690 to 590. No OnDrag
        // is sent in between, so the wheel has not turned when a slow drag ends and the nearest
        // cabin is still 0.
        wheel.OnBeginDrag(At(640 + dx / 2, 100));
        // Starting a drag closes the open panel and clears the selection at once, which lets the
        // wait below treat any selection as the new one.
        Assert.DoesNotContain(RollerCoasterController.AllActivities, p => p.IsPanelActive);
        Assert.Null(RollerCoasterCabin.SelectedCabin);
        host.RunFor(seconds);
        var released = Time.Now;
        wheel.OnEndDrag(At(640 - dx / 2, 100));
        // Steps of 5 milliseconds keep the measured time well inside the 20 millisecond tolerance.
        Assert.True(host.RunUntil(() => RollerCoasterCabin.SelectedCabin != null, 3f, 1f / 200f));
        var took = Time.Now - released;
        Assert.InRange(took, settle - 0.02f, settle + 0.02f);
        Assert.Equal(cabin, RollerCoasterController.Cabins.IndexOf(RollerCoasterCabin.SelectedCabin));
        Assert.Equal(cabin, wheel.LastSelectedCabinIndex);
        Assert.Equal(cabin, TopOf(wheel));
        host.RunFor(0.5f);
        var open = Assert.Single(fx.OpenPanels);
        Assert.Same(open.Thumbnail, RollerCoasterCabin.SelectedCabin.Thumbnail.Sprite);
        Assert.Single(RollerCoasterController.Cabins, c => c.ThumbnailBG.Color == c.SelectedColor);
    }

    [Fact]
    public void Flicking_the_wheel_with_a_finger_opens_the_next_topic_one_way_and_the_previous_the_other_way()
    {
        using var host = new TestHost();
        using var fx = new WheelFixture(host);
        fx.Open();
        fx.Drag(new Vector2(820, 90), new Vector2(560, 90), 0.15f);
        host.RunFor(1.2f);
        Assert.Equal(ELearningWheelActivities.Alphabets, Assert.Single(fx.OpenPanels).ActivityName);

        // The first flick back returns to the piano at cabin 0 and the second goes on past it to
        // cabin 7, so the wrap is covered too.
        fx.Drag(new Vector2(460, 90), new Vector2(720, 90), 0.15f);
        host.RunFor(1.2f);
        fx.Drag(new Vector2(460, 90), new Vector2(720, 90), 0.15f);
        host.RunFor(1.2f);
        Assert.Equal(ELearningWheelActivities.Vehicle, Assert.Single(fx.OpenPanels).ActivityName);
        Assert.Equal(7, fx.Wheel.LastSelectedCabinIndex);
    }

    [Fact]
    public void Turning_the_wheel_far_re_skins_cabins_as_they_come_into_view_so_the_topics_run_on_in_order()
    {
        using var host = new TestHost();
        using var fx = new WheelFixture(host);
        var wheel = fx.Open();
        var before = Preferences.GetInt("AdCount", 0);
        // A cabin's object name changes with its topic, so comparing names shows whether any was
        // given a new one.
        var skins = RollerCoasterController.Cabins.Select(c => c.GameObject.Name).ToList();

        // A slow turn of about a third of the ring to the left, finger held at the rim.
        var centre = new Vector2(wheel.Transform.Position.X, wheel.Transform.Position.Y);
        var r = 420f;
        fx.Shell.Pointer.Press(centre + new Vector2(0, r));
        host.Step();
        for (var i = 1; i <= 60; i++)
        {
            // 90 degrees is the top of the rim. Sixty moves of 2 degrees bring the finger to 210,
            // a counter-clockwise turn of 120, or about two and two thirds cabins when eight share
            // the ring.
            var a = (90f + i * 2f) * MathF.PI / 180f;
            fx.Shell.Pointer.MoveTo(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
            host.Step();
        }
        // Holding still for 0.6 seconds already exceeds the swipe limit, so the release settles on
        // the nearest cabin instead of stepping one on.
        host.RunFor(0.6f);
        fx.Shell.Pointer.Release();
        host.Step();
        host.RunFor(1.5f);

        Assert.NotEqual(skins, RollerCoasterController.Cabins.Select(c => c.GameObject.Name).ToList());
        Assert.True(Preferences.GetInt("AdCount", 0) > before);
        // The cabins on screen still follow each other: each one shows the topic after its counter-clockwise neighbour.
        var top = RollerCoasterController.Cabins.IndexOf(RollerCoasterCabin.SelectedCabin);
        var count = RollerCoasterController.Cabins.Count;
        // Accepts neighbours beyond either end of the list: with eight cabins, -1 reads cabin 7
        // and 8 reads cabin 0.
        int TopicAt(int k) => RollerCoasterController.Cabins[((k % count) + count) % count].TopicIndex;
        // Compares the top cabin with the neighbour on each side. Topics wrap at twelve, so topic
        // 11 must be followed by topic 0.
        for (var k = -1; k <= 0; k++) Assert.Equal((TopicAt(top + k) + 1) % 12, TopicAt(top + k + 1));
        Assert.Same(Assert.Single(fx.OpenPanels), RollerCoasterController.AllActivities[TopicAt(top)]);
    }

    [Fact]
    public void A_cabin_coming_into_view_while_the_wheel_rests_keeps_its_topic()
    {
        using var host = new TestHost();
        using var fx = new WheelFixture(host);
        fx.Open();
        var cabin = RollerCoasterController.Cabins[4];
        var name = cabin.GameObject.Name;
        var before = Preferences.GetInt("AdCount", 0);
        // Called by hand with no turn under way. Unlike in the slow turn above, neither the name
        // nor the ad count may change.
        cabin.OnVisible();
        Assert.Equal(name, cabin.GameObject.Name);
        Assert.Equal(before, Preferences.GetInt("AdCount", 0));
    }

    [Fact]
    public void Each_selection_shows_the_next_background_and_the_other_border_and_the_order_carries_over_to_the_next_visit()
    {
        using var host = new TestHost();
        using var fx = new WheelFixture(host);
        var wheel = fx.Open();
        var backgrounds = wheel.ActivityBackGrounds;
        var shown = new List<int>();
        var borders = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            // Chooses cabins 1 to 4 in turn, a different one each time, with no settling time.
            wheel.SettleOn((i + 1) % 8, 0f);
            host.RunFor(0.7f);
            shown.Add(backgrounds.IndexOf(wheel.ActivityBG.Sprite));
            borders.Add(wheel.CurrentActivityBorderImage.Texture.Name);
        }
        // Three backgrounds rotate, so the fourth selection is back at the first, while the two
        // borders simply alternate.
        Assert.Equal(new[] { 0, 1, 2, 0 }, shown);
        Assert.Equal(2, borders.Distinct().Count());
        Assert.Equal(borders[0], borders[2]);
        Assert.NotEqual(borders[0], borders[1]);

        fx.Shell.Input.TapKey(KeyCode.Escape);
        host.Step();
        fx.Shell.RunUntilScene("MainMenu");
        wheel = fx.Open();
        wheel.SettleOn(1, 0f);
        host.RunFor(0.7f);
        // The last background before leaving was 0, so the new visit goes on with 1. The opening
        // spin in between does not use up a turn.
        Assert.Equal(1, wheel.ActivityBackGrounds.IndexOf(wheel.ActivityBG.Sprite));
    }

    /// <summary>
    /// The ratios are 1.33, 1.5 and 1.78; only the widest keeps full size.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, 0.9f)]
    [InlineData(1080, 720, 0.9f)]
    [InlineData(1280, 720, 1f)]
    public void Four_by_three_and_three_by_two_screens_draw_the_wheel_a_little_smaller(int w, int h, float scale)
    {
        using var host = new TestHost();
        using var fx = new WheelFixture(host);
        // Set before the scene opens, so the wheel is laid out for this screen from the start.
        fx.Shell.Input.SetScreen(w, h);
        var wheel = fx.Open();
        Assert.Equal(scale, wheel.Transform.LocalScale.X, 3);
        Assert.Equal(ELearningWheelActivities.Piano, Assert.Single(fx.OpenPanels).ActivityName);
    }

    /// <summary>
    /// The step is a whole number of degrees: 360 / 7 is cut to 51, so the seventh cabin sits at
    /// 306 and the gap back to the first is 54. Twelve cabins divide evenly at 30.
    /// </summary>
    [Theory]
    [InlineData(7, 51)]
    [InlineData(12, 30)]
    public void Other_rings_place_their_cabins_round_the_rim_one_step_apart_with_the_piano_on_top(int cabins, int step)
    {
        using var host = new TestHost();
        using var fx = new WheelFixture(host, cabins: cabins);
        var wheel = fx.Open();
        Assert.Equal(cabins, RollerCoasterController.Cabins.Count);
        var expected = RollerCoasterController.AssignTopics(cabins, 11, 12);
        Assert.Equal(expected, RollerCoasterController.Cabins.Select(c => c.TopicIndex));
        var centre = wheel.Transform.Position;
        var radius = wheel.Transform.LossyScale.X * LearningWheelScene.WheelSize * 0.625f;
        for (var i = 0; i < cabins; i++)
        {
            var offset = RollerCoasterController.Cabins[i].Transform.Position - centre;
            // Passing X before Y measures the angle clockwise from straight up: a cabin directly
            // to the right gives 90, and one to the left gives -90, which becomes 270.
            var clockwise = (MathF.Atan2(offset.X, offset.Y) * 180f / MathF.PI + 360f) % 360f;
            Assert.Equal(step * i % 360, clockwise, 1);
            Assert.Equal(radius, offset.Length(), 1);
        }
    }
}
