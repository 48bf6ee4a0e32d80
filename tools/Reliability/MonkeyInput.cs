using System.Numerics;
using BrimLark.Engine;

namespace BrimLark.Reliability;

/// <summary>Where the monkey's input goes: the scripted backend headless, the X server in the window.</summary>
public interface IMonkeyInput
{
    /// <summary>Screen points, y up, as the engine reads them.</summary>
    void MoveMouse(Vector2 position);
    void SetMouseButton(int button, bool down);
    void Scroll(Vector2 delta);
    /// <summary>Pressed now, released once the app has seen it down.</summary>
    void TapKey(KeyCode key);
    /// <summary>True while something sent has not yet reached the app's input; frames spent so do not count as the step's.</summary>
    bool Pending { get; }
    /// <summary>Called once a frame, after the app has read its input.</summary>
    void OnFrame();
}

/// <summary>The headless backend: state set now is read at the next frame.</summary>
public sealed class ScriptedMonkeyInput : IMonkeyInput
{
    private readonly ScriptedInput input;

    public ScriptedMonkeyInput(ScriptedInput input, int width, int height)
    {
        this.input = input;
        input.SetScreen(width, height);
    }

    public void MoveMouse(Vector2 position) => input.MoveMouse(position);
    public void SetMouseButton(int button, bool down) => input.SetMouseButton(button, down);
    public void Scroll(Vector2 delta) => input.Scroll(delta);
    public void TapKey(KeyCode key) => input.TapKey(key);
    public bool Pending => false;
    public void OnFrame() { }
}
