using System.Numerics;
using ABC.Tracing;

namespace BrimLark.App.Tests.Activities.Tracing;

public class TraceMathTests
{
    private static Vector2 Dir(float degrees) => new(MathF.Cos(degrees * MathF.PI / 180f), MathF.Sin(degrees * MathF.PI / 180f));

    // Finger direction (maths degrees), fill origin, clockwise, arc offset → angle counted from the origin in the fill direction.
    public static TheoryData<float, int, bool, float, float> Radial => new()
    {
        { -90, 0, true, 0, 0 },     // bottom origin, finger at the bottom
        { 180, 0, true, 0, 90 },    // clockwise from the bottom reaches the left first
        { 0, 0, false, 0, 90 },     // counter-clockwise from the bottom reaches the right first
        { 90, 0, true, 0, 180 },
        { 0, 0, true, 0, 270 },
        { 0, 1, true, 0, 0 },       // right origin
        { -90, 1, true, 0, 90 },
        { 89, 2, true, 0, 1 },      // top origin
        { 0, 2, true, 0, 90 },
        { 179, 3, true, 0, 1 },     // left origin
        { 90, 3, true, 0, 90 },
        { 0, 1, false, 0, 0 },
        { 90, 1, false, 0, 90 },
        { 90, 1, false, 45, 45 },   // an arc starting 45 degrees past its origin
        { 30, 1, false, 45, -15 },  // before the arc's start: negative, so nothing fills
    };

    [Theory]
    [MemberData(nameof(Radial))]
    public void The_radial_angle_counts_from_the_fill_origin_in_the_fill_direction(float finger, int origin, bool clockwise, float offset, float expected)
    {
        Assert.Equal(expected, TraceMath.RadialAngle(Dir(finger), origin, clockwise, offset), 2);
    }

    [Fact]
    public void The_quarter_rule_grows_the_allowance_refuses_jumps_and_resets_on_the_way_back()
    {
        // (angle in, fill out or null, allowance after)
        (float Angle, float? Fill, float Quarter)[] steps =
        {
            (10, 10 / 360f, 90), (20, 20 / 360f, 90), (50, 50 / 360f, 180),   // past half of 90: allowance 180
            (95, 95 / 360f, 270), (140, 140 / 360f, 360), (300, 300 / 360f, 360),
            (30, 30 / 360f, 90),                                             // back below 45: allowance 90 again
            (200, null, 90),                                                 // a jump beyond the allowance shows nothing
            (-5, null, 90),
        };
        var quarter = 90f;
        foreach (var (angle, fill, expected) in steps)
        {
            var (got, q) = TraceMath.Quarter(angle, quarter);
            Assert.Equal(fill.HasValue, got.HasValue);
            if (fill.HasValue) Assert.Equal(fill.Value, got.Value, 4);
            Assert.Equal(expected, q);
            quarter = q;
        }
        // Without the restriction every angle fills.
        Assert.Equal(200 / 360f, TraceMath.Quarter(200, 90, restricted: false).Fill!.Value, 4);
    }

    public static TheoryData<string, float, bool, bool, Vector2, Vector2> Sticks => new()
    {
        // name, rotation, vertical, flip, expected start, expected end (stroke at the origin, 200 long)
        { "upright from the top", 0, true, false, new(0, 100), new(0, -100) },
        { "upright flipped from the bottom", 0, true, true, new(0, -100), new(0, 100) },
        { "level from the right", 0, false, false, new(100, 0), new(-100, 0) },
        { "level flipped from the left", 0, false, true, new(-100, 0), new(100, 0) },
        { "upright tilted 30 degrees", 30, true, false, new(-50, 86.6f), new(50, -86.6f) },
    };

    [Theory]
    [MemberData(nameof(Sticks))]
    public void A_straight_stroke_fills_evenly_from_its_start_to_its_end(string name, float rotation, bool vertical, bool flip, Vector2 start, Vector2 end)
    {
        var size = vertical ? new Vector2(40, 200) : new Vector2(200, 40);
        var (a, b) = TraceMath.LinearEnds(Vector2.Zero, rotation, 90f, size, vertical);
        var (s, e) = TraceMath.LinearRun(a, b, vertical, flip);
        Assert.True(Vector2.Distance(start, s) < 0.1f, name + ": start " + s);
        Assert.True(Vector2.Distance(end, e) < 0.1f, name + ": end " + e);

        // Along the centre line in 30 steps, a little off it to the side: rising, ending full.
        var side = Vector2.Normalize(new Vector2(-(e - s).Y, (e - s).X)) * 12f;
        var last = -1f;
        for (var i = 0; i <= 30; i++)
        {
            var f = TraceMath.LinearFill(Vector2.Lerp(s, e, i / 30f) + side, s, e);
            Assert.Equal(i / 30f, f, 3);
            Assert.True(f > last);
            last = f;
        }
        // Beyond the ends the fill stays within 0..1.
        Assert.Equal(0f, TraceMath.LinearFill(s - (e - s), s, e));
        Assert.Equal(1f, TraceMath.LinearFill(e + (e - s), s, e));
    }

    [Fact]
    public void For_upright_and_level_strokes_the_fill_is_the_distance_from_the_start_corner_over_the_length()
    {
        // The corner formula of a box spanned by the ends, for a stroke that is not tilted.
        static float Corner(Vector2 f, Vector2 p1, Vector2 p2)
        {
            var c = Vector2.Clamp(f, Vector2.Min(p1, p2), Vector2.Max(p1, p2));
            return MathF.Sqrt((c.X - p2.X) * (c.X - p2.X) + (c.Y - p1.Y) * (c.Y - p1.Y)) / MathF.Sqrt((p2.X - p1.X) * (p2.X - p1.X) + (p1.Y - p2.Y) * (p1.Y - p2.Y));
        }
        var top = new Vector2(0, 100);
        var bottom = new Vector2(0, -100);
        var left = new Vector2(-100, 0);
        var right = new Vector2(100, 0);
        foreach (var f in new[] { new Vector2(0, 60), new Vector2(5, -20), new Vector2(-3, -100) })
            Assert.Equal(Corner(f, top, bottom), TraceMath.LinearFill(f, top, bottom), 4);
        foreach (var f in new[] { new Vector2(60, 0), new Vector2(-20, 4), new Vector2(-100, -2) })
            Assert.Equal(Corner(f, left, right), TraceMath.LinearFill(f, right, left), 4);
    }
}
