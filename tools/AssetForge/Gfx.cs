/*
 * Gives the drawing stages a common set of colours, paints, shapes, text routines and image
 * writers. The save methods create a surface, clear it, let a callback draw, then encode the
 * result and hand it to IoUtil for writing. Text methods take typefaces from a static cache that
 * is filled from FontDir, so that field must be set before the first text is drawn. Paints and
 * paths are returned new on each call and belong to the caller, who should dispose them.
 */
using SkiaSharp;

namespace BrimLark.AssetForge;

/// <summary>Drawing helpers shared by the picture stages: one palette, one look.</summary>
public static class Gfx
{
    // The house palette: bright, warm, high contrast against white text.
    public static readonly SKColor Green = SKColor.Parse("#5CC93B");
    public static readonly SKColor Blue = SKColor.Parse("#3FA2F7");
    public static readonly SKColor Orange = SKColor.Parse("#FF9A1F");
    public static readonly SKColor Pink = SKColor.Parse("#FF5C93");
    public static readonly SKColor Purple = SKColor.Parse("#9A5CE6");
    public static readonly SKColor Yellow = SKColor.Parse("#FFD43B");
    public static readonly SKColor Red = SKColor.Parse("#F2504B");
    public static readonly SKColor Teal = SKColor.Parse("#22C3B5");
    public static readonly SKColor Grey = SKColor.Parse("#A7B0BE");
    public static readonly SKColor Ink = SKColor.Parse("#2E3A59");
    public static readonly SKColor Cream = SKColor.Parse("#FFF8E7");
    public static readonly SKColor Gold = SKColor.Parse("#FFC928");

    public static readonly Dictionary<string, SKColor> Named = new()
    {
        ["green"] = Green,
        ["blue"] = Blue,
        ["orange"] = Orange,
        ["pink"] = Pink,
        ["purple"] = Purple,
        ["yellow"] = Yellow,
        ["red"] = Red,
        ["teal"] = Teal,
        ["grey"] = Grey,
    };

    /// <summary>
    /// Typefaces stay cached for the life of the process, so changing FontDir later does not affect
    /// a name already loaded. The plain dictionary has no locking.
    /// </summary>
    static readonly Dictionary<string, SKTypeface> Faces = new();
    public static string FontDir;

    public static SKTypeface Face(string name)
    {
        if (!Faces.TryGetValue(name, out var tf))
        {
            // The dot in the pattern keeps similar names apart: "title.*" finds title.ttf but not
            // title_regular.ttf. First throws if no file matches.
            var file = Directory.GetFiles(FontDir, name + ".*").First();
            tf = SKTypeface.FromFile(file) ?? throw new InvalidOperationException($"cannot load {file}");
            Faces[name] = tf;
        }
        return tf;
    }

    public static SKSurface NewSurface(int w, int h)
        => SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));

    public static byte[] EncodePng(SKSurface surface)
    {
        using var img = surface.Snapshot();
        using var data = img.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    public static void SavePng(string path, int w, int h, Action<SKCanvas> draw)
    {
        using var s = NewSurface(w, h);
        s.Canvas.Clear(SKColors.Transparent);
        draw(s.Canvas);
        s.Canvas.Flush();
        IoUtil.WriteAllBytesAtomic(path, EncodePng(s));
    }

    public static void SaveJpeg(string path, int w, int h, Action<SKCanvas> draw, int quality = 85)
    {
        using var s = NewSurface(w, h);
        // JPEG has no alpha channel, so the canvas starts white rather than transparent.
        s.Canvas.Clear(SKColors.White);
        draw(s.Canvas);
        using var img = s.Snapshot();
        using var data = img.Encode(SKEncodedImageFormat.Jpeg, quality);
        IoUtil.WriteAllBytesAtomic(path, data.ToArray());
    }

    /// <summary>
    /// Keep f between 0 and 1, as the byte casts do not clamp. A channel of 200 at 0.75 becomes
    /// 150; alpha is unchanged.
    /// </summary>
    public static SKColor Darker(SKColor c, float f = 0.75f)
        => new((byte)(c.Red * f), (byte)(c.Green * f), (byte)(c.Blue * f), c.Alpha);

    /// <summary>
    /// Moves each channel a fraction f of the way to 255: 100 at 0.35 gives 100 + 155 × 0.35 =
    /// 154.25, cut to 154.
    /// </summary>
    public static SKColor Lighter(SKColor c, float f = 0.35f)
        => new((byte)(c.Red + (255 - c.Red) * f), (byte)(c.Green + (255 - c.Green) * f), (byte)(c.Blue + (255 - c.Blue) * f), c.Alpha);

    public static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor c, float w) => new()
    {
        Color = c,
        IsAntialias = true,
        Style = SKPaintStyle.Stroke,
        StrokeWidth = w,
        StrokeCap = SKStrokeCap.Round,
        StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>
    /// Clamp extends the end colours beyond y0 and y1, so a shape reaching past the range gets a
    /// solid colour there.
    /// </summary>
    public static SKPaint Vertical(SKColor top, SKColor bottom, float y0, float y1) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(0, y0), new SKPoint(0, y1), new[] { top, bottom }, SKShaderTileMode.Clamp),
    };

    /// <summary>A glossy "jelly" shape: a darker lip below, a gradient face, a soft highlight on top.</summary>
    public static void Jelly(SKCanvas c, SKRect r, float radius, SKColor color, float lip = 8, bool pressed = false)
    {
        // The face is always shorter than r by lip, and pressing only moves it down. For a height
        // of 100 and a lip of 8 it covers 0 to 92 when raised and 8 to 100 when pressed, so the
        // outer size stays the same.
        var face = pressed ? new SKRect(r.Left, r.Top + lip, r.Right, r.Bottom) : new SKRect(r.Left, r.Top, r.Right, r.Bottom - lip);
        using (var shadow = Fill(new SKColor(0, 0, 0, 40)))
            c.DrawRoundRect(new SKRect(r.Left + 2, r.Top + 4, r.Right - 2, r.Bottom), radius, radius, shadow);
        // The lip is a full shape drawn before the face, which then hides all but its lower rim. A
        // pressed button sits where the lip would be, so none is drawn.
        if (!pressed)
            using (var lipPaint = Fill(Darker(color, 0.72f)))
                c.DrawRoundRect(new SKRect(r.Left, r.Top + lip, r.Right, r.Bottom), radius, radius, lipPaint);
        using (var p = Vertical(Lighter(color, 0.18f), color, face.Top, face.Bottom))
            c.DrawRoundRect(face, radius, radius, p);
        // The highlight is inset by 0.45 of the radius on each side to stay clear of the rounded
        // corners; its own radius is capped at half its height.
        var hi = new SKRect(face.Left + radius * 0.45f, face.Top + face.Height * 0.08f, face.Right - radius * 0.45f, face.Top + face.Height * 0.45f);
        using (var hp = Vertical(new SKColor(255, 255, 255, 120), new SKColor(255, 255, 255, 10), hi.Top, hi.Bottom))
            c.DrawRoundRect(hi, Math.Min(radius * 0.7f, hi.Height / 2), Math.Min(radius * 0.7f, hi.Height / 2), hp);
        using (var edge = Stroke(Darker(color, 0.6f), 2.5f))
            c.DrawRoundRect(face, radius, radius, edge);
    }

    public static SKPath Star(float cx, float cy, float outer, float inner, int points = 5, float rotDeg = -90)
    {
        var path = new SKPath();
        for (int i = 0; i < points * 2; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            // Corners alternate between the two radii, 180 / points degrees apart. With five
            // points that is 36 degrees, and the -90 start puts the first tip straight up because
            // y grows downwards.
            var a = (rotDeg + i * 180.0 / points) * Math.PI / 180;
            var pt = new SKPoint(cx + (float)(r * Math.Cos(a)), cy + (float)(r * Math.Sin(a)));
            if (i == 0) path.MoveTo(pt); else path.LineTo(pt);
        }
        path.Close();
        return path;
    }

    public static SKPath Heart(float cx, float cy, float s)
    {
        var p = new SKPath();
        // Starts at the bottom tip, 0.9 s below cy, curves up the left side to the notch 0.35 s
        // above cy, then mirrors the curve back down. Thus s is a scale and not the width.
        p.MoveTo(cx, cy + s * 0.9f);
        p.CubicTo(cx - s * 1.3f, cy + s * 0.1f, cx - s * 0.9f, cy - s * 0.95f, cx, cy - s * 0.35f);
        p.CubicTo(cx + s * 0.9f, cy - s * 0.95f, cx + s * 1.3f, cy + s * 0.1f, cx, cy + s * 0.9f);
        p.Close();
        return p;
    }

    public static SKPath Polygon(float cx, float cy, float r, int n, float rotDeg = -90)
    {
        var p = new SKPath();
        for (int i = 0; i < n; i++)
        {
            var a = (rotDeg + i * 360.0 / n) * Math.PI / 180;
            var pt = new SKPoint(cx + (float)(r * Math.Cos(a)), cy + (float)(r * Math.Sin(a)));
            if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
        }
        p.Close();
        return p;
    }

    /// <summary>Centred text with a dark outline, the way a children's title looks.</summary>
    public static void Text(SKCanvas c, string text, float cx, float baseline, float size, SKColor color,
        string face = "title", SKColor? outline = null, float outlineWidth = 0)
    {
        using var font = new SKFont(Face(face), size) { Edging = SKFontEdging.Antialias, Subpixel = true };
        // The outline goes first because its stroke is centred on the glyph edge; the fill then
        // covers the inner half, leaving about half of outlineWidth visible.
        if (outline is { } o && outlineWidth > 0)
            using (var sp = Stroke(o, outlineWidth))
                c.DrawText(text, cx, baseline, SKTextAlign.Center, font, sp);
        using var fp = Fill(color);
        c.DrawText(text, cx, baseline, SKTextAlign.Center, font, fp);
    }

    public static void TextMiddle(SKCanvas c, string text, float cx, float cy, float size, SKColor color,
        string face = "title", SKColor? outline = null, float outlineWidth = 0)
    {
        using var font = new SKFont(Face(face), size);
        font.MeasureText(text, out var bounds);
        // Measured bounds are relative to the baseline, with negative y above it. Bounds from -30
        // to 0 have a middle of -15, so the baseline goes 15 below cy.
        Text(c, text, cx, cy - bounds.MidY, size, color, face, outline, outlineWidth);
    }

    /// <summary>Deterministic pseudo-random numbers (the same sequence on every machine).</summary>
    public sealed class Rng(uint seed)
    {
        /// <summary>
        /// The xorshift steps in Next would turn a zero state into zero for ever, so a zero seed is
        /// replaced.
        /// </summary>
        uint _s = seed == 0 ? 0x9E3779B9u : seed;
        /// <summary>
        /// The shift amounts and their order fix the sequence; changing them alters everything
        /// drawn from a given seed. Seed 1 first returns 270369.
        /// </summary>
        public uint Next() { _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5; return _s; }
        /// <summary>
        /// Keeps the top 24 bits, which a float holds exactly, and divides by 2^24, so the result
        /// is at least 0 and below 1.
        /// </summary>
        public float Float() => (Next() >> 8) / 16777216f;
        public float Range(float a, float b) => a + (b - a) * Float();
        /// <summary>
        /// Returns 0 to n - 1; n must be positive, as zero causes a division by zero.
        /// </summary>
        public int Int(int n) => (int)(Next() % (uint)n);
    }
}
