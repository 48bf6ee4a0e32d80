using System.Numerics;

namespace BrimLark.Engine.UI;

[Flags]
public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldAndItalic = 3 }

/// <summary>One glyph of a face: where it sits in the atlas (pixels, bottom-up), its quad relative to the pen on the baseline, and its advance.</summary>
public struct Glyph
{
    public PixelRect Source;
    public Vector2 Offset;
    public Vector2 Size;
    public float Advance;
}

/// <summary>A font at one pixel size: metrics and glyphs, with an atlas texture (null draws flat boxes).</summary>
public abstract class FontFace
{
    public int Size { get; protected set; }
    public float LineHeight { get; protected set; }
    /// <summary>Baseline distance below the line's top.</summary>
    public float Ascent { get; protected set; }
    private Texture2D atlas;
    public virtual Texture2D Atlas { get => atlas; protected set => atlas = value; }
    /// <summary>True when the face has no bold variant and bold is drawn twice, a pixel apart.</summary>
    public bool FauxBold { get; protected set; }
    public abstract Glyph GetGlyph(int codepoint);
    /// <summary>How far the pen moves past a glyph; a face may answer without building its atlas (measuring).</summary>
    public virtual float GetAdvance(int codepoint) => GetGlyph(codepoint).Advance;
}

/// <summary>Turns a font resource path, a size and a style into a face; the desktop loads TTFs, tests use fixed metrics.</summary>
public interface IFontProvider
{
    FontFace GetFace(string fontPath, int size, FontStyle style);

    /// <summary>
    /// Builds ahead, off the main thread where it can, what the face's first draw would build (the
    /// desktop's glyph atlas), so that draw does not wait for it. Nothing to build: nothing happens.
    /// </summary>
    void Prepare(string fontPath, int size, FontStyle style) { }
}

/// <summary>Fixed metrics: every glyph is 0.5 em wide (0.55 bold), lines 1.2 em. Deterministic for layout tests.</summary>
public sealed class FallbackFontProvider : IFontProvider
{
    private readonly Dictionary<(int, bool), FontFace> faces = new();

    public FontFace GetFace(string fontPath, int size, FontStyle style)
    {
        var bold = (style & FontStyle.Bold) != 0;
        if (!faces.TryGetValue((size, bold), out var f)) faces[(size, bold)] = f = new FixedFace(size, bold);
        return f;
    }

    private sealed class FixedFace : FontFace
    {
        private readonly float advance;

        public FixedFace(int size, bool bold)
        {
            Size = size;
            LineHeight = size * 1.2f;
            Ascent = size * 0.95f;
            advance = size * (bold ? 0.55f : 0.5f);
        }

        public override Glyph GetGlyph(int codepoint) => new()
        {
            Advance = advance,
            Offset = new Vector2(advance * 0.1f, 0),
            Size = codepoint == ' ' ? Vector2.Zero : new Vector2(advance * 0.8f, Size * 0.7f),
        };
    }
}

public static class Fonts
{
    /// <summary>Used when a text names no font.</summary>
    public static string DefaultFont { get; set; } = "fonts/body";
    public static IFontProvider Provider { get; set; } = new FallbackFontProvider();

    /// <summary>Readies a face a later screen draws first (see <see cref="IFontProvider.Prepare"/>).</summary>
    public static void Prepare(string fontPath, int size, FontStyle style = FontStyle.Normal) => Provider.Prepare(fontPath, size, style);
}
