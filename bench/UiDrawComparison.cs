/*
 * Opens a real window and draws the same scene in alternate frames through the UI toolkit and
 * through direct Raylib calls. Both sides are built from the same random positions, with matching
 * textures on each. Every frame is timed twice, once when its draw calls have been issued and once
 * after the batch is flushed, and the medians and their ratios are printed. The window has to
 * exist before any texture, font or renderer is made, and it is closed last.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.Desktop;
using BrimLark.Engine.UI;
using Raylib_cs;
using Color = BrimLark.Engine.Color;

namespace BrimLark.Bench;

/// <summary>
/// <c>--ui-draw [frames]</c>: CPU time per frame to submit 500 images and 100 texts through the UI toolkit,
/// beside the same picture drawn with plain Raylib calls, on a real GL context (Xvfb works).
/// The time covers building and flushing the batch, not the buffer swap.
/// </summary>
public static class UiDrawComparison
{
    public static int Run(int frames)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(1280, 720, "BrimLark bench");
        // Zero removes the frame cap.
        Raylib.SetTargetFPS(0);
        var renderer = new RaylibRenderer();
        var fonts = new RaylibFontProvider();
        // Set before any text is created or drawn, so the labels use Raylib fonts.
        Fonts.Provider = fonts;

        var textures = new Engine.Texture2D[10];
        var rlTextures = new Raylib_cs.Texture2D[10];
        for (var i = 0; i < 10; i++)
        {
            var t = new Engine.Texture2D(64, 64, "t" + i);
            t.Fill(new Color32((byte)(i * 25), 120, 200));
            t.Apply();
            textures[i] = t;
            var img = Raylib.GenImageColor(64, 64, new Raylib_cs.Color(i * 25, 120, 200, 255));
            rlTextures[i] = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
        }
        var cps = RaylibFontProvider.Codepoints();
        var fontFile = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        // Without this font file, the plain side falls back to Raylib's built-in font.
        var rlFont = File.Exists(fontFile) ? Raylib.LoadFontEx(fontFile, 24, cps, cps.Length) : Raylib.GetFontDefault();

        var canvas = UIFactory.CreateCanvas();
        var rnd = new Random(1);
        var boxes = new List<(int Tex, Rectangle Dst)>();
        var labels = new List<(string Text, Vector2 Pos)>();
        for (var i = 0; i < 500; i++)
        {
            float x = rnd.Next(0, 1240), y = rnd.Next(0, 680);
            var im = UIFactory.CreateImage(canvas.Transform, "img" + i, Color.White, new Vector2(40, 40), Sprite.Create(textures[i % 10]));
            im.RectTransform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(40, 40));
            // UI positions count up from the bottom, Raylib's down from the top, so y is flipped
            // and the height taken off: y = 100 becomes 720 - 100 - 40 = 580.
            boxes.Add((i % 10, new Rectangle(x, 720 - y - 40, 40, 40)));
        }
        for (var i = 0; i < 100; i++)
        {
            float x = rnd.Next(0, 1100), y = rnd.Next(0, 680);
            var s = "Label number " + i.ToString(CultureInfo.InvariantCulture);
            var t = UIFactory.CreateText(canvas.Transform, "txt" + i, s, 24, new Vector2(300, 30), TextAnchor.UpperLeft, Color.Black);
            t.RectTransform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(300, 30));
            labels.Add((s, new Vector2(x, 720 - y - 30)));
        }

        var ui = new List<double>();
        var plain = new List<double>();
        var uiSubmit = new List<double>();
        var plainSubmit = new List<double>();
        var sw = new Stopwatch();
        // Each side gets half of the frames, and the first 20 are warm-up: 300 requested frames
        // make 620 passes and 300 samples per side.
        for (var f = 0; f < frames * 2 + 20; f++)
        {
            // Alternating the sides spreads any drift in machine speed over both, instead of
            // letting it fall on whichever ran later.
            var useUi = f % 2 == 0;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.RayWhite);
            sw.Restart();
            if (useUi)
            {
                renderer.BeginFrame(1280, 720);
                UISystem.DrawCanvases(renderer);
                renderer.EndFrame();
            }
            else
            {
                foreach (var (tex, dst) in boxes)
                    Raylib.DrawTexturePro(rlTextures[tex], new Rectangle(0, 0, 64, 64), dst, Vector2.Zero, 0, Raylib_cs.Color.White);
                foreach (var (text, pos) in labels)
                    Raylib.DrawTextEx(rlFont, text, pos, 24, 0, Raylib_cs.Color.Black);
            }
            // Read while the stopwatch keeps running, so the later total includes this part.
            var submit = sw.Elapsed.TotalMilliseconds;
            // Raylib batches draws and would otherwise flush them in EndDrawing, together with the
            // buffer swap. Forcing the flush here puts its cost inside the timed span and keeps
            // the swap out.
            Rlgl.DrawRenderBatchActive();
            sw.Stop();
            Raylib.EndDrawing();
            if (f < 20) continue;
            (useUi ? ui : plain).Add(sw.Elapsed.TotalMilliseconds);
            (useUi ? uiSubmit : plainSubmit).Add(submit);
        }
        // Sorts the list in place and takes the upper middle value when the count is even: index
        // 150 of 300. It needs at least one sample.
        static double Median(List<double> l) { l.Sort(); return l[l.Count / 2]; }
        double mu = Median(ui), mp = Median(plain), su = Median(uiSubmit), sp = Median(plainSubmit);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"500 images + 100 texts, median of {ui.Count} frames each. Submit + flush: UI {mu:F3} ms, plain Raylib {mp:F3} ms, ratio {mu / mp:F2}. Submit only: UI {su:F3} ms, plain {sp:F3} ms, ratio {su / sp:F2}."));
        // Fonts and renderer go before CloseWindow, which destroys the GL context.
        fonts.Dispose();
        renderer.Dispose();
        Raylib.CloseWindow();
        return 0;
    }
}
