/*
 * Run drives everything: it draws the jigsaw and dot pictures, writes the two JSON configurations
 * that refer to them by path, then synthesises the speech clips. The Png, Json and Wav helpers
 * create the target folder, write the file and register it with the forge together with its source
 * and licence; pictures of other sizes repeat those steps inline. The JSON holds path strings
 * without extensions, and nothing here checks that the pictures exist, so a renamed picture must
 * be renamed in the lists too. Town and Forest paint back to front on a fixed canvas, later shapes
 * covering earlier ones.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using SkiaSharp;

namespace BrimLark.AssetForge;

/// <summary>
/// The built-in picture sets of the jigsaw and join the dots: their configurations (read by path),
/// the two extra jigsaw pictures, the two extra dot figures with their reveal pictures, and the
/// spoken labels and figure names the dots play. Pictures made by the pictures stage are reused by path.
/// </summary>
public sealed class PuzzleStage(Forge forge)
{
    /// <summary>
    /// Licence text recorded for the drawings and JSON; speech clips record Speech.Licence instead.
    /// </summary>
    const string Own = "generated (project's own)";
    static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    // Dot figures: name, picture path, puzzle type (0 numbers, 1 letters), start index.
    static readonly (string Name, int Type, int Start)[] Puzzles =
    {
        ("star", 0, 0), ("heart", 0, 10), ("kite", 1, 0), ("house", 1, 2),
        ("fish", 0, 0), ("tree", 1, 0), ("boat", 0, 0), ("crown", 1, 0),
    };

    // The figures this stage adds (the others come with the pictures stage).
    public static readonly (string Name, SKColor Col, SKPoint[] Dots)[] ExtraFigures =
    {
        ("boat", Gfx.Teal, new SKPoint[] { new(-300, -40), new(-200, -220), new(200, -220), new(300, -40), new(90, -40), new(240, 10), new(-10, 280), new(-60, -40) }),
        ("crown", Gfx.Gold, new SKPoint[] { new(-260, -200), new(260, -200), new(300, 200), new(150, 20), new(0, 260), new(-150, 20), new(-300, 200) }),
    };

    /// <summary>
    /// Entry 0 is the word for 11, so the word for n sits at n - 11. The sixteen entries match the
    /// 11 to 26 loop in Run; raising that limit without adding words would throw an index error.
    /// </summary>
    static readonly string[] NumberWords =
    {
        "eleven", "twelve", "thirteen", "fourteen", "fifteen", "sixteen", "seventeen", "eighteen", "nineteen", "twenty",
        "twenty one", "twenty two", "twenty three", "twenty four", "twenty five", "twenty six",
    };

    public void Run()
    {
        var puzzleDir = forge.CleanDir("assets", "_BundledAssets", "Puzzle");
        var dotsDir = forge.CleanDir("assets", "_BundledAssets", "Joining_Dots");

        // Jigsaw: the four pictures of the pictures stage and two drawn here.
        Png(Path.Combine(puzzleDir, "Images", "town.png"), Town, "AssetForge: vector drawing");
        Png(Path.Combine(puzzleDir, "Images", "forest.png"), Forest, "AssetForge: vector drawing");
        var images = new JsonArray();
        // The last two entries must match the names of the files drawn just above, minus ".png".
        foreach (var p in new[] { "pictures/jigsaw/farm", "pictures/jigsaw/sea", "pictures/jigsaw/space", "pictures/jigsaw/garden",
                     "_BundledAssets/Puzzle/Images/town", "_BundledAssets/Puzzle/Images/forest" })
            images.Add(new JsonObject { ["PuzzleImageUrl"] = p });
        Json(Path.Combine(puzzleDir, "PrecutPuzzle.json"), new JsonObject { ["PrecutPuzzleImages"] = images }, "AssetForge: jigsaw picture list");

        // Join the dots: the extra figures' pictures, then one configuration over all of them.
        foreach (var f in ExtraFigures)
        {
            // Each figure yields two files, such as boat.png and boat_faint.png, which differ only
            // in the last DrawReveal argument. SavePng is called directly because the Png helper
            // is fixed at 1024 by 768.
            var path = Path.Combine(dotsDir, "Images", f.Name + ".png");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            Gfx.SavePng(path, 800, 600, c => JoinDots.DrawReveal(c, f.Name, f.Col, f.Dots, false));
            forge.Record(path, "AssetForge: vector drawing", Own);
            var faint = Path.Combine(dotsDir, "Images", f.Name + "_faint.png");
            Gfx.SavePng(faint, 800, 600, c => JoinDots.DrawReveal(c, f.Name, f.Col, f.Dots, true));
            forge.Record(faint, "AssetForge: vector drawing", Own);
        }

        // The dots: white to tint, with a dark rim so they read on any colour.
        var ui = Path.Combine(dotsDir, "UI");
        Directory.CreateDirectory(ui);
        Gfx.SavePng(Path.Combine(ui, "dot_idle.png"), 96, 96, c =>
        {
            // Radius 44 under radius 36 leaves an 8 pixel rim, with a 4 pixel margin to the edge
            // of the 96 pixel image.
            c.DrawCircle(48, 48, 44, Gfx.Fill(Gfx.Ink));
            c.DrawCircle(48, 48, 36, Gfx.Fill(SKColors.White));
        });
        forge.Record(Path.Combine(ui, "dot_idle.png"), "AssetForge: vector drawing", Own);
        Gfx.SavePng(Path.Combine(ui, "dot_next.png"), 96, 96, c =>
        {
            using var outer = Gfx.Star(48, 50, 46, 22);
            c.DrawPath(outer, Gfx.Fill(Gfx.Ink));
            using var inner = Gfx.Star(48, 50, 36, 16);
            c.DrawPath(inner, Gfx.Fill(SKColors.White));
        });
        forge.Record(Path.Combine(ui, "dot_next.png"), "AssetForge: vector drawing", Own);
        // Merges both figure sets for lookup by name. A name present in both throws here, and a
        // Puzzles name present in neither throws at the lookup in the loop.
        var figures = JoinDots.Figures.Concat(ExtraFigures).ToDictionary(f => f.Name);
        var list = new JsonArray();
        foreach (var (name, type, start) in Puzzles)
        {
            var dots = new JsonArray();
            foreach (var p in figures[name].Dots) dots.Add(new JsonObject { ["x"] = (int)p.X, ["y"] = (int)p.Y });
            // The folder depends on which stage drew the figure: boat gives
            // _BundledAssets/Joining_Dots/Images/boat, while star gives pictures/joindots/star.
            var image = ExtraFigures.Any(e => e.Name == name) ? $"_BundledAssets/Joining_Dots/Images/{name}" : $"pictures/joindots/{name}";
            // AudioName equals the file name, without extension, of the clip written to Sounds at
            // the end of Run, so both must come from the same Puzzles entry.
            list.Add(new JsonObject { ["ImageUrl"] = image, ["StarPositions"] = dots, ["Type"] = type, ["StartIndex"] = start, ["AudioName"] = name });
        }
        Json(Path.Combine(dotsDir, "JoinDots.json"), new JsonObject { ["Puzzles"] = list }, "AssetForge: join-the-dots figures");

        // Spoken labels past ten (one to ten and the letters come with the voice stage) and the figure names.
        var speech = new Speech(forge.Tools);
        for (var n = 11; n <= 26; n++) Wav(speech, Path.Combine(dotsDir, "Sounds", "numbers", n + ".wav"), NumberWords[n - 11]);
        // The phrase is built with a fixed "A", which suits the present names because each starts
        // with a consonant; a name like "owl" would need different wording.
        foreach (var (name, _, _) in Puzzles) Wav(speech, Path.Combine(dotsDir, "Sounds", name + ".wav"), $"A {name}!");
    }

    /// <summary>
    /// The size is fixed because Town and Forest use absolute coordinates for a 1024 by 768 canvas.
    /// </summary>
    void Png(string path, Action<SKCanvas> draw, string source)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Gfx.SavePng(path, 1024, 768, draw);
        forge.Record(path, source, Own);
    }

    void Json(string path, JsonObject doc, string source)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        IoUtil.WriteAllTextAtomic(path, doc.ToJsonString(Indented) + "\n");
        forge.Record(path, source, Own);
    }

    /// <summary>
    /// The samples from Say are wrapped at Speech.Rate; a different rate would change the pitch and
    /// speed of the clip.
    /// </summary>
    void Wav(Speech speech, string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        IoUtil.WriteAllBytesAtomic(path, Synth.Wav(speech.Say("en", text), Speech.Rate));
        forge.Record(path, Speech.SourceOf("en"), Speech.Licence);
    }

    // Strong colour regions, so each piece is easy to tell apart.
    static void Town(SKCanvas c)
    {
        using var sky = Gfx.Vertical(SKColor.Parse("#8ED8FF"), SKColor.Parse("#E8F8FF"), 0, 768);
        c.DrawRect(0, 0, 1024, 768, sky);
        c.DrawCircle(150, 120, 70, Gfx.Fill(Gfx.Yellow));
        UiStage.Cloud(c, 520, 110, 1.0f); UiStage.Cloud(c, 850, 150, 0.8f);
        c.DrawRect(0, 600, 1024, 168, Gfx.Fill(SKColor.Parse("#6B7280")));
        // Dashes start at 20, 140 and so on up to 980; the last would end at 1040, so the canvas
        // edge clips it.
        for (var x = 20; x < 1024; x += 120) c.DrawRect(x, 676, 60, 14, Gfx.Fill(SKColors.White));
        var houses = new (float X, float W, float H, SKColor Wall, SKColor Roof)[]
        {
            (40, 200, 260, Gfx.Orange, Gfx.Red), (280, 170, 330, Gfx.Pink, Gfx.Purple), (490, 220, 240, Gfx.Blue, Gfx.Ink),
            (750, 230, 300, Gfx.Green, Gfx.Orange),
        };
        foreach (var h in houses)
        {
            // Y grows downwards and each house stands on the road's edge at 600, so a height of
            // 260 puts the wall top at 340.
            var top = 600 - h.H;
            c.DrawRect(h.X, top, h.W, h.H, Gfx.Fill(h.Wall));
            using var roof = new SKPath();
            roof.MoveTo(h.X - 18, top); roof.LineTo(h.X + h.W / 2, top - 90); roof.LineTo(h.X + h.W + 18, top); roof.Close();
            c.DrawPath(roof, Gfx.Fill(h.Roof));
            // For the first house, rows start at 370 and 450 and columns at 65 and 135. The column
            // limit of width minus 50 keeps a 45 pixel window inside the wall.
            for (var wy = top + 30; wy < 600 - 90; wy += 80)
                for (var wx = h.X + 25; wx < h.X + h.W - 50; wx += 70)
                    c.DrawRect(wx, wy, 45, 45, Gfx.Fill(SKColor.Parse("#FFF4B0")));
            // Drawn after the windows because they can overlap: in the last house the bottom row
            // reaches 535, below the door's top at 520.
            c.DrawRect(h.X + h.W / 2 - 25, 600 - 80, 50, 80, Gfx.Fill(Gfx.Darker(h.Wall, 0.6f)));
        }
        // A bus on the road.
        c.DrawRoundRect(new SKRect(360, 560, 700, 690), 24, 24, Gfx.Fill(Gfx.Yellow));
        for (var wx = 385; wx < 660; wx += 75) c.DrawRect(wx, 580, 55, 45, Gfx.Fill(SKColor.Parse("#BFE8FF")));
        c.DrawCircle(430, 695, 30, Gfx.Fill(Gfx.Ink)); c.DrawCircle(630, 695, 30, Gfx.Fill(Gfx.Ink));
    }

    static void Forest(SKCanvas c)
    {
        using var sky = Gfx.Vertical(SKColor.Parse("#B5E6FF"), SKColor.Parse("#FFF1C9"), 0, 768);
        c.DrawRect(0, 0, 1024, 768, sky);
        // Both hills are ovals centred low, so only their upper parts show; this one peaks at 520
        // and the next at 560.
        c.DrawOval(512, 820, 700, 300, Gfx.Fill(SKColor.Parse("#5DBB46")));
        c.DrawOval(150, 760, 400, 200, Gfx.Fill(SKColor.Parse("#4CA83A")));
        // All nine trees share this generator and take x, height and base from it in that order,
        // so adding or reordering a Range call changes the trees that follow.
        var rng = new Gfx.Rng(2121);
        for (var i = 0; i < 9; i++)
        {
            var x = 60 + i * 112 + rng.Range(-20, 20);
            var h = rng.Range(260, 420);
            var baseY = 600 + rng.Range(-30, 40);
            c.DrawRect(x - 14, baseY - 40, 28, 70, Gfx.Fill(SKColor.Parse("#8D6E63")));
            for (var layer = 0; layer < 3; layer++)
            {
                using var p = new SKPath();
                // Tiers rise by a quarter of h but are h / 2.2 tall, so they overlap: with h at
                // 400, the step is 100 and each triangle about 182. Higher tiers are also narrower
                // (half widths 80, 62, 44) and use a larger shade factor.
                var ly = baseY - 40 - layer * h / 4;
                var half = 80 - layer * 18;
                p.MoveTo(x - half, ly); p.LineTo(x, ly - h / 2.2f); p.LineTo(x + half, ly); p.Close();
                c.DrawPath(p, Gfx.Fill(Gfx.Darker(Gfx.Green, 0.65f + layer * 0.12f)));
            }
        }
        // Mushrooms and flowers in the grass.
        foreach (var (x, y) in new[] { (180f, 690f), (520f, 710f), (860f, 680f) })
        {
            c.DrawRect(x - 10, y - 10, 20, 40, Gfx.Fill(Gfx.Cream));
            // Starting at 180 degrees and sweeping 180 clockwise draws the upper half of the oval,
            // giving a domed cap.
            c.DrawArc(new SKRect(x - 40, y - 45, x + 40, y + 15), 180, 180, true, Gfx.Fill(Gfx.Red));
            c.DrawCircle(x - 12, y - 25, 7, Gfx.Fill(SKColors.White)); c.DrawCircle(x + 14, y - 20, 6, Gfx.Fill(SKColors.White));
        }
        foreach (var (x, y) in new[] { (330f, 720f), (700f, 740f), (960f, 730f) })
        {
            for (var k = 0; k < 5; k++)
            {
                // Five petals, 72 degrees apart on a circle of radius 14. Their inner edges stop 4
                // pixels from the middle, and the yellow disc of radius 8, drawn last, covers that
                // gap.
                var a = k * Math.PI * 2 / 5;
                c.DrawCircle(x + 14 * (float)Math.Cos(a), y + 14 * (float)Math.Sin(a), 10, Gfx.Fill(Gfx.Pink));
            }
            c.DrawCircle(x, y, 8, Gfx.Fill(Gfx.Yellow));
        }
    }
}
