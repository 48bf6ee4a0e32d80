/*
 * Answers point, ray and overlap questions for 2D shapes, working out world-space geometry afresh
 * on every call, so a moved or rescaled object needs no refresh. Each concrete shape turns its
 * local points into world points and, except for the circle's own maths, hands them to the static
 * helpers in the base class. Enabling a collider enters it in the Physics2D registry, whose
 * queries then call OverlapPoint and Raycast, while the trigger step calls Overlaps on pairs. Ray
 * directions must have unit length, which Physics2D.RaycastAll sees to, because the ray parameter
 * is returned as a distance.
 */
using System.Numerics;

namespace BrimLark.Engine;

/// <summary>
/// A 2D shape for point and ray queries. Its layer is its object's layer. Shapes follow the transform
/// (position, rotation and scale) at query time. Enabled colliders are known to <see cref="Physics2D"/>.
/// </summary>
public abstract class Collider2D : Component
{
    /// <summary>
    /// Set by Physics2D.Register from a rising counter and used to break ties between hits at equal
    /// z. Disabling and enabling again gives a higher number, so the collider moves behind its
    /// equals.
    /// </summary>
    internal int enableSerial;

    public Vector2 Offset { get; set; }
    public bool IsTrigger { get; set; }
    public int Layer => GameObject?.Layer ?? 0;

    /// <summary>The body on this object or a parent, if any.</summary>
    public Rigidbody2D AttachedRigidbody => GetComponentInParent<Rigidbody2D>(true);

    /// <summary>World-space box around the shape.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>True when the world point is inside (or on the edge of) the shape.</summary>
    public abstract bool OverlapPoint(Vector2 worldPoint);

    /// <summary>The first crossing of the ray with the shape within <paramref name="maxDistance"/>; starting inside hits at distance 0.</summary>
    internal abstract bool Raycast(Vector2 origin, Vector2 dir, float maxDistance, out float distance, out Vector2 normal);

    /// <summary>The outline in world space (circles as 24-gons); <paramref name="closed"/> is false for edge chains.</summary>
    internal abstract Vector2[] WorldOutline(out bool closed);

    /// <summary>True when the two shapes touch or overlap (outlines cross, or one holds the other).</summary>
    public bool Overlaps(Collider2D other)
    {
        // The box test spares far-apart pairs the segment-by-segment work below.
        if (other is null || ReferenceEquals(other, this) || !Bounds.Intersects(other.Bounds)) return false;
        var a = WorldOutline(out var aClosed);
        var b = other.WorldOutline(out var bClosed);
        if (OutlinesCross(a, aClosed, b, bClosed)) return true;
        // With no crossing outlines, one shape lies wholly inside the other or wholly apart, so a
        // single vertex settles it. An open chain has no inside and is never tried as the
        // container.
        if (aClosed && PointInPolygon(a, b[0])) return true;
        if (bClosed && PointInPolygon(b, a[0])) return true;
        return false;
    }

    private static bool OutlinesCross(Vector2[] a, bool aClosed, Vector2[] b, bool bClosed)
    {
        // A closed outline has one more segment, from its last point back to the first: 4 points
        // make 4 segments closed but 3 open. The modulo below wraps only in the closed case.
        var na = aClosed ? a.Length : a.Length - 1;
        var nb = bClosed ? b.Length : b.Length - 1;
        for (var i = 0; i < na; i++)
        {
            var p = a[i]; var q = a[(i + 1) % a.Length];
            for (var j = 0; j < nb; j++)
                if (SegmentsCross(p, q, b[j], b[(j + 1) % b.Length])) return true;
        }
        return false;
    }

    /// <summary>
    /// Positive when b lies left of the line from o to a, negative when right, near zero when on
    /// it. For o (0,0), a (1,0), b (0,1) it gives 1.
    /// </summary>
    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    private static bool SegmentsCross(Vector2 p, Vector2 q, Vector2 r, Vector2 s)
    {
        var d1 = Cross(r, s, p); var d2 = Cross(r, s, q);
        var d3 = Cross(p, q, r); var d4 = Cross(p, q, s);
        // A proper crossing: the ends of each segment lie strictly on opposite sides of the other.
        if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0))) return true;
        const float eps = 1e-6f;
        // Touching and collinear cases. A zero cross product only puts the end on the endless
        // line, so the distance is checked too: (5,0) is in line with (0,0)-(1,0) yet 4 away from
        // it.
        return (MathF.Abs(d1) < eps && DistanceToSegment(p, r, s) < 1e-5f) || (MathF.Abs(d2) < eps && DistanceToSegment(q, r, s) < 1e-5f)
            || (MathF.Abs(d3) < eps && DistanceToSegment(r, p, q) < 1e-5f) || (MathF.Abs(d4) < eps && DistanceToSegment(s, p, q) < 1e-5f);
    }

    protected internal override void Awake() => WorldState.EnsureRegistered();
    protected internal override void OnEnable() => Physics2D.Register(this);
    protected internal override void OnDisable() => Physics2D.Unregister(this);
    /// <summary>
    /// May follow OnDisable for the same collider; removing one that is no longer listed does
    /// nothing.
    /// </summary>
    protected internal override void OnDestroy() => Physics2D.Unregister(this);

    protected Matrix3x2 LocalToWorld => Transform.LocalToWorld;

    // ---- shared geometry ----

    internal static bool PointInPolygon(ReadOnlySpan<Vector2> poly, Vector2 p)
    {
        var inside = false;
        // j trails i and starts at the last point, so the closing edge is tested as well.
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[i]; var b = poly[j];
            // Tested before the parity count, which by itself could put a boundary point on either
            // side.
            if (PointOnSegment(p, a, b, 1e-5f)) return true;
            // Counts edges crossed going right from p; an odd count means inside. Comparing with >
            // on both ends counts a shared vertex once and passes over level edges, so the
            // division is never by zero.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    internal static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        // Position of the nearest point along the segment, held to 0..1 so that it stays between
        // the ends. A zero-length segment is treated as the point a.
        var t = len2 <= 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    private static bool PointOnSegment(Vector2 p, Vector2 a, Vector2 b, float eps) => DistanceToSegment(p, a, b) <= eps;

    /// <summary>Ray against a segment: distance along the ray, or false.</summary>
    internal static bool RaySegment(Vector2 o, Vector2 d, Vector2 a, Vector2 b, out float t, out Vector2 normal)
    {
        t = 0; normal = default;
        var e = b - a;
        var denom = d.X * e.Y - d.Y * e.X;
        // Parallel lines give no hit, even when the ray runs along the segment.
        if (MathF.Abs(denom) < 1e-9f) return false;
        var ao = a - o;
        // Solves o + d*t = a + e*u. From (0,0) along (1,0) against (2,-1)-(2,1), denom is 2, t is
        // 2 and u is 0.5, a hit halfway up the segment.
        t = (ao.X * e.Y - ao.Y * e.X) / denom;
        var u = (ao.X * d.Y - ao.Y * d.X) / denom;
        if (t < 0 || u < 0 || u > 1) return false;
        normal = Vector2.Normalize(new Vector2(-e.Y, e.X));
        // Turned to face the ray, so the order of the polygon's points does not matter.
        if (Vector2.Dot(normal, d) > 0) normal = -normal;
        return true;
    }

    internal static bool RayPolygon(ReadOnlySpan<Vector2> poly, Vector2 o, Vector2 d, float max, out float distance, out Vector2 normal)
    {
        distance = 0; normal = default;
        // A start inside reports distance 0, which RaycastAll drops when QueriesStartInColliders
        // is off. No edge was hit, so the normal just points back along the ray.
        if (PointInPolygon(poly, o)) { normal = -d; return true; }
        var best = float.MaxValue;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            if (RaySegment(o, d, poly[j], poly[i], out var t, out var n) && t < best && t <= max) { best = t; normal = n; }
        }
        if (best == float.MaxValue) return false;
        distance = best;
        return true;
    }

    internal static Bounds BoundsOf(ReadOnlySpan<Vector2> pts)
    {
        // Needs at least one point; the Points setters and the box's four corners see to that.
        var min = pts[0]; var max = pts[0];
        foreach (var p in pts) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        return Bounds.FromMinMax(min, max);
    }
}

/// <summary>A rectangle of <see cref="Size"/> centred at <see cref="Collider2D.Offset"/>.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    private void Corners(Span<Vector2> c)
    {
        var h = Size / 2f;
        var m = LocalToWorld;
        // The corners go round the rectangle in order, as the polygon helpers join neighbours;
        // swapping two would make a bow-tie.
        c[0] = Vector2.Transform(Offset + new Vector2(-h.X, -h.Y), m);
        c[1] = Vector2.Transform(Offset + new Vector2(h.X, -h.Y), m);
        c[2] = Vector2.Transform(Offset + new Vector2(h.X, h.Y), m);
        c[3] = Vector2.Transform(Offset + new Vector2(-h.X, h.Y), m);
    }

    public override Bounds Bounds { get { Span<Vector2> c = stackalloc Vector2[4]; Corners(c); return BoundsOf(c); } }

    public override bool OverlapPoint(Vector2 p) { Span<Vector2> c = stackalloc Vector2[4]; Corners(c); return PointInPolygon(c, p); }

    internal override Vector2[] WorldOutline(out bool closed) { closed = true; var c = new Vector2[4]; Corners(c); return c; }

    internal override bool Raycast(Vector2 o, Vector2 d, float max, out float distance, out Vector2 normal)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        Corners(c);
        return RayPolygon(c, o, d, max, out distance, out normal);
    }
}

/// <summary>A circle; the radius grows with the larger of the transform's x and y scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    public Vector2 WorldCenter => Vector2.Transform(Offset, LocalToWorld);

    public float WorldRadius
    {
        // Absolute values keep the radius positive under mirroring: radius 0.5 with scale (-2, 1)
        // gives 1.
        get { var s = Transform.LossyScale; return Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)); }
    }

    public override Bounds Bounds => new(WorldCenter, new Vector2(WorldRadius * 2f));

    public override bool OverlapPoint(Vector2 p) => Vector2.DistanceSquared(p, WorldCenter) <= WorldRadius * WorldRadius + 1e-9f;

    internal override Vector2[] WorldOutline(out bool closed)
    {
        closed = true;
        var c = WorldCenter; var r = WorldRadius;
        var pts = new Vector2[24];
        for (var i = 0; i < pts.Length; i++)
        {
            // The points lie on the circle, so the sides cut slightly inside it, to about 0.991 of
            // the radius at their middles. Only Overlaps sees this outline; point and ray tests
            // use the true circle.
            var a = i * MathF.Tau / pts.Length;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return pts;
    }

    internal override bool Raycast(Vector2 o, Vector2 d, float max, out float distance, out Vector2 normal)
    {
        distance = 0; normal = default;
        var c = WorldCenter; var r = WorldRadius;
        var m = o - c;
        // Constant term of t² + 2bt + cc = 0, which holds for a unit d; zero or less means the ray
        // starts inside or on the edge.
        var cc = Vector2.Dot(m, m) - r * r;
        if (cc <= 0) { normal = -d; return true; }
        var b = Vector2.Dot(m, d);
        // The start is outside and the ray heads away from the centre.
        if (b > 0) return false;
        var disc = b * b - cc;
        if (disc < 0) return false;
        // The smaller root is the entry point. From (-3,0) along (1,0) at a unit circle on the
        // origin, cc is 8, b is -3, disc is 1 and t is 2.
        var t = -b - MathF.Sqrt(disc);
        if (t > max) return false;
        distance = t;
        normal = Vector2.Normalize(o + d * t - c);
        return true;
    }
}

/// <summary>A closed polygon from local points (plus <see cref="Collider2D.Offset"/>); concave shapes work for queries.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vector2[] points = { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f) };

    public Vector2[] Points
    {
        get => points;
        // Null fails the pattern too, and a throw leaves the old points in place. The array is
        // kept without copying, so later changes to its elements reshape the collider.
        set => points = value is { Length: >= 3 } ? value : throw new ArgumentException("A polygon needs at least 3 points");
    }

    private Vector2[] World()
    {
        var m = LocalToWorld;
        var w = new Vector2[points.Length];
        // Offset is added before the transform, so it turns and scales with the object.
        for (var i = 0; i < w.Length; i++) w[i] = Vector2.Transform(points[i] + Offset, m);
        return w;
    }

    public override Bounds Bounds => BoundsOf(World());
    public override bool OverlapPoint(Vector2 p) => PointInPolygon(World(), p);
    internal override Vector2[] WorldOutline(out bool closed) { closed = true; return World(); }
    internal override bool Raycast(Vector2 o, Vector2 d, float max, out float distance, out Vector2 normal) => RayPolygon(World(), o, d, max, out distance, out normal);
}

/// <summary>An open chain of segments; a point overlaps within <see cref="EdgeRadius"/> of it.</summary>
public sealed class EdgeCollider2D : Collider2D
{
    private Vector2[] points = { new(-0.5f, 0), new(0.5f, 0) };

    public Vector2[] Points
    {
        get => points;
        set => points = value is { Length: >= 2 } ? value : throw new ArgumentException("An edge needs at least 2 points");
    }

    public float EdgeRadius { get; set; }

    internal override Vector2[] WorldOutline(out bool closed) { closed = false; return World(); }

    private Vector2[] World()
    {
        var m = LocalToWorld;
        var w = new Vector2[points.Length];
        for (var i = 0; i < w.Length; i++) w[i] = Vector2.Transform(points[i] + Offset, m);
        return w;
    }

    public override Bounds Bounds
    {
        // EdgeRadius is a world length, untouched by the transform's scale, just as OverlapPoint
        // uses it.
        get { var b = BoundsOf(World()); b.Size += new Vector2(EdgeRadius * 2f); return b; }
    }

    public override bool OverlapPoint(Vector2 p)
    {
        var w = World();
        // The floor lets a point on the line count even when EdgeRadius is 0.
        var tol = Math.Max(EdgeRadius, 1e-5f);
        for (var i = 0; i + 1 < w.Length; i++)
            if (DistanceToSegment(p, w[i], w[i + 1]) <= tol) return true;
        return false;
    }

    internal override bool Raycast(Vector2 o, Vector2 d, float max, out float distance, out Vector2 normal)
    {
        distance = 0; normal = default;
        var w = World();
        var best = float.MaxValue;
        // Stops before joining the last point to the first. Rays meet the bare segments, without
        // EdgeRadius, and the nearest hit within max wins.
        for (var i = 0; i + 1 < w.Length; i++)
        {
            if (RaySegment(o, d, w[i], w[i + 1], out var t, out var n) && t < best && t <= max) { best = t; normal = n; }
        }
        if (best == float.MaxValue) return false;
        distance = best;
        return true;
    }
}
