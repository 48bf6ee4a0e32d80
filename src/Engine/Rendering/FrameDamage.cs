using BrimLark.Engine.UI;

namespace BrimLark.Engine;

/// <summary>
/// Where two frames' pictures can differ: the screen rectangles of the commands that are not the
/// same in both (each command's old and new place). Outside those rectangles every pixel is drawn
/// by the same commands in the same order, so redrawing only inside them gives the full picture.
/// </summary>
public static class FrameDamage
{
    /// <summary>Rectangles closer than this are one (fewer, larger redraws beat many tiny ones), unless their union would redraw much that neither covers (<see cref="MergeSlackPixels"/>).</summary>
    public const float MergeGap = 16f;

    /// <summary>
    /// Near rectangles stay two when their union adds more than this many pixels and more than a
    /// quarter of what the two cover: two changes at opposite corners of a big box, such as a title
    /// shrinking above the wheel rising into view.
    /// </summary>
    public const float MergeSlackPixels = 64f * 64f;

    /// <summary>
    /// Fills <paramref name="damage"/> (at most <paramref name="maxRects"/> rectangles, whole pixels)
    /// with where <paramref name="current"/> differs from <paramref name="previous"/>; false when the
    /// frames are the same. A different screen size damages the whole screen.
    /// </summary>
    public static bool Compare(DrawCommandList previous, DrawCommandList current, List<Rect> damage, int maxRects = 12)
    {
        damage.Clear();
        if (previous == null || previous.ScreenSize != current.ScreenSize)
        {
            damage.Add(current.Screen);
            return true;
        }
        var a = previous.Commands;
        var b = current.Commands;
        if (a.Length == b.Length)
        {
            for (var i = 0; i < a.Length; i++)
                if (!DrawCommandList.Same(previous, a[i], current, b[i])) { Add(damage, a[i].Bounds); Add(damage, b[i].Bounds); }
        }
        else
        {
            // Something came or went: what is the same at both ends stays, the middle is redrawn.
            var head = 0;
            var n = Math.Min(a.Length, b.Length);
            while (head < n && DrawCommandList.Same(previous, a[head], current, b[head])) head++;
            var tail = 0;
            while (tail < n - head && DrawCommandList.Same(previous, a[a.Length - 1 - tail], current, b[b.Length - 1 - tail])) tail++;
            for (var i = head; i < a.Length - tail; i++) Add(damage, a[i].Bounds);
            for (var i = head; i < b.Length - tail; i++) Add(damage, b[i].Bounds);
        }
        // A change that touches no pixel (a clip with nothing in it) needs no redraw.
        if (damage.Count == 0) return false;
        Reduce(damage, maxRects);
        return true;
    }

    private static void Add(List<Rect> damage, Rect r)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        // Merged into a neighbour as it comes, then again while the grown one meets others.
        for (var i = 0; i < damage.Count; i++)
        {
            if (!Near(damage[i], r) || !Worth(damage[i], r)) continue;
            r = Union(damage[i], r);
            damage.RemoveAt(i);
            i = -1;
        }
        damage.Add(r);
    }

    private static void Reduce(List<Rect> damage, int maxRects)
    {
        while (damage.Count > Math.Max(1, maxRects))
        {
            // Join the pair whose union adds the least area.
            var bi = 0;
            var bj = 1;
            var best = float.MaxValue;
            for (var i = 0; i < damage.Count; i++)
                for (var j = i + 1; j < damage.Count; j++)
                {
                    var u = Union(damage[i], damage[j]);
                    var cost = Area(u) - Area(damage[i]) - Area(damage[j]);
                    if (cost < best) { best = cost; bi = i; bj = j; }
                }
            var merged = Union(damage[bi], damage[bj]);
            damage.RemoveAt(bj);
            damage.RemoveAt(bi);
            Add(damage, merged);
        }
    }

    private static float Area(Rect r) => r.Width * r.Height;

    private static bool Worth(Rect a, Rect b)
    {
        var apart = Area(a) + Area(b);
        var added = Area(Union(a, b)) - apart;
        return added <= MergeSlackPixels || added <= 0.25f * apart;
    }

    private static bool Near(Rect a, Rect b) =>
        a.XMin <= b.XMax + MergeGap && b.XMin <= a.XMax + MergeGap && a.YMin <= b.YMax + MergeGap && b.YMin <= a.YMax + MergeGap;

    public static Rect Union(Rect a, Rect b) =>
        Rect.MinMax(MathF.Min(a.XMin, b.XMin), MathF.Min(a.YMin, b.YMin), MathF.Max(a.XMax, b.XMax), MathF.Max(a.YMax, b.YMax));

    /// <summary>Total pixels of the rectangles (overlaps counted twice): how much a partial redraw fills.</summary>
    public static float Pixels(List<Rect> damage)
    {
        var sum = 0f;
        foreach (var r in damage) sum += Area(r);
        return sum;
    }
}
