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
/// erased), rows bottom-up. A texel counts as erased from <see cref="ErasedLevel"/> on. Stamps only
/// ever raise a texel, so the erased count is kept up to date while stamping instead of recounting
/// the whole mask every frame. The texels changed since the last <see cref="TakeDirty"/> are tracked
/// so only they need re-compositing.
/// </summary>
public sealed class EraseMask
{
    public const byte ErasedLevel = 128;

    private readonly byte[] values;
    private int erased;
    private int dirtyX0, dirtyY0, dirtyX1, dirtyY1;

    public EraseMask(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Mask size must be positive");
        Width = width;
        Height = height;
        values = new byte[width * height];
        MarkAllDirty();
    }

    public int Width { get; }
    public int Height { get; }
    public int Total => values.Length;
    /// <summary>The live texels (bottom-up rows). Read-only for callers: writes bypass the count.</summary>
    public ReadOnlySpan<byte> Values => values;
    public int ErasedCount => erased;
    /// <summary>The erased share, 0..1; exactly 1 only when every texel is erased.</summary>
    public float Fraction => erased == values.Length ? 1f : (float)((double)erased / values.Length);

    public byte this[int x, int y] => values[y * Width + x];

    /// <summary>Covers every texel again.</summary>
    public void Clear()
    {
        Array.Clear(values);
        erased = 0;
        MarkAllDirty();
    }

    /// <summary>Erases every texel.</summary>
    public void EraseAll()
    {
        Array.Fill(values, (byte)255);
        erased = values.Length;
        MarkAllDirty();
    }

    /// <summary>One stamp of the brush centred on <paramref name="centre"/> (mask texels); parts outside are clipped.</summary>
    public void Stamp(EraseBrush brush, Vector2 centre) => StampAt(brush, centre, counted: true);

    /// <summary>
    /// A line of stamps from <paramref name="from"/> to <paramref name="to"/>, <paramref name="spacing"/>
    /// texels apart (both ends stamped); ends closer than 1e-5 give a single stamp.
    /// </summary>
    public void StampLine(EraseBrush brush, Vector2 from, Vector2 to, float spacing) => Line(brush, from, to, spacing, counted: true);

    /// <summary>Stamps without keeping the count (the full-recount reference of the benchmark); call <see cref="Recount"/> after.</summary>
    public void StampLineUncounted(EraseBrush brush, Vector2 from, Vector2 to, float spacing) => Line(brush, from, to, spacing, counted: false);

    private void Line(EraseBrush brush, Vector2 from, Vector2 to, float spacing, bool counted)
    {
        if (Vector2.DistanceSquared(from, to) < 1e-10f)
        {
            StampAt(brush, to, counted);
            return;
        }
        var length = Vector2.Distance(from, to);
        var steps = Math.Max(1, (int)(length / MathF.Max(spacing, 1e-3f)));
        for (var i = 0; i <= steps; i++) StampAt(brush, Vector2.Lerp(from, to, i / (float)steps), counted);
    }

    /// <summary>Counts the erased texels from scratch (and keeps the result).</summary>
    public int Recount()
    {
        var span = values.AsSpan();
        var n = 0;
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var high = new Vector<byte>(0x80);
            var step = Vector<byte>.Count;
            while (i <= span.Length - step)
            {
                // Byte lanes count up to 255 before they are widened and summed.
                var lanes = Vector<byte>.Zero;
                var end = Math.Min(span.Length - step, i + 254 * step);
                for (; i <= end; i += step)
                    lanes -= Vector.Equals(Vector.BitwiseAnd(new Vector<byte>(span.Slice(i)), high), high);
                Vector.Widen(lanes, out var lo, out var hi);
                n += Vector.Sum(Vector.Add(lo, hi));
            }
        }
        for (; i < span.Length; i++) if (span[i] >= ErasedLevel) n++;
        erased = n;
        return n;
    }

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

    private void StampAt(EraseBrush brush, Vector2 centre, bool counted)
    {
        var left = (int)MathF.Round(centre.X - brush.Width / 2f);
        var bottom = (int)MathF.Round(centre.Y - brush.Height / 2f);
        var bx0 = Math.Max(0, -left);
        var by0 = Math.Max(0, -bottom);
        var bx1 = Math.Min(brush.Width, Width - left);
        var by1 = Math.Min(brush.Height, Height - bottom);
        if (bx1 <= bx0 || by1 <= by0) return;
        var strength = brush.Strength;
        var added = 0;
        var n = Vector<byte>.Count;
        var high = new Vector<byte>(0x80);
        // Crossings gather in byte lanes, summed every 255 rows at most (a lane gains 1 per row and pass).
        var lanes = Vector<ushort>.Zero;
        var acc = Vector<byte>.Zero;
        var passes = 0;
        for (var by = by0; by < by1; by++)
        {
            var m = values.AsSpan((bottom + by) * Width + left + bx0, bx1 - bx0);
            var b = strength.AsSpan(by * brush.Width + bx0, bx1 - bx0);
            var i = 0;
            if (Vector.IsHardwareAccelerated)
                for (; i <= m.Length - n; i += n)
                {
                    var old = new Vector<byte>(m.Slice(i));
                    var now = Vector.Max(old, new Vector<byte>(b.Slice(i)));
                    now.CopyTo(m.Slice(i));
                    // Crossing the erased level (128) turns the top bit on.
                    if (counted) acc -= Vector.Equals(Vector.BitwiseAnd(Vector.AndNot(now, old), high), high);
                    if (++passes == 255)
                    {
                        Vector.Widen(acc, out var lo, out var hi);
                        lanes += lo + hi;
                        acc = Vector<byte>.Zero;
                        passes = 0;
                    }
                }
            for (; i < m.Length; i++)
            {
                var v = b[i];
                var old = m[i];
                if (v <= old) continue;
                m[i] = v;
                if (old < ErasedLevel && v >= ErasedLevel) added++;
            }
        }
        if (counted)
        {
            Vector.Widen(acc, out var lo, out var hi);
            lanes += lo + hi;
            for (var k = 0; k < Vector<ushort>.Count; k++) added += lanes[k];
            erased += added;
        }
        dirtyX0 = Math.Min(dirtyX0, left + bx0);
        dirtyY0 = Math.Min(dirtyY0, bottom + by0);
        dirtyX1 = Math.Max(dirtyX1, left + bx1);
        dirtyY1 = Math.Max(dirtyY1, bottom + by1);
    }
}
