using System.Numerics;
using System.Text;

namespace BrimLark.Engine;

/// <summary>
/// A headless input backend driven by the test: pointer presses and moves at screen points (y-up;
/// with the default 1280x720 screen these are canvas points too), keys held, text typed.
/// State set between frames is read at the next frame's start. Create it after the test host.
/// </summary>
public sealed class ScriptedInput : IInputBackend
{
    private readonly InputSnapshot state = new();
    private readonly StringBuilder pendingText = new();
    private readonly HashSet<KeyCode> pressOnce = new();
    private Vector2 pendingScroll;

    /// <summary>The scripted backend in use, installing one if the current backend is another kind.</summary>
    public static ScriptedInput Install()
    {
        if (Input.Backend is ScriptedInput s) return s;
        s = new ScriptedInput();
        Input.Backend = s;
        return s;
    }

    public void SetScreen(int width, int height, float dpi = 96f)
    {
        state.ScreenWidth = width;
        state.ScreenHeight = height;
        state.Dpi = dpi;
    }

    public void MoveMouse(Vector2 position) => state.MousePosition = position;
    public void SetMouseButton(int button, bool down) => state.MouseButtons[button] = down;

    public void SetTouch(int id, Vector2 position)
    {
        var i = state.Touches.FindIndex(t => t.Id == id);
        if (i >= 0) state.Touches[i] = (id, position); else state.Touches.Add((id, position));
    }

    public void LiftTouch(int id) => state.Touches.RemoveAll(t => t.Id == id);

    public void KeyDown(KeyCode key)
    {
        state.Keys.Add(key);
        if (key == KeyCode.Backspace) pendingText.Append('\b');
        if (key == KeyCode.Return || key == KeyCode.KeypadEnter) pendingText.Append('\n');
    }

    public void KeyUp(KeyCode key) => state.Keys.Remove(key);

    /// <summary>Held for the next frame only.</summary>
    public void TapKey(KeyCode key) { KeyDown(key); pressOnce.Add(key); }

    /// <summary>Characters arriving in the next frame ('\b' erases, '\n' is return).</summary>
    public void Type(string text) => pendingText.Append(text);

    public void Scroll(Vector2 delta) => pendingScroll += delta;

    void IInputBackend.ReadFrame(InputSnapshot frame)
    {
        var keepTyped = pendingText.ToString();
        state.CopyTo(frame);
        frame.Typed.Clear().Append(keepTyped);
        frame.ScrollDelta = pendingScroll;
        pendingText.Clear();
        pendingScroll = Vector2.Zero;
        // Keys tapped for one frame are released in the state for the frame after.
        foreach (var k in pressOnce) state.Keys.Remove(k);
        pressOnce.Clear();
    }
}

/// <summary>
/// One finger for tests: the mouse by default (pointer id 0 in the event system), or a real touch
/// with its own id. <c>var p = new ScriptedPointer(); p.Press(x, y); host.Step(); p.MoveTo(..); host.Step(); p.Release(); host.Step();</c>
/// </summary>
public sealed class ScriptedPointer
{
    private readonly ScriptedInput input;
    private readonly int touchId;
    private bool down;

    /// <param name="touchId">Null for the mouse; a finger id for a real touch.</param>
    public ScriptedPointer(int? touchId = null)
    {
        input = ScriptedInput.Install();
        IsTouch = touchId.HasValue;
        this.touchId = touchId ?? 0;
    }

    public ScriptedInput Input => input;
    public bool IsTouch { get; }
    public bool IsDown => down;
    public Vector2 Position { get; private set; }

    public void Press(float x, float y) => Press(new Vector2(x, y));

    public void Press(Vector2 at)
    {
        MoveTo(at);
        down = true;
        if (IsTouch) input.SetTouch(touchId, at); else input.SetMouseButton(0, true);
    }

    /// <summary>Presses at the centre of a UI element.</summary>
    public void Press(UI.RectTransform target) => Press(target.WorldCenter);

    public void MoveTo(float x, float y) => MoveTo(new Vector2(x, y));

    public void MoveTo(Vector2 to)
    {
        Position = to;
        if (IsTouch) { if (down) input.SetTouch(touchId, to); }
        else input.MoveMouse(to);
    }

    public void Release()
    {
        down = false;
        if (IsTouch) input.LiftTouch(touchId); else input.SetMouseButton(0, false);
    }

    /// <summary>Press, one frame, release, one frame.</summary>
    public void Tap(Vector2 at, Testing.TestHost host)
    {
        Press(at); host.Step();
        Release(); host.Step();
    }

    public void Tap(UI.RectTransform target, Testing.TestHost host) => Tap(target.WorldCenter, host);

    /// <summary>Press at <paramref name="from"/>, move to <paramref name="to"/> in even steps (a frame each), release.</summary>
    public void Drag(Vector2 from, Vector2 to, Testing.TestHost host, int steps = 10, bool release = true)
    {
        Press(from); host.Step();
        for (var i = 1; i <= steps; i++) { MoveTo(Vector2.Lerp(from, to, i / (float)steps)); host.Step(); }
        if (release) { Release(); host.Step(); }
    }
}
