/*
 * Generates the colouring book's own line-art pages and the JSON file that lists the whole book.
 * Run obtains the output folder, has Draw paint each of its pages to a PNG, then writes the
 * configuration from Pages, recording every file it produces with the forge. Pages mixes paths
 * from this stage with paths under pictures/colouring, which are listed here but not drawn. A page
 * of this stage therefore needs its name in three places: Pages, the list in Run and a case in
 * Draw.
 */
using SkiaSharp;

namespace BrimLark.AssetForge;

/// <summary>
/// The colouring book: its built-in configuration (the pages in order) and the pages drawn here
/// beside the picture stage's (black outlines on transparent, closed regions only).
/// </summary>
public sealed class ColouringBookStage(Forge forge)
{
    public const string Folder = "_BundledAssets/Colouring";
    const string Own = "generated (project's own)";

    /// <summary>Book order; pages drawn by the picture stage are read from its folder.</summary>
    public static readonly string[] Pages =
    {
        "pictures/colouring/house", "pictures/colouring/sun", "pictures/colouring/fish", "pictures/colouring/flower",
        "pictures/colouring/car", Folder + "/Pages/rocket", "pictures/colouring/butterfly", "pictures/colouring/balloon",
        Folder + "/Pages/boat", "pictures/colouring/letter_a", Folder + "/Pages/tree",
    };

    public void Run()
    {
        var dir = forge.CleanDir("assets", Folder);
        // Each name serves as the file name and as the case label in Draw. A name without a case
        // would still be saved, as a page with nothing drawn on it.
        foreach (var name in new[] { "rocket", "boat", "tree" })
        {
            var path = Path.Combine(dir, "Pages", name + ".png");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Draw uses absolute coordinates laid out for this 1024 by 768 canvas.
            Gfx.SavePng(path, 1024, 768, c => Draw(c, name));
            forge.Record(path, "AssetForge: vector line art", Own);
        }
        // Gives {"ColoringBookPages":[{"ColoringPageUrl":"pictures/colouring/house"}, and so on in
        // the order of Pages. Paths are inserted without escaping, so an entry must not contain a
        // quote or backslash.
        var json = "{\"ColoringBookPages\":[" + string.Join(",", Pages.Select(p => "{\"ColoringPageUrl\":\"" + p + "\"}")) + "]}\n";
        var config = Path.Combine(dir, "ColoringBook.json");
        IoUtil.WriteAllTextAtomic(config, json);
        forge.Record(config, "AssetForge: colouring book configuration", Own);
    }

    static void Draw(SKCanvas c, string name)
    {
        // One 9 pixel pen for all outlines; shapes that meet within about half that width join
        // without a gap.
        using var ink = Gfx.Stroke(SKColors.Black, 9);
        switch (name)
        {
            case "rocket":
                using (var body = new SKPath())
                {
                    // Mirrored about x 512: the base corners 404 and 620 are both 108 away, and
                    // the control points pair up the same way. Move a point on one side and its
                    // partner must follow.
                    body.MoveTo(512, 70); body.CubicTo(640, 170, 660, 330, 620, 560); body.LineTo(404, 560); body.CubicTo(364, 330, 384, 170, 512, 70); body.Close();
                    c.DrawPath(body, ink);
                }
                using (var nose = new SKPath()) { nose.MoveTo(455, 160); nose.QuadTo(512, 140, 569, 160); c.DrawPath(nose, ink); }
                c.DrawCircle(512, 300, 62, ink);
                c.DrawCircle(512, 300, 34, ink);
                foreach (var side in new[] { -1f, 1f })
                {
                    using var fin = new SKPath();
                    // side mirrors the fin about x 512. The last corner falls at 616 on the right
                    // and 408 on the left, 4 pixels inside the hull's base corners, so the
                    // outlines touch there.
                    fin.MoveTo(512 + side * 118, 430); fin.LineTo(512 + side * 220, 600); fin.LineTo(512 + side * 200, 660); fin.LineTo(512 + side * 104, 560); fin.Close();
                    c.DrawPath(fin, ink);
                }
                using (var flame = new SKPath())
                {
                    // Starts and ends on y 560, the hull's base line, so flame and hull share that
                    // edge.
                    flame.MoveTo(440, 560); flame.QuadTo(450, 650, 512, 730); flame.QuadTo(574, 650, 584, 560); flame.Close();
                    c.DrawPath(flame, ink);
                }
                foreach (var (x, y) in new[] { (180f, 140f), (840f, 200f), (230f, 520f), (830f, 560f) })
                {
                    using var star = Star(x, y, 44, 20);
                    c.DrawPath(star, ink);
                }
                break;
            case "boat":
                using (var hull = new SKPath())
                {
                    hull.MoveTo(220, 470); hull.LineTo(804, 470); hull.LineTo(700, 590); hull.LineTo(324, 590); hull.Close();
                    c.DrawPath(hull, ink);
                }
                // The mast spans x 500 to 522 and ends at y 470, on the hull's top edge. The sails
                // below start at 534 and 488, leaving 12 pixels free on each side.
                c.DrawRect(500, 150, 22, 320, ink);
                using (var sail = new SKPath()) { sail.MoveTo(534, 170); sail.LineTo(760, 440); sail.LineTo(534, 440); sail.Close(); c.DrawPath(sail, ink); }
                using (var jib = new SKPath()) { jib.MoveTo(488, 210); jib.LineTo(300, 440); jib.LineTo(488, 440); jib.Close(); c.DrawPath(jib, ink); }
                foreach (var x in new[] { 420f, 512f, 604f }) c.DrawCircle(x, 530, 22, ink);
                using (var sea = new SKPath())
                {
                    sea.MoveTo(0, 640);
                    // Each pass adds one 128 pixel wave, a crest then a trough, and eight passes
                    // end exactly at the right edge. The curve goes halfway to its control points,
                    // so it swings between y 625 and 655 and stays below the hull's bottom at 590.
                    for (var x = 0; x < 1024; x += 128) { sea.QuadTo(x + 32, 610, x + 64, 640); sea.QuadTo(x + 96, 670, x + 128, 640); }
                    c.DrawPath(sea, ink);
                }
                c.DrawCircle(150, 140, 70, ink);
                using (var cloud = new SKPath())
                {
                    cloud.MoveTo(760, 180); cloud.CubicTo(740, 120, 810, 90, 840, 120); cloud.CubicTo(870, 70, 950, 90, 940, 150);
                    cloud.CubicTo(990, 160, 980, 220, 930, 220); cloud.LineTo(780, 220); cloud.CubicTo(740, 220, 730, 190, 760, 180); cloud.Close();
                    c.DrawPath(cloud, ink);
                }
                break;
            case "tree":
                // The trunk's top at 420 reaches 10 pixels above the crown's flat base at 430, so
                // the two outlines cross with no gap. Its bottom at 670 rests on the ground line.
                c.DrawRect(470, 420, 84, 250, ink);
                using (var crown = new SKPath())
                {
                    crown.MoveTo(330, 430); crown.CubicTo(220, 420, 220, 280, 320, 260); crown.CubicTo(300, 150, 430, 100, 480, 150);
                    crown.CubicTo(520, 70, 660, 90, 660, 170); crown.CubicTo(780, 160, 810, 300, 720, 330); crown.CubicTo(800, 400, 720, 470, 650, 430);
                    crown.LineTo(554, 430); crown.LineTo(470, 430); crown.Close();
                    c.DrawPath(crown, ink);
                }
                foreach (var (x, y) in new[] { (360f, 330f), (470f, 230f), (590f, 200f), (650f, 330f), (540f, 350f) }) c.DrawCircle(x, y, 26, ink);
                // Runs from edge to edge, separating the ground from the sky.
                c.DrawLine(0, 670, 1024, 670, ink);
                c.DrawCircle(860, 600, 34, ink);
                // A single stem line from the circle's lowest point (600 + 34) down to the ground
                // line.
                using (var petal = new SKPath()) { petal.MoveTo(860, 634); petal.LineTo(860, 670); c.DrawPath(petal, ink); }
                break;
        }
    }

    /// <summary>
    /// Builds a closed five-pointed star from ten points 36 degrees apart, alternating the outer
    /// and inner radius. It starts at -90 degrees, which is straight up because y points down:
    /// Star(180, 140, 44, 20) begins at (180, 96), then goes to about (191.8, 123.8). The caller
    /// owns the returned path and must dispose it.
    /// </summary>
    static SKPath Star(float cx, float cy, float outer, float inner)
    {
        var p = new SKPath();
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var x = cx + r * MathF.Cos(a);
            var y = cy + r * MathF.Sin(a);
            if (i == 0) p.MoveTo(x, y); else p.LineTo(x, y);
        }
        p.Close();
        return p;
    }
}
