using System.Numerics;

namespace BrimLark.Engine;

public enum BrushMode
{
    /// <summary>Lowers alpha toward 0 (scratching a surface away).</summary>
    Erase,
    /// <summary>Raises alpha toward 255, keeping the colour channels.</summary>
    Paint,
}

/// <summary>
/// A drawing surface kept on the CPU: brushes stamp alpha into its texture, which the renderer
/// shows like any other texture (uploaded after each change). Coordinates are normalised 0..1, y up.
/// </summary>
public sealed class RenderTexture
{
    public RenderTexture(int width, int height, string name = "RenderTexture")
    {
        // Brushes write its pixels after every upload: the CPU copy stays.
        Texture = new Texture2D(width, height, name) { FilterMode = FilterMode.Bilinear, WrapMode = WrapMode.Clamp, IsReadable = true };
    }

    public Texture2D Texture { get; }
    public int Width => Texture.Width;
    public int Height => Texture.Height;

    public void Clear(Color32 color)
    {
        Texture.Fill(color);
        Texture.Apply();
    }

    /// <summary>A round brush with a soft edge; <paramref name="strength"/> 0..1 is how much of the alpha one stamp moves.</summary>
    public void StampCircle(Vector2 uv, float radiusUv, float strength = 1f, BrushMode mode = BrushMode.Erase, float hardness = 0.7f)
    {
        var cx = uv.X * Width;
        var cy = uv.Y * Height;
        var r = MathF.Max(0.5f, radiusUv * Width);
        var inner = r * Math.Clamp(hardness, 0f, 1f);
        var x0 = Math.Max(0, (int)MathF.Floor(cx - r));
        var x1 = Math.Min(Width - 1, (int)MathF.Ceiling(cx + r));
        var y0 = Math.Max(0, (int)MathF.Floor(cy - r));
        var y1 = Math.Min(Height - 1, (int)MathF.Ceiling(cy + r));
        var px = Texture.Pixels;
        for (var y = y0; y <= y1; y++)
        {
            var dy = y + 0.5f - cy;
            for (var x = x0; x <= x1; x++)
            {
                var dx = x + 0.5f - cx;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                if (d > r) continue;
                var falloff = d <= inner ? 1f : 1f - (d - inner) / MathF.Max(1e-3f, r - inner);
                ApplyBrush(ref px[y * Width + x], strength * falloff, mode);
            }
        }
        Texture.Apply();
    }

    /// <summary>Stamps a brush picture's alpha, centred at <paramref name="uv"/>, scaled to <paramref name="sizeUv"/>.</summary>
    public void Stamp(Texture2D brush, Vector2 uv, Vector2 sizeUv, float strength = 1f, BrushMode mode = BrushMode.Erase)
    {
        var w = Math.Max(1, (int)MathF.Round(sizeUv.X * Width));
        var h = Math.Max(1, (int)MathF.Round(sizeUv.Y * Height));
        var left = (int)MathF.Round(uv.X * Width - w / 2f);
        var bottom = (int)MathF.Round(uv.Y * Height - h / 2f);
        var px = Texture.Pixels;
        for (var j = 0; j < h; j++)
        {
            var y = bottom + j;
            if ((uint)y >= (uint)Height) continue;
            var by = Math.Min(brush.Height - 1, j * brush.Height / h);
            for (var i = 0; i < w; i++)
            {
                var x = left + i;
                if ((uint)x >= (uint)Width) continue;
                var bx = Math.Min(brush.Width - 1, i * brush.Width / w);
                var a = brush.Pixels[by * brush.Width + bx].A / 255f;
                if (a > 0) ApplyBrush(ref px[y * Width + x], strength * a, mode);
            }
        }
        Texture.Apply();
    }

    private static void ApplyBrush(ref Color32 p, float amount, BrushMode mode)
    {
        var delta = (int)MathF.Round(Math.Clamp(amount, 0f, 1f) * 255f);
        p.A = mode == BrushMode.Erase ? (byte)Math.Max(0, p.A - delta) : (byte)Math.Min(255, p.A + delta);
    }

    /// <summary>
    /// Writes <paramref name="surface"/> into <paramref name="target"/> (same size as the surface) with
    /// its alpha multiplied by this mask's alpha, the mask stretched over the surface; then applies it.
    /// </summary>
    public void CompositeThroughMask(Texture2D surface, Texture2D target)
    {
        if (surface.Width != target.Width || surface.Height != target.Height) throw new ArgumentException("Target must match the surface size");
        var src = surface.Pixels;
        var dst = target.Pixels;
        var mask = Texture.Pixels;
        int sw = surface.Width, sh = surface.Height, mw = Width, mh = Height;
        for (var y = 0; y < sh; y++)
        {
            var my = Math.Min(mh - 1, y * mh / sh) * mw;
            var row = y * sw;
            for (var x = 0; x < sw; x++)
            {
                var c = src[row + x];
                var m = mask[my + Math.Min(mw - 1, x * mw / sw)].A;
                c.A = (byte)((c.A * m + 127) / 255);
                dst[row + x] = c;
            }
        }
        target.Apply();
    }

    /// <summary>Share of pixels whose alpha is at or below <paramref name="alphaThreshold"/> (the erased part).</summary>
    public float ErasedFraction(byte alphaThreshold = 0)
    {
        var px = Texture.Pixels;
        var n = 0;
        for (var i = 0; i < px.Length; i++) if (px[i].A <= alphaThreshold) n++;
        return n / (float)px.Length;
    }
}
