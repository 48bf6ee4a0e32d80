/*
 * Drives a tap-listening component with a scripted pointer on a virtual clock, and checks how
 * presses are sorted into single taps, double taps and long presses. Build places the image that
 * carries the Control, Tap sends one press and release, and further host time lets the receiver
 * decide. Control just counts the callbacks, so its counters mean something only after the waiting
 * time has run. Build needs a live TestHost, because it runs half a second before it returns.
 */
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.Testing;
using BrimLark.Engine.UI;
using Gesture;

namespace BrimLark.App.Tests.Input;

public class GestureReceiverTests
{
    public sealed class Control : GestureReceiver, ITapListener, IDoubleTapListener
    {
        public int Taps, DoubleTaps;
        public void OnTap() => Taps++;
        public void OnDoubleTap() => DoubleTaps++;
    }

    private static (Control Control, ScriptedPointer Pointer) Build(TestHost host)
    {
        var canvas = UIFactory.CreateCanvas();
        var image = UIFactory.CreateImage(canvas.Transform, "LogSwitch", Color.White, new Vector2(200, 200));
        var control = image.GameObject.AddComponent<Control>();
        var pointer = new ScriptedPointer();
        host.RunFor(0.5f);
        return (control, pointer);
    }

    /// <summary>
    /// Costs hold plus one 0.01 s frame of host time, so 0.06 s by default; the waits in the tests
    /// are counted on from there.
    /// </summary>
    private static void Tap(ScriptedPointer p, TestHost host, float hold = 0.05f)
    {
        p.Press(640, 360);
        host.RunFor(hold, 0.01f);
        p.Release();
        host.Step(0.01f);
    }

    [Fact]
    public void One_tap_gives_the_single_tap_at_the_first_frame_after_the_window()
    {
        using var host = new TestHost();
        var (control, pointer) = Build(host);

        Tap(pointer, host);
        // With the 0.01 s inside Tap this stops 0.19 s after the release, still without a tap; the
        // next 0.04 s reaches 0.23 s, so the decision must fall between the two.
        host.RunFor(0.18f, 0.01f);
        Assert.Equal(0, control.Taps);
        host.RunFor(0.04f, 0.01f);

        Assert.Equal(1, control.Taps);
        Assert.Equal(0, control.DoubleTaps);
        Assert.Equal(1, host.Logs.Count("False==InvokeTap"));
        Assert.Equal(1, host.Logs.Count("Single TAPPed on Clicked ================"));
        Assert.Equal(1, host.Logs.Count("OnPointerDown"));
    }

    [Fact]
    public void Two_quick_taps_are_one_double_tap_and_no_single_tap()
    {
        using var host = new TestHost();
        var (control, pointer) = Build(host);

        Tap(pointer, host);
        host.RunFor(0.1f, 0.01f);
        Tap(pointer, host);
        host.RunFor(0.5f);

        Assert.Equal(1, control.DoubleTaps);
        Assert.Equal(0, control.Taps);
    }

    [Fact]
    public void A_long_press_is_no_tap_and_is_never_half_of_a_double_tap()
    {
        using var host = new TestHost();
        var (control, pointer) = Build(host);

        Tap(pointer, host, hold: 0.3f);
        host.RunFor(0.5f);
        Assert.Equal(0, control.Taps);

        // Right after a long press a tap starts afresh: a single tap, not half of a double.
        Tap(pointer, host);
        host.RunFor(0.05f, 0.01f);
        // This press starts 0.06 s after the last release, soon enough for a double tap if the gap
        // alone counted; its 0.3 s hold has to rule it out.
        Tap(pointer, host, hold: 0.3f);
        host.RunFor(0.5f);
        Assert.Equal(0, control.DoubleTaps);
    }

    [Fact]
    public void Every_double_tap_flips_the_log_switch_and_the_control_shows_it()
    {
        using var host = new TestHost();
        var (control, pointer) = Build(host);
        var image = control.GetComponent<Image>();
        Assert.False(Preferences.HasKey(AppConstants.APP_LOGEVENT));

        // The switch is the presence of the key: the first double tap stores 1, the second deletes
        // the key, and the image's alpha follows as 1, then 0.
        Tap(pointer, host); Tap(pointer, host);
        host.RunFor(0.5f);
        Assert.True(Preferences.HasKey(AppConstants.APP_LOGEVENT));
        Assert.Equal(1, Preferences.GetInt(AppConstants.APP_LOGEVENT));
        Assert.True(Log.Enabled);
        Assert.Equal(1f, image.Color.A);

        Tap(pointer, host); Tap(pointer, host);
        host.RunFor(0.5f);
        Assert.False(Preferences.HasKey(AppConstants.APP_LOGEVENT));
        Assert.False(Log.Enabled);
        Assert.Equal(0f, image.Color.A);
        Assert.Equal(2, control.DoubleTaps);
    }
}
