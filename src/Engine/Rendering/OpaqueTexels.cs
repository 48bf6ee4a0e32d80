using System.Numerics;
using BrimLark.Engine.UI;

namespace BrimLark.Engine;

/// <summary>
/// Which blocks of a picture's texels are wholly opaque: enough to tell that a quad drawn from it
/// paints a screen rectangle opaque whatever lies under it (see <see cref="IOpaqueCoverage"/>).
/// </summary>
public sealed class OpaqueTexels
{
    /// <summary>Texels per block side: a byte per block, 32 kB for a 2048 × 1024 atlas.</summary>
    public const int Block = 8;

    private readonly bool[] blocks;
    private readonly int wide, width, height;

    /// <summary>Every texel opaque.</summary>
    public bool All { get; }

    /// <param name="pixels">Rows one after another, as the texture holds them.</param>
    public OpaqueTexels(ReadOnlySpan<Color32> pixels, int width, int height)
    {
        this.width = width;
        this.height = height;
        wide = (width + Block - 1) / Block;
        blocks = new bool[wide * ((height + Block - 1) / Block)];
        Array.Fill(blocks, true);
        var all = true;
        for (var y = 0; y < height; y++)
        {
            var row = pixels.Slice(y * width, width);
            var first = y / Block * wide;
            for (var b = 0; b < wide; b++)
            {
                // A block found see-through needs no more of its texels read.
                if (!blocks[first + b]) continue;
                var x1 = Math.Min(width, (b + 1) * Block);
                for (var x = b * Block; x < x1; x++)
                    if (row[x].A != 255) { blocks[first + b] = false; all = false; break; }
            }
        }
        All = all;
    }

    /// <summary>
    /// True when the quad (the unit square mapped by <paramref name="quad"/>, textured with
    /// <paramref name="source"/>) covers <paramref name="area"/> and every texel its pixels sample,
    /// one more on each side for the filter, is opaque. Only upright quads are judged.
    /// </summary>
    public bool Hides(PixelRect source, Matrix3x2 quad, Rect area, WrapMode wrap = WrapMode.Clamp)
    {
        if (quad.M12 != 0 || quad.M21 != 0 || quad.M11 == 0 || quad.M22 == 0) return false;
        float x0 = MathF.Min(quad.M31, quad.M31 + quad.M11), x1 = MathF.Max(quad.M31, quad.M31 + quad.M11);
        float y0 = MathF.Min(quad.M32, quad.M32 + quad.M22), y1 = MathF.Max(quad.M32, quad.M32 + quad.M22);
        if (x0 > area.XMin || y0 > area.YMin || x1 < area.XMax || y1 < area.YMax) return false;
        if (All) return true;
        float u0 = (area.XMin - quad.M31) / quad.M11, u1 = (area.XMax - quad.M31) / quad.M11;
        float v0 = (area.YMin - quad.M32) / quad.M22, v1 = (area.YMax - quad.M32) / quad.M22;
        var tx0 = (int)MathF.Floor(source.X + MathF.Min(u0, u1) * source.Width) - 1;
        var tx1 = (int)MathF.Ceiling(source.X + MathF.Max(u0, u1) * source.Width) + 1;
        var ty0 = (int)MathF.Floor(source.Y + MathF.Min(v0, v1) * source.Height) - 1;
        var ty1 = (int)MathF.Ceiling(source.Y + MathF.Max(v0, v1) * source.Height) + 1;
        // Past the edge a repeating picture samples the other side; a clamped one, its edge texels.
        if (wrap == WrapMode.Repeat && (tx0 < 0 || ty0 < 0 || tx1 > width || ty1 > height)) return false;
        tx0 = Math.Clamp(tx0, 0, width - 1); tx1 = Math.Clamp(tx1, 1, width);
        ty0 = Math.Clamp(ty0, 0, height - 1); ty1 = Math.Clamp(ty1, 1, height);
        for (var by = ty0 / Block; by <= (ty1 - 1) / Block; by++)
            for (var bx = tx0 / Block; bx <= (tx1 - 1) / Block; bx++)
                if (!blocks[by * wide + bx]) return false;
        return true;
    }
}
