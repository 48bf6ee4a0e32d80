using System.Numerics;

namespace BrimLark.Engine;

/// <summary>
/// A brush stamp for an <see cref="EraseMask"/>: one strength byte per texel (0 = leaves the mask
/// alone, 255 = erases fully), rows bottom-up like textures.
/// </summary>
public sealed class EraseBrush
{
    public EraseBrush(int width, int height, byte[] strength)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Brush size must be positive");
        if (strength is null || strength.Length != width * height) throw new ArgumentException("Brush strength does not match its size", nameof(strength));
        Width = width;
        Height = height;
        Strength = strength;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Strength { get; }

    /// <summary>The brush of a stamp picture: its alpha is the strength.</summary>
    public static EraseBrush FromTexture(Texture2D texture)
    {
        var px = texture.Pixels;
        var s = new byte[px.Length];
        for (var i = 0; i < px.Length; i++) s[i] = px[i].A;
        return new EraseBrush(texture.Width, texture.Height, s);
    }

    /// <summary>A hard round brush (strength 255 inside the circle).</summary>
    public static EraseBrush Round(int diameter)
    {
        var s = new byte[diameter * diameter];
        var r = diameter / 2f;
        for (var y = 0; y < diameter; y++)
            for (var x = 0; x < diameter; x++)
            {
                var dx = x + 0.5f - r;
                var dy = y + 0.5f - r;
                if (dx * dx + dy * dy <= r * r) s[y * diameter + x] = 255;
            }
        return new EraseBrush(diameter, diameter, s);
    }
}

/// <summary>
/// The erase mask of a scratch card, kept on the CPU: one byte per texel (0 = covered, 255 = fully
/// erased), rows bottom-up. A texel counts as erased from <see cref="ErasedLevel"/> on. The erased
/// count is kept per 32 × 32 tile: stamping only marks the box it touched, and reading the count
/// recounts just the tiles in that box instead of the whole mask. The texels changed since the last
/// <see cref="TakeDirty"/> are tracked too, so only they need re-compositing.
/// </summary>
public sealed class EraseMask
{
    public const byte ErasedLevel = 128;
    public const int Tile = 32;

    private readonly byte[] values;
    private readonly int[] tileCounts;
    private readonly int tilesX, tilesY;
    private int erased;
    private int dirtyX0, dirtyY0, dirtyX1, dirtyY1;
    private int pendX0, pendY0, pendX1, pendY1;

    public EraseMask(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Mask size must be positive");
        Width = width;
        Height = height;
        values = new byte[width * height];
        tilesX = (width + Tile - 1) / Tile;
        tilesY = (height + Tile - 1) / Tile;
        tileCounts = new int[tilesX * tilesY];
        NothingPending();
        MarkAllDirty();
    }

    public int Width { get; }
    public int Height { get; }
    public int Total => values.Length;
    /// <summary>The live texels (bottom-up rows).</summary>
    public ReadOnlySpan<byte> Values => values;
    public int ErasedCount { get { Settle(); return erased; } }
    /// <summary>The erased share, 0..1; exactly 1 only when every texel is erased.</summary>
    public float Fraction
    {
        get
        {
            var n = ErasedCount;
            return n == values.Length ? 1f : (float)((double)n / values.Length);
        }
    }

    public byte this[int x, int y] => values[y * Width + x];

    /// <summary>Covers every texel again.</summary>
    public void Clear()
    {
        Array.Clear(values);
        Array.Clear(tileCounts);
        erased = 0;
        NothingPending();
        MarkAllDirty();
    }

    /// <summary>Erases every texel.</summary>
    public void EraseAll()
    {
        Array.Fill(values, (byte)255);
        for (var ty = 0; ty < tilesY; ty++)
            for (var tx = 0; tx < tilesX; tx++)
                tileCounts[ty * tilesX + tx] = (Math.Min(Width, (tx + 1) * Tile) - tx * Tile) * (Math.Min(Height, (ty + 1) * Tile) - ty * Tile);
        erased = values.Length;
        NothingPending();
        MarkAllDirty();
    }

    /// <summary>One stamp of the brush centred on <paramref name="centre"/> (mask texels); parts outside are clipped.</summary>
    public void Stamp(EraseBrush brush, Vector2 centre) => StampAt(brush, centre);

    /// <summary>
    /// A line of stamps from <paramref name="from"/> to <paramref name="to"/>, <paramref name="spacing"/>
    /// texels apart (both ends stamped); ends closer than 1e-5 give a single stamp.
    /// </summary>
    public void StampLine(EraseBrush brush, Vector2 from, Vector2 to, float spacing)
    {
        if (Vector2.DistanceSquared(from, to) < 1e-10f)
        {
            StampAt(brush, to);
            return;
        }
        var length = Vector2.Distance(from, to);
        var steps = Math.Max(1, (int)(length / MathF.Max(spacing, 1e-3f)));
        for (var i = 0; i <= steps; i++) StampAt(brush, Vector2.Lerp(from, to, i / (float)steps));
    }

    /// <summary>Counts the erased texels of the whole mask from scratch (the reference the kept count is checked against).</summary>
    public int CountAllErased() => CountErased(values.AsSpan());

    private static int CountErased(ReadOnlySpan<byte> span)
    {
        var n = 0;
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var step = Vector<byte>.Count;
            while (i <= span.Length - step)
            {
                // Texels from 128 up are negative as signed bytes; byte lanes count up to 255 before they are widened.
                var lanes = Vector<sbyte>.Zero;
                var end = Math.Min(span.Length - step, i + 254 * step);
                for (; i <= end; i += step)
                    lanes += Vector.LessThan(Vector.AsVectorSByte(new Vector<byte>(span.Slice(i))), Vector<sbyte>.Zero);
                Vector.Widen(Vector.AsVectorByte(-lanes), out var lo, out var hi);
                n += Vector.Sum(Vector.Add(lo, hi));
            }
        }
        for (; i < span.Length; i++) if (span[i] >= ErasedLevel) n++;
        return n;
    }

    // Recounts the tiles under the box stamped since the last read.
    private void Settle()
    {
        if (pendX1 <= pendX0 || pendY1 <= pendY0) return;
        int tx0 = pendX0 / Tile, ty0 = pendY0 / Tile, tx1 = (pendX1 - 1) / Tile, ty1 = (pendY1 - 1) / Tile;
        for (var ty = ty0; ty <= ty1; ty++)
        {
            var y0 = ty * Tile;
            var y1 = Math.Min(Height, y0 + Tile);
            for (var tx = tx0; tx <= tx1; tx++)
            {
                var x0 = tx * Tile;
                var w = Math.Min(Width, x0 + Tile) - x0;
                var n = 0;
                for (var y = y0; y < y1; y++) n += CountErased(values.AsSpan(y * Width + x0, w));
                ref var count = ref tileCounts[ty * tilesX + tx];
                erased += n - count;
                count = n;
            }
        }
        NothingPending();
    }

    private void NothingPending() => (pendX0, pendY0, pendX1, pendY1) = (Width, Height, 0, 0);

    /// <summary>The texels changed since the last call, as an inclusive-exclusive box; false when none.</summary>
    public bool TakeDirty(out int x0, out int y0, out int x1, out int y1)
    {
        (x0, y0, x1, y1) = (dirtyX0, dirtyY0, dirtyX1, dirtyY1);
        dirtyX0 = Width; dirtyY0 = Height; dirtyX1 = 0; dirtyY1 = 0;
        return x1 > x0 && y1 > y0;
    }

    public void MarkAllDirty() => (dirtyX0, dirtyY0, dirtyX1, dirtyY1) = (0, 0, Width, Height);

    /// <summary>
    /// Draws <paramref name="surface"/> (the same size as the mask) into <paramref name="target"/>
    /// with its alpha taken away where the mask is erased, over the changed box only; true when
    /// anything changed (the caller applies the texture).
    /// </summary>
    public bool CompositeInto(Color32[] surface, Color32[] target)
    {
        if (surface.Length != values.Length || target.Length != values.Length) throw new ArgumentException("Surface and target must match the mask size");
        if (!TakeDirty(out var x0, out var y0, out var x1, out var y1)) return false;
        for (var y = y0; y < y1; y++)
        {
            var row = y * Width;
            for (var i = row + x0; i < row + x1; i++)
            {
                var c = surface[i];
                c.A = (byte)(c.A * (255 - values[i]) / 255);
                target[i] = c;
            }
        }
        return true;
    }

    private void StampAt(EraseBrush brush, Vector2 centre)
    {
        var left = (int)MathF.Round(centre.X - brush.Width / 2f);
        var bottom = (int)MathF.Round(centre.Y - brush.Height / 2f);
        var bx0 = Math.Max(0, -left);
        var by0 = Math.Max(0, -bottom);
        var bx1 = Math.Min(brush.Width, Width - left);
        var by1 = Math.Min(brush.Height, Height - bottom);
        if (bx1 <= bx0 || by1 <= by0) return;
        var strength = brush.Strength;
        var n = Vector<byte>.Count;
        var span = bx1 - bx0;
        var vectors = Vector.IsHardwareAccelerated ? span / n : 0;
        for (var by = by0; by < by1; by++)
        {
            var m = values.AsSpan((bottom + by) * Width + left + bx0, span);
            var b = strength.AsSpan(by * brush.Width + bx0, span);
            var i = 0;
            for (var k = 0; k < vectors; k++, i += n)
                Vector.Max(new Vector<byte>(m.Slice(i)), new Vector<byte>(b.Slice(i))).CopyTo(m.Slice(i));
            for (; i < m.Length; i++) if (b[i] > m[i]) m[i] = b[i];
        }
        pendX0 = Math.Min(pendX0, left + bx0);
        pendY0 = Math.Min(pendY0, bottom + by0);
        pendX1 = Math.Max(pendX1, left + bx1);
        pendY1 = Math.Max(pendY1, bottom + by1);
        dirtyX0 = Math.Min(dirtyX0, left + bx0);
        dirtyY0 = Math.Min(dirtyY0, bottom + by0);
        dirtyX1 = Math.Max(dirtyX1, left + bx1);
        dirtyY1 = Math.Max(dirtyY1, bottom + by1);
    }
}
