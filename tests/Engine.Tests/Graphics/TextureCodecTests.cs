/*
 * Checks that pictures survive encoding and decoding with their rows the right way up, that bad
 * data is refused, and that brush strokes change a mask. Textures count rows from the bottom while
 * image files start at the top, so the codec has to turn them over both ways. Refusal takes two
 * forms: decoding throws, while the try and load calls return false. Brush strokes change only
 * alpha, which then serves as a mask for another picture.
 */
using BrimLark.Engine;
using BrimLark.Engine.Testing;
using StbImageSharp;

namespace BrimLark.Engine.Tests.Graphics;

public class TextureCodecTests
{
    /// <summary>
    /// Gives each pixel its own value: red and alpha vary with x, green with y. A flip, a swapped
    /// channel or a lost alpha therefore shows up in the comparison.
    /// </summary>
    private static Texture2D Sample()
    {
        var t = new Texture2D(3, 2, "sample");
        for (var y = 0; y < 2; y++)
            for (var x = 0; x < 3; x++)
                t.SetPixel32(x, y, new Color32((byte)(x * 80), (byte)(y * 200), 7, (byte)(255 - x * 10)));
        return t;
    }

    [Fact]
    public void Pixels_are_bottom_up_and_survive_a_png_round_trip()
    {
        using var host = new TestHost();
        var t = Sample();
        Assert.Equal(t.GetPixel32(2, 1), t.Pixels[1 * 3 + 2]);

        var png = t.EncodeToPNG();
        // In the file the first row is the top one: our y = 1.
        var raw = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        // Byte 1 is the green of the file's first pixel. It is 200, the value of y = 1, while the
        // second file row starts at byte 12 and has green 0.
        Assert.Equal(200, raw.Data[1]);
        Assert.Equal(0, raw.Data[(1 * 3 + 0) * 4 + 1]);

        var back = TextureCodec.Decode(png, "back");
        Assert.Equal((3, 2), (back.Width, back.Height));
        Assert.Equal(t.Pixels, back.Pixels);
        Assert.Equal("back", back.Name);
        Assert.True(back.Version > 0);
    }

    [Fact]
    public void Jpeg_decodes_with_size_and_roughly_the_colours()
    {
        using var host = new TestHost();
        var data = new byte[16 * 8 * 3];
        // top half (file rows 0..3) red, bottom half blue
        for (var i = 0; i < 16 * 8; i++)
        {
            // Dividing by the width of 16 gives the file row, so rows 0 to 3 are the top half.
            var top = i / 16 < 4;
            data[i * 3] = top ? (byte)255 : (byte)0;
            data[i * 3 + 2] = top ? (byte)0 : (byte)255;
        }
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(data, 16, 8, StbImageWriteSharp.ColorComponents.RedGreenBlue, ms, 95);
        var jpg = ms.ToArray();

        Assert.True(TextureCodec.TryReadSize(jpg, out var w, out var h));
        Assert.Equal((16, 8), (w, h));
        var t = TextureCodec.Decode(jpg);
        // JPEG is lossy, hence a threshold instead of an exact colour. The file's top row is y = 7
        // in the texture.
        Assert.True(t.GetPixel32(8, 7).R > 200, "top row is red");
        Assert.True(t.GetPixel32(8, 0).B > 200, "bottom row is blue");
    }

    /// <summary>
    /// Builds the PNG signature and a header chunk for 8-bit RGBA with the given size, its checksum
    /// left at zero, and no pixel data after it. Only the claimed size makes it large.
    /// </summary>
    private static byte[] PngHeaderClaiming(uint width, uint height)
    {
        var b = new List<byte> { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' };
        // PNG stores its numbers with the highest byte first.
        void U32(uint v) { b.Add((byte)(v >> 24)); b.Add((byte)(v >> 16)); b.Add((byte)(v >> 8)); b.Add((byte)v); }
        U32(width); U32(height);
        b.AddRange(new byte[] { 8, 6, 0, 0, 0, 0, 0, 0, 0 });
        return b.ToArray();
    }

    [Theory]
    [InlineData(100000u, 100000u)]
    [InlineData(5000u, 10u)]
    [InlineData(4097u, 4096u)]
    public void Oversized_images_are_refused_from_the_header_alone(uint w, uint h)
    {
        using var host = new TestHost();
        var bytes = PngHeaderClaiming(w, h);
        // The count is for this thread only, so other threads don't disturb it. At four bytes a
        // pixel 4097 × 4096 would take about 67 million bytes, far over the limit below. The 5000
        // × 10 case has few pixels and is refused all the same, so a single side can be too long.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var ex = Assert.Throws<TextureDecodeException>(() => TextureCodec.Decode(bytes, "huge"));
        Assert.Contains("larger than", ex.Message);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1_000_000, "no pixel buffer was allocated");

        var tex = new Texture2D(2, 2, "keep");
        // Loading into an existing texture reports failure by its result and a log entry, and
        // leaves the texture's size as it was.
        Assert.False(tex.LoadImage(bytes));
        Assert.Equal((2, 2), (tex.Width, tex.Height));
        Assert.True(host.Logs.Contains("Image decode failed (keep)"));
    }

    /// <summary>
    /// The second case is a header for a 4 × 4 picture that stops before its checksum, so the size
    /// can be read but no pixels follow.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 4, 0, 0, 0, 4, 8, 6, 0, 0, 0 })]
    public void Garbage_and_truncated_data_fail_cleanly(byte[] bytes)
    {
        using var host = new TestHost();
        Assert.Throws<TextureDecodeException>(() => TextureCodec.Decode(bytes));
        Assert.False(TextureCodec.TryDecode(bytes, "bad", out var t));
        Assert.Null(t);
    }

    [Fact]
    public void Brush_stamps_erase_alpha_where_they_land()
    {
        using var host = new TestHost();
        var rt = new RenderTexture(64, 32);
        rt.Clear(new Color32(10, 20, 30, 255));
        var v0 = rt.Texture.Version;
        // The centre is given as a fraction of each side, (16, 16) in pixels, and the radius as a
        // fraction of the width: 0.1 × 64 = 6.4 px.
        rt.StampCircle(new System.Numerics.Vector2(0.25f, 0.5f), 0.1f, 1f, BrushMode.Erase, hardness: 1f);
        Assert.True(rt.Texture.Version > v0);
        Assert.Equal(0, rt.Texture.GetPixel32(16, 16).A);
        Assert.Equal(255, rt.Texture.GetPixel32(48, 16).A);
        // Erasing takes away alpha and leaves the colour underneath.
        Assert.Equal(10, rt.Texture.GetPixel32(16, 16).R);
        // The disc covers about 129 of 2048 pixels, or 0.063. The range leaves room for how pixels
        // on the rim are counted.
        var erased = rt.ErasedFraction();
        // a disc of radius 6.4 px over 64 x 32 px
        Assert.InRange(erased, 0.05f, 0.08f);

        // the surface shows through the half-size mask: hidden where the brush went
        var surface = new Texture2D(128, 64);
        surface.Fill(new Color32(200, 100, 50, 255));
        var shown = new Texture2D(128, 64);
        rt.CompositeThroughMask(surface, shown);
        // The surface is twice the mask's size, so (32, 32) reads the mask at (16, 16), the middle
        // of the disc, and (100, 32) reads it at (50, 16), well outside.
        Assert.Equal(0, shown.GetPixel32(32, 32).A);
        Assert.Equal(new Color32(200, 100, 50, 255), shown.GetPixel32(100, 32));

        // The same circle painted must restore every pixel that the erase touched, rim included,
        // or the fraction would not be exactly 0.
        rt.StampCircle(new System.Numerics.Vector2(0.25f, 0.5f), 0.1f, 1f, BrushMode.Paint, hardness: 1f);
        Assert.Equal(0f, rt.ErasedFraction());
    }
}
