/*
 * Tests the menu's wheel from end to end: its layout, the drag and tap, the visit to an activity
 * and back, the intro, the back key's gate and what the menu costs while idle. The tests run a
 * TestHost with an offline ShellFixture, and time moves only as the host is stepped or run.
 * FerrisWheelController keeps its cabins, the live wheel and the visit's name, start and spent
 * time in statics. An activity writes its spent time there, and the next menu load hands it to
 * PerformanceManager and clears it. The wheel object itself survives scene changes.
 */
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.Testing;
using BrimLark.Engine.UI;

namespace BrimLark.App.Tests.Shell;

public class WheelTests
{
    /// <summary>
    /// Columns are index, picture key, label, clockwise angle and plank colour. Twelve spokes make
    /// the angle index * 30, so spoke 4 sits at 120. The four colours repeat, so spoke 6 has the
    /// colour of spoke 2. A null key marks the promo spoke, which has a picture named "Promo" and a
    /// menu index of -1.
    /// </summary>
    public static TheoryData<int, string, string, float, string> Spokes => new()
    {
        { 0, "Colouring", "Colouring", 0f, "#ff82c6" },
        { 1, "Scratch It", "Scratch It", 30f, "#fdb712" },
        { 2, "Join Dots", "Join Dots", 60f, "#3d68c6" },
        { 3, "Tracing", "Tracing", 90f, "#c1e93b" },
        { 4, "Learning", "Learning", 120f, "#ff82c6" },
        { 6, "Rhymes", "Rhymes", 180f, "#3d68c6" },
        { 9, "Shadow", "Shadow", 270f, "#fdb712" },
        { 10, "InteractiveRhyme", "Interactive Rhyme", 300f, "#3d68c6" },
        { 11, null, "Promo", 330f, "#c1e93b" },
    };

    [Theory]
    [MemberData(nameof(Spokes))]
    public void Spokes_sit_clockwise_from_the_top_with_their_colour_picture_and_label(int i, string key, string label, float clockwise, string colour)
    {
        using var host = new TestHost();
        using var fx = new ShellFixture(host, online: false, cachedVersion: 3f);
        var wheel = fx.OpenMenu();

        Assert.Equal(12, FerrisWheelController.Cabins.Count);
        var cabin = FerrisWheelController.Cabins[i];
        Assert.Equal(label, cabin.Name.Content);
        Assert.Equal(FerrisWheelController.NameFontSize, cabin.Name.FontSize);
        Assert.Equal(key ?? "Promo", cabin.sprite?.Name);
        Assert.Equal(key == null ? -1 : i, cabin.MenuIndex);

        // The arm is the cabin's ancestor directly under WheelCenter; it carries the angle, while
        // the cabin hangs further down.
        var arm = cabin.Transform;
        while (arm.Parent != wheel.WheelCenter) arm = arm.Parent;
        var offset = arm.Position - wheel.WheelCenter.Position;
        // With X given before Y, the angle is measured clockwise from straight up: an offset to
        // the right gives 90. One to the left gives -90, which the added 360 and the remainder
        // turn into 270, as for spoke 9.
        var measured = (MathF.Atan2(offset.X, offset.Y) * 180f / MathF.PI + 360f) % 360f;
        Assert.Equal(clockwise, measured, 1);
        // EulerZ grows counter-clockwise, so a spoke 30 degrees clockwise has 330. The outer
        // remainder keeps spoke 0 at 0 instead of 360.
        Assert.Equal((360f - clockwise) % 360f, (arm.EulerZ + 360f) % 360f, 1);
        var hub = (RectTransform)wheel.WheelCenter.GetChild(0);
        Assert.Equal("Hub", hub.GameObject.Name);
        // Arms start on the hub's rim. The offset is in world units, so the hub's radius has to be
        // scaled by LossyScale before the two can match.
        Assert.Equal(hub.Width * 0.5f * wheel.WheelCenter.LossyScale.X, offset.Length(), 1);

        var plank = arm.GetChild(1).GameObject.GetComponent<Graphic>();
        Assert.Equal(FerrisWheelController.ParseColour(colour), plank.Color);
        // Gondolas hang upright whatever the wheel's turn.
        Assert.Equal(0f, cabin.Transform.Parent.EulerZ, 2);
    }

    /// <summary>
    /// The width-to-height ratios are 1.78, 1.33 and 1.5; the two narrower screens share the 0.8
    /// scale and the -750 height.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, ShellScenes.DefaultWheelY)]
    [InlineData(1024, 768, 0.8f, -750f)]
    [InlineData(1080, 720, 0.8f, -750f)]
    public void Four_by_three_and_three_by_two_screens_draw_the_wheel_smaller_and_lower(int w, int h, float scale, float y)
    {
        using var host = new TestHost();
        using var fx = new ShellFixture(host, online: false, cachedVersion: 3f);
        // The screen is set before the menu opens so that the wheel is laid out for it.
        fx.Input.SetScreen(w, h);
        var wheel = fx.OpenMenu();
        Assert.Equal(scale, wheel.WheelCenter.LocalScale.X, 3);
        Assert.Equal(y, wheel.WheelCenter.AnchoredY, 1);
    }

    [Fact]
    public void Higher_cabins_draw_over_lower_ones_so_no_sign_hides_under_the_cabin_below_as_the_wheel_turns()
    {
        using var host = new TestHost();
        using var fx = new ShellFixture(host, online: false, cachedVersion: 3f);
        var wheel = fx.OpenMenu();

        void AssertStacked(string when)
        {
            // Later siblings draw over earlier ones, so in sibling order the heights must not
            // fall. One unit of slack covers neighbours at the same height, such as spokes 1 and
            // 11 at rest.
            var arms = FerrisWheelController.Cabins.Select(c =>
            {
                var t = c.Transform;
                while (t.Parent != wheel.WheelCenter) t = t.Parent;
                return t;
            }).OrderBy(t => t.GetSiblingIndex()).ToList();
            for (var i = 1; i < arms.Count; i++)
                Assert.True(arms[i].Position.Y >= arms[i - 1].Position.Y - 1f, when + ": " + arms[i].GetComponentInChildren<FerrisCabin>().GameObject.Name + " is drawn over a higher cabin");
            // The hub stays the first child, which keeps it behind the arms however they are
            // reordered.
            Assert.Equal("Hub", wheel.WheelCenter.GetChild(0).GameObject.Name);
        }

        AssertStacked("at rest");
        foreach (var turn in new[] { 45f, 100f, 170f })
        {
            // The turn is set directly, without a drag, so one step has to be enough for the wheel
            // to put its arms in the new order.
            wheel.WheelCenter.EulerZ = turn;
            host.Step();
            AssertStacked("turned " + turn.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    [Fact]
    public void A_drag_turns_the_wheel_with_its_sound_and_opens_nothing_then_a_tap_opens_the_cabin()
    {
        using var host = new TestHost();
        using var fx = new ShellFixture(host, online: false, cachedVersion: 3f);
        var wheel = fx.OpenMenu();
        var audio = wheel.AudController;
        var cabin = FerrisWheelController.Cabins[5];
        var start = wheel.WheelCenter.EulerZ;
        var centre = wheel.WheelCenterOnScreen();

        fx.Pointer.Press(cabin.Thumbnail.RectTransform);
        host.Step();
        // Taken once at the press. The targets below are worked out from this vector and not from
        // the last position, so the radius stays the same and rounding does not build up.
        var from = fx.Pointer.Position - centre;
        for (var k = 1; k <= 12; k++)
        {
            // Round the hub, so the pointer's angle changes by 40 degrees in all.
            var a = MathF.Atan2(from.Y, from.X) + k * (40f / 12f) * MathF.PI / 180f;
            fx.Pointer.MoveTo(centre + from.Length() * new Vector2(MathF.Cos(a), MathF.Sin(a)));
            host.Step();
            // At k = 6 the pointer has gone 6 * 40 / 12 = 20 degrees, half the way, so the sound
            // is checked in mid-drag.
            if (k == 6) Assert.True(audio.AudioEvents[FerrisWheelController.WheelMoveSound].IsPlaying, "no turning sound");
        }
        fx.Pointer.Release();
        host.Step();
        // Gives the wheel time to come to rest and its sound time to stop before both are checked.
        host.RunFor(4f);

        Assert.Equal("", FerrisWheelController.ACTIVITY_NAME);
        Assert.Equal("MainMenu", fx.Active);
        Assert.False(UISceneLoader.Instance.isLoadingInProgress);
        // DeltaAngle is used because EulerZ may pass through the full circle. The limit is half of
        // the 40 degrees dragged, which proves the wheel followed without fixing exactly how far.
        Assert.True(MathF.Abs(TransformTweens.DeltaAngle(start, wheel.WheelCenter.EulerZ)) > 20f, "the wheel did not follow");
        Assert.False(audio.AudioEvents[FerrisWheelController.WheelMoveSound].IsPlaying);
        Assert.False(wheel.isSoundPlaying);

        // The same cabin that was pressed for the drag now opens its activity, so the drag has
        // left nothing behind that blocks a tap.
        fx.Tap(cabin.Thumbnail.RectTransform);
        Assert.Equal("PuzzleActivity", FerrisWheelController.ACTIVITY_NAME);
    }

    [Theory]
    [InlineData(6, "Video", VideoContentTypes.Rhymes)]
    [InlineData(7, "Video", VideoContentTypes.Shows)]
    public void A_cabin_opens_its_scene_with_the_visit_timed_and_the_video_section_set_and_comes_back_once(int index, string scene, VideoContentTypes type)
    {
        using var host = new TestHost();
        using var fx = new ShellFixture(host, online: false, cachedVersion: 3f);
        var wheel = fx.OpenMenu();
        // The wheel's side of a visit, against a bare scene in the video scene's place.
        SceneManager.Register(scene, _ => VisitProbe.Build());
        // Starts from the opposite section, so the check further down passes only if the tap
        // really set it.
        VideoPlayerDataManager.ContentType = type == VideoContentTypes.Shows ? VideoContentTypes.Rhymes : VideoContentTypes.Shows;
        var cabin = FerrisWheelController.Cabins[index];

        fx.Tap(cabin.Thumbnail.RectTransform);
        Assert.Equal(scene, FerrisWheelController.ACTIVITY_NAME);
        // The start time is in seconds, and comparing to one decimal leaves room for the clock
        // moving between the tap and this line.
        Assert.Equal(Clock.UtcNow.ToUnixTimeDouble(), FerrisWheelController.ACTIVITY_START_TIME, 1);
        Assert.Equal(type, VideoPlayerDataManager.ContentType);
        Assert.True(UISceneLoader.Instance.isLoaderOn, "the scene should load behind the spinner");
        fx.RunUntilScene(scene);
        Assert.Contains(fx.Events(), e => (string)e["name"] == scene);
        // The wheel is kept and only switched off during the visit; the same object is active
        // again after the return.
        Assert.False(wheel.GameObject.ActiveSelf);

        Assert.NotNull(EngineObject.FindObjectOfType<VisitProbe>());
        // The visit runs 59.5 seconds plus whatever the scene changes take, hence the range of 59
        // to 62 for the recorded time.
        host.RunFor(59.5f);
        var back = GameObject.Find("BackButton").GetComponent<Button>();
        fx.Tap(back.RectTransform);
        fx.RunUntilScene("MainMenu");
        host.RunFor(1f);

        Assert.True(wheel.GameObject.ActiveSelf);
        Assert.Equal("", FerrisWheelController.ACTIVITY_NAME);
        // The spent time must be back at 0 once the menu has passed it on. If it stayed, the
        // further menu load below would add the same visit again.
        Assert.Equal(0, FerrisWheelController.ACTIVITY_SPENT_TIME);
        var spent = PerformanceManager.Instance.GetTotalTime(scene);
        Assert.InRange(spent, 59, 62);
        // A further menu load hands nothing over again.
        SceneManager.LoadScene("MainMenu");
        host.RunFor(1f);
        Assert.Equal(spent, PerformanceManager.Instance.GetTotalTime(scene));
    }

    [Fact]
    public void The_intro_zooms_and_slides_only_on_the_first_menu_load()
    {
        using var host = new TestHost();
        using var fx = new ShellFixture(host, online: false, cachedVersion: 3f);
        SceneManager.LoadScene("MainMenu");
        // One step brings the scene up with its first layer zoomed to 10. Only after the next step
        // is the wheel live and waiting far below at -3000.
        host.Step();
        var effect = EngineObject.FindObjectOfType<SceneLoadingEffect>();
        var sky = effect.Layers[0];
        Assert.Equal(10f, sky.Transform.LocalScale.X);
        host.Step();
        var wheel = FerrisWheelController.Live;
        Assert.Equal(-3000f, wheel.WheelCenter.AnchoredY);
        // The intro has two stages: the zoom is done after 2.1 seconds, and 1.2 more are enough
        // for the wheel to have slid to its resting place.
        host.RunFor(2.1f);
        Assert.Equal(1f, sky.Transform.LocalScale.X, 3);
        host.RunFor(1.2f);
        Assert.True(FerrisWheelController.isLoadAnimationOver);
        Assert.Equal(FerrisWheelController.DefaultPos.Y, wheel.WheelCenter.AnchoredY, 1);
        Assert.Equal(1, SceneLoadingEffect.MenuLaunch);
        var menuViews = fx.Events().Count(e => (string)e["name"] == "screen_view" || e.ToJsonString().Contains("main_menu"));

        fx.Tap(FerrisWheelController.Cabins[0].Thumbnail.RectTransform);
        fx.RunUntilScene("ColoringActivity");
        UISceneLoader.Instance.LoadScene("MainMenu", true);
        fx.RunUntilScene("MainMenu");
        // Looks at the first frames after the return, where a repeated intro would still show a
        // scale near 10 and a wheel far below its place.
        host.Step();
        host.Step();
        var again = EngineObject.FindObjectOfType<SceneLoadingEffect>();
        Assert.Equal(1f, again.Layers[0].Transform.LocalScale.X, 3);
        Assert.Equal(FerrisWheelController.DefaultPos.Y, wheel.WheelCenter.AnchoredY, 1);
        // The wheel from the first load is used again, and MenuLaunch, which goes from 1 to 2,
        // counts the loads.
        Assert.Same(wheel, FerrisWheelController.Live);
        Assert.Equal(2, SceneLoadingEffect.MenuLaunch);
        // The fade still takes its time on a later load.
        Assert.True(again.Layers[1].GetComponent<CanvasGroup>().Alpha < 0.9f);
        host.RunFor(2.5f);
        Assert.Equal(1f, again.Layers[1].GetComponent<CanvasGroup>().Alpha, 2);
        Assert.True(fx.Events().Count(e => e.ToJsonString().Contains("main_menu")) > menuViews - 1);
    }

    [Fact]
    public void Every_cabin_label_fits_on_the_panel_under_the_window_without_reaching_past_the_cabin()
    {
        using var host = new TestHost();
        using var fx = new ShellFixture(host, online: false, cachedVersion: 3f);
        fx.OpenMenu();
        host.Step();
        foreach (var cabin in FerrisWheelController.Cabins)
        {
            var label = cabin.Name;
            var body = (RectTransform)cabin.Transform;
            var thumb = cabin.Thumbnail.RectTransform;
            // In the cabin's own space, centred: the window's picture above, the cabin's rounded panel around.
            var r = label.RectTransform.Rect with { X = label.RectTransform.Rect.X + label.RectTransform.AnchoredPosition.X, Y = label.RectTransform.Rect.Y + label.RectTransform.AnchoredPosition.Y };
            // The outline is drawn outside the label's box, so its width is taken off at the
            // bottom and added at both sides.
            var outline = label.EffectDistance.X;
            // Y grows upwards, so the label's top edge must lie at or below the picture's bottom
            // edge, which is the picture's centre less half its height.
            Assert.True(r.YMax <= thumb.AnchoredPosition.Y - thumb.Height / 2, cabin.Name.Content + " overlaps its picture");
            Assert.True(r.YMin - outline >= -body.Height / 2 + 8, cabin.Name.Content + " hangs below the cabin");
            Assert.True(r.XMin - outline >= -140 && r.XMax + outline <= 140, cabin.Name.Content + " reaches past the cabin's sides");
            // Best fit found a size at which the whole name fits its box (asking for a caret lays it out).
            _ = label.CaretLocalPosition(0, out _);
            // A resolved size equal to the minimum fails, because best fit also ends there when
            // the text is still too large. Empty labels are excused.
            Assert.True(label.ResolvedFontSize > label.ResizeTextMinSize || label.Content.Length == 0, cabin.Name.Content + " does not fit even at the smallest size");
        }
    }

    [Fact]
    public void The_menu_sky_is_opaque_from_the_first_frame_of_every_load_so_no_dark_clear_shows_through()
    {
        using var host = new TestHost();
        using var fx = new ShellFixture(host, online: false, cachedVersion: 3f);
        void SkyOpaqueForTwoSeconds()
        {
            // Checks before it steps, so the frame that is up at the call is included; about 150
            // frames follow at 60 a second.
            for (var t = 0f; t < 2.5f; t += 1f / 60f)
            {
                var sky = EngineObject.FindObjectsOfType<Image>().Single(i => i.GameObject.Name == "Sky");
                // The visible alpha is the image's own times that of each CanvasGroup above it, so
                // a fade on a parent counts as well. An image at 1 under a group at 0.5 would give
                // 0.5.
                var alpha = sky.Color.A;
                for (var tr = sky.Transform; tr != null; tr = tr.Parent)
                    if (tr.GameObject.GetComponent<CanvasGroup>() is { } g) alpha *= g.Alpha;
                Assert.Equal(1f, alpha);
                // The image's own scale must stay 1 even on the first load, when the intro's first
                // layer starts at 10.
                Assert.Equal(1f, sky.Transform.LocalScale.X);
                host.Step();
            }
        }
        SceneManager.LoadScene("MainMenu");
        host.Step();
        // Run once after the first load and once after coming back from an activity, because the
        // intro takes a different course on later loads.
        SkyOpaqueForTwoSeconds();
        fx.Tap(FerrisWheelController.Cabins[0].Thumbnail.RectTransform);
        fx.RunUntilScene("ColoringActivity");
        UISceneLoader.Instance.LoadScene("MainMenu", true);
        fx.RunUntilScene("MainMenu");
        SkyOpaqueForTwoSeconds();
    }

    [Fact]
    public void Back_on_the_menu_opens_the_parental_gate_and_only_the_right_code_quits()
    {
        using var host = new TestHost();
        using var fx = new ShellFixture(host, online: false, cachedVersion: 3f);
        fx.OpenMenu();

        fx.Input.TapKey(KeyCode.Escape);
        host.RunFor(0.5f);
        Assert.True(host.Logs.Contains("Home----------------1"));
        var gate = ParentalLockSystem.Instance;
        Assert.True(gate.IsOpen);
        // Closing the gate leaves the menu as it was.
        gate.PressBack();
        host.RunFor(1f);
        Assert.False(gate.IsOpen);
        Assert.Equal(0, fx.QuitCount);
        Assert.Equal("MainMenu", fx.Active);

        fx.Input.TapKey(KeyCode.Escape);
        host.RunFor(0.5f);
        Assert.True(gate.IsOpen);
        // The digits are taken from the gate while it is open and copied, so the loop does not
        // depend on the list staying unchanged during the taps. Digit d is on the button at d - 1,
        // so a 3 taps KeyPadButtons[2].
        foreach (var d in gate.currentPassword.ToArray()) fx.Tap(gate.KeyPadButtons[d - 1].RectTransform);
        host.RunFor(2f);
        Assert.Equal(1, fx.QuitCount);
    }

    /// <summary>
    /// Records one frame's draw commands without stepping the host, so two pictures can differ only
    /// by what happened between the calls. Each call returns its own list, which lets an earlier
    /// picture be kept for comparison.
    /// </summary>
    private static DrawCommandList Picture()
    {
        var list = new DrawCommandList();
        list.Begin(new Vector2(1280, 720));
        FrameRenderer.DrawFrame(list);
        return list;
    }

    [Fact]
    public void The_cabins_rest_under_the_gate_so_its_screen_stands_still_and_wobble_again_once_it_closes()
    {
        using var host = new TestHost();
        using var fx = new ShellFixture(host, online: false, cachedVersion: 3f);
        fx.OpenMenu();
        host.RunFor(2f);
        var damage = new List<Rect>();
        var before = Picture();
        host.RunFor(0.3f);
        // Shows first that the cabins do move. Without this the stillness checked under the gate
        // would prove nothing.
        Assert.True(FrameDamage.Compare(before, Picture(), damage), "the menu's cabins wobble");

        fx.Input.TapKey(KeyCode.Escape);
        // Two seconds let the gate finish opening, so its own animation is not in the reference
        // picture.
        host.RunFor(2f);
        var gate = ParentalLockSystem.Instance;
        Assert.True(gate.IsOpen);
        before = Picture();
        // Compares five moments over 3.5 seconds with the same reference picture and not with each
        // other, so a slow drift would add up and show.
        for (var i = 0; i < 5; i++)
        {
            host.RunFor(0.7f);
            Assert.False(FrameDamage.Compare(before, Picture(), damage), "nothing moves while the gate waits: " + string.Join(" ", damage));
        }

        gate.PressBack();
        host.RunFor(1f);
        before = Picture();
        host.RunFor(0.3f);
        Assert.True(FrameDamage.Compare(before, Picture(), damage), "the wobble is back");
    }

    /// <summary>
    /// The menu stays up for as long as a child looks at it: its frames (the wobbling cabins, the sky,
    /// the event system, the audio mix) make no garbage, so no collection ever pauses the wheel.
    /// Counted a second at a time once the services' answers are in: one more late answer may still
    /// arrive on a slow machine, while garbage made every frame (or every second) shows in every second.
    /// </summary>
    [Fact]
    public void A_menu_left_alone_makes_no_garbage_a_frame()
    {
        using var host = new TestHost();
        using var fx = new ShellFixture(host, online: false, cachedVersion: 3f);
        fx.OpenMenu();
        host.RunFor(3f);
        Assert.True(UntilQuiet(host, TimeSpan.FromSeconds(0.5)), "the menu never stopped making garbage");
        var seconds = new long[10];
        for (var s = 0; s < seconds.Length; s++)
        {
            // This counter covers only the current thread, so what the services allocate on their
            // own threads is left out.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 60; i++) host.Step();
            seconds[s] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // Half of the ten seconds must be entirely free of garbage. A leak in every frame or every
        // second would leave none at zero, while a few late answers spoil only the seconds they
        // fall in.
        Assert.True(seconds.Count(b => b == 0) >= 5, "bytes made a second: " + string.Join(", ", seconds));
    }

    /// <summary>
    /// The services' late answers (the sign-in, the device id, the stored data) come back on their own
    /// threads in real time, later on a busy machine: frames run until none of them has made garbage
    /// for a while of real time.
    /// </summary>
    private static bool UntilQuiet(TestHost host, TimeSpan quiet)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var lastGarbage = TimeSpan.Zero;
        // Any garbage moves lastGarbage forward, so the loop ends only after a whole unbroken
        // stretch of quiet.
        while (clock.Elapsed - lastGarbage < quiet)
        {
            // Gives up after 20 seconds of real time, so a menu that keeps allocating fails the
            // test and does not hang it.
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) return false;
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            // Work still queued for the main thread counts as noise too, since it may allocate on
            // a coming step. Yielding afterwards lets the service threads deliver their answers.
            if (GC.GetAllocatedBytesForCurrentThread() != before || MainThread.PendingCount > 0) lastGarbage = clock.Elapsed;
            Thread.Yield();
        }
        return true;
    }

    [Fact]
    public void Back_while_the_gate_is_open_closes_it_and_the_next_back_opens_it_again()
    {
        using var host = new TestHost();
        using var fx = new ShellFixture(host, online: false, cachedVersion: 3f);
        fx.OpenMenu();
        fx.Input.TapKey(KeyCode.Escape);
        host.RunFor(0.5f);
        var gate = ParentalLockSystem.Instance;
        Assert.True(gate.IsOpen);

        // The second press must act on the open gate: it closes it without quitting and without
        // leaving the menu, and the third press finds a gate that can open again.
        fx.Input.TapKey(KeyCode.Escape);
        host.RunFor(0.5f);
        Assert.False(gate.IsOpen);
        Assert.Equal(("MainMenu", 0), (fx.Active, fx.QuitCount));

        fx.Input.TapKey(KeyCode.Escape);
        host.RunFor(0.5f);
        Assert.True(gate.IsOpen);
    }

    [Fact]
    public void The_back_key_uses_the_gate_it_is_given()
    {
        using var host = new TestHost();
        using var fx = new ShellFixture(host, online: false, cachedVersion: 3f);
        var asked = 0;
        ShellSeams.InitializeLock = (ok, cancel) => { asked++; if (asked == 2) ok(); else cancel?.Invoke(); };
        fx.OpenMenu();
        fx.Input.TapKey(KeyCode.Escape);
        host.RunFor(0.2f);
        Assert.Equal((1, 0), (asked, fx.QuitCount));
        fx.Input.TapKey(KeyCode.Escape);
        host.RunFor(0.2f);
        Assert.Equal((2, 1), (asked, fx.QuitCount));
    }

    [Fact]
    public void Milestone_events_go_out_once_per_installation()
    {
        using var host = new TestHost();
        using (var fx = new ShellFixture(host, online: false, cachedVersion: 3f))
        {
            // The count is put exactly at the threshold before the menu opens, so this menu load
            // is the one that sends the event.
            Preferences.SetInt("play_activity_count", orx.remote.NewRemoteServices.REMOTE_ACTIVTY_COUNT);
            fx.OpenMenu();
            Assert.Single(fx.Events(), e => (string)e["name"] == "on_activity_event_success");
            Assert.Equal(1, Preferences.GetInt("send_activity_event"));
            // A second load with the count still at the threshold must send nothing more;
            // send_activity_event, stored as 1 by then, tells it the event has gone out.
            SceneManager.LoadScene("MainMenu");
            host.RunFor(1f);
            Assert.Single(fx.Events(), e => (string)e["name"] == "on_activity_event_success");
        }
    }

    [Fact]
    public void A_toast_raised_for_the_return_survives_the_menu_load_and_times_out_by_itself()
    {
        using var host = new TestHost();
        using var fx = new ShellFixture(host, online: false, cachedVersion: 3f);
        var toast = UIToastNotification.Instance;
        // Of the toast's 5 seconds, 0.5 + 1 = 1.5 have passed when it must still show after the
        // load, and 5.5 when it must be gone.
        toast.TriggerToast("Fetch Failed, Try Again...", 5f);
        host.RunFor(0.5f);
        SceneManager.LoadScene("MainMenu");
        host.RunFor(1f);
        Assert.True(toast.IsPanelActive);
        Assert.Equal("Fetch Failed, Try Again...", toast.ToastText.Content);
        host.RunFor(4f);
        Assert.False(toast.IsPanelActive);
    }

    [Fact]
    public void A_cabin_whose_picture_is_missing_still_opens_its_own_activity()
    {
        using var host = new TestHost();
        using var fx = new ShellFixture(host, online: false, cachedVersion: 3f);
        SceneManager.LoadScene("MainMenu");
        host.Step();
        var wheel = FerrisWheelController.Live;
        // The empty list proves that this step is early enough: the wheel exists, but its cabins
        // are not built yet, so a picture can still be taken away before they are.
        Assert.Empty(FerrisWheelController.Cabins);
        wheel.ThumbnailImages.RemoveAll(sprite => sprite.Name == "Puzzle");
        host.Step();
        Assert.True(host.Logs.Contains("Menu picture missing: Puzzle"));
        host.RunUntil(() => FerrisWheelController.isLoadAnimationOver, 10f);
        host.RunFor(0.5f);
        // The cabin at index 5 must still be the puzzle. Had the missing picture shifted the later
        // cabins down by one, the tap would open another activity.
        fx.Tap(FerrisWheelController.Cabins[5].Thumbnail.RectTransform);
        Assert.Equal("PuzzleActivity", FerrisWheelController.ACTIVITY_NAME);
    }

    [Fact]
    public void The_ad_inspector_button_shows_only_while_the_log_switch_is_on_and_opens_the_inspector()
    {
        using var host = new TestHost();
        using var fx = new ShellFixture(host, online: false, cachedVersion: 3f);
        var wheel = fx.OpenMenu();
        Assert.True(wheel.TestAdsInspectorButton.ActiveSelf);
        fx.Tap((RectTransform)wheel.TestAdsInspectorButton.Transform);
        Assert.True(host.Logs.Contains("Test Ad Button Clicked ===> "));
        Assert.True(BrimLark.App.Tests.Services.ServicesFixture.Current.Ads.InspectorOpen);
        BrimLark.App.Tests.Services.ServicesFixture.Current.Ads.CloseInspector();
        Assert.True(host.RunUntilExternal(() => host.Logs.Contains("Inside OnAdsButtonClick ===> ")));

        // A missing key counts as switched off. The menu is loaded again because the button's
        // visibility is checked on a fresh load, still through the wheel that was kept.
        Preferences.DeleteKey(AppConstants.APP_LOGEVENT);
        SceneManager.LoadScene("MainMenu");
        host.RunFor(0.5f);
        Assert.False(wheel.TestAdsInspectorButton.ActiveSelf);
    }

    [Fact]
    public void The_wheel_kept_across_scenes_holds_nothing_of_the_menu_it_left()
    {
        using var host = new TestHost();
        using var fx = new ShellFixture(host, online: false, cachedVersion: 3f);
        var wheel = fx.OpenMenu();
        // The objects are handed over through a lambda and held weakly, so no local in this test
        // keeps them alive and spoils the later check.
        var menu = Collection.Weakly(() => new object[] { wheel.TestAdsInspectorButton, wheel.AudController });
        host.RunUntil(() => FerrisWheelController.isLoadAnimationOver, 10f);

        fx.Tap(FerrisWheelController.Cabins[0].Thumbnail.RectTransform);
        fx.RunUntilScene("ColoringActivity");
        // Tweens killed with the menu leave their list on the next frame.
        host.Step();

        // The wheel outlives the menu, so a reference left in it would keep the old menu's objects
        // in memory; the field has to be cleared on leaving.
        Assert.Null(wheel.TestAdsInspectorButton);
        Assert.True(Collection.AllCollected(menu), "still held: " + Collection.Alive(menu));
    }

    /// <summary>A scene that leaves as every activity does: the time spent in the wheel's statics, then the menu.</summary>
    private sealed class VisitProbe : Component
    {
        /// <summary>
        /// Builds the bare scene registered in the test above. The button's name matters, because
        /// the test finds it by "BackButton".
        /// </summary>
        public static void Build()
        {
            var canvas = UIFactory.CreateCanvas("Probe Canvas");
            var probe = canvas.GameObject.AddComponent<VisitProbe>();
            UIFactory.CreateButton(canvas.Transform, "BackButton", "Back", new Vector2(200, 80), probe.Back);
        }

        private void Back()
        {
            // The spent time has to be written before the load starts, since the menu picks it up
            // from the static when it comes back.
            FerrisWheelController.ACTIVITY_SPENT_TIME = Clock.UtcNow.ToUnixTimeDouble() - FerrisWheelController.ACTIVITY_START_TIME;
            UISceneLoader.Instance?.LoadScene(EScenes.MainMenu.GetDescription(), true);
        }
    }
}
