namespace BrimLark;

/// <summary>
/// Where pictures go in an atlas of a fixed width: each, tallest first, at the place along the
/// skyline (the top of what is placed, left to right) where its top ends lowest. Smaller pictures
/// fill the room beside and under taller ones that rows of equal height would leave empty.
/// </summary>
public static class AtlasPacking
{
    /// <summary>
    /// Places rectangles of the given sizes (padding included) in <paramref name="width"/> columns;
    /// returns each one's top-left corner, in the order given, and the height used. A rectangle
    /// wider than the atlas is not placed: (-1, -1); an empty one takes no room, at (0, 0).
    /// </summary>
    public static (int X, int Y)[] Pack(IReadOnlyList<(int Width, int Height)> sizes, int width, out int height)
    {
        var places = new (int X, int Y)[sizes.Count];
        // The skyline: segments left to right, covering the width, each at the height of what lies under it.
        var line = new List<(int X, int Y, int Width)> { (0, 0, width) };
        height = 0;
        var order = Enumerable.Range(0, sizes.Count)
            .OrderByDescending(i => sizes[i].Height).ThenByDescending(i => sizes[i].Width).ThenBy(i => i);
        foreach (var i in order)
        {
            var (w, h) = sizes[i];
            if (w > width || w <= 0 || h <= 0)
            {
                places[i] = w > width ? (-1, -1) : (0, 0);
                continue;
            }
            int best = -1, bestY = int.MaxValue, bestTop = int.MaxValue;
            for (var s = 0; s < line.Count; s++)
            {
                var x = line[s].X;
                if (x + w > width) break;
                // Resting on the highest segment under its span.
                var y = 0;
                for (var k = s; k < line.Count && line[k].X < x + w; k++) y = Math.Max(y, line[k].Y);
                if (y + h < bestTop || (y + h == bestTop && y < bestY))
                {
                    best = s; bestY = y; bestTop = y + h;
                }
            }
            var px = line[best].X;
            places[i] = (px, bestY);
            height = Math.Max(height, bestTop);
            Raise(line, best, px, w, bestTop);
        }
        return places;
    }

    // The span [x, x + w) now stands at top: segments under it go, one cut at its right end is kept.
    private static void Raise(List<(int X, int Y, int Width)> line, int at, int x, int w, int top)
    {
        var end = x + w;
        var k = at;
        while (k < line.Count && line[k].X < end)
        {
            var seg = line[k];
            var segEnd = seg.X + seg.Width;
            if (segEnd > end)
            {
                line[k] = (end, seg.Y, segEnd - end);
                break;
            }
            line.RemoveAt(k);
        }
        line.Insert(at, (x, top, w));
        // Neighbours of one height are one segment.
        for (var s = Math.Max(0, at - 1); s + 1 < line.Count && s <= at + 1;)
        {
            if (line[s].Y == line[s + 1].Y)
            {
                line[s] = (line[s].X, line[s].Y, line[s].Width + line[s + 1].Width);
                line.RemoveAt(s + 1);
            }
            else s++;
        }
    }
}
