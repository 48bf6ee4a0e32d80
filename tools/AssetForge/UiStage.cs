/*
 * Draws the UI images in code and saves them as PNG files under assets/ui. Run sets the font
 * folder and the output folder, then goes through the kit group by group, passing each image's
 * size and a drawing callback to Png, which saves the file and records its source and licence with
 * the forge. The static helpers below Run draw shapes that several images share or that are too
 * long to sit inline, and they touch only the canvas they are given. Coordinates are pixels with y
 * growing downwards, and later draws cover earlier ones, so the order of calls within a callback
 * matters.
 */
using SkiaSharp;

namespace BrimLark.AssetForge;

/// <summary>The UI kit: buttons, panels, overlays, celebration, parental-gate keys, toggles, sliders, icons.</summary>
public sealed class UiStage(Forge forge)
{
    const string Src = "AssetForge: drawn with SkiaSharp";
    const string Lic = "generated (project's own)";
    /// <summary>
    /// Null until Run assigns it, so Png must not be called before that.
    /// </summary>
    string _dir;

    /// <summary>
    /// The name is relative to the output folder, has no extension and may contain a subfolder, as
    /// in "gate/panel".
    /// </summary>
    void Png(string rel, int w, int h, Action<SKCanvas> draw)
    {
        var path = Path.Combine(_dir, rel + ".png");
        Gfx.SavePng(path, w, h, draw);
        forge.Record(path, Src, Lic);
    }

    public void Run()
    {
        // Static state in Gfx, set before any image with text is drawn.
        Gfx.FontDir = Path.Combine(forge.Assets, "fonts");
        _dir = forge.CleanDir("assets", "ui");

        // Wide buttons (labels are drawn by the app on top).
        foreach (var (name, col) in Gfx.Named)
        {
            // The rectangle leaves 4 px free on each side: 320 - 4 = 316 and 104 - 4 = 100.
            Png($"button_{name}", 320, 104, c => Gfx.Jelly(c, new SKRect(4, 4, 316, 100), 34, col, 10));
            Png($"round_{name}", 120, 120, c => Round(c, 120, col));
        }
        Png("button_green_pressed", 320, 104, c => Gfx.Jelly(c, new SKRect(4, 4, 316, 100), 34, Gfx.Green, 10, pressed: true));
        Png("button_disabled", 320, 104, c => Gfx.Jelly(c, new SKRect(4, 4, 316, 100), 34, SKColor.Parse("#C9CED6"), 10));

        // Ready-made round buttons with their icon.
        (string name, string icon, SKColor col)[] iconButtons =
        {
            ("back_button", "back", Gfx.Orange), ("close_button", "close", Gfx.Red), ("home_button", "home", Gfx.Blue),
            ("arrow_left", "prev", Gfx.Blue), ("arrow_right", "next", Gfx.Blue), ("play_button", "play", Gfx.Green),
            ("pause_button", "pause", Gfx.Orange), ("replay_button", "replay", Gfx.Purple), ("settings_button", "settings", Gfx.Teal),
            ("sound_button", "speaker", Gfx.Pink), ("menu_button", "menu", Gfx.Purple), ("ok_button", "check", Gfx.Green),
            ("lock_button", "lock", Gfx.Grey), ("download_button", "download", Gfx.Teal), ("save_button", "save", Gfx.Blue),
            ("gallery_button", "gallery", Gfx.Pink), ("trash_button", "trash", Gfx.Red),
        };
        // The button is drawn before the canvas is moved, so only the icon shifts. A 96 px icon on
        // a 120 px button is centred at x = (120 - 96) / 2 = 12, while y = 8 sets it 4 px above
        // the middle.
        foreach (var b in iconButtons)
            Png(b.name, 120, 120, c => { Round(c, 120, b.col); c.Translate(12, 8); Icons.Draw(c, b.icon, 96, SKColors.White); });

        // White icons for tinting.
        foreach (var i in Icons.Names)
            Png($"icons/{i}", 96, 96, c => Icons.Draw(c, i, 96, SKColors.White));

        // Panels: 9-slice with 48 px borders.
        Png("panel", 256, 256, c => Panel(c, 256, 256, Gfx.Cream, Gfx.Orange));
        Png("panel_blue", 256, 256, c => Panel(c, 256, 256, SKColor.Parse("#EAF5FF"), Gfx.Blue));
        // Translucent, so the scene shows through. Its corners end at 4 + 40 = 44 px, inside the
        // 48 px slice border.
        Png("panel_dark", 256, 256, c =>
        {
            using var p = Gfx.Fill(new SKColor(30, 36, 60, 200));
            c.DrawRoundRect(4, 4, 248, 248, 40, 40, p);
        });
        Png("dialog", 760, 460, c => Dialog(c, 760, 460));
        Png("dialog_ribbon", 520, 110, c => Ribbon(c, 520, 110, Gfx.Pink));
        // A radius of 45 is half the 90 px height, which gives fully round ends. The outline is
        // inset by 2 px all round, so its radius drops to 43 to stay parallel to the body's edge.
        Png("toast", 640, 104, c =>
        {
            using var sh = Gfx.Fill(new SKColor(0, 0, 0, 50));
            c.DrawRoundRect(6, 10, 628, 90, 45, 45, sh);
            using var p = Gfx.Fill(new SKColor(46, 58, 89, 235));
            c.DrawRoundRect(4, 4, 632, 90, 45, 45, p);
            using var e = Gfx.Stroke(new SKColor(255, 255, 255, 90), 3);
            c.DrawRoundRect(6, 6, 628, 86, 43, 43, e);
        });
        Png("dim", 16, 16, c => c.Clear(new SKColor(0, 0, 0, 150)));

        // Spinners: busy loader (eight dots, falling alpha) and the scene loader (rainbow arc).
        Png("spinner", 128, 128, c =>
        {
            for (int i = 0; i < 8; i++)
            {
                // Starting at -90 degrees puts the first, strongest dot at the top; the others
                // follow clockwise in 45 degree steps.
                var a = (-90 + i * 45) * Math.PI / 180;
                // Alpha falls from 255 to 255 - 7 * 28 = 59 at the last dot. The steps must stay
                // within 0 to 255, or the cast to byte would wrap and a faint dot would turn
                // strong.
                var alpha = (byte)(255 - i * 28);
                using var p = Gfx.Fill(Gfx.Blue.WithAlpha(alpha));
                c.DrawCircle(64 + (float)(44 * Math.Cos(a)), 64 + (float)(44 * Math.Sin(a)), 12 - i * 0.7f, p);
            }
        });
        Png("scene_loader", 160, 160, c =>
        {
            using var track = Gfx.Stroke(new SKColor(255, 255, 255, 70), 18);
            c.DrawCircle(80, 80, 60, track);
            SKColor[] rainbow = { Gfx.Red, Gfx.Orange, Gfx.Yellow, Gfx.Green, Gfx.Blue, Gfx.Purple };
            // Each arc sweeps 40 degrees and starts 45 after the one before, leaving 5 between
            // them. Six arcs run clockwise from the top to 135 + 40 = 175 degrees, so the upper
            // left quarter shows only the track. The rectangle 20 to 140 matches the track's
            // radius of 60 around 80.
            for (int i = 0; i < rainbow.Length; i++)
                using (var seg = Gfx.Stroke(rainbow[i], 18))
                    c.DrawArc(new SKRect(20, 20, 140, 140), -90 + i * 45, 40, false, seg);
            using var star = Gfx.Star(80, 82, 26, 11);
            c.DrawPath(star, Gfx.Fill(Gfx.Yellow));
            c.DrawPath(star, Gfx.Stroke(Gfx.Darker(Gfx.Yellow, 0.7f), 3));
        });

        // Finish celebration.
        Png("finish/star_full", 160, 160, c => BigStar(c, 160, Gfx.Gold));
        Png("finish/star_empty", 160, 160, c => BigStar(c, 160, SKColor.Parse("#D5DAE3")));
        Png("finish/banner", 720, 180, c => Ribbon(c, 720, 180, Gfx.Red));
        Png("finish/banner_welldone", 720, 180, c =>
        {
            Ribbon(c, 720, 180, Gfx.Red);
            // Placed at y = 80 rather than the image's middle of 90, because the ribbon's body
            // spans 18 to 140.4 and its tails hang lower.
            Gfx.TextMiddle(c, "Well done!", 360, 80, 76, SKColors.White, "title", Gfx.Darker(Gfx.Red, 0.55f), 10);
        });
        Png("finish/rays", 512, 512, c =>
        {
            // Sixteen steps of 22.5 degrees make the full circle. Each ray is 10 degrees wide, 5
            // to either side of its axis, which leaves gaps of 12.5.
            for (int i = 0; i < 16; i++)
            {
                using var ray = new SKPath();
                var a0 = (i * 22.5 - 5) * Math.PI / 180; var a1 = (i * 22.5 + 5) * Math.PI / 180;
                ray.MoveTo(256, 256);
                ray.LineTo(256 + (float)(256 * Math.Cos(a0)), 256 + (float)(256 * Math.Sin(a0)));
                ray.LineTo(256 + (float)(256 * Math.Cos(a1)), 256 + (float)(256 * Math.Sin(a1)));
                ray.Close();
                // The gradient reaches zero alpha at radius 256, where the rays end, so their
                // straight outer edges fade out instead of showing as a cut.
                using var p = new SKPaint
                {
                    IsAntialias = true,
                    Shader = SKShader.CreateRadialGradient(new SKPoint(256, 256), 256,
                        new[] { new SKColor(255, 236, 150, 200), new SKColor(255, 236, 150, 0) }, SKShaderTileMode.Clamp),
                };
                c.DrawPath(ray, p);
            }
        });
        Png("finish/confetti", 512, 512, c =>
        {
            // The seed is a constant and the pieces draw on one sequence, so an extra random call
            // in the loop changes the pieces after it.
            var rng = new Gfx.Rng(7);
            var cols = Gfx.Named.Values.Where(x => x != Gfx.Grey).ToArray();
            for (int i = 0; i < 70; i++)
            {
                // Save and Restore confine the move and rotation to one piece; without them each
                // piece would start from the previous one's position and angle.
                c.Save();
                c.Translate(rng.Range(16, 496), rng.Range(16, 496));
                c.RotateDegrees(rng.Range(0, 360));
                using var p = Gfx.Fill(cols[rng.Int(cols.Length)]);
                // Pieces 0, 3, 6 and so on up to 69 are dots, 24 of the 70; the rest are 18 by 8
                // strips. Both reach less than 10 px from their centre, so the 16 px margin above
                // keeps them whole.
                if (i % 3 == 0) c.DrawCircle(0, 0, rng.Range(4, 8), p);
                else c.DrawRoundRect(-9, -4, 18, 8, 2, 2, p);
                c.Restore();
            }
        });
        Png("finish/decor_balloons", 256, 320, c => Balloons(c));
        Png("finish/sparkle", 64, 64, c => Sparkle(c, 64, SKColors.White));
        for (int i = 1; i <= 4; i++)
        {
            var col = new[] { Gfx.Yellow, Gfx.Pink, Gfx.Blue, Gfx.Green }[i - 1];
            Png($"finish/light_{i}", 64, 64, c =>
            {
                // White at the centre turns to the full colour at 0.35 * 30 = 10.5 px and is
                // transparent at the rim, so the circle has no visible edge.
                using var p = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(32, 32), 30, new[] { SKColors.White, col, col.WithAlpha(0) }, new[] { 0f, 0.35f, 1f }, SKShaderTileMode.Clamp) };
                c.DrawCircle(32, 32, 30, p);
            });
        }
        Png("finish/shine", 256, 64, c =>
        {
            using var p = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(256, 0), new[] { SKColors.White.WithAlpha(0), SKColors.White.WithAlpha(180), SKColors.White.WithAlpha(0) }, SKShaderTileMode.Clamp) };
            // The skew moves each row left by 0.4 of its y. The band covers x 40 to 240 at the top
            // and about 14 to 214 at the bottom, so it slants yet stays inside the 256 px image.
            c.Skew(-0.4f, 0); c.DrawRect(40, 0, 200, 64, p);
        });

        // Parental gate keypad: blank keys in three states and keys with digits 1-9.
        var states = new (string name, SKColor col)[] { ("normal", Gfx.Blue), ("correct", Gfx.Green), ("wrong", Gfx.Red) };
        // Each state yields one blank key and nine digit keys, 30 images in all, with the same key
        // shape throughout so that states can be swapped in place.
        foreach (var st in states)
        {
            Png($"gate/key_{st.name}", 128, 128, c => Gfx.Jelly(c, new SKRect(4, 4, 124, 124), 28, st.col, 9));
            for (int d = 1; d <= 9; d++)
            {
                var digit = d.ToString(System.Globalization.CultureInfo.InvariantCulture);
                Png($"gate/key_{digit}_{st.name}", 128, 128, c =>
                {
                    Gfx.Jelly(c, new SKRect(4, 4, 124, 124), 28, st.col, 9);
                    Gfx.TextMiddle(c, digit, 64, 58, 72, SKColors.White, "title", Gfx.Darker(st.col, 0.55f), 6);
                });
            }
        }
        Png("gate/panel", 640, 560, c => Dialog(c, 640, 560));

        // Toggles and sliders.
        Png("toggle_on", 136, 72, c => Toggle(c, true));
        Png("toggle_off", 136, 72, c => Toggle(c, false));
        // The track and the fill below use the same bar, 476 by 24 at (2, 4), so one lies exactly
        // over the other. Change both together.
        Png("slider_track", 480, 32, c =>
        {
            using var p = Gfx.Fill(SKColor.Parse("#DDE3EC")); c.DrawRoundRect(2, 4, 476, 24, 12, 12, p);
            using var e = Gfx.Stroke(SKColor.Parse("#B8C2D1"), 2); c.DrawRoundRect(2, 4, 476, 24, 12, 12, e);
        });
        Png("slider_fill", 480, 32, c =>
        {
            using var p = Gfx.Vertical(Gfx.Lighter(Gfx.Green, 0.25f), Gfx.Green, 4, 28); c.DrawRoundRect(2, 4, 476, 24, 12, 12, p);
        });
        Png("slider_knob", 64, 64, c =>
        {
            // The shadow circle is lower and 1 px larger than the knob, so it reaches y = 62 where
            // the knob ends at 57.
            using var sh = Gfx.Fill(new SKColor(0, 0, 0, 50)); c.DrawCircle(32, 35, 27, sh);
            using var p = Gfx.Vertical(SKColors.White, SKColor.Parse("#E6EBF2"), 6, 58); c.DrawCircle(32, 31, 26, p);
            using var e = Gfx.Stroke(Gfx.Green, 5); c.DrawCircle(32, 31, 24, e);
        });
        Png("progress_ring", 128, 128, c =>
        {
            using var p = Gfx.Stroke(SKColors.White, 12); c.DrawCircle(64, 64, 50, p);
        });

        // Backgrounds and particles.
        Png("bg_sky", 1280, 720, c =>
        {
            using var p = Gfx.Vertical(SKColor.Parse("#7FD3FF"), SKColor.Parse("#D9F3FF"), 0, 720);
            c.DrawRect(0, 0, 1280, 720, p);
            var rng = new Gfx.Rng(11);
            // Cloud positions are centres. At scale 1.2 a cloud reaches 90 px to the left, so one
            // placed near x = 60 is cut by the image's edge.
            for (int i = 0; i < 6; i++) Cloud(c, rng.Range(60, 1220), rng.Range(60, 360), rng.Range(0.6f, 1.2f));
            using var hill1 = Gfx.Fill(SKColor.Parse("#8EDB5E"));
            // The hills are ovals centred below the 720 px bottom edge, so only their crests show,
            // at 760 - 190 = 570 and 780 - 200 = 580.
            c.DrawOval(300, 760, 520, 190, hill1);
            using var hill2 = Gfx.Fill(SKColor.Parse("#6CC84A"));
            c.DrawOval(1000, 780, 560, 200, hill2);
        });
        Png("bg_tile", 256, 256, c =>
        {
            c.Clear(SKColor.Parse("#FFF3D6"));
            using var p = Gfx.Fill(SKColor.Parse("#FFE3A3"));
            // Odd rows shift by half a step: x is 16, 80, 144, 208 in even rows and 48, 112, 176,
            // 240 in odd ones. The next tile continues at 208 + 64 = 272, which is its own 16, so
            // the pattern repeats without a seam. No dot crosses an edge.
            for (int y = 0; y < 4; y++) for (int x = 0; x < 4; x++)
                c.DrawCircle(32 + x * 64 + (y % 2) * 32 - 16, 32 + y * 64, 8, p);
        });
        Png("particles/star", 32, 32, c => { using var s = Gfx.Star(16, 17, 15, 6.5f); c.DrawPath(s, Gfx.Fill(SKColors.White)); });
        Png("particles/dot", 16, 16, c => c.DrawCircle(8, 8, 7, Gfx.Fill(SKColors.White)));
        Png("particles/note", 64, 64, c => Icons.Draw(c, "music", 64, SKColors.White));
        // Passes Png itself as the drawing function, so images made there are saved in this folder
        // and recorded with the same source and licence. It must therefore run after _dir is set.
        ActivityArt.Draw(Png);
        Png("particles/heart", 32, 32, c => { using var h = Gfx.Heart(16, 17, 14); c.DrawPath(h, Gfx.Fill(SKColors.White)); });
    }

    /// <summary>
    /// For s = 120 the shape is 112 wide and 116 high, and the radius of 56 is half the width, so
    /// the sides are fully round.
    /// </summary>
    static void Round(SKCanvas c, float s, SKColor col) => Gfx.Jelly(c, new SKRect(4, 2, s - 4, s - 2), (s - 8) / 2, col, 8);

    /// <summary>
    /// Draws shadow, border and face in that order, each covering part of the last. The curved
    /// corners stay within 48 px of every edge, as slicing needs: the face, for example, ends at h
    /// - 18 and its corner starts at h - 48. A larger radius or inset would let the curves stretch.
    /// </summary>
    static void Panel(SKCanvas c, float w, float h, SKColor face, SKColor border)
    {
        using var sh = Gfx.Fill(new SKColor(0, 0, 0, 45)); c.DrawRoundRect(6, 12, w - 12, h - 14, 40, 40, sh);
        using var b = Gfx.Fill(border); c.DrawRoundRect(4, 4, w - 8, h - 12, 40, 40, b);
        using var f = Gfx.Fill(face); c.DrawRoundRect(14, 14, w - 28, h - 32, 30, 30, f);
    }

    static void Dialog(SKCanvas c, float w, float h)
    {
        Panel(c, w, h, Gfx.Cream, Gfx.Orange);
        var rng = new Gfx.Rng(3);
        using var dot = Gfx.Fill(new SKColor(255, 154, 31, 28));
        // The ranges keep dots on the cream face: the leftmost reaches 40 - 18 = 22, past the
        // face's edge at 14, and the lowest h - 50 + 18 = h - 32, above its end at h - 18.
        for (int i = 0; i < 30; i++) c.DrawCircle(rng.Range(40, w - 40), rng.Range(40, h - 50), rng.Range(6, 18), dot);
    }

    static void Ribbon(SKCanvas c, float w, float h, SKColor col)
    {
        var dark = Gfx.Darker(col, 0.7f);
        // Sizes scale with the height. For h = 180 the tail is 54, and the body runs from 18 to
        // 140.4.
        float tail = h * 0.3f, bodyTop = h * 0.1f, bodyBot = h * 0.78f;
        // The tails are drawn first so that the body covers their inner ends. With h = 180 they
        // reach 86.4 px in while the body starts at 54, an overlap of 32.4 px.
        foreach (var left in new[] { true, false })
        {
            using var p = new SKPath();
            float x0 = left ? 0 : w, x1 = left ? tail * 1.6f : w - tail * 1.6f;
            p.MoveTo(x0, bodyTop + h * 0.18f); p.LineTo(x1, bodyTop + h * 0.18f); p.LineTo(x1, h);
            p.LineTo(x0, h); p.LineTo(x0 + (left ? tail * 0.6f : -tail * 0.6f), (bodyTop + h * 0.18f + h) / 2); p.Close();
            c.DrawPath(p, Gfx.Fill(dark));
        }
        using var body = new SKPath();
        // A quadratic curve rises half as far as its control point, so at h = 180 the offset of
        // 14.4 lifts the middle by 7.2 px. The lower edge bends the same way, which keeps the body
        // equally thick.
        body.MoveTo(tail, bodyTop); body.QuadTo(w / 2, bodyTop - h * 0.08f, w - tail, bodyTop);
        body.LineTo(w - tail, bodyBot); body.QuadTo(w / 2, bodyBot - h * 0.08f, tail, bodyBot); body.Close();
        using var bp = Gfx.Vertical(Gfx.Lighter(col, 0.2f), col, bodyTop, bodyBot);
        c.DrawPath(body, bp);
        c.DrawPath(body, Gfx.Stroke(dark, 4));
    }

    /// <summary>
    /// Layers go from back to front: shadow, face, outline, highlight. The star scales with s, but
    /// the shadow's 6 px drop is fixed.
    /// </summary>
    static void BigStar(SKCanvas c, float s, SKColor col)
    {
        using var sh = Gfx.Star(s / 2, s / 2 + 6, s * 0.46f, s * 0.22f); c.DrawPath(sh, Gfx.Fill(new SKColor(0, 0, 0, 40)));
        using var st = Gfx.Star(s / 2, s / 2, s * 0.46f, s * 0.22f);
        using var p = Gfx.Vertical(Gfx.Lighter(col, 0.35f), col, s * 0.05f, s * 0.9f);
        c.DrawPath(st, p);
        using var e = Gfx.Stroke(Gfx.Darker(col, 0.72f), s * 0.04f); c.DrawPath(st, e);
        using var hi = Gfx.Star(s / 2 - s * 0.04f, s / 2 - s * 0.04f, s * 0.2f, s * 0.09f);
        c.DrawPath(hi, Gfx.Fill(new SKColor(255, 255, 255, 90)));
    }

    static void Toggle(SKCanvas c, bool on)
    {
        var col = on ? Gfx.Green : SKColor.Parse("#C3CAD5");
        using var sh = Gfx.Fill(new SKColor(0, 0, 0, 40)); c.DrawRoundRect(4, 8, 128, 60, 30, 30, sh);
        using var p = Gfx.Vertical(Gfx.Darker(col, 0.85f), col, 4, 64); c.DrawRoundRect(4, 4, 128, 60, 30, 30, p);
        // The knob sits 32 px from either end of the track, which spans 4 to 132: 132 - 32 = 100
        // when on, 4 + 32 = 36 when off.
        var kx = on ? 100f : 36f;
        using var k = Gfx.Vertical(SKColors.White, SKColor.Parse("#E9EDF3"), 8, 60); c.DrawCircle(kx, 34, 25, k);
        using var e = Gfx.Stroke(Gfx.Darker(col, 0.8f), 2); c.DrawCircle(kx, 34, 25, e);
    }

    static void Sparkle(SKCanvas c, float s, SKColor col)
    {
        using var p = new SKPath();
        float m = s / 2;
        // All four curves use the centre as control point, which pulls the sides inwards into a
        // thin four-pointed star. For s = 64 the curve from (32, 0) to (64, 32) passes through
        // (40, 24).
        p.MoveTo(m, 0); p.QuadTo(m, m, s, m); p.QuadTo(m, m, m, s); p.QuadTo(m, m, 0, m); p.QuadTo(m, m, m, 0); p.Close();
        c.DrawPath(p, Gfx.Fill(col));
    }

    static void Balloons(SKCanvas c)
    {
        (float x, float y, SKColor col)[] bs = { (80, 110, Gfx.Red), (170, 90, Gfx.Blue), (128, 150, Gfx.Yellow) };
        foreach (var b in bs)
        {
            using var str = Gfx.Stroke(Gfx.Ink.WithAlpha(140), 2);
            // The strings all meet at (128, 310). Each is drawn before its own balloon and knot,
            // and the knot, from y + 64 to y + 76, hides the string's start at y + 70.
            using var sp = new SKPath(); sp.MoveTo(b.x, b.y + 70); sp.QuadTo(b.x + 15, b.y + 130, 128, 310);
            c.DrawPath(sp, str);
            using var p = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(b.x - 18, b.y - 24), 90, new[] { Gfx.Lighter(b.col, 0.5f), b.col, Gfx.Darker(b.col, 0.8f) }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp) };
            c.DrawOval(b.x, b.y, 52, 66, p);
            using var knot = new SKPath(); knot.MoveTo(b.x, b.y + 64); knot.LineTo(b.x - 8, b.y + 76); knot.LineTo(b.x + 8, b.y + 76); knot.Close();
            c.DrawPath(knot, Gfx.Fill(Gfx.Darker(b.col, 0.8f)));
        }
    }

    /// <summary>
    /// The point (x, y) is the centre of the largest puff, not a corner. At s = 1 the cloud spans x
    /// - 75 to x + 77 and y - 40 to y + 43. The parts are translucent, so overlaps come out
    /// slightly denser.
    /// </summary>
    public static void Cloud(SKCanvas c, float x, float y, float s)
    {
        using var p = Gfx.Fill(new SKColor(255, 255, 255, 230));
        c.DrawCircle(x, y, 40 * s, p);
        c.DrawCircle(x + 45 * s, y + 10 * s, 32 * s, p);
        c.DrawCircle(x - 45 * s, y + 12 * s, 30 * s, p);
        c.DrawRoundRect(x - 75 * s, y + 5 * s, 150 * s, 38 * s, 19 * s, 19 * s, p);
    }
}
