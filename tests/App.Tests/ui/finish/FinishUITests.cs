/*
 * Checks the end-of-activity celebration: its timing, its single callback, and the ways it can be
 * cut short. FinishUI is one kept instance, so a test can show it several times, and each showing
 * must start clean and drop the one before. Without waiting for input, a showing of n stars calls
 * back after 0.35 + 0.35 * n + 1.0 seconds. With waiting, a press on OK or a tap on the panel
 * calls back instead.
 */
using BrimLark.Engine;
using BrimLark.Engine.Testing;
using BrimLark.Engine.UI;

namespace BrimLark.App.Tests.UIWidgets;

public class FinishUITests
{
    /// <summary>
    /// A small step keeps the measured times within the 0.03 second tolerance, which is three
    /// frames.
    /// </summary>
    private const float Frame = 0.01f;

    [Fact]
    public void Three_stars_pop_at_their_times_and_the_callback_runs_once_at_two_point_four_seconds()
    {
        using var host = new TestHost();
        // Must exist before ShowFinishStars, because the sounds are played inside that call.
        using var sounds = new SoundLog();
        var finish = FinishUI.Instance;
        Assert.NotNull(finish);
        Assert.Equal(FinishUI.ContainerName, finish.Transform.Parent.Name);
        Assert.Equal(1000, finish.GetCanvas.SortingOrder);
        var calls = new List<double>();
        var start = Time.TimeSinceStart;
        finish.ShowFinishStars(() => calls.Add(Time.TimeSinceStart - start), false, 3);
        // "achievement" and exactly one praise line, at once.
        Assert.Equal("achievement", sounds.Played[0]);
        Assert.Single(sounds.Played.Skip(1));
        Assert.Contains(sounds.Played[1], FinishUI.PraiseTags);

        // Null means the star has not been seen yet; the first frame with a scale above 0 fixes
        // its time.
        var startedAt = new double?[3];
        while (Time.TimeSinceStart - start < 3.0)
        {
            host.Step(Frame);
            for (var i = 0; i < 3; i++)
                if (startedAt[i] == null && finish.StarImages[i].Transform.LocalScale.X > 0) startedAt[i] = Time.TimeSinceStart - start;
        }
        // Star i begins at 0.35 * (i + 1): one 0.35 for the banner, then one for each star before
        // it.
        Assert.Equal(0.35, startedAt[0]!.Value, 0.03);
        Assert.Equal(0.70, startedAt[1]!.Value, 0.03);
        Assert.Equal(1.05, startedAt[2]!.Value, 0.03);
        Assert.Single(calls);
        // 0.35 + 3 * 0.35 + 1.0 = 2.4.
        Assert.Equal(2.4, calls[0], 0.03);

        // A click afterwards or a later frame runs nothing more.
        host.RunFor(2f);
        Assert.Single(calls);
        Assert.Equal(0f, finish.GetCanvasGroup.Alpha);
    }

    [Theory]
    [InlineData("hidden")]
    [InlineData("object switched off")]
    public void A_celebration_hidden_from_outside_stops_its_sequence_and_never_calls_back(string how)
    {
        using var host = new TestHost();
        var finish = FinishUI.Instance;
        var calls = 0;
        finish.ShowFinishStars(() => calls++, false, 3);
        // At 0.5 seconds the first star has begun (0.35) and the second has not (0.70), so the
        // sequence is cut in the middle.
        host.RunFor(0.5f, Frame);
        // One way goes through the panel's own hiding, the other switches the object off without
        // telling the panel; both must stop the sequence.
        if (how == "hidden") finish.DeactivatePanel(true);
        else finish.GameObject.SetActive(false);
        host.RunFor(4f, Frame);
        Assert.Equal(0, calls);
        // A missing sequence and an inactive one both count as stopped.
        Assert.False(finish.ShowSequence?.IsActive ?? false);
        Assert.Equal(0, finish.StarImages.Count(s => s.Transform.LocalScale.X > 0.99f));

        // The next showing is whole again.
        finish.ShowFinishStars(() => calls++, false, 1);
        host.RunFor(3f, Frame);
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData(5, 3)]
    [InlineData(0, 0)]
    [InlineData(-2, 0)]
    public void Star_count_is_held_to_three_and_none_finishes_after_the_banner_and_a_second(int asked, int shown)
    {
        using var host = new TestHost();
        var finish = FinishUI.Instance;
        // Stays null if the callback does not run, and then at!.Value below throws and fails the
        // test.
        double? at = null;
        var start = Time.TimeSinceStart;
        finish.ShowFinishStars(() => at = Time.TimeSinceStart - start, false, asked);
        host.RunFor(3f, Frame);
        Assert.Equal(shown, finish.StarImages.Count(s => s.Transform.LocalScale.X > 0.5f));
        // Asking for 5 shows 3 and ends at 2.4 seconds; asking for 0 or -2 shows none and ends at
        // 1.35.
        Assert.Equal(0.35 + 0.35 * shown + 1.0, at!.Value, 0.03);
    }

    [Fact]
    public void Waiting_for_input_the_callback_runs_only_after_ok_has_faded_in_and_is_pressed()
    {
        using var host = new TestHost();
        var finish = FinishUI.Instance;
        var calls = 0;
        finish.ShowFinishStars(() => calls++, true, 3);
        // The last star begins at 1.05 seconds, so at 1.5 the OK button is on its way in.
        host.RunFor(1.5f, Frame);
        // The OK button is still fading in: neither it nor the panel takes the tap.
        Assert.False(finish.OkButton.Interactable);
        // Invoke reaches the handler without a pointer, so the handler itself has to ignore a
        // press that comes too early.
        finish.OkButton.OnClick.Invoke();
        Assert.Equal(0, calls);
        // Far beyond the 2.4 seconds of a showing that closes itself: with waiting on, time alone
        // does not call back.
        host.RunFor(5f, Frame);
        Assert.Equal(0, calls);
        Assert.True(finish.OkButton.Interactable);
        var pointer = new ScriptedPointer();
        pointer.Tap(finish.OkButton.RectTransform, host);
        Assert.Equal(1, calls);
        // Both the tap and the direct invoke come after closing, and neither may run the callback
        // again.
        pointer.Tap(finish.OkButton.RectTransform, host);
        finish.OkButton.OnClick.Invoke();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_tap_on_the_panel_closes_only_once_it_is_waiting()
    {
        using var host = new TestHost();
        var finish = FinishUI.Instance;
        var calls = 0;
        finish.ShowFinishStars(() => calls++, false, 1);
        host.RunFor(0.5f, Frame);
        var pointer = new ScriptedPointer();
        // This showing is not waiting for input, so the tap must not end it early.
        pointer.Tap(new System.Numerics.Vector2(100, 100), host);
        Assert.Equal(0, calls);

        // Replaces the first showing before its end at 1.7 seconds. Adding 10 tells the callbacks
        // apart: a total of 11 would mean the old one ran too.
        finish.ShowFinishStars(() => calls += 10, true, 1);
        host.RunFor(2f, Frame);
        pointer.Tap(new System.Numerics.Vector2(100, 100), host);
        Assert.Equal(10, calls);
    }

    [Fact]
    public void A_new_showing_replaces_the_old_one_whose_callback_never_runs()
    {
        using var host = new TestHost();
        var finish = FinishUI.Instance;
        var first = 0;
        var second = new List<double>();
        finish.ShowFinishStars(() => first++, false, 3);
        host.RunFor(1.5f, Frame);
        // Measured from the second call, so the 2.4 seconds below show that the new sequence
        // starts from zero.
        var start = Time.TimeSinceStart;
        // The banner has come to rest by 1.5 seconds. A restart has to end at the same position,
        // or the banner would drift with each replaced showing.
        var bannerRest = ((RectTransform)finish.FinishBanner.Transform).AnchoredPosition;
        finish.ShowFinishStars(() => second.Add(Time.TimeSinceStart - start), false, 3);
        host.RunFor(4f, Frame);
        Assert.Equal(0, first);
        Assert.Single(second);
        Assert.Equal(2.4, second[0], 0.03);
        Assert.Equal(bannerRest, ((RectTransform)finish.FinishBanner.Transform).AnchoredPosition);
    }

    [Fact]
    public void A_callback_that_shows_the_celebration_again_keeps_the_new_showing_up()
    {
        using var host = new TestHost();
        var finish = FinishUI.Instance;
        var rounds = 0;
        // Shows the celebration again from inside its own callback, once; the check on rounds
        // stops the chain at two.
        void Next() { rounds++; if (rounds < 2) finish.ShowFinishStars(Next, false, 1); }
        finish.ShowFinishStars(Next, false, 1);
        // One star ends at 1.7 seconds, so at 1.8 the second showing is just 0.1 seconds old. A
        // high alpha means that closing the first did not hide it.
        host.RunFor(1.8f, Frame);
        Assert.Equal(1, rounds);
        Assert.True(finish.GetCanvasGroup.Alpha > 0.9f);
        host.RunFor(2f, Frame);
        Assert.Equal(2, rounds);
    }

    [Fact]
    public void A_scene_load_mid_show_hides_it_and_drops_the_callback()
    {
        using var host = new TestHost();
        SceneManager.Register("Next", _ => { });
        var finish = FinishUI.Instance;
        var calls = 0;
        finish.ShowFinishStars(() => calls++, false, 3);
        host.RunFor(1f, Frame);
        // One second in, the callback is still due at 2.4, so the load interrupts a running show.
        SceneManager.LoadSceneAsync("Next");
        host.RunFor(4f, Frame);
        Assert.Equal(0, calls);
        // The instance is kept over the load but switched off; the next ShowFinishStars has to
        // switch it on again.
        Assert.True(EngineObject.IsAlive(finish));
        Assert.False(finish.GameObject.ActiveSelf);
        Assert.Same(finish, FinishUI.Instance);

        finish.ShowFinishStars(() => calls++, false, 3);
        host.RunFor(3f, Frame);
        Assert.Equal(1, calls);
    }
}
