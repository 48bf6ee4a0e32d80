using System.Numerics;
using BrimLark.Engine.UI;

namespace BrimLark.Engine;

/// <summary>A vertex in the current drawing space: position, texture coordinate (0..1, v up) and colour.</summary>
public struct DrawVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Color Color;

    public DrawVertex(Vector2 position, Vector2 uv, Color color) { Position = position; Uv = uv; Color = color; }
}

/// <summary>
/// What a drawable can ask of the renderer. Coordinates are screen pixels with the origin at the
/// bottom-left and y up; the backend converts to its own convention. A null texture draws flat colour.
/// </summary>
public interface IDrawContext
{
    /// <summary>Screen size in pixels.</summary>
    Vector2 ScreenSize { get; }

    /// <summary>Draws <paramref name="source"/> (texture pixels, bottom-up) over the unit quad mapped by <paramref name="quadToScreen"/>.</summary>
    void DrawTexture(Texture2D texture, PixelRect source, Matrix3x2 quadToScreen, Color tint);

    /// <summary>Draws a triangle list (3 vertices each).</summary>
    void DrawTriangles(Texture2D texture, ReadOnlySpan<DrawVertex> vertices);

    /// <summary>
    /// Fills the whole drawing area (within the current clip) with one colour, replacing what was
    /// there. A backend clears its buffer; the fallback draws a flat quad.
    /// </summary>
    void Clear(Color color)
    {
        var s = ScreenSize;
        DrawTexture(null, new PixelRect(0, 0, 1, 1), Matrix3x2.CreateScale(s.X, s.Y), color);
    }

    /// <summary>Restricts drawing to a screen rectangle (intersected with the current one) until PopClip.</summary>
    void PushClip(float x, float y, float width, float height);
    void PopClip();
}

/// <summary>
/// A backend that knows which of its pictures are opaque where they are drawn. A region replay starts
/// at the last picture that hides the whole region: nothing under it can show there.
/// </summary>
public interface IOpaqueCoverage
{
    /// <summary>True when the quad writes every pixel of <paramref name="area"/> with an opaque colour, whatever was there before.</summary>
    bool Hides(Texture2D texture, PixelRect source, Matrix3x2 quadToScreen, Color tint, Rect area);
}

/// <summary>Anything drawn in world space (sprites, particles, lines): sorted by layer, then order.</summary>
public interface IWorldDrawable
{
    int SortingLayer { get; }
    int SortingOrder { get; }
    bool IsVisible { get; }
    /// <param name="worldToScreen">Maps world units to screen pixels for the camera drawing this pass.</param>
    void Draw(IDrawContext context, Matrix3x2 worldToScreen);
}

/// <summary>A camera the world pass draws through (orthographic).</summary>
public interface IWorldCamera
{
    Color BackgroundColor { get; }
    int Depth { get; }
    Matrix3x2 WorldToScreen(Vector2 screenSize);
}

/// <summary>
/// The drawables and cameras of the world, kept by the components themselves (they add themselves
/// when enabled and remove themselves when disabled), so the renderer never searches the scene.
/// </summary>
public static class WorldDrawables
{
    private static readonly List<IWorldDrawable> drawables = new();
    private static readonly List<IWorldCamera> cameras = new();

    public static IReadOnlyList<IWorldDrawable> All => drawables;
    public static IReadOnlyList<IWorldCamera> Cameras => cameras;

    public static void Add(IWorldDrawable d) { if (!drawables.Contains(d)) drawables.Add(d); }
    public static void Remove(IWorldDrawable d) => drawables.Remove(d);
    public static void AddCamera(IWorldCamera c) { if (!cameras.Contains(c)) cameras.Add(c); }
    public static void RemoveCamera(IWorldCamera c) => cameras.Remove(c);

    /// <summary>
    /// With no camera in the scene the world is seen as by a default one: 10 units tall, centred on 0.
    /// </summary>
    public static Matrix3x2 DefaultWorldToScreen(Vector2 screen, float orthographicSize = 5f)
    {
        var ppu = screen.Y / (2f * orthographicSize);
        return Matrix3x2.CreateScale(ppu) * Matrix3x2.CreateTranslation(screen.X / 2f, screen.Y / 2f);
    }

    internal static void Reset()
    {
        drawables.Clear();
        cameras.Clear();
    }
}
