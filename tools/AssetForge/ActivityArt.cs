/*
 * Draws the sprites for several activity screens with vector shapes. Draw passes each image's
 * name, pixel size and painting callback to the png delegate, so where and how images are stored
 * is the caller's concern. Coordinates are absolute pixels with y pointing down, so changing an
 * image's size means changing the numbers in its callback as well. Within a callback, later shapes
 * cover earlier ones. Border and Key hold the drawing shared by image variants.
 */
using SkiaSharp;

namespace BrimLark.AssetForge;

/// <summary>Pieces that activity screens build themselves from: the menu wheel, piano keys, paint buckets, pencils.</summary>
public static class ActivityArt
{
    public static void Draw(Action<string, int, int, Action<SKCanvas>> png)
    {
        // Menu wheel: hub disc with spokes (600 wide, so r = 300 × scale), arm bar, plank, gondola, star.
        png("wheel/hub", 600, 600, c =>
        {
            using var spoke = Gfx.Stroke(SKColor.Parse("#E0E6EF"), 14);
            for (int i = 0; i < 12; i++)
            {
                // Twelve steps of 30 degrees. Since y points down, i = 3 gives 90 degrees and ends
                // at (300, 580), the bottom of the wheel.
                var a = i * Math.PI / 6;
                c.DrawLine(300, 300, 300 + (float)(280 * Math.Cos(a)), 300 + (float)(280 * Math.Sin(a)), spoke);
            }
            using var rim = Gfx.Stroke(Gfx.Pink, 22); c.DrawCircle(300, 300, 280, rim);
            // The narrower white ring shares the pink ring's radius, leaving 8 pixels of pink
            // showing on each side of it (22 - 6, halved).
            using var rim2 = Gfx.Stroke(SKColors.White, 6); c.DrawCircle(300, 300, 280, rim2);
            var cols = new[] { Gfx.Red, Gfx.Orange, Gfx.Yellow, Gfx.Green, Gfx.Blue, Gfx.Purple };
            for (int i = 0; i < 12; i++)
            {
                var a = i * Math.PI / 6;
                // The dots reuse the spoke angles, so each one sits on a spoke's end. Six colours
                // over twelve dots give opposite dots, such as 1 and 7, the same colour. Their
                // outer edge is at 294, inside the 300 pixel half width.
                c.DrawCircle(300 + (float)(280 * Math.Cos(a)), 300 + (float)(280 * Math.Sin(a)), 14, Gfx.Fill(cols[i % 6]));
            }
            // Drawn after the spokes to cover the point where they meet. The gradient's 240 to 360
            // is the disc's own top and bottom (300 ± 60).
            using var hub = Gfx.Vertical(Gfx.Lighter(Gfx.Yellow, 0.3f), Gfx.Orange, 240, 360); c.DrawCircle(300, 300, 60, hub);
            using var he = Gfx.Stroke(Gfx.Darker(Gfx.Orange, 0.7f), 6); c.DrawCircle(300, 300, 60, he);
            using var st = Gfx.Star(300, 304, 36, 15); c.DrawPath(st, Gfx.Fill(SKColors.White));
        });
        png("wheel/arm", 320, 40, c =>
        {
            using var p = Gfx.Vertical(SKColor.Parse("#F4F7FB"), SKColor.Parse("#C9D2DF"), 6, 34);
            c.DrawRoundRect(4, 6, 312, 28, 14, 14, p);
            using var e = Gfx.Stroke(SKColor.Parse("#9AA6B8"), 3); c.DrawRoundRect(4, 6, 312, 28, 14, 14, e);
        });
        png("wheel/plank", 300, 48, c =>
        {
            using var p = Gfx.Vertical(SKColors.White, SKColor.Parse("#E3E3E3"), 4, 44);
            c.DrawRoundRect(2, 4, 296, 40, 20, 20, p);
        });
        png("wheel/cabin", 320, 340, c =>
        {
            using var hook = Gfx.Stroke(SKColor.Parse("#9AA6B8"), 10); c.DrawLine(160, 0, 160, 40, hook);
            using var roof = new SKPath(); roof.MoveTo(30, 90); roof.QuadTo(160, 10, 290, 90); roof.Close();
            c.DrawPath(roof, Gfx.Fill(SKColors.White)); c.DrawPath(roof, Gfx.Stroke(SKColor.Parse("#C9D2DF"), 4));
            using var body = Gfx.Vertical(SKColors.White, SKColor.Parse("#E9EEF5"), 90, 330);
            // The body starts at y 90, the roof's base line, and is painted later, so it covers
            // the lower half of the roof's outline there.
            c.DrawRoundRect(20, 90, 280, 240, 50, 50, body);
            using var e = Gfx.Stroke(SKColor.Parse("#C9D2DF"), 5); c.DrawRoundRect(20, 90, 280, 240, 50, 50, e);
            using var win = Gfx.Fill(SKColor.Parse("#D9F1FF")); c.DrawRoundRect(48, 118, 224, 150, 30, 30, win);
        });
        png("wheel/star", 128, 128, c => { using var s = Gfx.Star(64, 68, 60, 26); c.DrawPath(s, Gfx.Fill(SKColors.White)); });
        png("wheel/border_a", 256, 256, c => Border(c, Gfx.Yellow, Gfx.Orange));
        png("wheel/border_b", 256, 256, c => Border(c, Gfx.Teal, Gfx.Blue));

        // Piano keys (white: up/down; black: up/down).
        png("piano/white_key", 120, 420, c => Key(c, 120, 420, SKColors.White, SKColor.Parse("#DCE2EA"), false));
        png("piano/white_key_down", 120, 420, c => Key(c, 120, 420, SKColor.Parse("#FFF1B8"), SKColor.Parse("#FFD43B"), true));
        png("piano/black_key", 72, 260, c => Key(c, 72, 260, SKColor.Parse("#3B4660"), SKColor.Parse("#1B2234"), false));
        png("piano/black_key_down", 72, 260, c => Key(c, 72, 260, SKColor.Parse("#5A6B90"), SKColor.Parse("#2E3A59"), true));

        // Colouring palette: a white paint bucket (tinted by the swatch colour), its highlight ring and shadow.
        png("colouring/bucket", 128, 128, c =>
        {
            using var body = new SKPath();
            body.MoveTo(24, 44); body.LineTo(104, 44); body.LineTo(94, 116); body.QuadTo(64, 124, 34, 116); body.Close();
            c.DrawPath(body, Gfx.Fill(SKColors.White));
            // The rim's half width of 40 around x 64 spans 24 to 104, matching the body's top
            // corners.
            c.DrawOval(64, 44, 40, 12, Gfx.Fill(SKColor.Parse("#F0F0F0")));
            // Starting at 180 degrees and sweeping 180 draws the upper half of the oval, from (28,
            // 40) over the top to (100, 40), so both ends land on the rim.
            using var handle = Gfx.Stroke(SKColor.Parse("#9AA6B8"), 6); c.DrawArc(new SKRect(28, 8, 100, 72), 180, 180, false, handle);
            // Painted over the grey rim to be visible. The curve reaches only halfway to its
            // control point, y 59, just below the rim's lower edge at 56.
            using var drip = new SKPath(); drip.MoveTo(40, 44); drip.QuadTo(44, 74, 48, 44); c.DrawPath(drip, Gfx.Fill(SKColors.White));
        });
        // Centred on y 116, the height of the bucket's bottom corners, so the two images line up
        // when laid over each other at the same size.
        png("colouring/bucket_shadow", 128, 128, c => { using var p = Gfx.Fill(new SKColor(0, 0, 0, 60)); c.DrawOval(64, 116, 46, 10, p); });
        // The yellow ring runs along the middle of the white one and leaves 2 pixels of white on
        // either side.
        png("colouring/highlight", 144, 144, c => { using var p = Gfx.Stroke(SKColors.White, 8); c.DrawCircle(72, 72, 64, p); using var q = Gfx.Stroke(Gfx.Yellow, 4); c.DrawCircle(72, 72, 64, q); });

        // Tracing pencils: white body (tinted), fixed wood and tip.
        png("tracing/pencil", 64, 256, c =>
        {
            c.DrawRoundRect(8, 40, 48, 170, 8, 8, Gfx.Fill(SKColors.White));
            using var eraser = Gfx.Fill(SKColor.Parse("#FF9AB8")); c.DrawRoundRect(8, 8, 48, 40, 10, 10, eraser);
            // Painted after the body and eraser, which overlap from y 40 to 48, so the band hides
            // their joint.
            using var band = Gfx.Fill(SKColor.Parse("#C9D2DF")); c.DrawRect(8, 40, 48, 10, band);
            using var wood = new SKPath(); wood.MoveTo(8, 210); wood.LineTo(56, 210); wood.LineTo(32, 250); wood.Close();
            c.DrawPath(wood, Gfx.Fill(SKColor.Parse("#F5D3A3")));
            // At y 237 the wood is about 7.8 pixels wide on each side of x 32 (24 × 13 / 40), so
            // the tip's 8 just covers it. Ending at 252 hides the wood's point at 250.
            using var tip = new SKPath(); tip.MoveTo(24, 237); tip.LineTo(40, 237); tip.LineTo(32, 252); tip.Close();
            c.DrawPath(tip, Gfx.Fill(SKColor.Parse("#2E3A59")));
        });
        png("tracing/tile", 200, 200, c => Gfx.Jelly(c, new SKRect(4, 4, 196, 196), 36, SKColors.White, 10));
        png("tracing/track_dot", 64, 64, c => c.DrawCircle(32, 32, 28, Gfx.Fill(SKColor.Parse("#D6DCE5"))));
        png("tracing/number_badge", 64, 64, c => { c.DrawCircle(32, 32, 28, Gfx.Fill(Gfx.Orange)); using var e = Gfx.Stroke(SKColors.White, 4); c.DrawCircle(32, 32, 26, e); });
    }

    /// <summary>
    /// Fills a 256 pixel square with 8 by 8 tiles of 32. The even tile count keeps the checks
    /// alternating across the seam when the image is repeated side by side.
    /// </summary>
    static void Border(SKCanvas c, SKColor a, SKColor b)
    {
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                c.DrawRect(x * 32, y * 32, 32, 32, Gfx.Fill((x + y) % 2 == 0 ? a : b));
    }

    /// <summary>
    /// Both states fill the same canvas size, so swapping the images does not move the key. Going
    /// down shifts the face from y 0 to 6 and the shadow from 8 to 4. The shadow below the face
    /// shrinks from 12 pixels to 2, which makes the key look pressed.
    /// </summary>
    static void Key(SKCanvas c, float w, float h, SKColor top, SKColor bottom, bool down)
    {
        using var sh = Gfx.Fill(new SKColor(0, 0, 0, 50)); c.DrawRoundRect(3, down ? 4 : 8, w - 6, h - 8, 14, 14, sh);
        using var p = Gfx.Vertical(top, bottom, 0, h); c.DrawRoundRect(3, down ? 6 : 0, w - 6, h - 12, 14, 14, p);
        using var e = Gfx.Stroke(Gfx.Darker(bottom, 0.8f), 3); c.DrawRoundRect(3, down ? 6 : 0, w - 6, h - 12, 14, 14, e);
    }
}
