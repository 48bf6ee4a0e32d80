using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace BrimLark.Engine.Desktop.Media;

/// <summary>Decoded video rows into the texture's layout, once a frame, so it is done a vector at a time.</summary>
internal static class FrameCopy
{
    // B, G, R, X → R, G, B, X per pixel; the X byte is then forced opaque.
    private static readonly Vector128<byte> Swap = Vector128.Create((byte)2, 1, 0, 3, 6, 5, 4, 7, 10, 9, 8, 11, 14, 13, 12, 15);
    private static readonly Vector128<byte> Opaque = Vector128.Create(0xFF000000u).AsByte();

    /// <summary>
    /// Top-down B, G, R, X rows (what the library writes for RV32) into bottom-up R, G, B, A rows
    /// (the engine's texture layout), alpha opaque.
    /// </summary>
    public static void Bgrx32ToRgbaFlipped(ReadOnlySpan<byte> source, Span<byte> target, int width, int height)
    {
        var stride = width * 4;
        if (source.Length < stride * height || target.Length < stride * height) throw new ArgumentException("frame buffers are smaller than the frame");
        for (var y = 0; y < height; y++)
        {
            var from = source.Slice(y * stride, stride);
            var to = target.Slice((height - 1 - y) * stride, stride);
            var x = 0;
            if (Avx2.IsSupported)
            {
                // The byte shuffle works within each 16-byte half, which is all this swap needs.
                var swap = Vector256.Create(Swap, Swap);
                var opaque = Vector256.Create(Opaque, Opaque);
                for (; x + 32 <= stride; x += 32)
                {
                    var v = Vector256.Create(from.Slice(x, 32));
                    (Avx2.Shuffle(v, swap) | opaque).CopyTo(to.Slice(x, 32));
                }
            }
            if (Vector128.IsHardwareAccelerated)
            {
                for (; x + 16 <= stride; x += 16)
                {
                    var v = Vector128.Create(from.Slice(x, 16));
                    (Vector128.Shuffle(v, Swap) | Opaque).CopyTo(to.Slice(x, 16));
                }
            }
            var rest = MemoryMarshal.Cast<byte, uint>(from[x..]);
            var restTo = MemoryMarshal.Cast<byte, uint>(to[x..]);
            for (var i = 0; i < rest.Length; i++)
            {
                // Little-endian 0xXXRRGGBB → 0xFFBBGGRR.
                var p = rest[i];
                restTo[i] = 0xFF000000u | ((p & 0xFFu) << 16) | (p & 0xFF00u) | ((p >> 16) & 0xFFu);
            }
        }
    }
}
