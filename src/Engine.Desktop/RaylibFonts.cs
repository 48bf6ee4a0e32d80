using System.Numerics;
using BrimLark.Engine.UI;
using Raylib_cs;

namespace BrimLark.Engine.Desktop;

/// <summary>
/// TTF faces loaded through Raylib at the sizes asked for (one atlas per file and size), covering
/// Latin-1 and Latin Extended-A. A font path resolves to assets/&lt;path&gt;.ttf (or .otf; bold
/// from &lt;path&gt;_bold.ttf), then to the system's DejaVu Sans, then to Raylib's built-in font.
/// </summary>
public sealed unsafe class RaylibFontProvider : IFontProvider
{
    private static readonly string[] SystemFonts =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
    };

    private readonly Dictionary<(string, int, FontStyle), FontFace> faces = new();
    private readonly List<Raylib_cs.Font> loaded = new();
    private readonly string assetsRoot;

    public RaylibFontProvider(string assetsRoot = null) => this.assetsRoot = assetsRoot ?? FindAssets();

    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 384; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122 });
        return list.ToArray();
    }

    private static string FindAssets()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
            {
                var a = Path.Combine(d.FullName, "assets");
                if (Directory.Exists(a)) return a;
            }
        return null;
    }

    private string Resolve(string fontPath, bool bold, out bool boldFound)
    {
        boldFound = false;
        var candidates = new List<string>();
        if (assetsRoot is not null && !string.IsNullOrEmpty(fontPath) && !fontPath.Contains("..") && !Path.IsPathRooted(fontPath))
        {
            var basePath = Path.Combine(assetsRoot, fontPath);
            if (bold) { candidates.Add(basePath + "_bold.ttf"); candidates.Add(basePath + "-Bold.ttf"); }
            candidates.Add(basePath + ".ttf");
            candidates.Add(basePath + ".otf");
        }
        foreach (var s in SystemFonts)
        {
            if (bold) candidates.Add(s.Replace(".ttf", "-Bold.ttf"));
            candidates.Add(s);
        }
        foreach (var c in candidates)
            if (File.Exists(c)) { boldFound = bold && (c.EndsWith("-Bold.ttf", StringComparison.Ordinal) || c.EndsWith("_bold.ttf", StringComparison.Ordinal)); return c; }
        return null;
    }

    public FontFace GetFace(string fontPath, int size, FontStyle style)
    {
        size = Math.Clamp(size, 4, 300);
        var bold = (style & FontStyle.Bold) != 0;
        var key = (fontPath ?? "", size, bold ? FontStyle.Bold : FontStyle.Normal);
        if (faces.TryGetValue(key, out var f)) return f;
        var file = Resolve(fontPath, bold, out var boldFound);
        Raylib_cs.Font font;
        if (file is not null)
        {
            var cps = Codepoints();
            font = Raylib.LoadFontEx(file, size, cps, cps.Length);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            loaded.Add(font);
        }
        else font = Raylib.GetFontDefault();
        f = new RaylibFace(font, size, bold && !boldFound);
        faces[key] = f;
        return f;
    }

    public void Dispose()
    {
        foreach (var f in loaded) Raylib.UnloadFont(f);
        loaded.Clear();
        faces.Clear();
    }

    private sealed class RaylibFace : FontFace
    {
        private readonly Dictionary<int, Glyph> glyphs = new();
        private readonly Glyph missing;

        public RaylibFace(Raylib_cs.Font font, int size, bool fauxBold)
        {
            Size = size;
            FauxBold = fauxBold;
            var scale = size / (float)Math.Max(1, font.BaseSize);
            // A CPU copy of the atlas, rows flipped to bottom-up, uploaded like any other texture.
            var img = Raylib.LoadImageFromTexture(font.Texture);
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var w = img.Width;
            var h = img.Height;
            var atlas = new Engine.Texture2D(w, h, "font atlas " + size);
            var src = (Color32*)img.Data;
            var dst = atlas.Pixels;
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                    dst[(h - 1 - y) * w + x] = src[y * w + x];
            Raylib.UnloadImage(img);
            Atlas = atlas;
            var pad = font.GlyphPadding;
            var ascent = size * 0.8f;
            for (var i = 0; i < font.GlyphCount; i++)
                if (font.Glyphs[i].Value == 'H') { ascent = (font.Glyphs[i].OffsetY + font.Recs[i].Height) * scale; break; }
            Ascent = ascent;
            LineHeight = size * 1.2f;
            for (var i = 0; i < font.GlyphCount; i++)
            {
                var gi = font.Glyphs[i];
                var r = font.Recs[i];
                var adv = (gi.AdvanceX != 0 ? gi.AdvanceX : r.Width) * scale;
                var gw = (r.Width + 2 * pad) * scale;
                var gh = (r.Height + 2 * pad) * scale;
                glyphs[gi.Value] = new Glyph
                {
                    Advance = adv,
                    Source = new PixelRect(r.X - pad, h - (r.Y + r.Height) - pad, r.Width + 2 * pad, r.Height + 2 * pad),
                    Size = new Vector2(gw, gh),
                    Offset = new Vector2((gi.OffsetX - pad) * scale, ascent - (gi.OffsetY + r.Height + pad) * scale),
                };
            }
            missing = glyphs.TryGetValue('?', out var q) ? q : new Glyph { Advance = size * 0.5f };
        }

        public override Glyph GetGlyph(int codepoint) => glyphs.TryGetValue(codepoint, out var g) ? g : missing;
    }
}
