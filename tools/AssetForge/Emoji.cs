/*
 * Supplies emoji artwork as SKPicture objects and draws it onto canvases. The constructor makes
 * sure both npm packages are unpacked in a shared temporary folder, running npm only when one is
 * absent. Colour, Recoloured and Line then turn a code into an SVG file, parse it and keep the
 * picture in one cache, so a repeated request returns the same instance. The static drawing
 * methods need no instance: Draw fits by the picture's cull rectangle, DrawInked by its visible
 * pixels.
 */
using SkiaSharp;
using Svg.Skia;

namespace BrimLark.AssetForge;

/// <summary>Emoji SVGs from two npm packages, installed into a temporary folder and rendered with Svg.Skia.</summary>
public sealed class Emoji
{
    public const string TwemojiPackage = "@twemoji/svg@15.0.0";
    public const string OpenMojiPackage = "openmoji@17.0.0";
    public const string TwemojiLicence = "CC-BY-4.0";
    public const string OpenMojiLicence = "CC-BY-SA-4.0";

    readonly string _twemoji, _openmoji;
    /// <summary>
    /// Holds two key shapes: folder and code from Load, and "recoloured|" with code and swaps, so a
    /// recoloured picture cannot replace the plain one. Callers share these instances and must not
    /// dispose them.
    /// </summary>
    readonly Dictionary<string, SKPicture> _cache = new();

    public Emoji(Tools tools)
    {
        var dir = Path.Combine(Path.GetTempPath(), "assetforge-npm");
        _twemoji = Path.Combine(dir, "node_modules", "@twemoji", "svg");
        _openmoji = Path.Combine(dir, "node_modules", "openmoji", "black", "svg");
        // Only the presence of both folders is tested, so after changing a version constant the
        // temporary folder must be deleted before the new version is installed.
        if (Directory.Exists(_twemoji) && Directory.Exists(_openmoji)) return;
        tools.EnsureProgram("npm");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "package.json"), "{\"private\":true}\n");
        Console.WriteLine("   npm install " + TwemojiPackage + " " + OpenMojiPackage);
        Tools.Run("npm", new[] { "install", "--no-audit", "--no-fund", "--ignore-scripts", "--no-save", TwemojiPackage, OpenMojiPackage }, workDir: dir);
    }

    /// <summary>Codes are hex code points joined by '-', e.g. "1f981" or "2708".</summary>
    public SKPicture Colour(string code) => Load(_twemoji, code.ToLowerInvariant(), true);

    /// <summary>A colour emoji with some of its fills swapped, e.g. a grey bus painted yellow for a story that says so.</summary>
    public SKPicture Recoloured(string code, params (string From, string To)[] swaps)
    {
        var key = "recoloured|" + code + "|" + string.Join(",", swaps.Select(s => s.From + ">" + s.To));
        if (_cache.TryGetValue(key, out var pic)) return pic;
        var file = new[] { code, code + "-fe0f" }.Select(c => Path.Combine(_twemoji, c + ".svg")).FirstOrDefault(File.Exists)
            ?? throw new FileNotFoundException($"no emoji {code} in {_twemoji}");
        var text = File.ReadAllText(file);
        // Swaps run in order on the same text, so a later one also matches colours written by an
        // earlier one. A colour that is not present throws, which exposes a swap that no longer
        // fits the artwork.
        foreach (var (from, to) in swaps)
        {
            var attr = $"fill=\"{from}\"";
            if (!text.Contains(attr, StringComparison.Ordinal)) throw new InvalidDataException($"{file} has no {attr}");
            text = text.Replace(attr, $"fill=\"{to}\"", StringComparison.Ordinal);
        }
        using var stream = new MemoryStream(System.Text.Encoding.UTF8.GetBytes(text));
        pic = new SKSvg().Load(stream) ?? throw new InvalidDataException(file);
        _cache[key] = pic;
        return pic;
    }

    public SKPicture Line(string code) => Load(_openmoji, code.ToUpperInvariant(), false);

    SKPicture Load(string dir, string code, bool lower)
    {
        var key = dir + "|" + code;
        if (_cache.TryGetValue(key, out var pic)) return pic;
        var fe0f = lower ? "-fe0f" : "-FE0F";
        // Files may or may not carry the variation selector, so three spellings are tried in
        // order: "2708" tries 2708, then 2708-fe0f; "2708-fe0f" reaches plain 2708 through the
        // third.
        var candidates = new[] { code, code + fe0f, code.Replace(fe0f, "") };
        var file = candidates.Select(c => Path.Combine(dir, c + ".svg")).FirstOrDefault(File.Exists)
            ?? throw new FileNotFoundException($"no emoji {code} in {dir}");
        var svg = new SKSvg();
        pic = svg.Load(file) ?? throw new InvalidDataException(file);
        _cache[key] = pic;
        return pic;
    }

    /// <summary>Draws a picture so its inked area (not its view box) fills the given rectangle, keeping proportions.</summary>
    public static void DrawInked(SKCanvas c, SKPicture pic, SKRect box)
    {
        var b = pic.CullRect;
        const int probe = 512;
        var scale = probe / Math.Max(b.Width, b.Height);
        using var s = Gfx.NewSurface(probe, probe);
        s.Canvas.Clear(SKColors.Transparent);
        s.Canvas.Scale(scale);
        s.Canvas.Translate(-b.Left, -b.Top);
        s.Canvas.DrawPicture(pic);
        using var img = s.Snapshot();
        using var pix = img.PeekPixels();
        int x0 = probe, y0 = probe, x1 = -1, y1 = -1;
        // Finds the smallest pixel box holding ink; alpha of 8 or less is ignored so faint
        // antialiased fringes do not widen it.
        for (int y = 0; y < probe; y++)
            for (int x = 0; x < probe; x++)
                if (pix.GetPixelColor(x, y).Alpha > 8) { x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y); }
        // Maps pixels back to picture units; the +1 takes in the far edge of the last pixel. For a
        // picture 100 wide the scale is 5.12, so columns 51 to 460 become about 10 to 90.
        var ink = new SKRect(b.Left + x0 / scale, b.Top + y0 / scale, b.Left + (x1 + 1) / scale, b.Top + (y1 + 1) / scale);
        var k = Math.Min(box.Width / ink.Width, box.Height / ink.Height);
        c.Save();
        // The last transform applies first: the ink centre moves to the origin, is scaled, then
        // lands on the box centre.
        c.Translate(box.MidX, box.MidY);
        c.Scale(k);
        c.Translate(-ink.MidX, -ink.MidY);
        c.DrawPicture(pic);
        c.Restore();
    }

    /// <summary>Draws a picture fitted into a box centred at (cx, cy) with the given size, optionally rotated.</summary>
    public static void Draw(SKCanvas c, SKPicture pic, float cx, float cy, float size, float rotDeg = 0, SKPaint paint = null)
    {
        var b = pic.CullRect;
        var scale = size / Math.Max(b.Width, b.Height);
        c.Save();
        c.Translate(cx, cy);
        if (rotDeg != 0) c.RotateDegrees(rotDeg);
        c.Scale(scale);
        c.Translate(-b.MidX, -b.MidY);
        c.DrawPicture(pic, paint);
        c.Restore();
    }
}
