/*
 * Drives the static Input state with scripted pointers and keys and checks what game code would
 * read frame by frame. Each test opens a TestHost, queues device changes, and calls Step; the
 * changes become visible in Input only through that step, so every group of asserts describes the
 * frame just stepped. One-frame values, such as button-down, wheel and typed text, are checked
 * again after a further step to show that they clear. Input is shared static state, so the last
 * test checks that a new host starts without it.
 */
using System.Numerics;
using BrimLark.Engine.Testing;

namespace BrimLark.Engine.Tests.Devices;


public class InputTests
{
    [Fact]
    public void Mouse_is_one_finger_with_down_held_up_on_the_right_frames()
    {
        using var host = new TestHost();
        var p = new ScriptedPointer();
        p.Press(100, 200);
        host.Step();
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetButtonDown("Fire1"));
        Assert.Equal(new Vector2(100, 200), Input.MousePosition);
        Assert.Equal(1, Input.TouchCount);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
        p.MoveTo(130, 190);
        host.Step();
        Assert.False(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButton(0));
        Assert.Equal(TouchPhase.Moved, Input.GetTouch(0).Phase);
        // The delta is the move since the previous frame: (130 - 100, 190 - 200) = (30, -10).
        Assert.Equal(new Vector2(30, -10), Input.GetTouch(0).DeltaPosition);
        host.Step();
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).Phase);
        p.Release();
        host.Step();
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        host.Step();
        Assert.False(Input.GetMouseButtonUp(0));
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void Two_fingers_pinch_and_the_wheel_both_zoom_and_multi_touch_can_be_switched_off()
    {
        using var host = new TestHost();
        var a = new ScriptedPointer(touchId: 1);
        var b = new ScriptedPointer(touchId: 2);
        a.Press(500, 300); b.Press(600, 300);
        host.Step();
        Assert.Equal(2, Input.TouchCount);
        Assert.True(Input.IsPinching);
        // The first frame of a pinch only sets the distance to compare with, so it zooms by
        // nothing.
        Assert.Equal(0f, Input.ZoomDelta);
        a.MoveTo(450, 300); b.MoveTo(650, 300);
        host.Step();
        Assert.Equal(1f, Input.ZoomDelta, 3);        // distance 100 -> 200
        Assert.False(Input.GetMouseButton(0));

        // Both fingers are still down here; with multi-touch off only one of them is counted.
        Input.MultiTouchEnabled = false;
        host.Step();
        Assert.Equal(1, Input.TouchCount);
        a.Release(); b.Release();
        // Two steps are needed: a released touch is still listed for one frame as Ended and is
        // gone on the next.
        host.Step(); host.Step();

        a.Input.Scroll(new Vector2(0, 2));
        host.Step();
        Assert.Equal(2 * Input.WheelZoomStep, Input.ZoomDelta, 4);
        Assert.Equal(new Vector2(0, 2), Input.MouseScrollDelta);
        host.Step();
        Assert.Equal(0f, Input.ZoomDelta);
    }

    [Fact]
    public void Keys_axes_buttons_and_the_back_key()
    {
        using var host = new TestHost();
        var keys = ScriptedInput.Install();
        keys.KeyDown(KeyCode.D);
        host.Step(0.1f);
        Assert.Equal(1f, Input.GetAxisRaw("Horizontal"));
        // The smoothed axis gains 3 per second: 0.1 s gives 0.3, and the next 0.5 s would reach
        // 1.8 but stops at 1.
        Assert.Equal(0.3f, Input.GetAxis("Horizontal"), 3);
        host.Step(0.5f);
        Assert.Equal(1f, Input.GetAxis("Horizontal"));
        keys.KeyUp(KeyCode.D);
        keys.KeyDown(KeyCode.LeftArrow);
        host.Step(0.1f);
        Assert.Equal(-1f, Input.GetAxisRaw("Horizontal"));
        // Without the snap, 0.1 s would only bring the value from 1 down to 0.7, which is still
        // positive.
        Assert.True(Input.GetAxis("Horizontal") < 0);     // snaps through zero on reversal
        keys.KeyUp(KeyCode.LeftArrow);
        keys.KeyDown(KeyCode.W);
        host.Step();
        Assert.Equal(1f, Input.GetAxisRaw("Vertical"));
        Assert.True(Input.GetKeyDown(KeyCode.W));
        host.Step();
        Assert.False(Input.GetKeyDown(KeyCode.W));
        Assert.True(Input.GetKey(KeyCode.W));

        keys.TapKey(KeyCode.Escape);
        host.Step();
        Assert.True(Input.BackKeyDown);
        Assert.True(Input.GetButtonDown("Cancel"));
        host.Step();
        Assert.False(Input.BackKeyDown);
        Assert.False(Input.GetKey(KeyCode.Escape));
        // Mouse button 3 raises the same back signal as Escape.
        keys.SetMouseButton(3, true);
        host.Step();
        Assert.True(Input.BackKeyDown);

        keys.Type("héllo");
        host.Step();
        Assert.Equal("héllo", Input.InputString);
        host.Step();
        Assert.Equal("", Input.InputString);
        // An unknown button name reads as not pressed and is named in the log; it does not throw.
        Assert.False(Input.GetButtonDown("NoSuchButton"));
        Assert.True(host.Logs.Contains("NoSuchButton"));
    }

    [Fact]
    public void A_new_world_forgets_the_previous_input()
    {
        using (var host = new TestHost())
        {
            // The press is never released, so a held button is what the next world could inherit.
            var p = new ScriptedPointer();
            p.Press(10, 10);
            host.Step();
            Assert.True(Input.GetMouseButton(0));
        }
        using var host2 = new TestHost();
        host2.Step();
        Assert.False(Input.GetMouseButton(0));
        Assert.Null(Input.Backend);
        Assert.Equal(1280, Screen.Width);
    }
}
