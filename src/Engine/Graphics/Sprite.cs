using System.Numerics;

namespace BrimLark.Engine;

/// <summary>A pixel rectangle of a texture (x, y from the bottom-left, width, height).</summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height);

/// <summary>
/// A region of a texture drawn as one picture: pivot in 0..1 of the rect, 100 pixels per world unit
/// by default, and an optional nine-slice border (left, bottom, right, top in pixels).
/// </summary>
public sealed class Sprite
{
    public const float DefaultPixelsPerUnit = 100f;

    public Sprite(Texture2D texture, PixelRect rect, Vector2 pivot, float pixelsPerUnit = DefaultPixelsPerUnit, Vector4 border = default)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit <= 0 ? DefaultPixelsPerUnit : pixelsPerUnit;
        Border = border;
        Name = texture.Name;
    }

    /// <summary>The whole texture, pivot at the centre.</summary>
    public static Sprite Create(Texture2D texture) =>
        new(texture, new PixelRect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));

    public static Sprite Create(Texture2D texture, PixelRect rect, Vector2 pivot, float pixelsPerUnit = DefaultPixelsPerUnit) =>
        new(texture, rect, pivot, pixelsPerUnit);

    public string Name { get; set; }
    public Texture2D Texture { get; }
    public PixelRect Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    public Vector4 Border { get; }
    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>Alpha 0..1 at a point of the sprite given in 0..1 of its rect (for alpha hit tests); 0 outside.</summary>
    public float AlphaAt(float u, float v)
    {
        if (u < 0 || u > 1 || v < 0 || v > 1) return 0f;
        var x = Math.Clamp((int)(Rect.X + u * Rect.Width), 0, Texture.Width - 1);
        var y = Math.Clamp((int)(Rect.Y + v * Rect.Height), 0, Texture.Height - 1);
        return Texture.Pixels[y * Texture.Width + x].A / 255f;
    }

    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);
}
