/*
 * Stands in for a renderer by turning draw calls into a list of Command values that tests can
 * inspect. Each draw call raises Count and, if Keep is set, stores a command with the clip in
 * force at that moment. PushClip and PopClip maintain the clip stack behind CurrentClip, while
 * Quads and Triangles filter the list afresh on each read.
 */
using System.Numerics;

namespace BrimLark.Engine.UI;

/// <summary>A draw context that only records what was asked of it (tests, benchmarks).</summary>
public sealed class RecordingDrawContext : IDrawContext
{
    public readonly record struct Command(string Kind, Texture2D Texture, PixelRect Source, Matrix3x2 Matrix, Color Color, int VertexCount, Rect Clip, DrawVertex[] Vertices = null);

    private readonly Stack<Rect> clips = new();

    public RecordingDrawContext(float width = 1280, float height = 720) => ScreenSize = new Vector2(width, height);

    public Vector2 ScreenSize { get; set; }
    public List<Command> Commands { get; } = new();
    /// <summary>When false, commands are counted but not kept (benchmarks).</summary>
    public bool Keep { get; set; } = true;
    public int Count { get; private set; }

    /// <summary>The quads kept, in order.</summary>
    public List<(Texture2D Texture, PixelRect Source, Matrix3x2 Quad, Color Tint)> Quads
        => Commands.Where(c => c.Kind == "quad").Select(c => (c.Texture, c.Source, c.Matrix, c.Color)).ToList();

    /// <summary>The triangle lists kept, in order, with their vertices.</summary>
    public List<(Texture2D Texture, DrawVertex[] Vertices)> Triangles
        => Commands.Where(c => c.Kind == "triangles").Select(c => (c.Texture, c.Vertices)).ToList();

    /// <summary>
    /// With no clip pushed, the whole screen is the clip, so it follows later changes to
    /// ScreenSize.
    /// </summary>
    public Rect CurrentClip => clips.Count > 0 ? clips.Peek() : new Rect(0, 0, ScreenSize.X, ScreenSize.Y);

    /// <summary>
    /// Also drops pushed clips, but leaves Keep and ScreenSize as they were.
    /// </summary>
    public void Clear() { Commands.Clear(); Count = 0; clips.Clear(); }

    public void DrawTexture(Texture2D texture, PixelRect source, Matrix3x2 quadToScreen, Color tint)
    {
        Count++;
        if (Keep) Commands.Add(new Command("quad", texture, source, quadToScreen, tint, 4, CurrentClip));
    }

    public void DrawTriangles(Texture2D texture, ReadOnlySpan<DrawVertex> vertices)
    {
        Count++;
        // The span is valid only during the call, so the vertices are copied. Color holds just the
        // first vertex's colour, or white for an empty list.
        if (Keep) Commands.Add(new Command("triangles", texture, default, Matrix3x2.Identity, vertices.Length > 0 ? vertices[0].Color : Color.White, vertices.Length, CurrentClip, vertices.ToArray()));
    }

    public void PushClip(float x, float y, float width, float height)
    {
        var c = CurrentClip;
        var xmin = MathF.Max(c.XMin, x);
        var ymin = MathF.Max(c.YMin, y);
        var xmax = MathF.Min(c.XMax, x + width);
        var ymax = MathF.Min(c.YMax, y + height);
        // Clips only shrink as they nest. On a 1280x720 screen, pushing (1200, 700, 200, 100)
        // gives x 1200 to 1280 and y 700 to 720. The inner Max turns a clip with no overlap into
        // one of zero size instead of a negative one.
        clips.Push(Rect.MinMax(xmin, ymin, MathF.Max(xmin, xmax), MathF.Max(ymin, ymax)));
    }

    public void PopClip() { if (clips.Count > 0) clips.Pop(); }
}
