/*
 * Builds six named outlines once, when the type is first used, and feeds the same points to two
 * outputs. Positions turns them into JSON coordinates, while DrawReveal paints them as a filled
 * picture or as a faint outline. Because both read one array, moving a dot in Build moves it in
 * the data and in the picture together. Dots are stored with y up around a centre of (0, 0), so
 * drawing code must pass them through ToPixel first.
 */
using System.Text.Json.Nodes;
using SkiaSharp;

namespace BrimLark.AssetForge;

/// <summary>Join-the-dots figures: dot positions (container units, y up, about ±400 × ±300) and the
/// matching reveal pictures (800×600, same outline filled), plus a faint outline for the hint look.</summary>
public static class JoinDots
{
    public static readonly (string Name, SKColor Col, SKPoint[] Dots)[] Figures = Build();

    static (string, SKColor, SKPoint[])[] Build()
    {
        var star = Enumerable.Range(0, 10).Select(i =>
        {
            // Even points lie on the outer radius and odd ones on the inner, stepping 36 degrees
            // clockwise from the top: i = 0 gives (0, 290) and i = 1 gives (71, 97).
            var r = i % 2 == 0 ? 290.0 : 120.0;
            var a = (90 - i * 36) * Math.PI / 180;
            return new SKPoint((float)Math.Round(r * Math.Cos(a)), (float)Math.Round(r * Math.Sin(a)));
        }).ToArray();
        var heart = Enumerable.Range(0, 12).Select(i =>
        {
            var t = i * Math.PI * 2 / 12;
            // A heart curve sampled at 12 even steps, scaled by 17 and raised by 40. Step 0 is the
            // notch at (0, 125), step 6 the tip at (0, -249).
            var x = 16 * Math.Pow(Math.Sin(t), 3);
            var y = 13 * Math.Cos(t) - 5 * Math.Cos(2 * t) - 2 * Math.Cos(3 * t) - Math.Cos(4 * t);
            return new SKPoint((float)Math.Round(x * 17), (float)Math.Round(y * 17 + 40));
        }).ToArray();
        return new[]
        {
            ("star", Gfx.Gold, star),
            ("heart", Gfx.Pink, heart),
            ("kite", Gfx.Red, new SKPoint[] { new(0, 280), new(200, 60), new(0, -280), new(-200, 60) }),
            ("house", Gfx.Orange, new SKPoint[] { new(-220, -250), new(220, -250), new(220, 60), new(280, 60), new(0, 280), new(-280, 60), new(-220, 60) }),
            ("fish", Gfx.Blue, new SKPoint[] { new(300, 0), new(200, 120), new(0, 170), new(-160, 90), new(-300, 180), new(-300, -180), new(-160, -90), new(0, -170), new(200, -120) }),
            ("tree", Gfx.Green, new SKPoint[] { new(-60, -280), new(60, -280), new(60, -120), new(240, -120), new(0, 280), new(-240, -120), new(-60, -120) }),
        };
    }

    /// <summary>
    /// Flips y and moves the centre to the middle of an 800×600 canvas, so (0, 280) becomes (400,
    /// 20).
    /// </summary>
    static SKPoint ToPixel(SKPoint p) => new(400 + p.X, 300 - p.Y);

    public static void DrawReveal(SKCanvas c, string name, SKColor col, SKPoint[] dots, bool faint)
    {
        using var path = new SKPath();
        path.AddPoly(dots.Select(ToPixel).ToArray(), true);
        if (faint)
        {
            using var f = Gfx.Stroke(Gfx.Ink.WithAlpha(38), 10);
            c.DrawPath(path, f);
            return;
        }
        var b = path.Bounds;
        using var fill = Gfx.Vertical(Gfx.Lighter(col, 0.35f), col, b.Top, b.Bottom);
        c.DrawPath(path, fill);
        switch (name)
        {
            case "fish":
                c.DrawCircle(ToPixel(new SKPoint(170, 30)), 22, Gfx.Fill(SKColors.White));
                c.DrawCircle(ToPixel(new SKPoint(175, 30)), 10, Gfx.Fill(Gfx.Ink));
                break;
            case "house":
                // Details here are in pixels, not dot units: the door's bottom at 550 is the
                // house's base at y = -250, so the two must move together.
                c.DrawRoundRect(new SKRect(340, 420, 440, 550), 8, 8, Gfx.Fill(Gfx.Darker(col, 0.6f)));
                c.DrawRect(new SKRect(490, 300, 580, 380), Gfx.Fill(SKColor.Parse("#BFE8FF")));
                break;
            case "tree":
                c.DrawRect(new SKRect(340, 420, 460, 580), Gfx.Fill(SKColor.Parse("#8D6E63")));
                break;
            case "kite":
                // Relies on the kite's dot order: 0 and 2 are top and bottom, 1 and 3 are right
                // and left.
                using (var line = Gfx.Stroke(Gfx.Darker(col, 0.6f), 6)) { c.DrawLine(ToPixel(dots[0]), ToPixel(dots[2]), line); c.DrawLine(ToPixel(dots[1]), ToPixel(dots[3]), line); }
                break;
            case "star":
            case "heart":
                c.DrawCircle(370, 290, 12, Gfx.Fill(Gfx.Ink)); c.DrawCircle(430, 290, 12, Gfx.Fill(Gfx.Ink));
                using (var smile = Gfx.Stroke(Gfx.Ink, 6)) c.DrawArc(new SKRect(375, 300, 425, 345), 20, 140, false, smile);
                break;
        }
        // Drawn last so the outline covers the rims of the fill and the details.
        using var edge = Gfx.Stroke(Gfx.Darker(col, 0.6f), 10);
        c.DrawPath(path, edge);
    }

    public static JsonObject Positions()
    {
        var o = new JsonObject();
        foreach (var f in Figures)
        {
            var arr = new JsonArray();
            // The casts lose nothing, because Build rounds or writes each coordinate as a whole
            // number.
            foreach (var p in f.Dots) arr.Add(new JsonObject { ["x"] = (int)p.X, ["y"] = (int)p.Y });
            o[f.Name] = arr;
        }
        return o;
    }
}
