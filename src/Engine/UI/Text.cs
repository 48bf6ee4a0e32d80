/*
 * Lays out a marked-up string in a rectangle and draws it as textured quads, and answers caret and
 * hit-test queries from the same layout. Parse strips the markup into characters with colour and
 * boldness, BreakLines splits them into lines, Layout places glyphs and caret positions, and
 * BuildQuads turns the glyphs into quads. Layout runs lazily: setters that affect it mark the text
 * dirty, and EnsureLayout redoes the work when the text is drawn or queried. Screen matrices are
 * cached separately, so moving the text does not repeat the layout.
 */
using System.Numerics;
using System.Text;

namespace BrimLark.Engine.UI;

/// <summary>
/// The order matters: Layout takes the column from the value modulo 3 and the row from the value
/// divided by 3.
/// </summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }
public enum TextEffect { None, Shadow, Outline }

/// <summary>A colour over a range of visible characters (markup excluded), for word highlighting.</summary>
public readonly record struct TextRun(int Start, int Length, Color Color);

/// <summary>
/// A string drawn in a rectangle: font by resource path, size, style, 9-way alignment, wrapping,
/// best fit, line spacing, a shadow or outline, coloured runs, and optional <c>&lt;color=#hex&gt;</c>/<c>&lt;b&gt;</c> markup.
/// </summary>
public sealed class Text : Graphic
{
    private string content = "";
    private string font;
    private int fontSize = 14;
    private FontStyle fontStyle;
    private TextAnchor alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    private bool bestFit;
    private int minSize = 10, maxSize = 40;
    private float lineSpacing = 1f;
    private bool richText = true;
    private IReadOnlyList<TextRun> runs = Array.Empty<TextRun>();
    /// <summary>
    /// Set by Dirty and cleared only after a full Layout. Together with laidOutFor it decides
    /// whether the last layout can be reused.
    /// </summary>
    private bool dirty = true;
    private Rect laidOutFor;
    private readonly List<Placed> placed = new();
    /// <summary>
    /// Caret positions on the baseline, filled by Layout for the lines it shows and read by the two
    /// caret methods.
    /// </summary>
    private readonly List<Vector2> pens = new();
    /// <summary>
    /// One buffer refilled by each Parse call, so a list returned earlier is overwritten in place.
    /// Layout relies on it still holding the characters that BreakLines has just parsed.
    /// </summary>
    private readonly List<(char Ch, Color? Color, bool Bold)> chars = new();

    /// <summary>
    /// The face is stored per glyph because regular and bold characters can use different ones,
    /// each with its own atlas.
    /// </summary>
    private struct Placed { public Vector2 Pen; public Glyph Glyph; public Color? Color; public bool Bold; public FontFace Face; }

    // The drawn quads of the last layout (faux-bold copies included), and their screen matrices for
    // the world matrix they were last placed with: a still text re-issues them without arithmetic.
    private struct GlyphQuad { public Texture2D Atlas; public PixelRect Source; public Rect Local; public Color Run; public bool HasRun; }
    private GlyphQuad[] quads = Array.Empty<GlyphQuad>();
    private Matrix3x2[] quadMatrices = Array.Empty<Matrix3x2>();
    /// <summary>
    /// The number of live entries in both arrays, which grow but never shrink; loop up to this and
    /// not to the array length.
    /// </summary>
    private int quadCount;
    private bool matricesValid;
    private Matrix3x2 matricesWorld;

    /// <summary>
    /// Null becomes an empty string, and assigning the same text again does not trigger a new
    /// layout.
    /// </summary>
    public string Content { get => content; set { value ??= ""; if (value == content) return; content = value; Dirty(); } }
    public string Font { get => font ?? Fonts.DefaultFont; set { font = value; Dirty(); } }
    public int FontSize { get => fontSize; set { fontSize = Math.Max(1, value); Dirty(); } }
    public FontStyle FontStyle { get => fontStyle; set { fontStyle = value; Dirty(); } }
    public TextAnchor Alignment { get => alignment; set { alignment = value; Dirty(); } }
    public HorizontalWrapMode HorizontalOverflow { get => horizontalOverflow; set { horizontalOverflow = value; Dirty(); } }
    public VerticalWrapMode VerticalOverflow { get => verticalOverflow; set { verticalOverflow = value; Dirty(); } }
    public bool ResizeTextForBestFit { get => bestFit; set { bestFit = value; Dirty(); } }
    public int ResizeTextMinSize { get => minSize; set { minSize = value; Dirty(); } }
    public int ResizeTextMaxSize { get => maxSize; set { maxSize = value; Dirty(); } }
    public float LineSpacing { get => lineSpacing; set { lineSpacing = value; Dirty(); } }
    public bool SupportRichText { get => richText; set { richText = value; Dirty(); } }
    public IReadOnlyList<TextRun> ColorRuns { get => runs; set { runs = value ?? Array.Empty<TextRun>(); Dirty(); } }
    /// <summary>
    /// Effect, its colour and its distance are read at draw time and do not move glyphs, so setting
    /// them does not mark the layout dirty.
    /// </summary>
    public TextEffect Effect { get; set; }
    public Color EffectColor { get; set; } = new(0, 0, 0, 0.5f);
    public Vector2 EffectDistance { get; set; } = new(1, -1);

    /// <summary>The size used by the last layout (differs from FontSize under best fit).</summary>
    public int ResolvedFontSize { get; private set; }
    public int LineCount { get; private set; }
    /// <summary>Visible characters (markup excluded).</summary>
    public int Length => Parse().Count;

    private void Dirty()
    {
        dirty = true;
        LayoutRebuilder.MarkLayoutDirty();
    }

    public override Vector2 PreferredSize
    {
        get
        {
            // Measures at FontSize even under best fit, and with unlimited width, so only newlines
            // split the text.
            var face = FaceFor(FontSize, false);
            var lines = BreakLines(face, FontSize, float.PositiveInfinity, out _);
            var w = 0f;
            foreach (var l in lines) w = MathF.Max(w, l.Width);
            return new Vector2(w, lines.Count * face.LineHeight * lineSpacing);
        }
    }

    /// <summary>Preferred height when wrapped at <paramref name="width"/>.</summary>
    public float PreferredHeightFor(float width)
    {
        var face = FaceFor(FontSize, false);
        var lines = BreakLines(face, FontSize, horizontalOverflow == HorizontalWrapMode.Wrap ? width : float.PositiveInfinity, out _);
        return lines.Count * face.LineHeight * lineSpacing;
    }

    private FontFace FaceFor(int size, bool bold)
    {
        var style = fontStyle | (bold ? FontStyle.Bold : FontStyle.Normal);
        return Fonts.Provider.GetFace(Font, size, style);
    }

    /// <summary>
    /// Produces the visible characters with their colour and boldness. Colours nest on a stack, so
    /// a closing tag returns to the enclosing colour, and bold is a depth that never drops below 0.
    /// </summary>
    private List<(char Ch, Color? Color, bool Bold)> Parse()
    {
        chars.Clear();
        var colors = new Stack<Color>();
        var bold = 0;
        var s = content;
        for (var i = 0; i < s.Length; i++)
        {
            var ch = s[i];
            if (richText && ch == '<')
            {
                var end = s.IndexOf('>', i);
                if (end > i)
                {
                    var tag = s.Substring(i + 1, end - i - 1);
                    var handled = true;
                    if (tag == "b") bold++;
                    else if (tag == "/b") bold = Math.Max(0, bold - 1);
                    else if (tag == "i" || tag == "/i") { }
                    else if (tag.StartsWith("color=", StringComparison.Ordinal) && Color.TryParseHtml(tag[6..].Trim('"', '\''), out var c)) colors.Push(c);
                    else if (tag == "/color") { if (colors.Count > 0) colors.Pop(); }
                    else handled = false;
                    // Jumps to the closing bracket so that the tag leaves no characters behind. An
                    // unknown tag, or a bracket that never closes, falls through and stays visible
                    // as text.
                    if (handled) { i = end; continue; }
                }
            }
            chars.Add((ch, colors.Count > 0 ? colors.Peek() : null, bold > 0));
        }
        // Applied after the markup, so a run overrides tag colours and a later run overrides an
        // earlier one. Ranges are clipped to the text, so a run may reach past its end.
        foreach (var r in runs)
            for (var k = Math.Max(0, r.Start); k < Math.Min(chars.Count, r.Start + r.Length); k++)
                chars[k] = (chars[k].Ch, r.Color, chars[k].Bold);
        return chars;
    }

    /// <summary>
    /// End is exclusive, and Width leaves out the space or newline at which the line was broken.
    /// </summary>
    private readonly record struct Line(int Start, int End, float Width);

    /// <summary>
    /// Breaks greedily at the last space that fits, or inside a word when the line has none. With
    /// advances of 10 and a limit of 45, "ab cde" overflows at d, giving "ab" (20) and "cde" (30).
    /// Empty text still gives one empty line. The bold face is fetched only when a bold character
    /// needs it, and stays null otherwise.
    /// </summary>
    private List<Line> BreakLines(FontFace face, int size, float maxWidth, out FontFace boldFace)
    {
        var list = Parse();
        boldFace = null;
        var lines = new List<Line>();
        var start = 0;
        var width = 0f;
        var lastSpace = -1;
        var widthAtSpace = 0f;
        for (var i = 0; i < list.Count; i++)
        {
            var (ch, _, bold) = list[i];
            if (ch == '\n')
            {
                lines.Add(new Line(start, i, width));
                start = i + 1; width = 0; lastSpace = -1;
                continue;
            }
            var f = bold ? boldFace ??= FaceFor(size, true) : face;
            var adv = f.GetAdvance(ch);
            if (ch == ' ') { lastSpace = i; widthAtSpace = width; }
            // Spaces never cause a break, so they may hang past the edge. Requiring i > start
            // keeps at least one character on each line, even if it is wider than the limit. The
            // small tolerance absorbs rounding in the summed advances.
            if (width + adv > maxWidth + 0.01f && i > start && ch != ' ')
            {
                if (lastSpace >= start)
                {
                    lines.Add(new Line(start, lastSpace, widthAtSpace));
                    start = lastSpace + 1;
                    width = 0;
                    // Measures again the characters carried over to the new line; the current one
                    // is added after the block.
                    for (var k = start; k < i; k++) width += (list[k].Bold ? boldFace ??= FaceFor(size, true) : face).GetAdvance(list[k].Ch);
                }
                else
                {
                    lines.Add(new Line(start, i, width));
                    start = i; width = 0;
                }
                lastSpace = -1;
            }
            width += adv;
        }
        lines.Add(new Line(start, list.Count, width));
        return lines;
    }

    private void Layout(Rect r)
    {
        placed.Clear();
        pens.Clear();
        var wrapWidth = horizontalOverflow == HorizontalWrapMode.Wrap ? r.Width : float.PositiveInfinity;
        var size = fontSize;
        FontFace face;
        List<Line> lines;
        FontFace boldFace;
        if (bestFit)
        {
            // Tries sizes downwards one by one and takes the first that fits in height and width.
            // Starting from the larger limit ensures that the loop reaches minSize, which is
            // accepted even if the text does not fit.
            size = Math.Max(minSize, maxSize);
            while (true)
            {
                face = FaceFor(size, false);
                lines = BreakLines(face, size, wrapWidth, out boldFace);
                var h = lines.Count * face.LineHeight * lineSpacing;
                var fits = h <= r.Height + 0.01f && lines.TrueForAll(l => l.Width <= r.Width + 0.01f);
                if (fits || size <= minSize) break;
                size--;
            }
        }
        else
        {
            face = FaceFor(size, false);
            lines = BreakLines(face, size, wrapWidth, out boldFace);
        }
        ResolvedFontSize = size;
        var lh = face.LineHeight * lineSpacing;
        var total = lines.Count * lh;
        var col = (int)alignment % 3;
        var row = (int)alignment / 3;
        // Y grows upwards and lines are stacked downwards from here. Three lines of height 20
        // centred on 0 total 60, so the line tops are 30, 10 and -10.
        var top = row switch { 0 => r.YMax, 1 => r.Center.Y + total / 2, _ => r.YMin + total };
        var list = chars;
        var shown = 0;
        for (var li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            var lineTop = top - li * lh;
            // Drops a line whose bottom lies more than half a unit below the rectangle, along with
            // those after it. The first line is shown even if it is too tall.
            if (verticalOverflow == VerticalWrapMode.Truncate && lineTop - lh < r.YMin - 0.5f && li > 0) break;
            shown++;
            var x = col switch { 0 => r.XMin, 1 => r.Center.X - line.Width / 2, _ => r.XMax - line.Width };
            // Splits extra line spacing evenly above and below the text. With a line height of 20,
            // an ascent of 15 and a spacing of 1.5, the baseline lies 15 + 5 = 20 below the line
            // top.
            var baseline = lineTop - face.Ascent - (lh - face.LineHeight) / 2;
            for (var i = line.Start; i < line.End && i < list.Count; i++)
            {
                var (ch, c, bold) = list[i];
                var f = bold ? boldFace ?? FaceFor(size, true) : face;
                var g = f.GetGlyph(ch);
                while (pens.Count < i) pens.Add(new Vector2(x, baseline));
                // Added before the glyph test, so spaces and characters without an image also get
                // a caret position.
                pens.Add(new Vector2(x, baseline));
                if (ch != ' ' && g.Size.X > 0)
                    placed.Add(new Placed { Pen = new Vector2(x, baseline), Glyph = g, Color = c, Bold = bold, Face = f });
                x += g.Advance;
            }
            while (pens.Count <= line.End) pens.Add(new Vector2(x, baseline));
        }
        LineCount = shown;
        BuildQuads();
        LineHeightResolved = lh;
        DescentResolved = face.LineHeight - face.Ascent;
    }

    private void BuildQuads()
    {
        var n = 0;
        // Counts first so that the arrays are enlarged at most once; a faux-bold glyph needs two
        // quads.
        foreach (var p in placed) n += p.Bold && p.Face.FauxBold ? 2 : 1;
        if (quads.Length < n) { quads = new GlyphQuad[n]; quadMatrices = new Matrix3x2[n]; }
        quadCount = 0;
        foreach (var p in placed)
        {
            var g = p.Glyph;
            var local = new Rect(p.Pen.X + g.Offset.X, p.Pen.Y + g.Offset.Y, g.Size.X, g.Size.Y);
            var q = new GlyphQuad { Atlas = p.Face.Atlas, Source = g.Source, Local = local, Run = p.Color ?? default, HasRun = p.Color.HasValue };
            quads[quadCount++] = q;
            // Thickens the glyph with a second copy one unit to the right. The quad is a struct,
            // so the copy already stored keeps its place.
            if (p.Bold && p.Face.FauxBold) { q.Local = local with { X = local.X + 1 }; quads[quadCount++] = q; }
        }
        // The quads have changed, so matrices computed from the old ones must not be reused, even
        // under the same world matrix.
        matricesValid = false;
    }

    private void EnsureLayout() => EnsureLayout(RectTransform);

    private void EnsureLayout(RectTransform rt)
    {
        var r = rt.Rect;
        // Compares the rectangle as well as the flag, because a resize changes wrapping and
        // alignment without any setter here being called.
        if (!dirty && laidOutFor == r) return;
        Layout(r);
        dirty = false;
        laidOutFor = r;
    }

    protected internal override void Draw(UIDrawer d)
    {
        if (content.Length == 0) return;
        var col = FinalColor(d);
        // Fully transparent text skips the layout too, leaving it for a later draw or caret query.
        if (col.A <= 0) return;
        EnsureLayout(d.Element ?? RectTransform);
        // Effects are drawn before the text so that they lie beneath it, and they fade with it: an
        // effect alpha of 0.5 on text at 0.5 gives 0.25.
        if (Effect == TextEffect.Shadow) DrawGlyphs(d, EffectDistance, EffectColor.WithAlpha(EffectColor.A * col.A), true);
        else if (Effect == TextEffect.Outline)
        {
            var e = EffectDistance;
            var ec = EffectColor.WithAlpha(EffectColor.A * col.A);
            DrawGlyphs(d, new Vector2(e.X, e.Y), ec, true);
            DrawGlyphs(d, new Vector2(-e.X, e.Y), ec, true);
            DrawGlyphs(d, new Vector2(e.X, -e.Y), ec, true);
            DrawGlyphs(d, new Vector2(-e.X, -e.Y), ec, true);
        }
        DrawGlyphs(d, Vector2.Zero, col, false);
    }

    private void DrawGlyphs(UIDrawer d, Vector2 offset, Color baseColor, bool effect)
    {
        // Shifted copies are placed afresh on each draw, because the cached matrices hold only the
        // unshifted positions.
        if (offset != Vector2.Zero)
        {
            for (var i = 0; i < quadCount; i++)
            {
                ref readonly var q = ref quads[i];
                // An effect keeps a single colour and ignores runs. In the main pass, a run
                // replaces the colour, but its alpha is still scaled by that of the text.
                var c = !effect && q.HasRun ? new Color(q.Run.R, q.Run.G, q.Run.B, q.Run.A * baseColor.A) : baseColor;
                var l = q.Local;
                d.Quad(q.Atlas, q.Source, new Rect(l.X + offset.X, l.Y + offset.Y, l.Width, l.Height), c);
            }
            return;
        }
        var w = d.World;
        // Recomputes the matrices only after a new layout or a change of the world matrix.
        if (!matricesValid || w != matricesWorld)
        {
            for (var i = 0; i < quadCount; i++) quadMatrices[i] = UIDrawer.QuadMatrix(quads[i].Local, w);
            matricesWorld = w;
            matricesValid = true;
        }
        var ctx = d.Context;
        for (var i = 0; i < quadCount; i++)
        {
            ref readonly var q = ref quads[i];
            if (q.Local.Width == 0 || q.Local.Height == 0) continue;
            var c = !effect && q.HasRun ? new Color(q.Run.R, q.Run.G, q.Run.B, q.Run.A * baseColor.A) : baseColor;
            ctx.DrawTexture(q.Atlas, q.Source, quadMatrices[i], c);
        }
    }

    internal float LineHeightResolved { get; private set; }
    internal float DescentResolved { get; private set; }

    /// <summary>Where a caret before visible character <paramref name="index"/> stands (local, on the baseline).</summary>
    public Vector2 CaretLocalPosition(int index, out float lineHeight)
    {
        // Lays out first if needed, so the position is right even before the first draw. An index
        // out of range is clamped to the first or last caret position.
        EnsureLayout();
        lineHeight = LineHeightResolved;
        if (pens.Count == 0) return RectTransform.Rect.Min;
        return pens[Math.Clamp(index, 0, pens.Count - 1)];
    }

    /// <summary>The visible character index nearest to a local point (for caret placement on a click).</summary>
    public int IndexAtLocalPoint(Vector2 local)
    {
        EnsureLayout();
        var best = pens.Count > 0 ? pens.Count - 1 : 0;
        var bestD = float.MaxValue;
        for (var i = 0; i < pens.Count; i++)
        {
            // Compares at 0.3 of a line height above the baseline and weighs vertical distance
            // four times. Being 10 units off vertically costs as much as 40 horizontally, which
            // favours the clicked line. On a tie the lower index wins.
            var dy = MathF.Abs(pens[i].Y + LineHeightResolved * 0.3f - local.Y) * 4;
            var d = dy + MathF.Abs(pens[i].X - local.X);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>
    /// The first <paramref name="visibleCount"/> visible characters of a marked-up string, with its
    /// tags kept and any still open closed (for typing rich text out letter by letter).
    /// </summary>
    public static string CutVisible(string markup, int visibleCount)
    {
        markup ??= "";
        var sb = new StringBuilder();
        var open = new Stack<string>();
        var shown = 0;
        // Stops as soon as enough characters are shown, so closing tags after the last one are not
        // copied but added at the end. For "<b>Hi</b>!", a count of 1 gives "<b>H</b>" and a count
        // of 3 gives the whole string.
        for (var i = 0; i < markup.Length && shown < visibleCount; i++)
        {
            var ch = markup[i];
            if (ch == '<')
            {
                var end = markup.IndexOf('>', i);
                if (end > i)
                {
                    var tag = markup.Substring(i + 1, end - i - 1);
                    var name = tag.TrimStart('/').Split('=')[0];
                    if (name is "b" or "i" or "color")
                    {
                        if (tag.StartsWith('/')) { if (open.Count > 0) open.Pop(); }
                        else open.Push(name);
                        // Copies the tag whole without counting it as shown, then jumps past it.
                        // Other bracketed text is copied and counted character by character.
                        sb.Append(markup, i, end - i + 1);
                        i = end;
                        continue;
                    }
                }
            }
            sb.Append(ch);
            shown++;
        }
        while (open.Count > 0) sb.Append("</").Append(open.Pop()).Append('>');
        return sb.ToString();
    }

    /// <summary>The characters visible after markup, as plain text.</summary>
    public string VisibleText
    {
        get
        {
            var sb = new StringBuilder();
            foreach (var c in Parse()) sb.Append(c.Ch);
            return sb.ToString();
        }
    }
}
