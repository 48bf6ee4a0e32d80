/*
 * Keeps the quads and triangle batches it is given in two separate lists, each in call order, and
 * draws nothing. Clips are accepted but not recorded.
 */
using System.Numerics;
using BrimLark.Engine;

namespace BrimLark.Engine.Tests.Graphics;

internal sealed class RecordingDrawContext : IDrawContext
{
    public Vector2 ScreenSize { get; set; } = new(800, 600);
    public readonly List<(Texture2D Texture, PixelRect Source, Matrix3x2 Quad, Color Tint)> Quads = new();
    public readonly List<(Texture2D Texture, DrawVertex[] Vertices)> Triangles = new();

    public void DrawTexture(Texture2D texture, PixelRect source, Matrix3x2 quadToScreen, Color tint) => Quads.Add((texture, source, quadToScreen, tint));
    /// <summary>
    /// A span can't be stored in a list and its memory may be reused after the call, hence the
    /// array.
    /// </summary>
    public void DrawTriangles(Texture2D texture, ReadOnlySpan<DrawVertex> vertices) => Triangles.Add((texture, vertices.ToArray()));
    public void PushClip(float x, float y, float width, float height) { }
    public void PopClip() { }
}
