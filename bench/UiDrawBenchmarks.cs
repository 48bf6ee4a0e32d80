/*
 * Measures the CPU cost of drawing a UI canvas by sending equivalent content to one recording
 * context in two ways. Setup builds the canvas and, beside it, flat lists of the same boxes,
 * strings and positions. One benchmark lets the UI system walk the canvas, the other loops over
 * the lists; each clears the context first and returns its count, so the two results can be
 * compared.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BrimLark.Engine;
using BrimLark.Engine.Testing;
using BrimLark.Engine.UI;

namespace BrimLark.Bench;

/// <summary>
/// One frame of a canvas with 500 images and 100 texts: the UI toolkit's walk (groups, masks, text
/// layout cache, matrices) against a plain loop issuing the same draw commands directly. Both draw
/// into a counting context, so this is the CPU side only; the GPU work is the same for both.
/// </summary>
[MemoryDiagnoser]
public class UiDrawBenchmarks
{
    private TestHost host;
    private RecordingDrawContext context;
    private readonly List<(Texture2D Tex, PixelRect Src, Rect Box, Color Tint)> images = new();
    private readonly List<(string Text, Vector2 Pen, Color Tint)> texts = new();
    private FontFace face;

    [GlobalSetup]
    public void Setup()
    {
        host = new TestHost();
        context = new RecordingDrawContext { Keep = false };
        var textures = Enumerable.Range(0, 10).Select(i => new Texture2D(64, 64, "t" + i)).ToArray();
        var canvas = UIFactory.CreateCanvas();
        // The fixed seed repeats the same layout in every run, and each x, y pair feeds both the
        // UI object and its plain counterpart.
        var rnd = new Random(1);
        for (var i = 0; i < 500; i++)
        {
            var x = rnd.Next(0, 1240);
            var y = rnd.Next(0, 680);
            var img = UIFactory.CreateImage(canvas.Transform, "img" + i, Color.White, new Vector2(40, 40), Sprite.Create(textures[i % 10]));
            img.RectTransform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(40, 40));
            images.Add((textures[i % 10], new PixelRect(0, 0, 64, 64), new Rect(x, y, 40, 40), Color.White));
        }
        for (var i = 0; i < 100; i++)
        {
            var x = rnd.Next(0, 1100);
            var y = rnd.Next(0, 680);
            var s = "Label number " + i;
            var t = UIFactory.CreateText(canvas.Transform, "txt" + i, s, 24, new Vector2(300, 30), TextAnchor.UpperLeft, Color.Black);
            t.RectTransform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(300, 30));
            // The pen is a baseline measured up from the bottom of the box: the top is y + 30,
            // less 22.8 and 2.4 for the 24-pixel font, which leaves y + 4.8.
            texts.Add((s, new Vector2(x, y + 30 - 24 * 0.95f - 24 * 0.1f), Color.Black));
        }
        face = Fonts.Provider.GetFace(Fonts.DefaultFont, 24, FontStyle.Normal);
        // The step and one untimed draw come first, so first-draw work such as filling the text
        // layout cache stays out of the measurements.
        host.Step();
        UISystem.DrawCanvases(context);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public int PlainDrawCalls()
    {
        context.Clear();
        // Scale comes before translation, so a unit quad lands on the box: at (100, 50) with size
        // 40, corner (1, 1) maps to (140, 90).
        foreach (var (tex, src, box, tint) in images)
            context.DrawTexture(tex, src, Matrix3x2.CreateScale(box.Width, box.Height) * Matrix3x2.CreateTranslation(box.X, box.Y), tint);
        foreach (var (text, pen, tint) in texts)
        {
            var x = pen.X;
            foreach (var ch in text)
            {
                var g = face.GetGlyph(ch);
                // A space advances the pen but issues no draw. The labels therefore give 1,290
                // glyph draws, and with the images the loop makes 1,790.
                if (ch != ' ')
                    context.DrawTexture(face.Atlas, g.Source, Matrix3x2.CreateScale(g.Size.X, g.Size.Y) * Matrix3x2.CreateTranslation(x + g.Offset.X, pen.Y + g.Offset.Y), tint);
                x += g.Advance;
            }
        }
        return context.Count;
    }

    [Benchmark]
    public int UiCanvas()
    {
        context.Clear();
        UISystem.DrawCanvases(context);
        return context.Count;
    }
}
