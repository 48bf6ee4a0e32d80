/*
 * Turns a list of points into a triangle mesh for a line of varying width and colour. Draw calls
 * BuildMesh, which removes repeated points, measures the length along the line, and emits a quad
 * per segment, a fan at each bend and optional round caps. Geometry is built in the points' own
 * space and mapped to the screen in a last pass. The working list and the output array are reused
 * between calls, so the span BuildMesh returns holds its contents until the next build.
 */
using System.Numerics;

namespace BrimLark.Engine;

/// <summary>
/// A polyline drawn as triangles: width from start to end (or a curve), colour from start to end
/// (or a gradient), rounded corners and caps with the given vertex counts, optionally closed.
/// Points are world positions with <see cref="UseWorldSpace"/>, else local to the transform.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private readonly List<Vector2> positions = new();
    private readonly List<DrawVertex> mesh = new();
    private DrawVertex[] buffer = Array.Empty<DrawVertex>();

    public bool UseWorldSpace { get; set; } = true;
    public bool Loop { get; set; }
    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    /// <summary>Overrides StartWidth/EndWidth when set (value in world units over 0..1 of the length).</summary>
    public Curve WidthCurve { get; set; }
    public float WidthMultiplier { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    /// <summary>Overrides StartColor/EndColor when set.</summary>
    public Gradient ColorGradient { get; set; }
    /// <summary>Extra vertices rounding each corner (0: a plain bevel).</summary>
    public int NumCornerVertices { get; set; }
    /// <summary>Vertices rounding each end (0: square ends).</summary>
    public int NumCapVertices { get; set; }

    public int PositionCount
    {
        get => positions.Count;
        set
        {
            // A negative count is treated as zero. Shrinking drops points from the end, and
            // growing appends points at the origin.
            value = Math.Max(0, value);
            while (positions.Count > value) positions.RemoveAt(positions.Count - 1);
            while (positions.Count < value) positions.Add(Vector2.Zero);
        }
    }

    /// <summary>
    /// The index must be below PositionCount; the list throws otherwise, so set the count first. Z
    /// is dropped.
    /// </summary>
    public void SetPosition(int index, Vector3 p) => positions[index] = new Vector2(p.X, p.Y);
    public void SetPosition(int index, Vector2 p) => positions[index] = p;
    public Vector3 GetPosition(int index) => new(positions[index], 0);

    public void SetPositions(IEnumerable<Vector2> points)
    {
        positions.Clear();
        positions.AddRange(points);
    }

    public void SetPositions(IEnumerable<Vector3> points) => SetPositions(points.Select(p => new Vector2(p.X, p.Y)));

    /// <summary>
    /// Gives the full width at a fraction t of the length; the mesh code halves it to offset from
    /// the centre line. The multiplier applies to the curve as well as to the start and end widths:
    /// 0.1 to 0.3 at t = 0.5 gives 0.2 times the multiplier.
    /// </summary>
    public float WidthAt(float t) => (WidthCurve?.Evaluate(t) ?? StartWidth + (EndWidth - StartWidth) * t) * WidthMultiplier;
    public Color ColorAt(float t) => ColorGradient?.Evaluate(t) ?? Color.LerpUnclamped(StartColor, EndColor, Math.Clamp(t, 0f, 1f));

    private Matrix3x2 PointsToWorld => UseWorldSpace ? Matrix3x2.Identity : Transform.LocalToWorld;

    /// <summary>
    /// A single point has no direction to draw along, so at least two are required.
    /// </summary>
    public override bool IsVisible => base.IsVisible && positions.Count >= 2;

    public override Bounds Bounds
    {
        get
        {
            var m = PointsToWorld;
            if (positions.Count == 0) { var p = Transform.Position; return new Bounds(new Vector2(p.X, p.Y), Vector2.Zero); }
            // Starts at the first point, because growing a default box would pull in the world
            // origin.
            var b = new Bounds(Vector2.Transform(positions[0], m), Vector2.Zero);
            // A curve is linear between its keys, so its largest value is found at a key and no
            // sampling is needed.
            var w = Math.Max(Math.Max(StartWidth, EndWidth), WidthCurve?.Keys.Max(k => k.Value) ?? 0f) * WidthMultiplier / 2f;
            foreach (var p in positions)
            {
                var q = Vector2.Transform(p, m);
                b.Encapsulate(q - new Vector2(w));
                b.Encapsulate(q + new Vector2(w));
            }
            return b;
        }
    }

    public override void Draw(IDrawContext context, Matrix3x2 worldToScreen)
    {
        // With row vectors the left matrix applies first: points go to world space, then to the
        // screen.
        var verts = BuildMesh(PointsToWorld * worldToScreen);
        if (verts.Length == 0) return;
        context.DrawTriangles(Material?.MainTexture, verts);
    }

    /// <summary>Triangles of the line mapped by <paramref name="pointsToScreen"/> (widths are in point units).</summary>
    public ReadOnlySpan<DrawVertex> BuildMesh(Matrix3x2 pointsToScreen)
    {
        mesh.Clear();
        var n = positions.Count;
        if (n < 2) return ReadOnlySpan<DrawVertex>.Empty;
        // Leaves room for the extra point that closes a loop.
        var pts = new List<Vector2>(n + 1);
        foreach (var p in positions)
            if (pts.Count == 0 || Vector2.DistanceSquared(pts[^1], p) > 1e-12f) pts.Add(p);
        // Closes the loop by repeating the first point, so the closing segment needs no special
        // case. This is skipped when the points already end where they began, as that would add a
        // zero-length segment.
        if (Loop && pts.Count > 2 && Vector2.DistanceSquared(pts[0], pts[^1]) > 1e-12f) pts.Add(pts[0]);
        // Points closer than about 1e-6 were merged above, because normalizing a zero-length
        // segment gives NaN. What is left may be a single point.
        if (pts.Count < 2) return ReadOnlySpan<DrawVertex>.Empty;

        var cum = new float[pts.Count];
        // Running length along the line, later divided by the total to give t. Points (0, 0), (3,
        // 0), (3, 1) give 0, 3, 4 and so t = 0, 0.75, 1: width and colour follow distance, not
        // point index.
        for (var i = 1; i < pts.Count; i++) cum[i] = cum[i - 1] + Vector2.Distance(pts[i - 1], pts[i]);
        var total = Math.Max(cum[^1], 1e-6f);
        var tint = Material is null ? Color.White : Material.Color;

        for (var i = 0; i + 1 < pts.Count; i++)
        {
            var a = pts[i]; var b = pts[i + 1];
            var ta = cum[i] / total; var tb = cum[i + 1] / total;
            var dir = Vector2.Normalize(b - a);
            // Unit normal on the left of the direction of travel: (1, 0) gives (0, 1).
            var nrm = new Vector2(-dir.Y, dir.X);
            var wa = WidthAt(ta) / 2f; var wb = WidthAt(tb) / 2f;
            var ca = ColorAt(ta) * tint; var cb = ColorAt(tb) * tint;
            Quad(a + nrm * wa, b + nrm * wb, b - nrm * wb, a - nrm * wa, ca, cb, ta, tb);
            // The last segment of a closed loop also needs a joint. A closed triangle holds four
            // points, the last equal to the first, so the point after the end is pts[1]. The count
            // test leaves out the path A, B, A, which merely goes out and back.
            var hasNext = i + 2 < pts.Count || (Loop && pts.Count > 3);
            if (hasNext)
            {
                var c = i + 2 < pts.Count ? pts[i + 2] : pts[1];
                var dir2 = Vector2.Normalize(c - b);
                Corner(b, dir, dir2, wb, cb, tb);
            }
        }
        if (!Loop && NumCapVertices > 0)
        {
            var d0 = Vector2.Normalize(pts[1] - pts[0]);
            // Each cap faces away from the line, so the start uses the reversed direction of the
            // first segment.
            Cap(pts[0], -d0, WidthAt(0) / 2f, ColorAt(0) * tint, 0f);
            var d1 = Vector2.Normalize(pts[^1] - pts[^2]);
            Cap(pts[^1], d1, WidthAt(1) / 2f, ColorAt(1) * tint, 1f);
        }

        // At least doubles when it must grow, so a line that gains points gradually does not
        // allocate on each build.
        if (buffer.Length < mesh.Count) buffer = new DrawVertex[Math.Max(mesh.Count, buffer.Length * 2)];
        for (var i = 0; i < mesh.Count; i++)
        {
            var v = mesh[i];
            // Mapping happens after the widths and normals have been applied, so those stay in
            // point units and scale with the matrix.
            v.Position = Vector2.Transform(v.Position, pointsToScreen);
            buffer[i] = v;
        }
        // Runs on the mapped positions because a mirroring matrix reverses the winding of
        // triangles.
        Winding.MakeCounterClockwise(buffer.AsSpan(0, mesh.Count));
        return buffer.AsSpan(0, mesh.Count);
    }

    /// <summary>
    /// Two triangles that share the diagonal from aBottom to bTop. U is the fraction of the line's
    /// length; V runs from 0 on the right edge to 1 on the left.
    /// </summary>
    private void Quad(Vector2 aTop, Vector2 bTop, Vector2 bBottom, Vector2 aBottom, Color ca, Color cb, float ta, float tb)
    {
        mesh.Add(new DrawVertex(aBottom, new Vector2(ta, 0), ca));
        mesh.Add(new DrawVertex(bBottom, new Vector2(tb, 0), cb));
        mesh.Add(new DrawVertex(bTop, new Vector2(tb, 1), cb));
        mesh.Add(new DrawVertex(aBottom, new Vector2(ta, 0), ca));
        mesh.Add(new DrawVertex(bTop, new Vector2(tb, 1), cb));
        mesh.Add(new DrawVertex(aTop, new Vector2(ta, 1), ca));
    }

    /// <summary>Fills the outer side of a joint with a fan (a single bevel triangle with no corner vertices).</summary>
    private void Corner(Vector2 at, Vector2 dirIn, Vector2 dirOut, float halfWidth, Color color, float t)
    {
        // The sign gives the turn: positive is left, negative is right. Nearly parallel directions
        // leave no gap to fill, while a reversal has a negative dot product and goes on.
        var cross = dirIn.X * dirOut.Y - dirIn.Y * dirOut.X;
        if (MathF.Abs(cross) < 1e-6f && Vector2.Dot(dirIn, dirOut) > 0) return;
        // Turning left opens a gap on the right side, and the other way round.
        var side = cross > 0 ? -1f : 1f;
        // Going right (1, 0) and then up (0, 1) gives cross = 1 and side = -1, so the fan runs
        // from (0, -1) to (1, 0), across the open lower right.
        var from = new Vector2(-dirIn.Y, dirIn.X) * side;
        var to = new Vector2(-dirOut.Y, dirOut.X) * side;
        Fan(at, from, to, halfWidth, NumCornerVertices, color, t, side);
    }

    private void Cap(Vector2 at, Vector2 outward, float halfWidth, Color color, float t)
    {
        var n = new Vector2(-outward.Y, outward.X);
        // Half circle from one edge around the end to the other edge.
        Fan(at, n, -n, halfWidth, NumCapVertices, color, t, -1f, outward);
    }

    /// <summary>
    /// Emits extra + 1 triangles around c, starting at from. Corners take the shorter way to the
    /// end direction. A cap spans a half turn, where both ways are equally long, so through names
    /// the direction it must pass.
    /// </summary>
    private void Fan(Vector2 c, Vector2 from, Vector2 to, float r, int extra, Color color, float t, float side, Vector2? through = null)
    {
        var a0 = MathF.Atan2(from.Y, from.X);
        float sweep;
        if (through is Vector2 mid)
        {
            var am = MathF.Atan2(mid.Y, mid.X);
            // The middle direction is a quarter turn away, so doubling keeps its sign and gives
            // the half turn. With 3 extra vertices that makes 4 triangles of 45 degrees.
            sweep = NormalizeAngle(am - a0) * 2f;
        }
        else sweep = NormalizeAngle(MathF.Atan2(to.Y, to.X) - a0);
        var steps = Math.Max(1, extra + 1);
        var prev = c + from * r;
        for (var s = 1; s <= steps; s++)
        {
            var a = a0 + sweep * s / steps;
            // A corner's last vertex uses the exact end direction instead of sine and cosine, so
            // it meets the next segment's edge without a rounding gap.
            var p = s == steps && through is null ? c + to * r : c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            mesh.Add(new DrawVertex(c, new Vector2(t, 0.5f), color));
            mesh.Add(new DrawVertex(prev, new Vector2(t, 1), color));
            mesh.Add(new DrawVertex(p, new Vector2(t, 1), color));
            prev = p;
        }
    }

    /// <summary>
    /// Brings a difference of two angles into -pi..pi, the shorter way round: 3pi/2 becomes -pi/2.
    /// </summary>
    private static float NormalizeAngle(float a)
    {
        while (a > MathF.PI) a -= MathF.Tau;
        while (a < -MathF.PI) a += MathF.Tau;
        return a;
    }
}
