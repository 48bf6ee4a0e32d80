/*
 * Tiles finished images into labelled PNG grids for checking by eye. Run points Gfx at the font
 * folder before anything is drawn, since titles and labels need it, then gathers paths with Files
 * and hands them to Sheet. Paths pass between the two relative to forge.Root and with forward
 * slashes; Sheet relies on that both to open an image and to build its label.
 */
using SkiaSharp;

namespace BrimLark.AssetForge;

/// <summary>Contact sheets a person can open and judge: every UI image, and the sample pictures.</summary>
public sealed class SheetStage(Forge forge)
{
    public void Run()
    {
        Gfx.FontDir = Path.Combine(forge.Assets, "fonts");
        var dir = Path.Combine(forge.Root, "tools", "AssetForge", "sheets");
        Directory.CreateDirectory(dir);
        Sheet(Path.Combine(dir, "ui.png"), "UI kit", Files("assets/ui"));
        var pics = Files("assets/pictures").Concat(Files("assets/slideshow")).Concat(Files("content/media")).ToList();
        if (pics.Count > 0) Sheet(Path.Combine(dir, "pictures.png"), "Pictures and sample media", pics);
    }

    /// <summary>
    /// A missing folder gives an empty list, and the ordinal sort keeps the layout independent of
    /// the machine's culture.
    /// </summary>
    List<string> Files(string rel)
    {
        var full = Path.Combine(forge.Root, rel);
        if (!Directory.Exists(full)) return new List<string>();
        return Directory.GetFiles(full, "*.*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".png", StringComparison.Ordinal) || f.EndsWith(".jpg", StringComparison.Ordinal))
            .Select(f => Path.GetRelativePath(forge.Root, f).Replace('\\', '/'))
            .OrderBy(f => f, StringComparer.Ordinal).ToList();
    }

    void Sheet(string path, string title, List<string> files)
    {
        const int cell = 150, cols = 12, head = 70;
        // Rounds up: 13 files need (13 + 11) / 12 = 2 rows, and the sheet is then 70 + 2 × 174 =
        // 418 px high.
        var rows = (files.Count + cols - 1) / cols;
        int w = cols * cell, h = head + rows * (cell + 24);
        Gfx.SavePng(path, w, h, c =>
        {
            c.Clear(SKColor.Parse("#F4F6FA"));
            Gfx.Text(c, title, w / 2f, 48, 40, Gfx.Ink, "title");
            using var check = Gfx.Fill(SKColor.Parse("#E1E5EC"));
            using var font = new SKFont(Gfx.Face("body"), 11);
            using var ink = Gfx.Fill(Gfx.Ink);
            for (int i = 0; i < files.Count; i++)
            {
                float x = (i % cols) * cell, y = head + (i / cols) * (cell + 24);
                // A checkerboard behind the image makes its transparent areas visible; every other
                // row starts 10 px further right.
                for (int cy = 0; cy < cell - 10; cy += 10)
                    for (int cx = (cy / 10) % 2 * 10; cx < cell - 10; cx += 20)
                        c.DrawRect(x + 5 + cx, y + 5 + cy, 10, 10, check);
                using var bmp = SKBitmap.Decode(Path.Combine(forge.Root, files[i]));
                // Fits the image into 136 px and keeps its proportions. Small images are enlarged:
                // 34 × 68 becomes 68 × 136.
                var scale = Math.Min((cell - 14f) / bmp.Width, (cell - 14f) / bmp.Height);
                var dw = bmp.Width * scale; var dh = bmp.Height * scale;
                using var img = SKImage.FromBitmap(bmp);
                c.DrawImage(img, new SKRect(x + (cell - dw) / 2, y + (cell - dh) / 2, x + (cell + dw) / 2, y + (cell + dh) / 2),
                    new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
                // Drops the first folder and the extension, so assets/ui/play.png reads ui/play. A
                // label over 26 characters keeps its last 25 behind an ellipsis.
                var label = files[i].Substring(files[i].IndexOf('/') + 1);
                label = label.Substring(0, label.LastIndexOf('.'));
                if (label.Length > 26) label = "…" + label[^25..];
                c.DrawText(label, x + cell / 2f, y + cell + 12, SKTextAlign.Center, font, ink);
            }
        });
    }
}
