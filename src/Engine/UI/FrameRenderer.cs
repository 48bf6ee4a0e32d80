/*
 * Turns the registered drawables and cameras into one frame of draw commands. DrawFrame stores the
 * screen size on Camera, then draws the world, the canvases and the screen-space particles in that
 * order, so each stage paints over the one before. DrawWorld can also be called alone; it sorts
 * once and replays the same order for each camera. RecordingDrawContext stands in for a real
 * backend and logs each call with the clip in force at that moment.
 */
using System.Numerics;

namespace BrimLark.Engine.UI;

/// <summary>
/// One frame's picture, backend-neutral: the world through each camera (by depth; the first clears
/// with its background colour), drawables sorted by layer then order, then the screen canvases.
/// </summary>
public static class FrameRenderer
{
    /// <summary>
    /// Scratch lists, refilled on each DrawWorld. The drawing loops walk arrays copied from them,
    /// so a Draw that registers or removes drawables does not disturb the pass under way.
    /// </summary>
    private static readonly List<IWorldDrawable> sorted = new();
    private static readonly List<IWorldCamera> cams = new();

    public static void DrawFrame(IDrawContext context)
    {
        Camera.ScreenSize = context.ScreenSize;
        DrawWorld(context);
        UISystem.DrawCanvases(context);
        // Tap sparkles and other screen-space effects sit above the UI.
        ParticleSystem.DrawScreenSpace(context);
    }

    public static void DrawWorld(IDrawContext context)
    {
        var screen = context.ScreenSize;
        sorted.Clear();
        foreach (var d in WorldDrawables.All)
            if (d.IsVisible) sorted.Add(d);
        // Stable: equal keys keep registration order.
        var ordered = sorted.Select((d, i) => (d, i)).OrderBy(x => x.d.SortingLayer).ThenBy(x => x.d.SortingOrder).ThenBy(x => x.i).Select(x => x.d).ToArray();
        cams.Clear();
        cams.AddRange(WorldDrawables.Cameras);
        var camOrder = cams.Select((c, i) => (c, i)).OrderBy(x => x.c.Depth).ThenBy(x => x.i).Select(x => x.c).ToArray();
        // With no camera the world still shows, on black and through the default matrix.
        if (camOrder.Length == 0)
        {
            Clear(context, Color.Black);
            var m = WorldDrawables.DefaultWorldToScreen(screen);
            foreach (var d in ordered) Draw(d, context, m);
            return;
        }
        for (var i = 0; i < camOrder.Length; i++)
        {
            var cam = camOrder[i];
            // Only the lowest-depth camera clears; the others paint over its picture.
            if (i == 0) Clear(context, cam.BackgroundColor);
            var m = cam.WorldToScreen(screen);
            foreach (var d in ordered) Draw(d, context, m);
        }
    }

    private static void Draw(IWorldDrawable d, IDrawContext ctx, Matrix3x2 m)
    {
        // Caught per drawable, so one that throws is logged and the rest still draw.
        try { d.Draw(ctx, m); }
        catch (Exception ex) { Log.Exception(ex, d.GetType().Name + ".Draw"); }
    }

    private static void Clear(IDrawContext context, Color color)
    {
        var s = context.ScreenSize;
        // The scale stretches the unit quad over the screen: at 1280 x 720 its corner (1, 1) lands
        // on (1280, 720).
        context.DrawTexture(null, new PixelRect(0, 0, 1, 1), Matrix3x2.CreateScale(s.X, s.Y), color);
    }
}

/// <summary>A draw context that only records what was asked of it (tests, benchmarks).</summary>
public sealed class RecordingDrawContext : IDrawContext
{
    /// <summary>
    /// For triangles, Matrix is the identity and Color is the first vertex's, or white when there
    /// are none.
    /// </summary>
    public readonly record struct Command(string Kind, Texture2D Texture, PixelRect Source, Matrix3x2 Matrix, Color Color, int VertexCount, Rect Clip);

    private readonly Stack<Rect> clips = new();

    public RecordingDrawContext(float width = 1280, float height = 720) => ScreenSize = new Vector2(width, height);

    public Vector2 ScreenSize { get; set; }
    public List<Command> Commands { get; } = new();
    /// <summary>When false, commands are counted but not kept (benchmarks).</summary>
    public bool Keep { get; set; } = true;
    public int Count { get; private set; }

    public Rect CurrentClip => clips.Count > 0 ? clips.Peek() : new Rect(0, 0, ScreenSize.X, ScreenSize.Y);

    public void Clear() { Commands.Clear(); Count = 0; clips.Clear(); }

    public void DrawTexture(Texture2D texture, PixelRect source, Matrix3x2 quadToScreen, Color tint)
    {
        Count++;
        if (Keep) Commands.Add(new Command("quad", texture, source, quadToScreen, tint, 4, CurrentClip));
    }

    public void DrawTriangles(Texture2D texture, ReadOnlySpan<DrawVertex> vertices)
    {
        Count++;
        if (Keep) Commands.Add(new Command("triangles", texture, default, Matrix3x2.Identity, vertices.Length > 0 ? vertices[0].Color : Color.White, vertices.Length, CurrentClip));
    }

    public void PushClip(float x, float y, float width, float height)
    {
        // Intersects with the current clip, so a nested clip can only shrink it. Inside 0..100,
        // pushing x 80, width 50 leaves 80..100; pushing x 150 leaves an empty clip at 150,
        // because the maximum is never let below the minimum.
        var c = CurrentClip;
        var xmin = MathF.Max(c.XMin, x);
        var ymin = MathF.Max(c.YMin, y);
        var xmax = MathF.Min(c.XMax, x + width);
        var ymax = MathF.Min(c.YMax, y + height);
        clips.Push(Rect.MinMax(xmin, ymin, MathF.Max(xmin, xmax), MathF.Max(ymin, ymax)));
    }

    /// <summary>
    /// A pop without a matching push is ignored.
    /// </summary>
    public void PopClip() { if (clips.Count > 0) clips.Pop(); }
}
