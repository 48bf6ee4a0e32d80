namespace BrimLark.Engine;

/// <summary>
/// A video picture as decoders give it: 4:2:0 planes (a brightness value per pixel, two colour values
/// per 2×2 pixels), rows top-down, studio-range BT.601. A texture showing it is turned into colour
/// where it is drawn; reading its pixels converts them (<see cref="ToPixels"/>). The arrays are pinned,
/// so a decoder can write into them.
/// </summary>
public sealed class YuvPlanes
{
    public YuvPlanes(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Picture size must be positive");
        Width = width;
        Height = height;
        ChromaWidth = (width + 1) / 2;
        ChromaHeight = (height + 1) / 2;
        Y = GC.AllocateArray<byte>(width * height, pinned: true);
        U = GC.AllocateArray<byte>(ChromaWidth * ChromaHeight, pinned: true);
        V = GC.AllocateArray<byte>(ChromaWidth * ChromaHeight, pinned: true);
    }

    public int Width { get; }
    public int Height { get; }
    public int ChromaWidth { get; }
    public int ChromaHeight { get; }
    public byte[] Y { get; }
    public byte[] U { get; }
    public byte[] V { get; }

    /// <summary>The colour of one sample (the same formula the renderer's shader uses).</summary>
    public static Color32 ToColor(byte y, byte u, byte v)
    {
        var l = 1.164383f * (y - 16);
        float cb = u - 128, cr = v - 128;
        return new Color32(Clamp(l + 1.596027f * cr), Clamp(l - 0.391762f * cb - 0.812968f * cr), Clamp(l + 2.017232f * cb), 255);
    }

    private static byte Clamp(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);

    /// <summary>The picture as texture pixels: R, G, B, A, rows bottom-up.</summary>
    public Color32[] ToPixels()
    {
        var result = new Color32[Width * Height];
        for (var row = 0; row < Height; row++)
        {
            var target = (Height - 1 - row) * Width;
            var chroma = row / 2 * ChromaWidth;
            for (var x = 0; x < Width; x++)
                result[target + x] = ToColor(Y[row * Width + x], U[chroma + x / 2], V[chroma + x / 2]);
        }
        return result;
    }
}
