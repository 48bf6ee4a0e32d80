/*
 * Draws a named icon in one colour from lines, arcs and filled shapes. Draw picks a case by name
 * and places each point as a fraction of the side s, so icons scale with their stroke widths.
 * Nothing is cleared or moved: the square runs from the canvas origin to (s, s), and the caller
 * translates the canvas to place it. Y grows downwards, and arc angles start at the right and run
 * clockwise.
 */
using SkiaSharp;

namespace BrimLark.AssetForge;

/// <summary>Simple rounded glyph icons drawn from paths, centred in a square of side s.</summary>
public static class Icons
{
    /// <summary>
    /// Each name here has a case in Draw, and an unlisted name throws there, so add a new icon in
    /// both places.
    /// </summary>
    public static readonly string[] Names =
    {
        "play", "pause", "home", "close", "back", "next", "prev", "replay", "sound_on", "sound_off", "music",
        "settings", "lock", "download", "stream", "heart", "star", "check", "trash", "menu", "wifi", "wifi_off",
        "save", "gallery", "speaker", "plus", "minus",
    };

    public static void Draw(SKCanvas c, string name, float s, SKColor color)
    {
        // Default line width, a tenth of the side. Round caps reach half a width past each end, so
        // lines need that much room at the border.
        var w = s * 0.1f;
        using var fill = Gfx.Fill(color);
        using var line = Gfx.Stroke(color, w);
        float m = s / 2;
        switch (name)
        {
            case "play":
                {
                    using var p = new SKPath();
                    p.MoveTo(s * 0.36f, s * 0.24f); p.LineTo(s * 0.78f, m); p.LineTo(s * 0.36f, s * 0.76f); p.Close();
                    // Stroking the same triangle with a round join softens its corners and grows
                    // it by 0.03 s on every side.
                    using var round = Gfx.Stroke(color, s * 0.06f); c.DrawPath(p, round); c.DrawPath(p, fill);
                    break;
                }
            case "pause":
                // The bars span 0.28 to 0.43 and 0.57 to 0.72 of the side, mirrored about the
                // centre.
                c.DrawRoundRect(s * 0.28f, s * 0.24f, s * 0.15f, s * 0.52f, s * 0.04f, s * 0.04f, fill);
                c.DrawRoundRect(s * 0.57f, s * 0.24f, s * 0.15f, s * 0.52f, s * 0.04f, s * 0.04f, fill);
                break;
            case "home":
                {
                    using var p = new SKPath();
                    // The roof is an open stroked line; the filled body starts at 0.48, slightly
                    // above the eaves at 0.5, so no gap shows between them.
                    p.MoveTo(s * 0.2f, s * 0.5f); p.LineTo(m, s * 0.22f); p.LineTo(s * 0.8f, s * 0.5f);
                    c.DrawPath(p, line);
                    c.DrawRoundRect(s * 0.3f, s * 0.48f, s * 0.4f, s * 0.3f, s * 0.04f, s * 0.04f, fill);
                    break;
                }
            case "close":
                c.DrawLine(s * 0.3f, s * 0.3f, s * 0.7f, s * 0.7f, line);
                c.DrawLine(s * 0.7f, s * 0.3f, s * 0.3f, s * 0.7f, line);
                break;
            case "back":
                {
                    using var p = new SKPath();
                    p.MoveTo(s * 0.46f, s * 0.26f); p.LineTo(s * 0.24f, m); p.LineTo(s * 0.46f, s * 0.74f);
                    // The shaft begins at 0.26, just inside the arrow tip at 0.24, so its round
                    // cap blends into the head.
                    c.DrawPath(p, line); c.DrawLine(s * 0.26f, m, s * 0.76f, m, line);
                    break;
                }
            case "next":
            case "prev":
                {
                    using var p = new SKPath();
                    // The two chevrons are mirror images, with x replaced by 1 - x: 0.4 and 0.66
                    // become 0.6 and 0.34. Change both together.
                    if (name == "next") { p.MoveTo(s * 0.4f, s * 0.24f); p.LineTo(s * 0.66f, m); p.LineTo(s * 0.4f, s * 0.76f); }
                    else { p.MoveTo(s * 0.6f, s * 0.24f); p.LineTo(s * 0.34f, m); p.LineTo(s * 0.6f, s * 0.76f); }
                    using var thick = Gfx.Stroke(color, s * 0.13f); c.DrawPath(p, thick);
                    break;
                }
            case "replay":
                {
                    using var p = new SKPath();
                    // The arc starts at -60 degrees, upper right, and sweeps 300 clockwise,
                    // leaving a 60 degree gap at the top. The arrowhead below is placed by hand
                    // over the starting end, so moving the start angle means moving the head too.
                    p.AddArc(new SKRect(s * 0.24f, s * 0.24f, s * 0.76f, s * 0.76f), -60, 300);
                    c.DrawPath(p, line);
                    using var head = new SKPath();
                    head.MoveTo(s * 0.62f, s * 0.14f); head.LineTo(s * 0.76f, s * 0.33f); head.LineTo(s * 0.54f, s * 0.36f); head.Close();
                    c.DrawPath(head, fill); c.DrawPath(head, Gfx.Stroke(color, s * 0.03f));
                    break;
                }
            case "sound_on":
            case "sound_off":
            case "speaker":
                {
                    using var p = new SKPath();
                    // The loudspeaker body is common to all three names; only "sound_off" gets a
                    // cross, so "speaker" looks the same as "sound_on".
                    p.MoveTo(s * 0.18f, s * 0.4f); p.LineTo(s * 0.3f, s * 0.4f); p.LineTo(s * 0.46f, s * 0.25f);
                    p.LineTo(s * 0.46f, s * 0.75f); p.LineTo(s * 0.3f, s * 0.6f); p.LineTo(s * 0.18f, s * 0.6f); p.Close();
                    c.DrawPath(p, fill); c.DrawPath(p, Gfx.Stroke(color, s * 0.04f));
                    using var thin = Gfx.Stroke(color, s * 0.065f);
                    if (name == "sound_off")
                    {
                        c.DrawLine(s * 0.58f, s * 0.38f, s * 0.8f, s * 0.62f, thin);
                        c.DrawLine(s * 0.8f, s * 0.38f, s * 0.58f, s * 0.62f, thin);
                    }
                    else
                    {
                        // Both arcs run from -50 to 50 degrees, opening to the right of the body;
                        // their rectangles end at 0.66 and 0.82, which sets how far each wave
                        // reaches.
                        c.DrawArc(new SKRect(s * 0.4f, s * 0.34f, s * 0.66f, s * 0.66f), -50, 100, false, thin);
                        c.DrawArc(new SKRect(s * 0.36f, s * 0.22f, s * 0.82f, s * 0.78f), -50, 100, false, thin);
                    }
                    break;
                }
            case "music":
                c.DrawOval(s * 0.34f, s * 0.7f, s * 0.12f, s * 0.09f, fill);
                c.DrawOval(s * 0.66f, s * 0.62f, s * 0.12f, s * 0.09f, fill);
                using (var t = Gfx.Stroke(color, s * 0.06f))
                {
                    // Each stem lies just inside the right edge of its note head: the left head
                    // ends at 0.34 + 0.12 = 0.46 and its stem is centred on 0.44.
                    c.DrawLine(s * 0.44f, s * 0.7f, s * 0.44f, s * 0.26f, t);
                    c.DrawLine(s * 0.76f, s * 0.62f, s * 0.76f, s * 0.18f, t);
                }
                using (var beam = new SKPath())
                {
                    // The beam runs from 0.41 to 0.79, the outer edges of the two stems once half
                    // their 0.06 width is added, and covers their upper ends.
                    beam.MoveTo(s * 0.41f, s * 0.22f); beam.LineTo(s * 0.79f, s * 0.14f); beam.LineTo(s * 0.79f, s * 0.26f); beam.LineTo(s * 0.41f, s * 0.34f); beam.Close();
                    c.DrawPath(beam, fill);
                }
                break;
            case "settings":
                {
                    using var gear = new SKPath();
                    for (int i = 0; i < 16; i++)
                    {
                        // Even steps lie on the outer radius and odd ones on the inner, giving
                        // eight teeth. Each step adds two points 7 degrees either side of its
                        // angle, so teeth and gaps have flat ends; step 2 gives 38 and 52 degrees.
                        var r = i % 2 == 0 ? s * 0.36f : s * 0.27f;
                        for (int k = 0; k < 2; k++)
                        {
                            var a = (i * 22.5 + (k == 0 ? -7 : 7)) * Math.PI / 180;
                            var pt = new SKPoint(m + (float)(r * Math.Cos(a)), m + (float)(r * Math.Sin(a)));
                            if (i == 0 && k == 0) gear.MoveTo(pt); else gear.LineTo(pt);
                        }
                    }
                    gear.Close();
                    gear.AddCircle(m, m, s * 0.12f, SKPathDirection.CounterClockwise);
                    // With the even-odd rule the circle inside the outline counts as outside,
                    // which cuts the centre hole and leaves the background visible.
                    gear.FillType = SKPathFillType.EvenOdd;
                    c.DrawPath(gear, fill);
                    break;
                }
            case "lock":
                // The shackle is the upper half of an oval whose middle is at y 0.39, where the
                // two legs begin. The legs end at 0.46, inside the body that starts at 0.44, so
                // the parts join.
                c.DrawArc(new SKRect(s * 0.32f, s * 0.18f, s * 0.68f, s * 0.6f), 180, 180, false, line);
                c.DrawLine(s * 0.32f, s * 0.39f, s * 0.32f, s * 0.46f, line);
                c.DrawLine(s * 0.68f, s * 0.39f, s * 0.68f, s * 0.46f, line);
                c.DrawRoundRect(s * 0.24f, s * 0.44f, s * 0.52f, s * 0.38f, s * 0.06f, s * 0.06f, fill);
                break;
            case "download":
            case "save":
                {
                    c.DrawLine(m, s * 0.2f, m, s * 0.58f, line);
                    using var p = new SKPath();
                    p.MoveTo(s * 0.32f, s * 0.42f); p.LineTo(m, s * 0.6f); p.LineTo(s * 0.68f, s * 0.42f);
                    c.DrawPath(p, line);
                    // Both names share the down arrow; "download" adds a flat line under it,
                    // "save" an open tray with raised sides.
                    if (name == "download") c.DrawLine(s * 0.24f, s * 0.78f, s * 0.76f, s * 0.78f, line);
                    else
                    {
                        using var tray = new SKPath();
                        tray.MoveTo(s * 0.22f, s * 0.6f); tray.LineTo(s * 0.22f, s * 0.8f); tray.LineTo(s * 0.78f, s * 0.8f); tray.LineTo(s * 0.78f, s * 0.6f);
                        c.DrawPath(tray, line);
                    }
                    break;
                }
            case "stream":
            case "wifi":
            case "wifi_off":
                {
                    using var t = Gfx.Stroke(color, s * 0.075f);
                    // The wifi centre sits low because its arcs only rise from it: the largest
                    // radius of 0.45 reaches up to 0.72 - 0.45 = 0.27.
                    var cy = name == "stream" ? s * 0.56f : s * 0.72f;
                    if (name == "stream")
                    {
                        c.DrawCircle(m, cy, s * 0.06f, fill);
                        c.DrawArc(new SKRect(m - s * 0.18f, cy - s * 0.18f, m + s * 0.18f, cy + s * 0.18f), -140, 100, false, t);
                        c.DrawArc(new SKRect(m - s * 0.18f, cy - s * 0.18f, m + s * 0.18f, cy + s * 0.18f), -40, 100, false, t);
                        c.DrawArc(new SKRect(m - s * 0.32f, cy - s * 0.32f, m + s * 0.32f, cy + s * 0.32f), -145, 110, false, t);
                        c.DrawArc(new SKRect(m - s * 0.32f, cy - s * 0.32f, m + s * 0.32f, cy + s * 0.32f), -35, 110, false, t);
                        // Leaves the whole case, so the dot and arcs below are drawn for the wifi
                        // names only.
                        break;
                    }
                    c.DrawCircle(m, cy, s * 0.06f, fill);
                    for (int i = 1; i <= 3; i++)
                    {
                        // Radii are 0.15, 0.30 and 0.45 of the side; each arc covers the quarter
                        // from -135 to -45 degrees, centred straight up.
                        var r = s * 0.15f * i;
                        c.DrawArc(new SKRect(m - r, cy - r, m + r, cy + r), -135, 90, false, t);
                    }
                    if (name == "wifi_off")
                        using (var strike = Gfx.Stroke(color, s * 0.09f)) c.DrawLine(s * 0.2f, s * 0.2f, s * 0.8f, s * 0.8f, strike);
                    break;
                }
            case "heart":
                // The centre is a little below the middle because the shape reaches further down
                // than up from it: the tip is at 0.52 + 0.9 × 0.34, about 0.83.
                using (var h = Gfx.Heart(m, s * 0.52f, s * 0.34f)) c.DrawPath(h, fill);
                break;
            case "star":
                // The thin round-joined stroke blunts the sharp tips and adds 0.02 s all round.
                using (var st = Gfx.Star(m, s * 0.53f, s * 0.38f, s * 0.17f)) { c.DrawPath(st, fill); c.DrawPath(st, Gfx.Stroke(color, s * 0.04f)); }
                break;
            case "check":
                {
                    using var p = new SKPath();
                    p.MoveTo(s * 0.24f, s * 0.52f); p.LineTo(s * 0.42f, s * 0.7f); p.LineTo(s * 0.76f, s * 0.3f);
                    using var thick = Gfx.Stroke(color, s * 0.12f); c.DrawPath(p, thick);
                    break;
                }
            case "trash":
                c.DrawLine(s * 0.24f, s * 0.3f, s * 0.76f, s * 0.3f, line);
                c.DrawLine(s * 0.42f, s * 0.2f, s * 0.58f, s * 0.2f, line);
                using (var p = new SKPath())
                {
                    // The bin narrows downwards, from 0.4 wide at the top to 0.32 at the base, and
                    // starts below the lid line so a gap separates them.
                    p.MoveTo(s * 0.3f, s * 0.36f); p.LineTo(s * 0.34f, s * 0.8f); p.LineTo(s * 0.66f, s * 0.8f); p.LineTo(s * 0.7f, s * 0.36f); p.Close();
                    c.DrawPath(p, fill);
                }
                break;
            case "menu":
                // The three bars are at 0.32, 0.50 and 0.68, evenly spaced about the centre.
                for (int i = 0; i < 3; i++) c.DrawLine(s * 0.26f, s * (0.32f + i * 0.18f), s * 0.74f, s * (0.32f + i * 0.18f), line);
                break;
            case "gallery":
                c.DrawRoundRect(new SKRect(s * 0.2f, s * 0.26f, s * 0.8f, s * 0.74f), s * 0.06f, s * 0.06f, Gfx.Stroke(color, s * 0.07f));
                c.DrawCircle(s * 0.38f, s * 0.42f, s * 0.06f, fill);
                using (var p = new SKPath())
                {
                    // A two-peaked hill: the left peak at 0.5 is higher than the right one at
                    // 0.52, with a dip at 0.6 between them.
                    p.MoveTo(s * 0.26f, s * 0.68f); p.LineTo(s * 0.44f, s * 0.5f); p.LineTo(s * 0.54f, s * 0.6f); p.LineTo(s * 0.62f, s * 0.52f); p.LineTo(s * 0.74f, s * 0.68f); p.Close();
                    c.DrawPath(p, fill);
                }
                break;
            case "plus":
                c.DrawLine(m, s * 0.26f, m, s * 0.74f, line);
                c.DrawLine(s * 0.26f, m, s * 0.74f, m, line);
                break;
            case "minus":
                c.DrawLine(s * 0.26f, m, s * 0.74f, m, line);
                break;
            default: throw new ArgumentException(name);
        }
    }
}
