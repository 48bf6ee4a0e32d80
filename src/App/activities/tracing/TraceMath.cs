using System.Numerics;

namespace ABC.Tracing;

/// <summary>The fill values of the three stroke kinds, apart from any scene object.</summary>
public static class TraceMath
{
    /// <summary>
    /// The finger's angle in degrees around a radial stroke, counted from the fill origin (0 bottom,
    /// 1 right, 2 top, 3 left) in the fill direction, less the arc's own offset from that origin.
    /// </summary>
    public static float RadialAngle(Vector2 direction, int fillOrigin, bool clockwise, float radialAngleOffset)
    {
        var sign = clockwise ? 1f : -1f;
        var angleOffset = fillOrigin switch
        {
            1 => 90f * sign,
            2 => -180f,
            3 => -90f * sign,
            _ => 0f,
        };
        var angle = MathF.Atan2(-direction.X * sign, -direction.Y) * 180f / MathF.PI + angleOffset;
        if (angle < 0) angle += 360f;
        angle = Math.Clamp(angle, 0f, 360f);
        return angle - radialAngleOffset;
    }

    /// <summary>
    /// The quarter rule: the finger may run at most one allowance ahead. Returns the fill (null when
    /// the angle is outside the allowance: the fill shows 0 and nothing completes) and the new allowance.
    /// </summary>
    public static (float? Fill, float TargetQuarter) Quarter(float angle, float targetQuarter, bool restricted = true)
    {
        if (restricted)
        {
            if (angle < 0 || angle > targetQuarter) return (null, targetQuarter);
            if (angle >= targetQuarter / 2f) targetQuarter += 90f;
            else if (angle < 45f) targetQuarter = 90f;
            targetQuarter = Math.Clamp(targetQuarter, 90f, 360f);
        }
        return (MathF.Abs(angle / 360f), targetQuarter);
    }

    /// <summary>
    /// How far along a straight stroke from <paramref name="start"/> to <paramref name="end"/> the
    /// finger is, 0..1: the finger projected onto the stroke, so a tilted stroke fills as evenly as an
    /// upright one. For upright and level strokes it equals the distance from the start corner of the
    /// box the two ends span, over the stroke's length.
    /// </summary>
    public static float LinearFill(Vector2 finger, Vector2 start, Vector2 end)
    {
        var axis = end - start;
        var len2 = axis.LengthSquared();
        if (len2 < 1e-9f) return 0f;
        return Math.Clamp(Vector2.Dot(finger - start, axis) / len2, 0f, 1f);
    }

    /// <summary>
    /// The two ends of a straight stroke in the world: (first, second) along its axis, the axis
    /// being the object's up (vertical strokes: first is the top end) or its left-to-right line
    /// (level strokes: first is the left end), turned by <paramref name="offset"/> − 90 degrees.
    /// </summary>
    public static (Vector2 A, Vector2 B) LinearEnds(Vector2 position, float rotationDegrees, float offset, Vector2 size, bool vertical)
    {
        var theta = (rotationDegrees - (offset - 90f)) * MathF.PI / 180f;
        var up = new Vector2(-MathF.Sin(theta), MathF.Cos(theta));
        var right = new Vector2(MathF.Cos(theta), MathF.Sin(theta));
        if (vertical)
        {
            var l = size.Y / 2f;
            return (position + l * up, position - l * up);
        }
        var h = size.X / 2f;
        return (position - h * right, position + h * right);
    }

    /// <summary>Where tracing of a straight stroke begins and ends: upright strokes run from the top end and level ones from the right end unless flipped.</summary>
    public static (Vector2 Start, Vector2 End) LinearRun(Vector2 a, Vector2 b, bool vertical, bool flip)
    {
        var startIsA = vertical ? !flip : flip;
        return startIsA ? (a, b) : (b, a);
    }
}
