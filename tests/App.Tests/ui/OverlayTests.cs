/*
 * Tests the overlay panels reached through a static Instance: how they are built, kept over scene
 * loads and rebuilt, then how the spinner, dialog and toast behave. Each test creates its TestHost
 * before touching an Instance, and moves time on by hand with Step and RunFor. Waits of about 0.3
 * seconds let a fade finish, while shorter ones look at the middle of it. Most asserts depend on
 * this order, because many effects appear only after the fade or the next step.
 */
using BrimLark.Engine;
using BrimLark.Engine.Testing;
using BrimLark.Engine.UI;

namespace BrimLark.App.Tests.UI;

public class OverlayTests
{
    /// <summary>
    /// Each row holds the getter, container name, sorting order and panel name. The getter is
    /// passed as a delegate so that the overlay is created inside the test, after its host exists,
    /// and so that a test can ask for it again.
    /// </summary>
    public static IEnumerable<object[]> Overlays() => new[]
    {
        new object[] { (Func<UIPanel>)(() => UILoader.Instance), "LoaderContainer", 1000, "UILoader" },
        new object[] { (Func<UIPanel>)(() => UIPopupBox.Instance), "PopUpContainer", 1001, "UIPopupBox" },
        new object[] { (Func<UIPanel>)(() => UIToastNotification.Instance), "ToastContainer", 1005, "UIToastNotification" },
        new object[] { (Func<UIPanel>)(() => UISceneLoader.Instance), "UISceneLoaderContainer", 2000, "UISceneLoader" },
        new object[] { (Func<UIPanel>)(() => FinishUI.Instance), "FinishUIContainer", 1000, "FinishUI" },
        new object[] { (Func<UIPanel>)(() => ParentalLockSystem.Instance), "ParentalContainer", 1000, "ParentalLockSystem" },
    };

    [Theory]
    [MemberData(nameof(Overlays))]
    public void Overlay_is_built_from_its_template_under_a_kept_container_and_survives_scene_loads(Func<UIPanel> instance, string container, int order, string name)
    {
        using var host = new TestHost();
        // An empty scene is enough, since only what survives the change matters.
        SceneManager.Register("Next", _ => { });
        var panel = instance();

        Assert.NotNull(panel);
        Assert.Same(panel, instance());
        Assert.Equal(name, panel.GameObject.Name);
        Assert.Equal(container, panel.Transform.Parent.Name);
        Assert.Equal(order, panel.GetCanvas.SortingOrder);
        Assert.True(UiFixture.Hidden(panel));

        SceneManager.LoadSceneAsync("Next");
        host.Step();
        Assert.True(EngineObject.IsAlive(panel));
        Assert.Same(panel, instance());
    }

    [Theory]
    [MemberData(nameof(Overlays))]
    public void Overlay_comes_back_under_a_new_container_after_its_container_was_destroyed(Func<UIPanel> instance, string container, int order, string name)
    {
        using var host = new TestHost();
        var first = instance();
        // Destroying the container takes the panel with it. The static getter must then notice
        // that its panel is dead and build a new one instead of returning the old reference.
        EngineObject.Destroy(first.Transform.Parent.GameObject);
        host.Step();
        Assert.False(EngineObject.IsAlive(first));

        var second = instance();
        Assert.True(EngineObject.IsAlive(second));
        Assert.NotSame(first, second);
        Assert.Equal(name, second.GameObject.Name);
        Assert.Equal(container, second.Transform.Parent.Name);
        Assert.True(EngineObject.IsAlive(second.Transform.Parent.GameObject));
        Assert.Equal(order, second.GetCanvas.SortingOrder);
        // The replacement must not be taken for a duplicate, which would delete the only live
        // overlay.
        Assert.Equal(0, host.Logs.Count("Deleting duplicate"));
    }

    [Fact]
    public void A_second_loader_placed_in_a_scene_deletes_itself()
    {
        using var host = new TestHost();
        var loader = UILoader.Instance;
        // Instantiating the template directly goes round Instance, as a loader placed in a scene
        // would. The copy must go and the first loader must stay the instance.
        var copy = UITemplates.Instantiate("Loader", null).GetComponent<UILoader>();
        host.Step();

        Assert.Equal(1, host.Logs.Count("Deleting duplicate"));
        Assert.False(EngineObject.IsAlive(copy));
        Assert.Same(loader, UILoader.Instance);
    }

    // ---- spinner ----

    [Theory]
    [InlineData("start start stop", true, 1)]
    [InlineData("start start stop stop", false, 0)]
    [InlineData("start start force", false, 0)]
    [InlineData("start start force start", true, 1)]
    [InlineData("start start force start stop", false, 0)]
    [InlineData("stop", false, 0)]
    [InlineData("stop stop start", true, 1)]
    public void Spinner_counts_its_requests_and_a_forced_stop_forgets_them(string script, bool shown, int count)
    {
        using var host = new TestHost();
        var loader = UILoader.Instance;
        // Each word is one call followed by one step. "start start stop" counts 1, 2, 1 and stays
        // shown. A stop at zero leaves the count at zero, so "stop stop start" ends at 1 and not
        // at -1. A forced stop drops the count straight to 0, whatever was pending.
        foreach (var step in script.Split(' '))
        {
            switch (step)
            {
                case "start": loader.StartLoader(); break;
                case "stop": loader.StopLoader(false); break;
                case "force": loader.StopLoader(true); break;
            }
            host.Step();
        }
        // Leaves time for the last fade, so that alpha is exactly 0 or 1 below.
        host.RunFor(0.3f);

        Assert.Equal(count, loader.LoaderTriggerCount);
        Assert.Equal(shown, loader.isLoaderOn);
        Assert.Equal(shown, loader.IsPanelActive);
        Assert.Equal(shown ? 1f : 0f, loader.GetCanvasGroup.Alpha);
    }

    [Fact]
    public void Spinner_jumps_45_degrees_every_tenth_of_a_second_while_shown()
    {
        using var host = new TestHost();
        var loader = UILoader.Instance;
        // Half a second while hidden must not turn the picture at all.
        host.RunFor(0.5f);
        Assert.Equal(0f, loader.Loader.Transform.LocalEulerZ, 3);

        loader.StartLoader();
        // 0.35 seconds passes three tenths, so 3 * 45 = 135 degrees. The fine step of 0.01 keeps
        // the count of jumps clear of the frame length.
        host.RunFor(0.35f, 0.01f);
        Assert.Equal(135f, Normalize(loader.Loader.Transform.LocalEulerZ), 1);

        loader.StopLoader(false);
        // Read straight after the stop, so the later comparison proves that turning ends with the
        // stop and does not go on through the fade.
        var stoppedAt = loader.Loader.Transform.LocalEulerZ;
        host.RunFor(0.5f);
        Assert.Equal(stoppedAt, loader.Loader.Transform.LocalEulerZ, 3);
    }

    /// <summary>
    /// Brings an angle into the range from 0 up to 360, so -225 and 495 both become 135. Direction
    /// still counts: three jumps the other way give -135, which becomes 225 and fails.
    /// </summary>
    private static float Normalize(float degrees) => ((degrees % 360f) + 360f) % 360f;

    [Fact]
    public void Hidden_overlays_let_taps_through_and_the_shown_spinner_swallows_them()
    {
        using var host = new TestHost();
        var pointer = new ScriptedPointer();
        var canvas = UiFixture.Canvas();
        var taps = 0;
        var button = UIFactory.CreateButton(canvas.Transform, "Play", "Play", new System.Numerics.Vector2(300, 120), () => taps++);
        var loader = UILoader.Instance;
        // Reading Instance is what creates an overlay, so these lines put the other hidden panels
        // above the button as well.
        _ = UIPopupBox.Instance;
        _ = UIToastNotification.Instance;
        _ = UISceneLoader.Instance;
        host.RunFor(0.3f);

        pointer.Tap(button.RectTransform, host);
        Assert.Equal(1, taps);

        loader.StartLoader();
        host.RunFor(0.3f);
        pointer.Tap(button.RectTransform, host);
        // The count stays at 1 because the shown spinner took the second tap.
        Assert.Equal(1, taps);

        loader.StopLoader(false);
        pointer.Tap(button.RectTransform, host);   // input returns with the start of the fade-out
        Assert.Equal(2, taps);
    }

    [Fact]
    public void Caption_set_before_starting_is_hidden_by_the_start()
    {
        using var host = new TestHost();
        var loader = UILoader.Instance;
        // SetText also shows the label and StartLoader hides it again, so a caller that wants a
        // caption must set it after starting.
        loader.SetText("Please wait");
        Assert.True(loader.LoaderText.GameObject.ActiveSelf);

        loader.StartLoader();
        Assert.False(loader.LoaderText.GameObject.ActiveSelf);
        loader.SetText("Loading pictures");
        Assert.True(loader.LoaderText.GameObject.ActiveSelf);
        Assert.Equal("Loading pictures", loader.LoaderText.Content);
    }

    // ---- dialog ----

    [Fact]
    public void Ok_runs_its_callback_only_after_the_fade_out_and_the_dialog_takes_no_input_meanwhile()
    {
        using var host = new TestHost();
        var pointer = new ScriptedPointer();
        var popup = UIPopupBox.Instance;
        var ok = 0;
        popup.SetDataOk("Saved!", () => ok++, EDialogBoxSizes.Small_Landscape);
        host.RunFor(0.3f);
        Assert.True(UiFixture.Shown(popup));
        Assert.Equal("Saved!", popup.Description.Content);

        // Press and release are sent separately, so the dialog can be checked right after the
        // release, before the fade has got far.
        pointer.Press(popup.OKButton.RectTransform);
        host.Step();
        pointer.Release();
        host.Step();
        Assert.False(popup.IsPanelActive);
        Assert.Equal(0, ok);

        // This tap must neither run the callback early nor queue a second run.
        pointer.Tap(popup.OKButton.RectTransform, host);   // a second press during the fade
        host.RunFor(0.1f);
        Assert.Equal(0, ok);
        host.RunFor(0.2f);

        Assert.Equal(1, ok);
        Assert.True(UiFixture.Hidden(popup));
        // A further second shows that the callback is not repeated later.
        host.RunFor(1f);
        Assert.Equal(1, ok);
    }

    [Fact]
    public void Each_mode_shows_only_its_buttons()
    {
        using var host = new TestHost();
        var popup = UIPopupBox.Instance;
        // Order is OK, Yes, No, Close. ActiveSelf changes within the SetData call, so no step is
        // needed between modes. Using one popup throughout also shows that each mode hides what
        // the previous one had shown.
        bool[] Visible() => new[] { popup.OKButton, popup.YesButton, popup.NoButton, popup.CloseButton }.Select(b => b.GameObject.ActiveSelf).ToArray();

        popup.SetDataOk("a", null);
        Assert.Equal(new[] { true, false, false, false }, Visible());
        popup.SetDataYesNo("b", null, null);
        Assert.Equal(new[] { false, true, true, false }, Visible());
        Assert.True(popup.Description.GameObject.ActiveSelf);
        Assert.False(popup.ImageAnnouncement.GameObject.ActiveSelf);
        popup.SetDataImageAnnouncement(Sprite.Create(new Texture2D(4, 4)), null);
        Assert.Equal(new[] { false, false, false, true }, Visible());
        Assert.False(popup.Description.GameObject.ActiveSelf);
        Assert.True(popup.ImageAnnouncement.GameObject.ActiveSelf);
    }

    [Fact]
    public void No_without_a_callback_just_closes_and_yes_is_not_run()
    {
        using var host = new TestHost();
        var popup = UIPopupBox.Instance;
        var yes = 0;
        // Only Yes has a callback here, so a No that ran the wrong one would raise the counter.
        popup.SetDataYesNo("Leave?", () => yes++, null);
        host.RunFor(0.3f);

        popup.OnNo();
        host.RunFor(0.5f);

        Assert.Equal(0, yes);
        Assert.True(UiFixture.Hidden(popup));
        // Nothing may stay stored after closing, or the next dialog could run an old answer.
        Assert.Null(popup.CallBackOnPanelDeactivate);
    }

    [Fact]
    public void A_new_dialog_during_the_fade_out_keeps_the_pressed_answer_and_does_not_inherit_it()
    {
        using var host = new TestHost();
        var popup = UIPopupBox.Instance;
        var answers = new List<string>();
        popup.SetDataYesNo("Leave?", () => answers.Add("yes"), () => answers.Add("no"));
        host.RunFor(0.3f);

        popup.OnYes();
        host.RunFor(0.05f);
        // The fade started by Yes is still running and its answer is waiting. Setting new data
        // runs that answer at once, with no step in between, so it is neither lost nor passed on
        // to the new dialog.
        popup.SetDataOk("Bye", () => answers.Add("ok"));
        Assert.Equal(new[] { "yes" }, answers);
        // The interrupted fade-out must not go on to hide the new dialog.
        host.RunFor(0.3f);
        Assert.True(UiFixture.Shown(popup));

        popup.OnOk();
        host.RunFor(0.3f);
        // "yes" appears once, so the early run also used up the waiting answer.
        Assert.Equal(new[] { "yes", "ok" }, answers);
    }

    [Fact]
    public void A_pressed_dialog_keeps_none_of_its_callbacks_so_the_screen_that_asked_can_go()
    {
        using var host = new TestHost();
        var popup = UIPopupBox.Instance;
        var answers = new List<string>();
        // The screen is made inside the lambda so that no local of this test keeps it alive. Both
        // callbacks capture it, so it can be collected only once the popup has let go of the
        // pressed answer and the unpressed one too.
        var asker = Collection.Weakly(() =>
        {
            var screen = new List<string> { "settings" };
            popup.SetDataYesNo("Reset?", () => answers.Add("yes " + screen[0]), () => answers.Add("no " + screen[0]));
            return new object[] { screen };
        });
        host.RunFor(0.3f);

        popup.OnYes();
        host.RunFor(0.5f);

        Assert.Equal(new[] { "yes settings" }, answers);
        Assert.True(Collection.AllCollected(asker));
    }

    // ---- toast ----

    [Fact]
    public void A_new_toast_replaces_the_old_one_and_its_timer()
    {
        using var host = new TestHost();
        var toast = UIToastNotification.Instance;
        // On the test's clock A would hide at 5 seconds. B replaces it at 2 and ends at 3, so the
        // check at 3.1 finds the text empty. C starts at 3.1 and is checked at 6.1.
        toast.TriggerToast("A", 5f);
        host.RunFor(2f);
        Assert.Equal("A", toast.GetToastText.Content);

        toast.TriggerToast("B", 1f);
        host.RunFor(0.5f);
        Assert.Equal("B", toast.GetToastText.Content);
        Assert.True(toast.IsAlphaOn());
        host.RunFor(0.6f);
        Assert.Equal("", toast.GetToastText.Content);   // cleared at once, the background fades

        toast.TriggerToast("C", 0f);
        host.RunFor(3f);   // past A's old hide time, and a toast with no time stays
        Assert.Equal("C", toast.GetToastText.Content);
        Assert.True(UiFixture.Shown(toast));

        // A toast without a time needs this call to go; its text clears at once, its background
        // after the fade.
        toast.KillToast();
        Assert.Equal("", toast.GetToastText.Content);
        host.RunFor(0.3f);
        Assert.True(UiFixture.Hidden(toast));
    }

    /// <summary>
    /// The messages come from the app's own constants, so a reworded text is measured again here.
    /// </summary>
    [Theory]
    [InlineData(VideoPlayerDataManager.OfflineText)]
    [InlineData(VideoPlayerDataManager.DownloadInterruptText)]
    [InlineData(StoryUIElement.BusyText)]
    public void A_long_toast_fits_its_bar_whole(string message)
    {
        using var host = new TestHost();
        var toast = UIToastNotification.Instance;
        toast.TriggerToast(message, 5f);
        host.Frames(2);
        var text = toast.GetToastText;
        text.CaretLocalPosition(0, out _);   // lays it out as a draw would
        // All of it laid out at the size the toast chose (a cut text shows only the lines that fit).
        var whole = new GameObject("Whole").AddComponent<Text>();
        (whole.Font, whole.FontSize, whole.Content) = (text.Font, text.ResolvedFontSize, message);
        var box = text.RectTransform.Rect;
        // Height needed by the full message at the box's width and the font size the toast picked;
        // more than the box height means lines are cut.
        var height = whole.PreferredHeightFor(box.Width);
        Assert.True(height <= box.Height, $"{message}: {text.ResolvedFontSize} px needs {height:0} of {box.Height:0}");
    }
}
