/*
 * Copies the window's current input state into an `InputSnapshot` that the caller supplies, and
 * passes clipboard text to and from Raylib. `ReadFrame` polls Raylib directly and keeps nothing
 * between calls; the only stored state is a static key table built once. Held keys and buttons are
 * overwritten on every call, while typed text is appended to what the snapshot already holds.
 */
using System.Numerics;
using Raylib_cs;

namespace BrimLark.Engine.Desktop;

/// <summary>
/// Mouse, wheel, keyboard and typed text from the Raylib window, in y-up pixels. GLFW reports no
/// real touch points on the desktop (Raylib's own touch values only mirror the mouse), so none are passed on.
/// </summary>
public sealed class RaylibInput : IInputBackend
{
    /// <summary>
    /// Pairs each engine key with its Raylib key. `ReadFrame` polls only these pairs, so a key
    /// missing here never reaches `Keys`.
    /// </summary>
    private static readonly (KeyCode Key, KeyboardKey Raylib)[] map = BuildMap();

    private static (KeyCode, KeyboardKey)[] BuildMap()
    {
        var list = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.KeypadEnter, KeyboardKey.KpEnter), (KeyCode.Minus, KeyboardKey.Minus), (KeyCode.Equals, KeyboardKey.Equal),
            (KeyCode.Comma, KeyboardKey.Comma), (KeyCode.Period, KeyboardKey.Period), (KeyCode.Slash, KeyboardKey.Slash),
        };
        // These three loops rely on both enums numbering the run consecutively: i = 2 pairs
        // `KeyCode.A + 2` with `KeyboardKey.A + 2`, the C key.
        for (var i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }

    public void ReadFrame(InputSnapshot frame)
    {
        // Read once, so that the reported height and the mouse flip below use the same value.
        var h = Raylib.GetScreenHeight();
        frame.ScreenWidth = Raylib.GetScreenWidth();
        frame.ScreenHeight = h;
        // A scale of 1.5 gives 144; anything below 1 counts as 1, so the result is at least 96.
        frame.Dpi = 96f * MathF.Max(1f, Raylib.GetWindowScaleDPI().X);
        var m = Raylib.GetMousePosition();
        // Raylib measures y down from the top edge: with a height of 720, a raw y of 20 becomes
        // 700.
        frame.MousePosition = new Vector2(m.X, h - m.Y);
        frame.MouseButtons[0] = Raylib.IsMouseButtonDown(MouseButton.Left);
        frame.MouseButtons[1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        frame.MouseButtons[2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        // Either of two Raylib buttons sets this slot, and likewise the next one.
        frame.MouseButtons[3] = Raylib.IsMouseButtonDown(MouseButton.Side) || Raylib.IsMouseButtonDown(MouseButton.Back);
        frame.MouseButtons[4] = Raylib.IsMouseButtonDown(MouseButton.Extra) || Raylib.IsMouseButtonDown(MouseButton.Forward);
        frame.ScrollDelta = Raylib.GetMouseWheelMoveV();
        // The set is rebuilt from the keys down now, so released keys drop out.
        frame.Keys.Clear();
        foreach (var (key, rl) in map)
            if (Raylib.IsKeyDown(rl)) frame.Keys.Add(key);
        // `GetCharPressed` takes one code point off Raylib's queue and returns 0 once it is empty,
        // so the loop drains it. Control codes below 32 are skipped, and a code point above U+FFFF
        // is appended as two chars.
        for (var ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
            if (ch >= 32) frame.Typed.Append(char.ConvertFromUtf32(ch));
        // Backspace and Enter give no character in that queue, so they are added from key events,
        // after the printable text. The repeat checks keep them coming while the key is held.
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) frame.Typed.Append('\b');
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter) || Raylib.IsKeyPressedRepeat(KeyboardKey.Enter)) frame.Typed.Append('\n');
    }
}

public sealed class RaylibClipboard : IClipboard
{
    /// <summary>
    /// A null from Raylib becomes empty text, so callers need no null check.
    /// </summary>
    public string GetText() => Raylib.GetClipboardText_() ?? "";
    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}
