using System.Numerics;
using System.Text;

namespace BrimLark.Engine;

/// <summary>What a device backend reports once a frame. Positions are y-up pixels.</summary>
public sealed class InputSnapshot
{
    public Vector2 MousePosition;
    /// <summary>Left, right, middle, side (back), extra (forward).</summary>
    public readonly bool[] MouseButtons = new bool[5];
    public Vector2 ScrollDelta;
    public readonly List<(int Id, Vector2 Position)> Touches = new();
    public readonly HashSet<KeyCode> Keys = new();
    /// <summary>Characters typed this frame; '\b' for a backspace, '\n' for return (repeats included).</summary>
    public readonly StringBuilder Typed = new();
    public int ScreenWidth = 1280;
    public int ScreenHeight = 720;
    public float Dpi = 96f;

    public void CopyTo(InputSnapshot other)
    {
        other.MousePosition = MousePosition;
        Array.Copy(MouseButtons, other.MouseButtons, MouseButtons.Length);
        other.ScrollDelta = ScrollDelta;
        other.Touches.Clear(); other.Touches.AddRange(Touches);
        other.Keys.Clear(); other.Keys.UnionWith(Keys);
        other.Typed.Clear(); other.Typed.Append(Typed);
        other.ScreenWidth = ScreenWidth; other.ScreenHeight = ScreenHeight; other.Dpi = Dpi;
    }
}

/// <summary>A source of device state, read at the start of every frame.</summary>
public interface IInputBackend
{
    /// <summary>Fill <paramref name="frame"/> (already cleared of per-frame values) with this frame's state.</summary>
    void ReadFrame(InputSnapshot frame);
}

/// <summary>The system clipboard, or a stand-in.</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

public sealed class MemoryClipboard : IClipboard
{
    private string text = "";
    public string GetText() => text;
    public void SetText(string value) => text = value ?? "";
}

/// <summary>The display the app is drawn on.</summary>
public static class Screen
{
    public static int Width => Input.Current.ScreenWidth;
    public static int Height => Input.Current.ScreenHeight;
    public static float Dpi => Input.Current.Dpi;
    public static Vector2 Size => new(Width, Height);
}
