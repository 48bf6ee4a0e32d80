/*
 * Draws boxes, labels and buttons at once, keeping no state per control. Callers give rectangles
 * measured down from the top-left; ToScreen adds the open area's offset and flips them into the
 * bottom-up space that drawing and the pointer test use. Button is built from Box and Label, and
 * all three depend on the shared Context and area stack, so each BeginArea needs its EndArea.
 */
using System.Numerics;

namespace BrimLark.Engine.UI;

/// <summary>Looks of immediate-mode controls.</summary>
public sealed class GUIStyle
{
    public int FontSize { get; set; } = 16;
    public Color TextColor { get; set; } = Color.White;
    public Color Background { get; set; } = new(0, 0, 0, 0.6f);
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    /// <summary>
    /// Null means Fonts.DefaultFont, looked up at each draw.
    /// </summary>
    public string Font { get; set; }
}

/// <summary>
/// A minimal immediate-mode overlay (frame counters, debug panels) drawn after everything else
/// from components' OnGUI. Rectangles are in screen pixels from the top-left corner, as such
/// overlays are usually written.
/// </summary>
public static class GUI
{
    /// <summary>
    /// Each entry is a total offset from the screen corner, not one relative to its parent.
    /// </summary>
    private static readonly Stack<Vector2> areas = new();

    /// <summary>Set by the renderer while OnGUI runs; outside that, calls draw nothing.</summary>
    public static IDrawContext Context { get; set; }
    public static GUIStyle DefaultStyle { get; } = new();

    public static void BeginArea(Rect area)
    {
        var o = areas.Count > 0 ? areas.Peek() : Vector2.Zero;
        // Areas nest by adding: (10, 20) and then (5, 5) gives (15, 25). The area's width and
        // height are not used, so nothing is clipped to it.
        areas.Push(o + new Vector2(area.X, area.Y));
    }

    public static void EndArea() { if (areas.Count > 0) areas.Pop(); }

    private static Rect ToScreen(Rect r)
    {
        var o = areas.Count > 0 ? areas.Peek() : Vector2.Zero;
        var h = Context?.ScreenSize.Y ?? Screen.Height;
        // Yields the lower edge: on a 720 high screen, Y 10 with height 30 becomes 680.
        return new Rect(r.X + o.X, h - (r.Y + o.Y) - r.Height, r.Width, r.Height);
    }

    public static void Box(Rect rect, string text = null, GUIStyle style = null)
    {
        style ??= DefaultStyle;
        var s = ToScreen(rect);
        Context?.DrawTexture(null, new PixelRect(0, 0, 1, 1), Matrix3x2.CreateScale(s.Width, s.Height) * Matrix3x2.CreateTranslation(s.X, s.Y), style.Background);
        if (text != null) Label(rect, text, style);
    }

    public static void Label(Rect rect, string text, GUIStyle style = null)
    {
        if (Context is null || string.IsNullOrEmpty(text)) return;
        style ??= DefaultStyle;
        var s = ToScreen(rect);
        var face = Fonts.Provider.GetFace(style.Font ?? Fonts.DefaultFont, style.FontSize, FontStyle.Normal);
        var lines = text.Split('\n');
        var total = lines.Length * face.LineHeight;
        // Relies on TextAnchor counting left to right from the upper row: 5 gives row 1, column 2,
        // which is middle right.
        var row = (int)style.Alignment / 3;
        var col = (int)style.Alignment % 3;
        // The top edge of the whole text block, with y growing upwards.
        var top = row switch { 0 => s.YMax, 1 => s.Center.Y + total / 2, _ => s.YMin + total };
        for (var li = 0; li < lines.Length; li++)
        {
            var width = 0f;
            // Measured before drawing, since centred and right-aligned lines need their width to
            // find the starting x.
            foreach (var ch in lines[li]) width += face.GetGlyph(ch).Advance;
            var x = col switch { 0 => s.XMin, 1 => s.Center.X - width / 2, _ => s.XMax - width };
            var baseline = top - li * face.LineHeight - face.Ascent;
            foreach (var ch in lines[li])
            {
                var g = face.GetGlyph(ch);
                if (ch != ' ' && g.Size.X > 0)
                    Context.DrawTexture(face.Atlas, g.Source,
                        Matrix3x2.CreateScale(g.Size.X, g.Size.Y) * Matrix3x2.CreateTranslation(x + g.Offset.X, baseline + g.Offset.Y), style.TextColor);
                x += g.Advance;
            }
        }
    }

    /// <summary>Draws a button; true on the frame the pointer is released over it.</summary>
    public static bool Button(Rect rect, string text, GUIStyle style = null)
    {
        style ??= DefaultStyle;
        var s = ToScreen(rect);
        // Tested even without a Context, so a button can report a release while drawing nothing.
        var over = s.Contains(Input.MousePosition);
        var bg = over && Input.GetMouseButton(0) ? style.Background * new Color(0.7f, 0.7f, 0.7f, 1) : style.Background;
        Box(rect, null, new GUIStyle { Background = bg });
        Label(rect, text, new GUIStyle { FontSize = style.FontSize, TextColor = style.TextColor, Alignment = TextAnchor.MiddleCenter, Font = style.Font });
        return over && Input.GetMouseButtonUp(0);
    }

    /// <summary>
    /// Drops areas left open, so they cannot shift later rectangles.
    /// </summary>
    internal static void ResetAreas() => areas.Clear();
}
