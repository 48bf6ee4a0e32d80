using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.Testing;

namespace BrimLark.App.Tests.Activities;

public class FloodFillTests
{
    private static readonly Color32 Ink = new(0, 0, 0, 255);
    private static readonly Color32 Red = new(230, 40, 40, 255);
    private static readonly Color32 Blue = new(30, 60, 220, 255);

    /// <summary>
    /// A 20 × 12 page (rows bottom-up): a line across row 6 splits it; below it a box (x 2..8, y 1..5)
    /// holds an ink island at (5, 3) and a soft edge pixel at (3, 2); a soft pixel sits outside the box
    /// at (12, 3). Counts: box inside 13, outside below the line 84, above the line 100.
    /// </summary>
    private sealed class Page
    {
        public const int W = 20, H = 12;
        public readonly Texture2D Texture = new(W, H, "fixture");
        public readonly Color32[] Colors;
        public readonly bool[] Outline;

        public Page()
        {
            var px = Texture.Pixels;
            for (var x = 0; x < W; x++) px[6 * W + x] = Ink;
            for (var x = 2; x <= 8; x++) { px[1 * W + x] = Ink; px[5 * W + x] = Ink; }
            for (var y = 1; y <= 5; y++) { px[y * W + 2] = Ink; px[y * W + 8] = Ink; }
            px[3 * W + 5] = Ink;
            px[2 * W + 3] = new Color32(0, 0, 0, 100);
            px[3 * W + 12] = new Color32(0, 0, 0, 200);
            Texture.Apply();
            Colors = Texture.GetPixels32();
            Outline = Colors.Select(c => c.A != 0).ToArray();
        }

        public int Fill(int x, int y, Color32 c) => Texture2dUtilities.DoFloodFill(Texture, Colors, new Vector2(x, y), Outline, c);
        public int CountOf(Color32 c) => Colors.Count(p => p == c);
    }

    [Theory]
    [InlineData(4, 3, 13)]   // inside the box, around the island and the soft pixel
    [InlineData(15, 2, 84)]  // below the line, outside the box, up to the image border
    [InlineData(0, 0, 84)]   // the same area from its corner
    [InlineData(10, 9, 100)] // above the line: stops at the top and side borders
    [InlineData(19, 11, 100)]
    public void A_tap_fills_exactly_its_area_and_never_the_lines_or_soft_edges(int x, int y, int expected)
    {
        using var host = new TestHost();
        var page = new Page();
        var before = page.Texture.Version;
        Assert.Equal(expected, page.Fill(x, y, Red));
        Assert.Equal(expected, page.CountOf(Red));
        // The texture carries the same pixels and was applied once.
        Assert.Equal(page.Colors, page.Texture.Pixels);
        Assert.Equal(before + 1, page.Texture.Version);
        for (var k = 0; k < page.Colors.Length; k++)
            if (page.Outline[k]) Assert.NotEqual(Red, page.Colors[k]);
        Assert.Equal(new Color32(0, 0, 0, 100), page.Colors[2 * Page.W + 3]);
        Assert.Equal(new Color32(0, 0, 0, 200), page.Colors[3 * Page.W + 12]);
    }

    [Theory]
    [InlineData(0, 6)]  // the line
    [InlineData(5, 3)]  // the island
    [InlineData(3, 2)]  // a soft edge pixel
    public void A_tap_on_a_line_logs_black_region_and_changes_nothing(int x, int y)
    {
        using var host = new TestHost();
        var page = new Page();
        var before = (Color32[])page.Colors.Clone();
        Assert.Equal(0, page.Fill(x, y, Red));
        Assert.Equal(before, page.Colors);
        Assert.True(host.Logs.Contains("Black Region"));
    }

    [Fact]
    public void A_filled_area_takes_a_new_colour_throughout_and_the_same_colour_changes_nothing()
    {
        using var host = new TestHost();
        var page = new Page();
        page.Fill(15, 2, Red);
        page.Fill(4, 3, Blue);
        Assert.Equal(84, page.Fill(0, 0, Red));
        Assert.Equal((84, 13), (page.CountOf(Red), page.CountOf(Blue)));

        Assert.Equal(84, page.Fill(19, 0, Blue));
        Assert.Equal((0, 97), (page.CountOf(Red), page.CountOf(Blue)));
        // The box's blue is its own area: refilling it leaves the outside alone.
        Assert.Equal(13, page.Fill(6, 4, Red));
        Assert.Equal((13, 84), (page.CountOf(Red), page.CountOf(Blue)));
        // Painting is always opaque, whatever the chosen colour's alpha.
        Assert.Equal(100, page.Fill(10, 9, new Color32(10, 200, 10, 7)));
        Assert.Equal(100, page.CountOf(new Color32(10, 200, 10, 255)));
    }

    [Theory]
    [InlineData("pictures/colouring/test_regions")]
    [InlineData("pictures/colouring/butterfly")]
    [InlineData("_BundledAssets/Colouring/Pages/boat")]
    public void On_real_pages_the_span_fill_matches_a_plain_pixel_by_pixel_fill(string pagePath)
    {
        using var host = new TestHost();
        var texture = TextureCodec.Decode(ContentResources.LoadPicture(pagePath), pagePath);
        var colors = texture.GetPixels32();
        var outline = colors.Select(c => c.A != 0).ToArray();
        var w = texture.Width;
        var h = texture.Height;
        var checkedSeeds = 0;
        for (var n = 0; checkedSeeds < 6 && n < 200; n++)
        {
            var x = Rand.Range(0, w);
            var y = Rand.Range(0, h);
            if (outline[x + y * w]) continue;
            var expected = Reference(colors, outline, w, h, x, y);
            var region = Texture2dUtilities.FillRegion(new Vector2(x, y), colors, outline, w, h);
            Assert.Equal(expected, region);
            // Paint it, so later seeds also meet opaque areas filled earlier.
            var c = new Color32((byte)(n * 40), 120, (byte)(255 - n * 30), 255);
            for (var k = 0; k < region.Length; k++) if (region[k]) colors[k] = c;
            checkedSeeds++;
        }
        Assert.Equal(6, checkedSeeds);
    }

    // The pixel rule, walked one pixel at a time through a stack.
    private static bool[] Reference(Color32[] colors, bool[] outline, int w, int h, int sx, int sy)
    {
        var seed = colors[sx + sy * w];
        bool Fillable(int k) => !outline[k] && (colors[k].A != 255 || (seed.A == 255 && colors[k].R == seed.R && colors[k].G == seed.G && colors[k].B == seed.B));
        var seen = new bool[w * h];
        var stack = new Stack<(int, int)>();
        stack.Push((sx, sy));
        while (stack.Count > 0)
        {
            var (x, y) = stack.Pop();
            if (x < 0 || y < 0 || x >= w || y >= h) continue;
            var k = x + y * w;
            if (seen[k] || !Fillable(k)) continue;
            seen[k] = true;
            stack.Push((x + 1, y)); stack.Push((x - 1, y)); stack.Push((x, y + 1)); stack.Push((x, y - 1));
        }
        return seen;
    }

    [Fact]
    public void The_region_grid_reads_by_column_and_row_and_spans_print_their_ends()
    {
        using var host = new TestHost();
        var page = new Page();
        var grid = Texture2dUtilities.floodFillLineGetRegion(new Vector2(10, 9), page.Colors, page.Outline, Page.W, Page.H);
        Assert.Equal(Page.W, grid.GetLength(0));
        Assert.True(grid[19, 11]);
        Assert.False(grid[19, 6]);
        Assert.False(grid[0, 0]);
        Assert.Equal("(direction=-1,x[2->8] y=5)", new Texture2dUtilities.PointsRegion { direction = -1, xLeft = 2, xRight = 8, y = 5 }.ToString());
    }
}
