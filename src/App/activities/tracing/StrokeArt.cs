using System.Globalization;
using System.Numerics;
using BrimLark.Engine;

namespace ABC.Tracing;

/// <summary>
/// White stroke shapes drawn at run time from the stroke table (tinted by the images that show
/// them): a capsule for a straight stroke, a ring sector for an arc, a disc for a dot. Each size is
/// drawn once while some letter shows it; the cache holds them weakly, so the letters a run has
/// visited do not pile up after their scene was left.
/// </summary>
public static class StrokeArt
{
    private static readonly Dictionary<string, WeakReference<Sprite>> cache = new(StringComparer.Ordinal);

    static StrokeArt() => Runtime.OnReset(() => { lock (cache) cache.Clear(); });

    /// <summary>A capsule <paramref name="width"/> across and <paramref name="length"/> long (round ends included), upright or <paramref name="level"/>.</summary>
    public static Sprite Capsule(float width, float length, bool level = false)
    {
        int w = Px(width), h = Px(length);
        var r = w / 2f;
        if (level)
            return Draw("capsule-level", h, w, p =>
            {
                var x = Math.Clamp(p.X, r, Math.Max(r, h - r));
                return r - Vector2.Distance(p, new Vector2(x, w / 2f));
            });
        return Draw("capsule", w, h, p =>
        {
            var y = Math.Clamp(p.Y, r, Math.Max(r, h - r));
            return r - Vector2.Distance(p, new Vector2(w / 2f, y));
        });
    }

    /// <summary>A ring of centre-line radius <paramref name="radius"/>, from <paramref name="from"/> degrees through <paramref name="sweep"/> (counter-clockwise positive).</summary>
    public static Sprite Sector(float radius, float width, float from, float sweep)
    {
        var size = Px(2 * radius + width);
        var c = new Vector2(size / 2f);
        var half = width / 2f;
        var full = MathF.Abs(sweep) >= 359.9f;
        var lo = sweep >= 0 ? from : from + sweep;
        var span = MathF.Abs(sweep);
        var a = c + radius * Dir(from);
        var b = c + radius * Dir(from + sweep);
        return Draw("sector" + Key(radius, from, sweep), size, size, p =>
        {
            var d = p - c;
            var ring = half - MathF.Abs(d.Length() - radius);
            if (full) return ring;
            var ang = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI - lo;
            ang = ((ang % 360f) + 360f) % 360f;
            // Inside the sector: the ring; outside: only the round ends.
            var ends = half - MathF.Min(Vector2.Distance(p, a), Vector2.Distance(p, b));
            return ang <= span ? MathF.Max(ring, ends) : ends;
        });
    }

    public static Sprite Disc(float diameter)
    {
        var s = Px(diameter);
        return Draw("disc", s, s, p => s / 2f - Vector2.Distance(p, new Vector2(s / 2f)));
    }

    private static Vector2 Dir(float degrees) => new(MathF.Cos(degrees * MathF.PI / 180f), MathF.Sin(degrees * MathF.PI / 180f));

    private static int Px(float v) => Math.Max(2, (int)MathF.Ceiling(v));

    private static string Key(params float[] values) => string.Join(",", values.Select(v => v.ToString("0.##", CultureInfo.InvariantCulture)));

    /// <summary>Alpha from the signed distance to the edge (positive inside), one pixel of soft edge.</summary>
    private static Sprite Draw(string kind, int w, int h, Func<Vector2, float> inside)
    {
        var key = kind + "|" + w.ToString(CultureInfo.InvariantCulture) + "x" + h.ToString(CultureInfo.InvariantCulture);
        lock (cache)
        {
            if (cache.TryGetValue(key, out var weak) && weak.TryGetTarget(out var hit)) return hit;
            var tex = new Texture2D(w, h, "stroke " + key);
            var px = new Color32[w * h];
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                {
                    var d = inside(new Vector2(x + 0.5f, y + 0.5f));
                    var alpha = Math.Clamp(d + 0.5f, 0f, 1f);
                    px[y * w + x] = new Color32(255, 255, 255, (byte)MathF.Round(alpha * 255));
                }
            tex.SetPixels32(px);
            tex.Apply();
            var sprite = new Sprite(tex, new PixelRect(0, 0, w, h), new Vector2(0.5f, 0.5f));
            if (weak != null) weak.SetTarget(sprite);
            else cache[key] = new WeakReference<Sprite>(sprite);
            return sprite;
        }
    }
}
