using System.Numerics;
using BrimLark.Engine.UI;
using Raylib_cs;

namespace BrimLark.Engine.Desktop;

/// <summary>
/// TTF faces read once per file and measured at any size without an atlas; glyphs are drawn from
/// one atlas per file and size step (built when first drawn), covering
/// Latin-1 and Latin Extended-A. A font path resolves to assets/&lt;path&gt;.ttf (or .otf; bold
/// from &lt;path&gt;_bold.ttf), then to the system's DejaVu Sans, then to Raylib's built-in font.
/// </summary>
public sealed unsafe class RaylibFontProvider : IFontProvider, IDisposable
{
    private static readonly string[] SystemFonts =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
    };

    private readonly Dictionary<(string, int, FontStyle), FontFace> faces = new();
    private readonly List<Raylib_cs.Font> loaded = new();
    private readonly string? assetsRoot;

    public RaylibFontProvider(string? assetsRoot = null) => this.assetsRoot = assetsRoot ?? FindAssets();

    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 384; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122 });
        return list.ToArray();
    }

    private static string? FindAssets()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
            {
                var a = Path.Combine(d.FullName, "assets");
                if (Directory.Exists(a)) return a;
            }
        return null;
    }

    private string? Resolve(string? fontPath, bool bold, out bool boldFound)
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

    // Atlas sizes a face is rasterised at: a size draws from the smallest one at least as large
    // (a step under 1.3x, so scaled-down glyphs stay crisp), and only when a glyph is drawn.
    private static readonly int[] AtlasSizes = { 12, 16, 20, 26, 32, 40, 50, 64, 80, 100, 128, 160, 200, 256, 300 };
    // Advances and ascent come from one size, scaled: every size of a face measures alike.
    private const int MetricsSize = 64;
    private const int Padding = 4;

    public static int AtlasSizeFor(int size)
    {
        foreach (var a in AtlasSizes) if (a >= size) return a;
        return AtlasSizes[^1];
    }

    public FontFace GetFace(string fontPath, int size, FontStyle style)
    {
        size = Math.Clamp(size, 4, 300);
        var bold = (style & FontStyle.Bold) != 0;
        var key = (fontPath ?? "", size, bold ? FontStyle.Bold : FontStyle.Normal);
        if (faces.TryGetValue(key, out var f)) return f;
        var file = Resolve(fontPath, bold, out var boldFound);
        if (file is not null)
        {
            if (!files.TryGetValue(file, out var face)) files[file] = face = new FaceFile(file);
            if (face.Usable) f = new ScaledFace(face, size, bold && !boldFound);
        }
        f ??= new RaylibFace(Raylib.GetFontDefault(), size, bold);
        faces[key] = f;
        return f;
    }

    /// <summary>
    /// The face's atlas is rasterised on a worker and handed to the main thread, where its first
    /// draw would have built it (15-20 ms for a large size); a draw that comes first builds it as usual.
    /// </summary>
    public void Prepare(string fontPath, int size, FontStyle style)
    {
        if (GetFace(fontPath, size, style) is ScaledFace face) face.PrepareAtlas();
    }

    /// <summary>Atlases built so far, over every face (a size is built when it is first drawn).</summary>
    public int AtlasCount => files.Values.Sum(v => v.Atlases.Count);

    public void Dispose()
    {
        foreach (var f in loaded) Raylib.UnloadFont(f);
        loaded.Clear();
        faces.Clear();
        files.Clear();
    }

    private readonly Dictionary<string, FaceFile> files = new();

    /// <summary>One font file: its bytes, its metrics per pixel of size, and its atlases by size.</summary>
    private sealed class FaceFile
    {
        private readonly byte[] data = Array.Empty<byte>();
        private static readonly int[] Ascii = Enumerable.Range(32, 95).ToArray();
        private static readonly int[] All = Codepoints();
        private readonly Dictionary<int, float> advances = new();
        private bool allMeasured;
        public readonly Dictionary<int, Atlas> Atlases = new();
        public float AscentPerPixel { get; private set; }
        public float MissingAdvance { get; }
        public bool Usable { get; }

        public FaceFile(string path)
        {
            try { data = File.ReadAllBytes(path); }
            catch (IOException) { return; }
            catch (UnauthorizedAccessException) { return; }
            AscentPerPixel = 0.8f;
            if (!Measure(Ascii)) return;
            MissingAdvance = advances.TryGetValue('?', out var q) ? q : 0.5f;
            Usable = true;
        }

        /// <summary>Outside printable ASCII: measured, and drawn from an atlas, only once a text uses it.</summary>
        public static bool IsExtended(int codepoint) => codepoint > 126 && Array.BinarySearch(All, codepoint) >= 0;

        private bool Measure(int[] set)
        {
            var glyphs = LoadGlyphs(MetricsSize, set, out var count);
            if (glyphs == null) return false;
            for (var i = 0; i < count; i++)
            {
                var g = glyphs[i];
                var adv = g.AdvanceX != 0 ? g.AdvanceX : g.Image.Width;
                advances[g.Value] = adv / (float)MetricsSize;
                if (g.Value == 'H') AscentPerPixel = (g.OffsetY + g.Image.Height) / (float)MetricsSize;
            }
            Raylib.UnloadFontData(glyphs, count);
            return true;
        }

        public float Advance(int codepoint)
        {
            if (advances.TryGetValue(codepoint, out var a)) return a;
            if (!allMeasured && IsExtended(codepoint))
            {
                allMeasured = true;
                Measure(All);
                if (advances.TryGetValue(codepoint, out a)) return a;
            }
            return MissingAdvance;
        }

        private GlyphInfo* LoadGlyphs(int size, int[] set, out int count)
        {
            count = set.Length;
            fixed (byte* d = data)
            fixed (int* cps = set)
                return Raylib.LoadFontData(d, data.Length, size, cps, count, FontType.Default);
        }

        /// <summary>The atlas of a size: printable ASCII first, every covered character once a text needs one.</summary>
        public Atlas AtlasFor(int size, bool extended)
        {
            if (Atlases.TryGetValue(size, out var atlas) && (atlas.Extended || !extended)) return atlas;
            atlas = new Atlas { Size = size, Extended = extended };
            var pixels = Rasterise(size, extended, atlas.Glyphs, out var w, out var h);
            return Install(atlas, pixels, w, h);
        }

        private readonly HashSet<int> preparing = new();

        /// <summary>Rasterises the printable-ASCII atlas of a size on a worker; the main thread takes it unless a draw built one first.</summary>
        public void PrepareAtlas(int size)
        {
            if (Atlases.ContainsKey(size) || !preparing.Add(size)) return;
            var atlas = new Atlas { Size = size };
            Task.Run(() =>
            {
                Color32[]? pixels = null;
                int w = 0, h = 0;
                try { pixels = Rasterise(size, false, atlas.Glyphs, out w, out h); }
                catch (Exception ex) { Log.Exception(ex, "Font atlas " + size); }
                MainThread.Post(() =>
                {
                    preparing.Remove(size);
                    if (pixels != null && !Atlases.ContainsKey(size)) Install(atlas, pixels, w, h);
                });
            });
        }

        private Atlas Install(Atlas atlas, Color32[] pixels, int w, int h)
        {
            var size = atlas.Size;
            var extended = atlas.Extended;
            var texture = new Engine.Texture2D(w, h, "font atlas " + size) { FilterMode = FilterMode.Bilinear };
            texture.SetPixels32(pixels);
            texture.Apply();
            // Drawn again the same way when wanted after its GPU copy went: no CPU copy is kept.
            texture.SetRemake(() =>
            {
                var again = Rasterise(size, extended, null, out var w2, out var h2);
                return w2 == w && h2 == h ? again : null!;
            });
            atlas.Texture = texture;
            Atlases[size] = atlas;
            return atlas;
        }

        /// <summary>The atlas's pixels, rows bottom-up; its glyph rectangles into <paramref name="glyphsOut"/> when given.</summary>
        private Color32[] Rasterise(int size, bool extended, Dictionary<int, (PixelRect Source, float Left, float Bottom)>? glyphsOut, out int w, out int h)
        {
            var glyphs = LoadGlyphs(size, extended ? All : Ascii, out var count);
            Rectangle* recs = null;
            var img = Raylib.GenImageFontAtlas(glyphs, &recs, count, size, Padding, 0);
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            w = img.Width;
            h = img.Height;
            // Rows flipped to bottom-up, uploaded like any other texture.
            var dst = new Color32[w * h];
            var src = (Color32*)img.Data;
            for (var y = 0; y < h; y++)
                new ReadOnlySpan<Color32>(src + y * w, w).CopyTo(dst.AsSpan((h - 1 - y) * w, w));
            Raylib.UnloadImage(img);
            if (glyphsOut != null)
                for (var i = 0; i < count; i++)
                {
                    var g = glyphs[i];
                    var r = recs[i];
                    glyphsOut[g.Value] = (new PixelRect(r.X - Padding, h - (r.Y + r.Height) - Padding, r.Width + 2 * Padding, r.Height + 2 * Padding), g.OffsetX - Padding, g.OffsetY + r.Height + Padding);
                }
            Raylib.UnloadFontData(glyphs, count);
            Raylib.MemFree(recs);
            return dst;
        }
    }

    private sealed class Atlas
    {
        public Engine.Texture2D Texture = null!;
        public int Size;
        public bool Extended;
        // Source in the atlas (bottom-up), left bearing and the glyph's bottom below the top, in atlas pixels.
        public readonly Dictionary<int, (PixelRect Source, float Left, float Bottom)> Glyphs = new();
    }

    /// <summary>A face at one size: measured from the file's metrics, drawn from the nearest atlas at or above it.</summary>
    private sealed class ScaledFace : FontFace
    {
        private readonly FaceFile file;
        private readonly Dictionary<int, Glyph> glyphs = new();
        private Atlas? atlas;

        public ScaledFace(FaceFile file, int size, bool fauxBold)
        {
            this.file = file;
            Size = size;
            FauxBold = fauxBold;
            Ascent = file.AscentPerPixel * size;
            LineHeight = size * 1.2f;
        }

        private bool extended;

        public override Engine.Texture2D Atlas => EnsureAtlas().Texture;

        public void PrepareAtlas() => file.PrepareAtlas(AtlasSizeFor(Size));

        // Texts measure every character before they place one, so an extended character seen while
        // measuring has the atlas rebuilt before any glyph of that layout is looked up.
        private Atlas EnsureAtlas()
        {
            var a = file.AtlasFor(AtlasSizeFor(Size), extended);
            if (a != atlas) { atlas = a; glyphs.Clear(); }
            return a;
        }

        public override float GetAdvance(int codepoint)
        {
            if (!extended && FaceFile.IsExtended(codepoint)) extended = true;
            return file.Advance(codepoint) * Size;
        }

        public override Glyph GetGlyph(int codepoint)
        {
            if (!extended && FaceFile.IsExtended(codepoint)) extended = true;
            var a = EnsureAtlas();
            if (glyphs.TryGetValue(codepoint, out var g)) return g;
            var scale = Size / (float)a.Size;
            if (!a.Glyphs.TryGetValue(codepoint, out var info) && !a.Glyphs.TryGetValue('?', out info))
                return new Glyph { Advance = GetAdvance(codepoint) };
            g = new Glyph
            {
                Advance = GetAdvance(codepoint),
                Source = info.Source,
                Size = new Vector2(info.Source.Width * scale, info.Source.Height * scale),
                Offset = new Vector2(info.Left * scale, Ascent - info.Bottom * scale),
            };
            glyphs[codepoint] = g;
            return g;
        }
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
