using System.Numerics;
using System.Runtime.InteropServices;
using BrimLark.Engine;
using Raylib_cs;

namespace BrimLark.Reliability;

/// <summary>
/// Input as a person's would arrive: pointer, buttons, wheel and keys faked at the X server (XTest),
/// so they reach the window through the display, GLFW, Raylib and the desktop input backend. The
/// desktop backend reads polled state, so a press and its release must land in different polls: each
/// change waits until the app has seen it before the next one is sent.
/// </summary>
public sealed class XTestInput : IMonkeyInput, IDisposable
{
    private const string X11 = "libX11.so.6", XTst = "libXtst.so.6";
    private const uint WheelUp = 4, WheelDown = 5;
    private const ulong XkEscape = 0xff1b;

    private IntPtr display;
    private Vector2 wantPosition = new(-1, -1);
    private bool wantButton, buttonKnown;
    private KeyCode? keyDown, keyUp;
    private bool scrollSent;

    private XTestInput(IntPtr display) => this.display = display;

    /// <summary>Opens the display the window is on (DISPLAY); null when there is none or it lacks XTest.</summary>
    public static XTestInput Open(out string why)
    {
        why = null;
        IntPtr d;
        try { d = XOpenDisplay(null); }
        catch (DllNotFoundException e) { why = e.Message; return null; }
        if (d == IntPtr.Zero) { why = "cannot open the X display"; return null; }
        if (XTestQueryExtension(d, out _, out _, out _, out _) == 0) { XCloseDisplay(d); why = "the X server has no XTest"; return null; }
        return new XTestInput(d);
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        XCloseDisplay(display);
        display = IntPtr.Zero;
    }

    public void MoveMouse(Vector2 position)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var x = Math.Clamp((int)MathF.Round(position.X), 0, w - 1);
        var y = Math.Clamp(h - (int)MathF.Round(position.Y), 0, h - 1);
        var at = Raylib.GetWindowPosition();
        XTestFakeMotionEvent(display, -1, (int)at.X + x, (int)at.Y + y, 0);
        wantPosition = new Vector2(x, h - y);
        Send();
    }

    public void SetMouseButton(int button, bool down)
    {
        if (button != 0) return;
        XTestFakeButtonEvent(display, 1, down ? 1 : 0, 0);
        wantButton = down;
        buttonKnown = true;
        Send();
    }

    /// <summary>One wheel notch: GLFW hands Raylib one wheel value per poll, so more in one frame would be one.</summary>
    public void Scroll(Vector2 delta)
    {
        if (delta.Y == 0) return;
        var b = delta.Y > 0 ? WheelUp : WheelDown;
        XTestFakeButtonEvent(display, b, 1, 0);
        XTestFakeButtonEvent(display, b, 0, 0);
        scrollSent = true;
        Send();
    }

    public void TapKey(KeyCode key)
    {
        if (key != KeyCode.Escape) throw new ArgumentException("only the back key is mapped", nameof(key));
        XTestFakeKeyEvent(display, XKeysymToKeycode(display, (nuint)XkEscape), 1, 0);
        keyDown = key;
        Send();
    }

    public bool Pending =>
        (wantPosition.X >= 0 && Input.MousePosition != wantPosition)
        || (buttonKnown && Input.GetMouseButton(0) != wantButton)
        || keyDown != null || keyUp != null || scrollSent;

    public void OnFrame()
    {
        if (scrollSent && Input.MouseScrollDelta != Vector2.Zero) scrollSent = false;
        if (keyUp is { } up && !Input.GetKey(up)) keyUp = null;
        if (keyDown is { } down && Input.GetKey(down))
        {
            XTestFakeKeyEvent(display, XKeysymToKeycode(display, (nuint)XkEscape), 0, 0);
            Send();
            keyDown = null;
            keyUp = down;
        }
    }

    /// <summary>Gives up on whatever was not seen (a lost event must not hold the run).</summary>
    public void Forget()
    {
        wantPosition = new Vector2(-1, -1);
        buttonKnown = false;
        scrollSent = false;
        if (keyDown != null) XTestFakeKeyEvent(display, XKeysymToKeycode(display, (nuint)XkEscape), 0, 0);
        keyDown = keyUp = null;
        Send();
    }

    // A round trip: the server has made the events before the window's next poll.
    private void Send() => XSync(display, 0);

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(string name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern int XSync(IntPtr display, int discard);
    [DllImport(X11)] private static extern byte XKeysymToKeycode(IntPtr display, nuint keysym);
    [DllImport(XTst)] private static extern int XTestQueryExtension(IntPtr display, out int eventBase, out int errorBase, out int major, out int minor);
    [DllImport(XTst)] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);
    [DllImport(XTst)] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, nuint delay);
    [DllImport(XTst)] private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, nuint delay);
}
