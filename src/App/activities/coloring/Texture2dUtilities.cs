using System.Numerics;
using BrimLark.Engine;

namespace BrimLark;

/// <summary>
/// The colouring page's flood fill: a 4-connected scan-line fill over spans kept in a FIFO queue,
/// bounded by the outline mask. Working state is kept between fills (one result grid, one queue)
/// so a fill allocates nothing once the page size is known.
/// </summary>
public static class Texture2dUtilities
{
    /// <summary>A run of pixels on one row, and the row step in which the fill goes on from it.</summary>
    public struct PointsRegion
    {
        public int direction;
        public int xLeft;
        public int xRight;
        public int y;

        public override string ToString() => "(direction=" + direction + ",x[" + xLeft + "->" + xRight + "] y=" + y + ")";
    }

    // Row-major (index y * width + x), so spans walk memory in order.
    private static bool[] resultRegion = Array.Empty<bool>();
    private static int resultWidth, resultHeight;
    private static readonly Queue<PointsRegion> queue = new();

    private static Color32[] colors;
    private static bool[] outline;
    private static int width, height;
    private static Color32 seed;

    /// <summary>
    /// Paints the region around <paramref name="position"/> with <paramref name="colorToApply"/> (opaque)
    /// in <paramref name="originalColors"/> and in <paramref name="source"/>'s pixels, then applies the
    /// texture. A tap on the outline changes nothing. Returns the number of pixels painted.
    /// </summary>
    public static int DoFloodFill(Texture2D source, Color32[] originalColors, Vector2 position, bool[] outLineLayer, Color32 colorToApply)
    {
        var w = source.Width;
        var x = (int)position.X;
        var y = (int)position.Y;
        if (x < 0 || y < 0 || x >= w || y >= source.Height) return 0;
        if (outLineLayer[x + y * w])
        {
            Log.Info("Black Region");
            return 0;
        }
        var region = FillRegion(position, originalColors, outLineLayer, w, source.Height);
        var paint = new Color32(colorToApply.R, colorToApply.G, colorToApply.B, 255);
        var target = source.Pixels;
        var painted = 0;
        for (var k = 0; k < region.Length; k++)
        {
            if (!region[k]) continue;
            originalColors[k] = paint;
            target[k] = paint;
            painted++;
        }
        source.Apply();
        return painted;
    }

    /// <summary>The region as a grid indexed [x, y] (a copy; the fill itself works on its row-major grid).</summary>
    public static bool[,] floodFillLineGetRegion(Vector2 point, Color32[] colors, bool[] persistentLayer, int width, int height)
    {
        var flat = FillRegion(point, colors, persistentLayer, width, height);
        var grid = new bool[width, height];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                grid[x, y] = flat[y * width + x];
        return grid;
    }

    /// <summary>
    /// The region's row-major mask. The returned array is reused by the next fill of the same size.
    /// </summary>
    public static bool[] FillRegion(Vector2 point, Color32[] pixelColors, bool[] persistentLayer, int w, int h)
    {
        if (resultWidth == w && resultHeight == h) Array.Clear(resultRegion);
        else
        {
            resultRegion = new bool[w * h];
            resultWidth = w;
            resultHeight = h;
        }
        colors = pixelColors;
        outline = persistentLayer;
        width = w;
        height = h;
        queue.Clear();
        try
        {
            var seedIndex = (int)(point.X + point.Y * w);
            seed = colors[seedIndex];
            var start = new PointsRegion { direction = 1, xLeft = (int)point.X, xRight = (int)point.X, y = (int)point.Y };
            queue.Enqueue(start);
            scanLeftPixelsForBound(ref start);
            scanRightPixelsForBound(ref start);
            scanUpBelowPixelsRegionBackward(start.xLeft, start.xRight, start);

            while (queue.Count > 0)
            {
                var s = queue.Dequeue();
                if (isPointsRegionVisited(s)) continue;
                var originalXLeft = s.xLeft - 1;
                scanLeftPixelsForBound(ref s);
                if (originalXLeft > s.xLeft) scanUpBelowPixelsRegionBackward(s.xLeft, originalXLeft, s);
                var originalXRigth = s.xRight + 1;
                scanRightPixelsForBound(ref s);
                if (originalXRigth < s.xRight) scanUpBelowPixelsRegionBackward(originalXRigth, s.xRight, s);
                var row = s.y * width;
                Array.Fill(resultRegion, true, row + s.xLeft, s.xRight - s.xLeft + 1);
                scanUpBelowPixelsRegionForward(s.xLeft, s.xRight, s);
            }
        }
        finally
        {
            colors = null;
            outline = null;
        }
        return resultRegion;
    }

    /// <summary>Fillable: off the outline, and either not fully opaque or opaque in exactly the seed's colour when the seed is opaque.</summary>
    public static bool isPixelSeed(int index)
    {
        if (outline[index]) return false;
        var c = colors[index];
        if (c.A != 255) return true;
        return seed.A == 255 && c.R == seed.R && c.G == seed.G && c.B == seed.B;
    }

    public static bool isPointsRegionVisited(PointsRegion s) => resultRegion[s.y * width + s.xLeft];

    public static void scanLeftPixelsForBound(ref PointsRegion s)
    {
        var row = s.y * width;
        while (s.xLeft > 0 && isPixelSeed(row + s.xLeft - 1)) s.xLeft--;
    }

    public static void scanRightPixelsForBound(ref PointsRegion s)
    {
        var row = s.y * width;
        while (s.xRight < width - 1 && isPixelSeed(row + s.xRight + 1)) s.xRight++;
    }

    /// <summary>New spans on the row behind <paramref name="from"/> over columns [a, b]; they go on backwards.</summary>
    public static void scanUpBelowPixelsRegionBackward(int a, int b, PointsRegion from) => ScanRow(a, b, from.y - from.direction, -from.direction);

    /// <summary>New spans on the row ahead of <paramref name="from"/> over columns [a, b]; they go on the same way.</summary>
    public static void scanUpBelowPixelsRegionForward(int a, int b, PointsRegion from) => ScanRow(a, b, from.y + from.direction, from.direction);

    private static void ScanRow(int a, int b, int r, int direction)
    {
        if (r < 0 || r >= height) return;
        var row = r * width;
        var open = false;
        var span = new PointsRegion();
        for (var x = a; x <= b; x++)
        {
            var k = row + x;
            var blocked = resultRegion[k] || !isPixelSeed(k);
            if (blocked)
            {
                if (!open) continue;
                span.xRight = x - 1;
                queue.Enqueue(span);
                open = false;
            }
            else if (!open)
            {
                span = new PointsRegion { y = r, direction = direction, xLeft = x };
                open = true;
            }
        }
        if (!open) return;
        span.xRight = b;
        queue.Enqueue(span);
    }
}
