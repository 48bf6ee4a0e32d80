using System.Numerics;
using BrimLark.Engine.UI;

namespace BrimLark.Engine;

/// <summary>
/// One frame's drawing kept as commands: recorded through <see cref="IDrawContext"/>, compared with
/// another frame's (see <see cref="FrameDamage"/>) and replayed into a backend, whole or only where
/// a region needs it. Each command knows the screen pixels it can touch.
/// </summary>
public sealed class DrawCommandList : IDrawContext
{
    public enum Kind : byte { Quad, Triangles, Clear, PushClip, PopClip }

    public struct Command
    {
        public Kind Kind;
        public Texture2D Texture;
        public int TextureVersion;
        public PixelRect Source;
        public Matrix3x2 Matrix;
        public Color Color;
        public int VertexStart, VertexCount;
        /// <summary>The clip in force (PushClip: the rectangle asked for).</summary>
        public Rect Clip;
        /// <summary>Screen pixels the command can change: whole pixels, clipped; empty when it draws nothing.</summary>
        public Rect Bounds;
    }

    private Command[] commands = new Command[256];
    private DrawVertex[] vertices = new DrawVertex[1024];
    private int vertexCount;
    private readonly Stack<Rect> clips = new();

    public Vector2 ScreenSize { get; private set; }
    public int Count { get; private set; }
    public ReadOnlySpan<Command> Commands => commands.AsSpan(0, Count);
    public ReadOnlySpan<DrawVertex> Vertices => vertices.AsSpan(0, vertexCount);

    public Rect Screen => new(0, 0, ScreenSize.X, ScreenSize.Y);
    private Rect CurrentClip => clips.Count > 0 ? clips.Peek() : Screen;

    /// <summary>Empties the list for a new frame of the given size.</summary>
    public void Begin(Vector2 screenSize)
    {
        ScreenSize = screenSize;
        // Texture references go with the frame, so a dropped texture is not kept alive by an old list.
        Array.Clear(commands, 0, Count);
        Count = 0;
        vertexCount = 0;
        clips.Clear();
    }

    public ReadOnlySpan<DrawVertex> VerticesOf(in Command c) => vertices.AsSpan(c.VertexStart, c.VertexCount);

    private ref Command Add(Kind kind)
    {
        if (Count == commands.Length) Array.Resize(ref commands, commands.Length * 2);
        ref var c = ref commands[Count++];
        c = default;
        c.Kind = kind;
        c.Clip = CurrentClip;
        return ref c;
    }

    public void DrawTexture(Texture2D texture, PixelRect source, Matrix3x2 quadToScreen, Color tint)
    {
        if (tint.A <= 0) return;
        ref var c = ref Add(Kind.Quad);
        c.Texture = texture;
        c.TextureVersion = texture?.Version ?? 0;
        c.Source = source;
        c.Matrix = quadToScreen;
        c.Color = tint;
        var p0 = Vector2.Transform(Vector2.Zero, quadToScreen);
        var p1 = Vector2.Transform(Vector2.UnitX, quadToScreen);
        var p2 = Vector2.Transform(Vector2.One, quadToScreen);
        var p3 = Vector2.Transform(Vector2.UnitY, quadToScreen);
        c.Bounds = PixelBounds(
            MathF.Min(MathF.Min(p0.X, p1.X), MathF.Min(p2.X, p3.X)), MathF.Min(MathF.Min(p0.Y, p1.Y), MathF.Min(p2.Y, p3.Y)),
            MathF.Max(MathF.Max(p0.X, p1.X), MathF.Max(p2.X, p3.X)), MathF.Max(MathF.Max(p0.Y, p1.Y), MathF.Max(p2.Y, p3.Y)), c.Clip);
    }

    public void DrawTriangles(Texture2D texture, ReadOnlySpan<DrawVertex> verts)
    {
        if (verts.Length < 3) return;
        ref var c = ref Add(Kind.Triangles);
        c.Texture = texture;
        c.TextureVersion = texture?.Version ?? 0;
        if (vertexCount + verts.Length > vertices.Length) Array.Resize(ref vertices, Math.Max(vertices.Length * 2, vertexCount + verts.Length));
        verts.CopyTo(vertices.AsSpan(vertexCount));
        c.VertexStart = vertexCount;
        c.VertexCount = verts.Length;
        vertexCount += verts.Length;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var v in verts)
        {
            x0 = MathF.Min(x0, v.Position.X); y0 = MathF.Min(y0, v.Position.Y);
            x1 = MathF.Max(x1, v.Position.X); y1 = MathF.Max(y1, v.Position.Y);
        }
        c.Bounds = PixelBounds(x0, y0, x1, y1, c.Clip);
    }

    public void Clear(Color color)
    {
        ref var c = ref Add(Kind.Clear);
        c.Color = color;
        c.Bounds = c.Clip;
    }

    public void PushClip(float x, float y, float width, float height)
    {
        ref var c = ref Add(Kind.PushClip);
        c.Source = default;
        c.Bounds = new Rect(x, y, width, height);
        var cur = CurrentClip;
        var xmin = MathF.Max(cur.XMin, x);
        var ymin = MathF.Max(cur.YMin, y);
        var xmax = MathF.Min(cur.XMax, x + width);
        var ymax = MathF.Min(cur.YMax, y + height);
        clips.Push(Rect.MinMax(xmin, ymin, MathF.Max(xmin, xmax), MathF.Max(ymin, ymax)));
    }

    public void PopClip()
    {
        Add(Kind.PopClip);
        if (clips.Count > 0) clips.Pop();
    }

    // One pixel of margin past the geometry: edge pixels a filter or rounding may touch.
    private static Rect PixelBounds(float x0, float y0, float x1, float y1, Rect clip)
    {
        x0 = MathF.Max(MathF.Floor(x0) - 1, MathF.Floor(clip.XMin));
        y0 = MathF.Max(MathF.Floor(y0) - 1, MathF.Floor(clip.YMin));
        x1 = MathF.Min(MathF.Ceiling(x1) + 1, MathF.Ceiling(clip.XMax));
        y1 = MathF.Min(MathF.Ceiling(y1) + 1, MathF.Ceiling(clip.YMax));
        return x1 > x0 && y1 > y0 ? Rect.MinMax(x0, y0, x1, y1) : default;
    }

    /// <summary>True when both commands draw the same thing the same way.</summary>
    public static bool Same(DrawCommandList a, in Command x, DrawCommandList b, in Command y)
    {
        if (x.Kind != y.Kind || x.Clip != y.Clip) return false;
        switch (x.Kind)
        {
            case Kind.Quad:
                return ReferenceEquals(x.Texture, y.Texture) && x.TextureVersion == y.TextureVersion
                       && x.Source == y.Source && x.Matrix == y.Matrix && x.Color == y.Color;
            case Kind.Triangles:
                if (!ReferenceEquals(x.Texture, y.Texture) || x.TextureVersion != y.TextureVersion || x.VertexCount != y.VertexCount) return false;
                var va = a.VerticesOf(x);
                var vb = b.VerticesOf(y);
                for (var i = 0; i < va.Length; i++)
                    if (va[i].Position != vb[i].Position || va[i].Uv != vb[i].Uv || va[i].Color != vb[i].Color) return false;
                return true;
            case Kind.Clear:
                return x.Color == y.Color;
            case Kind.PushClip:
                return x.Bounds == y.Bounds;
            default:
                return true;
        }
    }

    /// <summary>
    /// Draws the frame into <paramref name="target"/>: everything on screen, or with <paramref name="region"/>
    /// only the commands that touch it, clipped to it (what lies outside is left as it was), from the
    /// last picture the target says hides the whole region (see <see cref="IOpaqueCoverage"/>).
    /// A command off the screen or outside its clip (a panel slid away) is not sent at all.
    /// </summary>
    public void Replay(IDrawContext target, Rect? region = null)
    {
        if (region is { } r) target.PushClip(r.X, r.Y, r.Width, r.Height);
        var from = region is { } area && target is IOpaqueCoverage coverage ? LastCover(coverage, area) : 0;
        var list = Commands;
        for (var i = 0; i < list.Length; i++)
        {
            ref readonly var c = ref list[i];
            switch (c.Kind)
            {
                case Kind.PushClip: target.PushClip(c.Bounds.X, c.Bounds.Y, c.Bounds.Width, c.Bounds.Height); break;
                case Kind.PopClip: target.PopClip(); break;
                default:
                    if (i < from || c.Bounds.Width <= 0 || c.Bounds.Height <= 0) break;
                    if (region is { } rr && !Touches(c.Bounds, rr)) break;
                    if (c.Kind == Kind.Quad) target.DrawTexture(c.Texture, c.Source, c.Matrix, c.Color);
                    else if (c.Kind == Kind.Triangles) target.DrawTriangles(c.Texture, VerticesOf(c));
                    else target.Clear(c.Color);
                    break;
            }
        }
        if (region != null) target.PopClip();
    }

    /// <summary>The last quad that hides the whole area, its clip taking none of it away; 0 when none does.</summary>
    private int LastCover(IOpaqueCoverage coverage, Rect area)
    {
        var list = Commands;
        for (var i = list.Length - 1; i > 0; i--)
        {
            ref readonly var c = ref list[i];
            if (c.Kind == Kind.Quad && Contains(c.Bounds, area) && Contains(c.Clip, area)
                && coverage.Hides(c.Texture, c.Source, c.Matrix, c.Color, area))
                return i;
        }
        return 0;
    }

    private static bool Contains(Rect outer, Rect inner) =>
        outer.XMin <= inner.XMin && outer.YMin <= inner.YMin && outer.XMax >= inner.XMax && outer.YMax >= inner.YMax;

    private static bool Touches(Rect a, Rect b) =>
        a.Width > 0 && a.Height > 0 && a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;
}
