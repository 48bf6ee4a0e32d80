namespace BrimLark.Engine.Tests.Graphics;

/// <summary>A texture showing decoded video planes: its size and pixels come from them.</summary>
public class YuvPlanesTests
{
    [Theory]
    // Studio-range BT.601 samples of pure colours, and the range ends.
    [InlineData(81, 90, 240, 255, 0, 0)]
    [InlineData(145, 54, 34, 0, 255, 0)]
    [InlineData(41, 240, 110, 0, 0, 255)]
    [InlineData(16, 128, 128, 0, 0, 0)]
    [InlineData(235, 128, 128, 255, 255, 255)]
    [InlineData(0, 0, 0, 0, 135, 0)] // below the range: clamped, not wrapped
    public void Samples_become_their_colour(byte y, byte u, byte v, int r, int g, int b)
    {
        var c = YuvPlanes.ToColor(y, u, v);
        Assert.InRange(Math.Abs(c.R - r), 0, 2);
        Assert.InRange(Math.Abs(c.G - g), 0, 2);
        Assert.InRange(Math.Abs(c.B - b), 0, 2);
        Assert.Equal(255, c.A);
    }

    [Fact]
    public void A_texture_takes_the_planes_size_and_reads_their_top_row_as_its_last()
    {
        // 3 x 3: odd sizes round the colour planes up (2 x 2).
        var planes = new YuvPlanes(3, 3);
        Assert.Equal((2, 2), (planes.ChromaWidth, planes.ChromaHeight));
        Array.Fill(planes.Y, (byte)16);
        Array.Fill(planes.U, (byte)128);
        Array.Fill(planes.V, (byte)128);
        // The top row white, the bottom-right pixel's colour sample red.
        planes.Y[0] = planes.Y[1] = planes.Y[2] = 235;
        planes.Y[8] = 81;
        planes.U[3] = 90;
        planes.V[3] = 240;

        var t = new Texture2D(16, 9);
        var before = t.Version;
        t.SetPlanes(planes);
        Assert.Same(planes, t.Planes);
        Assert.Equal((3, 3), (t.Width, t.Height));
        Assert.True(t.Version > before);
        Assert.Equal(new Color32(255, 255, 255, 255), t.GetPixel32(0, 2));
        Assert.Equal(new Color32(0, 0, 0, 255), t.GetPixel32(0, 0));
        var red = t.GetPixel32(2, 0);
        Assert.True(red.R > 250 && red.G < 5 && red.B < 5, red.ToString());

        // A newer frame replaces what was read from the last one.
        var next = new YuvPlanes(3, 3);
        Array.Fill(next.Y, (byte)235);
        Array.Fill(next.U, (byte)128);
        Array.Fill(next.V, (byte)128);
        t.SetPlanes(next);
        Assert.Equal(new Color32(255, 255, 255, 255), t.GetPixel32(0, 0));

        t.Resize(4, 4);
        Assert.Null(t.Planes);
    }
}
