using System.Text.Json.Nodes;
using SkiaSharp;

namespace BrimLark.AssetForge;

/// <summary>Jigsaw layouts over an 800×600 board: each interior edge gets a tab or a blank (fixed seed);
/// each piece is a mask PNG of its tight bounds, tabs included, and the layout JSON gives its rect.</summary>
public static class Jigsaw
{
    public const int BoardW = 800, BoardH = 600;
    public static readonly (int Cols, int Rows)[] Layouts = { (2, 2), (3, 2), (3, 3), (4, 3) };

    readonly record struct Seg(SKPoint P0, SKPoint C1, SKPoint C2, SKPoint P3)
    {
        public Seg Reverse() => new(P3, C2, C1, P0);
    }

    // A knob in edge units: u along the edge, v across it (v > 0 is the tab side).
    static readonly (float u, float v)[][] Knob =
    {
        new[] { (0f, 0f), (0.13f, 0f), (0.25f, 0f), (0.38f, 0f) },
        new[] { (0.38f, 0f), (0.43f, 0f), (0.30f, 0.21f), (0.50f, 0.22f) },
        new[] { (0.50f, 0.22f), (0.70f, 0.21f), (0.57f, 0f), (0.62f, 0f) },
        new[] { (0.62f, 0f), (0.75f, 0f), (0.87f, 0f), (1f, 0f) },
    };

    static List<Seg> Edge(SKPoint a, SKPoint b, int sign)
    {
        var d = b - a;
        var n = new SKPoint(-d.Y, d.X); // perpendicular, same length as the edge
        SKPoint Map((float u, float v) q) => new(a.X + d.X * q.u + n.X * q.v * sign, a.Y + d.Y * q.u + n.Y * q.v * sign);
        if (sign == 0) return new List<Seg> { new(a, a, b, b) };
        return Knob.Select(k => new Seg(Map(k[0]), Map(k[1]), Map(k[2]), Map(k[3]))).ToList();
    }

    public static void Draw(Action<string, int, int, Action<SKCanvas>> png, Action<string, string> json)
    {
        foreach (var (cols, rows) in Layouts)
        {
            var rng = new Gfx.Rng((uint)(cols * 31 + rows));
            float cw = (float)BoardW / cols, ch = (float)BoardH / rows;
            // Horizontal edges between rows r-1 and r (r = 1..rows-1), vertical between columns.
            var hSign = new int[rows + 1, cols];
            var vSign = new int[rows, cols + 1];
            for (int r = 1; r < rows; r++) for (int c = 0; c < cols; c++) hSign[r, c] = rng.Int(2) == 0 ? 1 : -1;
            for (int r = 0; r < rows; r++) for (int c = 1; c < cols; c++) vSign[r, c] = rng.Int(2) == 0 ? 1 : -1;

            var pieces = new JsonArray();
            var folder = $"jigsaw/layouts/{cols}x{rows}";
            for (int r = 0; r < rows; r++)
                for (int c = 0; c < cols; c++)
                {
                    SKPoint tl = new(c * cw, r * ch), tr = new((c + 1) * cw, r * ch), br = new((c + 1) * cw, (r + 1) * ch), bl = new(c * cw, (r + 1) * ch);
                    var segs = new List<Seg>();
                    // Horizontal canonical direction is left→right with v pointing down (sign>0: knob down).
                    segs.AddRange(Edge(tl, tr, -hSign[r, c]).Select(s => s));
                    segs.AddRange(Edge(tr, br, vSign[r, c + 1] == 0 ? 0 : -vSign[r, c + 1]));
                    segs.AddRange(Edge(bl, br, -hSign[r + 1, c]).Select(s => s.Reverse()).Reverse());
                    segs.AddRange(Edge(tl, bl, vSign[r, c] == 0 ? 0 : -vSign[r, c]).Select(s => s.Reverse()).Reverse());
                    using var path = new SKPath();
                    path.MoveTo(segs[0].P0);
                    foreach (var s in segs) path.CubicTo(s.C1, s.C2, s.P3);
                    path.Close();
                    var b = path.Bounds;
                    int x = (int)Math.Floor(b.Left), y = (int)Math.Floor(b.Top);
                    int w = (int)Math.Ceiling(b.Right) - x, h = (int)Math.Ceiling(b.Bottom) - y;
                    var name = $"p_{r}_{c}";
                    png($"{folder}/{name}", w, h, cv =>
                    {
                        cv.Translate(-x, -y);
                        cv.DrawPath(path, Gfx.Fill(SKColors.White));
                    });
                    pieces.Add(new JsonObject
                    {
                        ["name"] = name,
                        ["x"] = x,
                        ["y"] = y,
                        ["w"] = w,
                        ["h"] = h,
                        ["mask"] = $"pictures/{folder}/{name}",
                    });
                }
            var doc = new JsonObject { ["board"] = new JsonObject { ["w"] = BoardW, ["h"] = BoardH }, ["cols"] = cols, ["rows"] = rows, ["pieces"] = pieces };
            json($"jigsaw/layouts/layout_{cols}x{rows}", doc.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }) + "\n");
        }
    }
}
