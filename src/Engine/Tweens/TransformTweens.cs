using System.Numerics;
using System.Runtime.CompilerServices;

namespace BrimLark.Engine;

/// <summary>How an absolute rotation tween reaches its angle.</summary>
public enum RotateMode
{
    /// <summary>The short way round (never more than 180°).</summary>
    Shortest,
    /// <summary>Literally from the start angle to the end angle (350 → 10 turns back 340°).</summary>
    Full,
}

/// <summary>
/// Tween shortcuts on transforms. Each one has the transform as its target, so
/// <c>Tweens.Kill(transform)</c> stops it and destroying the object ends it silently.
/// Use SetRelative() to turn a "to" into a "by". Rotations are about z, in degrees.
/// </summary>
public static class TransformTweens
{
    // ---- move ----

    public static Tweener<Vector3> MoveTo(this Transform t, Vector3 end, float duration)
        => Tweens.Property<Vector3, Vector3Ops, PositionProperty>(t, end, duration);

    public static Tweener<float> MoveXTo(this Transform t, float x, float duration)
        => Tweens.Property<float, FloatOps, PositionXProperty>(t, x, duration);

    public static Tweener<float> MoveYTo(this Transform t, float y, float duration)
        => Tweens.Property<float, FloatOps, PositionYProperty>(t, y, duration);

    public static Tweener<Vector3> LocalMoveTo(this Transform t, Vector3 end, float duration)
        => Tweens.Property<Vector3, Vector3Ops, LocalPositionProperty>(t, end, duration);

    public static Tweener<float> LocalMoveXTo(this Transform t, float x, float duration)
        => Tweens.Property<float, FloatOps, LocalPositionXProperty>(t, x, duration);

    public static Tweener<float> LocalMoveYTo(this Transform t, float y, float duration)
        => Tweens.Property<float, FloatOps, LocalPositionYProperty>(t, y, duration);

    public static Tweener<Vector3> LocalMoveBy(this Transform t, Vector3 delta, float duration)
        => t.LocalMoveTo(delta, duration).SetRelative();

    // ---- rotate ----

    private static readonly Func<float, float, float> ShortestEnd = (start, end) => start + DeltaAngle(start, end);

    /// <summary>World z rotation to an angle.</summary>
    public static Tweener<float> RotateTo(this Transform t, float degrees, float duration, RotateMode mode = RotateMode.Shortest)
    {
        var tw = Tweens.Property<float, FloatOps, EulerZProperty>(t, degrees, duration);
        if (mode == RotateMode.Shortest) tw.endFixup = ShortestEnd;
        return tw;
    }

    /// <summary>Local z rotation to an angle. Relative (SetRelative) rotations always turn the full amount.</summary>
    public static Tweener<float> LocalRotateTo(this Transform t, float degrees, float duration, RotateMode mode = RotateMode.Shortest)
    {
        var tw = Tweens.Property<float, FloatOps, LocalEulerZProperty>(t, degrees, duration);
        if (mode == RotateMode.Shortest) tw.endFixup = ShortestEnd;
        return tw;
    }

    /// <summary>Turns by <paramref name="degrees"/> (a full +360 spins once round).</summary>
    public static Tweener<float> LocalRotateBy(this Transform t, float degrees, float duration)
        => t.LocalRotateTo(degrees, duration, RotateMode.Full).SetRelative();

    /// <summary>The signed shortest turn from a to b, in [-180, 180).</summary>
    public static float DeltaAngle(float a, float b)
    {
        var d = (b - a) % 360f;
        if (d < -180f) d += 360f;
        else if (d >= 180f) d -= 360f;
        return d;
    }

    // ---- scale ----

    public static Tweener<Vector3> ScaleTo(this Transform t, Vector3 end, float duration)
        => Tweens.Property<Vector3, Vector3Ops, LocalScaleProperty>(t, end, duration);

    public static Tweener<Vector3> ScaleTo(this Transform t, float uniform, float duration)
        => t.ScaleTo(new Vector3(uniform, uniform, uniform), duration);

    public static Tweener<float> ScaleXTo(this Transform t, float x, float duration)
        => Tweens.Property<float, FloatOps, LocalScaleXProperty>(t, x, duration);

    public static Tweener<float> ScaleYTo(this Transform t, float y, float duration)
        => Tweens.Property<float, FloatOps, LocalScaleYProperty>(t, y, duration);

    // ---- punch: swing around the start and settle back exactly on it ----

    /// <summary>
    /// Swings the local position towards <paramref name="punch"/> and back, <paramref name="vibrato"/>
    /// times, with the swing shrinking to nothing; <paramref name="elasticity"/> (0..1) is how far it
    /// overshoots to the other side.
    /// </summary>
    public static Tweener<Vector3> PunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Curve(new PunchTweener(punch, vibrato, elasticity), () => t.LocalPosition, v => t.LocalPosition = v, duration, t);

    public static Tweener<Vector3> PunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Curve(new PunchTweener(punch, vibrato, elasticity), () => t.LocalScale, v => t.LocalScale = v, duration, t);

    /// <summary>Punch of the local z rotation by <paramref name="degrees"/>.</summary>
    public static Tweener<Vector3> PunchRotation(this Transform t, float degrees, float duration, int vibrato = 10, float elasticity = 1f)
        => Curve(new PunchTweener(new Vector3(0, 0, degrees), vibrato, elasticity),
            () => new Vector3(0, 0, t.LocalEulerZ), v => t.LocalEulerZ = v.Z, duration, t);

    /// <summary>Only z of <paramref name="punch"/> counts: rotations are about z.</summary>
    public static Tweener<Vector3> PunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => t.PunchRotation(punch.Z, duration, vibrato, elasticity);

    // ---- shake: random offsets that end exactly on the start ----

    /// <summary>
    /// Shakes the local position by random offsets up to <paramref name="strength"/> per axis:
    /// about <paramref name="vibrato"/> shakes a second, each turning at most
    /// <paramref name="randomness"/> degrees away from a straight reversal, shrinking with <paramref name="fadeOut"/>.
    /// </summary>
    public static Tweener<Vector3> ShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => Curve(new ShakeTweener(strength, vibrato, randomness, fadeOut), () => t.LocalPosition, v => t.LocalPosition = v, duration, t);

    public static Tweener<Vector3> ShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => t.ShakePosition(duration, new Vector3(strength, strength, 0), vibrato, randomness, fadeOut);

    public static Tweener<Vector3> ShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => Curve(new ShakeTweener(strength, vibrato, randomness, fadeOut), () => t.LocalScale, v => t.LocalScale = v, duration, t);

    public static Tweener<Vector3> ShakeScale(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => t.ShakeScale(duration, new Vector3(strength, strength, strength), vibrato, randomness, fadeOut);

    /// <summary>Shakes the local z rotation by up to <paramref name="strength"/> degrees.</summary>
    public static Tweener<Vector3> ShakeRotation(this Transform t, float duration, float strength = 90f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => Curve(new ShakeTweener(new Vector3(0, 0, strength), vibrato, randomness, fadeOut),
            () => new Vector3(0, 0, t.LocalEulerZ), v => t.LocalEulerZ = v.Z, duration, t);

    // ---- paths ----

    /// <summary>World position along straight lines through <paramref name="points"/>, at even speed.</summary>
    public static Tweener<Vector3> PathTo(this Transform t, IReadOnlyList<Vector3> points, float duration)
        => Curve(new PathTweener(points), () => t.Position, v => t.Position = v, duration, t);

    /// <summary>Local position along straight lines through <paramref name="points"/>, at even speed.</summary>
    public static Tweener<Vector3> LocalPathTo(this Transform t, IReadOnlyList<Vector3> points, float duration)
        => Curve(new PathTweener(points), () => t.LocalPosition, v => t.LocalPosition = v, duration, t);

    private static Tweener<Vector3> Curve(CurveTweener tw, Func<Vector3> get, Action<Vector3> set, float duration, Transform t)
        => Tweens.Create(tw, get, set, Vector3.Zero, duration).SetTarget(t);
}

/// <summary>A Vector3 tween whose value at a progress comes from a shape built on the start value.</summary>
internal abstract class CurveTweener : Tweener<Vector3>
{
    internal override Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    internal override bool TryAdd(Vector3 a, Vector3 b, out Vector3 sum) { sum = a + b; return true; }
    internal override void Apply(float eased, int increment) => Write(ValueAt(eased));
    protected abstract Vector3 ValueAt(float p);
}

internal sealed class PunchTweener : CurveTweener
{
    private readonly Vector3 punch;
    private readonly int vibrato;
    private readonly float elasticity;

    public PunchTweener(Vector3 punch, int vibrato, float elasticity)
    {
        this.punch = punch;
        this.vibrato = Math.Max(1, vibrato);
        this.elasticity = Math.Clamp(elasticity, 0f, 1f);
    }

    protected override Vector3 ValueAt(float p)
    {
        if (p <= 0f || p >= 1f) return startValue;
        var wave = MathF.Sin(p * vibrato * MathF.Tau);
        if (wave < 0) wave *= elasticity;
        return startValue + punch * (wave * (1f - p));
    }
}

internal sealed class ShakeTweener : CurveTweener
{
    private readonly Vector3 strength;
    private readonly int vibrato;
    private readonly float randomness;
    private readonly bool fadeOut;
    private Vector3[] offsets;

    public ShakeTweener(Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        this.strength = strength;
        this.vibrato = Math.Max(1, vibrato);
        this.randomness = Math.Clamp(randomness, 0f, 180f);
        this.fadeOut = fadeOut;
    }

    internal override void OnInitialized()
    {
        var shakes = Math.Max(2, (int)MathF.Round(vibrato * Math.Max(duration, 0.01f)));
        // Offsets in between the start and the end, both of which are the start value itself.
        offsets = new Vector3[shakes + 2];
        var angle = Rand.Range(0f, 360f);
        for (var i = 1; i <= shakes; i++)
        {
            if (i > 1) angle += 180f + Rand.Range(-randomness, randomness);
            var rad = angle * MathF.PI / 180f;
            var size = fadeOut ? (shakes - i + 1) / (float)shakes : 1f;
            var c = MathF.Cos(rad);
            offsets[i] = new Vector3(c * strength.X, MathF.Sin(rad) * strength.Y, c * strength.Z) * size;
        }
    }

    protected override Vector3 ValueAt(float p)
    {
        if (p <= 0f || p >= 1f || offsets is null) return startValue;
        var segments = offsets.Length - 1;
        var x = p * segments;
        var i = Math.Min((int)x, segments - 1);
        var f = x - i;
        return startValue + offsets[i] + (offsets[i + 1] - offsets[i]) * f;
    }
}

internal sealed class PathTweener : CurveTweener
{
    private readonly Vector3[] waypoints;
    private Vector3[] points;
    private float[] cumulative;

    public PathTweener(IReadOnlyList<Vector3> waypoints)
    {
        this.waypoints = waypoints is null ? Array.Empty<Vector3>() : waypoints.ToArray();
    }

    internal override void OnInitialized()
    {
        points = new Vector3[waypoints.Length + 1];
        points[0] = startValue;
        waypoints.CopyTo(points, 1);
        cumulative = new float[points.Length];
        for (var i = 1; i < points.Length; i++) cumulative[i] = cumulative[i - 1] + Vector3.Distance(points[i - 1], points[i]);
    }

    protected override Vector3 ValueAt(float p)
    {
        if (points.Length == 1) return points[0];
        if (p >= 1f) return points[^1];
        if (p <= 0f) return points[0];
        var total = cumulative[^1];
        if (total <= 0f) return points[^1];
        var d = p * total;
        var i = 1;
        while (i < points.Length - 1 && cumulative[i] < d) i++;
        var segment = cumulative[i] - cumulative[i - 1];
        var f = segment <= 0f ? 1f : (d - cumulative[i - 1]) / segment;
        return points[i - 1] + (points[i] - points[i - 1]) * f;
    }
}

// The transform properties of the shortcuts; the object written is always the shortcut's own transform.

internal struct PositionProperty : IProperty<Vector3>
{
    public Vector3 Read(object o) => Unsafe.As<Transform>(o).Position;
    public void Write(object o, Vector3 v) => Unsafe.As<Transform>(o).Position = v;
}

internal struct PositionXProperty : IProperty<float>
{
    public float Read(object o) => Unsafe.As<Transform>(o).Position.X;
    public void Write(object o, float v)
    {
        var t = Unsafe.As<Transform>(o);
        var p = t.Position;
        p.X = v;
        t.Position = p;
    }
}

internal struct PositionYProperty : IProperty<float>
{
    public float Read(object o) => Unsafe.As<Transform>(o).Position.Y;
    public void Write(object o, float v)
    {
        var t = Unsafe.As<Transform>(o);
        var p = t.Position;
        p.Y = v;
        t.Position = p;
    }
}

internal struct LocalPositionProperty : IProperty<Vector3>
{
    public Vector3 Read(object o) => Unsafe.As<Transform>(o).LocalPosition;
    public void Write(object o, Vector3 v) => Unsafe.As<Transform>(o).LocalPosition = v;
}

internal struct LocalPositionXProperty : IProperty<float>
{
    public float Read(object o) => Unsafe.As<Transform>(o).LocalPosition.X;
    public void Write(object o, float v)
    {
        var t = Unsafe.As<Transform>(o);
        var p = t.LocalPosition;
        p.X = v;
        t.LocalPosition = p;
    }
}

internal struct LocalPositionYProperty : IProperty<float>
{
    public float Read(object o) => Unsafe.As<Transform>(o).LocalPosition.Y;
    public void Write(object o, float v)
    {
        var t = Unsafe.As<Transform>(o);
        var p = t.LocalPosition;
        p.Y = v;
        t.LocalPosition = p;
    }
}

internal struct EulerZProperty : IProperty<float>
{
    public float Read(object o) => Unsafe.As<Transform>(o).EulerZ;
    public void Write(object o, float v) => Unsafe.As<Transform>(o).EulerZ = v;
}

internal struct LocalEulerZProperty : IProperty<float>
{
    public float Read(object o) => Unsafe.As<Transform>(o).LocalEulerZ;
    public void Write(object o, float v) => Unsafe.As<Transform>(o).LocalEulerZ = v;
}

internal struct LocalScaleProperty : IProperty<Vector3>
{
    public Vector3 Read(object o) => Unsafe.As<Transform>(o).LocalScale;
    public void Write(object o, Vector3 v) => Unsafe.As<Transform>(o).LocalScale = v;
}

internal struct LocalScaleXProperty : IProperty<float>
{
    public float Read(object o) => Unsafe.As<Transform>(o).LocalScale.X;
    public void Write(object o, float v)
    {
        var t = Unsafe.As<Transform>(o);
        var s = t.LocalScale;
        s.X = v;
        t.LocalScale = s;
    }
}

internal struct LocalScaleYProperty : IProperty<float>
{
    public float Read(object o) => Unsafe.As<Transform>(o).LocalScale.Y;
    public void Write(object o, float v)
    {
        var t = Unsafe.As<Transform>(o);
        var s = t.LocalScale;
        s.Y = v;
        t.LocalScale = s;
    }
}
