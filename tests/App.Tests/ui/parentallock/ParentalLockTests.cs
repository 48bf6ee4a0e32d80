/*
 * Drives the ParentalLockSystem gate, which shows three number words and lets the user through
 * once the matching keys are pressed in order. Open starts the gate with callbacks that count into
 * an Outcomes object, and Code copies the current digits. Tests then press keys, by pointer or
 * through OnKeyPadClick, and run time past the pauses of 1.3 s after success and 0.5 s after a
 * mistake. The gate is one shared instance within a host, so opening it again replaces the
 * callbacks and the code of the opening before.
 */
using BrimLark.Engine;
using BrimLark.Engine.Testing;
using BrimLark.Engine.UI;

namespace BrimLark.App.Tests.UIWidgets;

public class ParentalLockTests
{
    /// <summary>
    /// Steps of 10 ms let the checks land close to either side of the 1.3 s and 0.5 s pauses.
    /// </summary>
    private const float Frame = 0.01f;

    private sealed class Outcomes
    {
        /// <summary>
        /// Counters, not flags, so that a callback that runs twice shows up as 2.
        /// </summary>
        public int Success, Cancel;
        public double SuccessAt;
    }

    /// <summary>
    /// Each call returns its own Outcomes, so a late callback from an earlier opening can be told
    /// from one of the new opening. With withCancel false the gate gets null as its cancel
    /// callback.
    /// </summary>
    private static (ParentalLockSystem Gate, Outcomes Out) Open(TestHost host, bool withCancel = true)
    {
        var gate = ParentalLockSystem.Instance;
        var o = new Outcomes();
        gate.InitializeLock(() => { o.Success++; o.SuccessAt = Time.TimeSinceStart; }, withCancel ? () => o.Cancel++ : null);
        host.Step(Frame);
        return (gate, o);
    }

    /// <summary>
    /// The copy keeps the digits as they are now; a later new code doesn't change an array that a
    /// test already holds.
    /// </summary>
    private static int[] Code(ParentalLockSystem gate) => gate.currentPassword.ToArray();

    [Fact]
    public void The_code_is_three_different_number_words_and_the_right_digits_in_order_pass_after_one_point_three_seconds()
    {
        using var host = new TestHost();
        using var sounds = new SoundLog();
        var (gate, o) = Open(host);
        Assert.Equal(ParentalLockSystem.ContainerName, gate.Transform.Parent.Name);
        Assert.Equal(1000, gate.GetCanvas.SortingOrder);
        Assert.Contains("callthegrownupstohelp", sounds.Played);
        var code = Code(gate);
        // The digits differ and lie in 1 to 9, so each one has its own key at index digit - 1.
        Assert.Equal(3, code.Distinct().Count());
        Assert.All(code, d => Assert.InRange(d, 1, 9));
        var words = code.Select(d => ParentalLockSystem.ConvertIntToWords(d.ToString())).ToArray();
        // The same words are joined by "\r\n" in FullPass_String but by "\n" in the input field.
        Assert.Equal(words, gate.FullPass_String.Split("\r\n"));
        Assert.Equal(words, gate.InputField.Content.Split("\n"));
        Assert.Equal(string.Concat(code), gate.FullPass_Int);
        Assert.Equal(ParentalLockSystem.CodeColor, gate.InputField.Color);

        // The keys' right and wrong looks are not decoded with the gate, only when a key first shows one.
        Assert.All(gate.CorrectKeySprites.Concat(gate.WrongKeySprites), Assert.Null);

        var pointer = new ScriptedPointer();
        // Taps go through the real buttons here, so the path from button to gate is covered too;
        // most other tests call OnKeyPadClick directly.
        foreach (var d in code) pointer.Tap(gate.KeyPadButtons[d - 1].RectTransform, host);
        var last = Time.TimeSinceStart;
        Assert.All(code, d => Assert.Same(gate.CorrectKeySprites[d - 1], ((Image)gate.KeyPadButtons[d - 1].TargetGraphic).Sprite));
        Assert.All(code, d => Assert.NotNull(gate.CorrectKeySprites[d - 1]));
        Assert.True(gate.PassCorrect);
        Assert.Equal(ParentalLockSystem.SuccessColor, gate.InputField.Color);
        Assert.Contains("OnSuccess", sounds.Played);
        Assert.All(gate.KeyPadButtons, b => Assert.False(b.Interactable));
        // Success is held back: nothing at 1.2 s, exactly one call by 1.4 s. The measured delay
        // may differ from 1.3 s by 0.05 s.
        host.RunFor(1.2f, Frame);
        Assert.Equal(0, o.Success);
        host.RunFor(0.2f, Frame);
        Assert.Equal(1, o.Success);
        Assert.Equal(1.3, o.SuccessAt - last, 0.05);
        Assert.Equal("Success", gate.InputField.Content);
        // Hidden at once, no fade.
        Assert.Equal(0f, gate.GetCanvasGroup.Alpha);
        Assert.False(gate.IsOpen);
        Assert.Equal(0, o.Cancel);
    }

    [Fact]
    public void The_right_digits_in_the_wrong_order_fail_on_the_first_out_of_order_key_and_a_new_code_follows_half_a_second_later()
    {
        using var host = new TestHost();
        using var sounds = new SoundLog();
        var (gate, o) = Open(host);
        var code = Code(gate);
        // The second digit belongs to the code but comes first, so it counts as a mistake and the
        // index stays at 0.
        gate.OnKeyPadClick(code[1]);
        Assert.Equal(0, gate.currentPasswordIndex);
        Assert.All(gate.KeyPadButtons, b => Assert.False(b.Interactable));
        Assert.NotNull(gate.WrongKeySprites[code[1] - 1]);
        Assert.Same(gate.WrongKeySprites[code[1] - 1], ((Image)gate.KeyPadButtons[code[1] - 1].TargetGraphic).Sprite);
        Assert.Contains("OnFailure", sounds.Played);
        Assert.Contains("OnKeyPress", sounds.Played);

        // Keys pressed during the pause count for nothing.
        gate.OnKeyPadClick(code[0]);
        Assert.Equal(0, gate.InputKeyCounter);
        // At 0.45 s the old code still stands; at 0.55 s the pause is over, and the keys are
        // enabled with their normal look.
        host.RunFor(0.45f, Frame);
        Assert.Equal(code, Code(gate));
        host.RunFor(0.1f, Frame);
        Assert.All(gate.KeyPadButtons, b => Assert.True(b.Interactable));
        Assert.Same(gate.NormalKeySprites[code[1] - 1], ((Image)gate.KeyPadButtons[code[1] - 1].TargetGraphic).Sprite);

        // No limit on tries: the new code passes as usual.
        foreach (var d in Code(gate)) gate.OnKeyPadClick(d);
        host.RunFor(1.5f, Frame);
        Assert.Equal(1, o.Success);
    }

    [Fact]
    public void Back_cancels_once_and_reopening_starts_a_new_code_at_its_first_digit()
    {
        using var host = new TestHost();
        var (gate, o) = Open(host);
        var code = Code(gate);
        gate.OnKeyPadClick(code[0]);
        gate.PressBack();
        Assert.Equal(1, o.Cancel);
        Assert.False(gate.IsOpen);
        // Once closed, the gate ignores both a second back and a further key; the 2 s that follow
        // would let any late callback show.
        gate.PressBack();
        gate.OnKeyPadClick(code[1]);
        host.RunFor(2f, Frame);
        Assert.Equal(1, o.Cancel);
        Assert.Equal(0, o.Success);
        Assert.True(gate.GetCanvasGroup.Alpha <= 0f);

        // The same instance opens again with its counters at 0. The first Outcomes must keep its
        // single cancel, since the new opening has callbacks of its own.
        var (again, o2) = Open(host);
        Assert.Same(gate, again);
        Assert.Equal(0, again.currentPasswordIndex);
        Assert.Equal(0, again.InputKeyCounter);
        foreach (var d in Code(again)) again.OnKeyPadClick(d);
        host.RunFor(1.5f, Frame);
        Assert.Equal(1, o2.Success);
        Assert.Equal(1, o.Cancel);
    }

    [Fact]
    public void The_close_button_cancels_and_with_no_cancel_callback_just_closes()
    {
        using var host = new TestHost();
        var (gate, o) = Open(host, withCancel: false);
        host.RunFor(0.3f, Frame);
        var pointer = new ScriptedPointer();
        pointer.Tap(gate.BackButtons[0].RectTransform, host);
        host.RunFor(0.5f, Frame);
        Assert.False(gate.IsOpen);
        Assert.Equal(0, o.Success + o.Cancel);
    }

    [Fact]
    public void Back_inside_the_success_pause_runs_the_cancel_only()
    {
        using var host = new TestHost();
        var (gate, o) = Open(host);
        foreach (var d in Code(gate)) gate.OnKeyPadClick(d);
        // 0.6 s lies inside the 1.3 s success pause, and the 2 s afterwards run well past the
        // moment the success call was due.
        host.RunFor(0.6f, Frame);
        gate.PressBack();
        host.RunFor(2f, Frame);
        // One outcome per opening: the back that came first.
        Assert.Equal(1, o.Cancel);
        Assert.Equal(0, o.Success);
    }

    [Fact]
    public void A_new_opening_cancels_the_pending_new_code_of_the_last()
    {
        using var host = new TestHost();
        var (gate, _) = Open(host);
        // Pressing the third digit first is a mistake and schedules a new code in 0.5 s. If that
        // survived the reopening, it would replace the fresh digits during the 1 s run below.
        gate.OnKeyPadClick(Code(gate)[2]);
        var (again, o) = Open(host);
        var fresh = Code(again);
        host.RunFor(1f, Frame);
        Assert.Equal(fresh, Code(again));
        foreach (var d in fresh) again.OnKeyPadClick(d);
        host.RunFor(1.5f, Frame);
        Assert.Equal(1, o.Success);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_scene_load_closes_the_gate_at_once_with_no_callback(bool duringSuccess)
    {
        using var host = new TestHost();
        SceneManager.Register("MainMenu", _ => { });
        var loader = UISceneLoader.Instance;
        host.Step(Frame);
        var (gate, o) = Open(host);
        if (duringSuccess) foreach (var d in Code(gate)) gate.OnKeyPadClick(d);
        loader.LoadScene("MainMenu", false);
        // These checks come with no step after LoadScene, so the gate has to close within the call
        // itself.
        Assert.False(gate.IsOpen);
        Assert.Equal(0f, gate.GetCanvasGroup.Alpha);
        // 3 s outlasts the success pause, so a success left pending in the second case would be
        // counted here.
        host.RunFor(3f, Frame);
        Assert.Equal(0, o.Success + o.Cancel);
        gate.PressBack();
        Assert.Equal(0, o.Cancel);
    }

    /// <summary>
    /// Only 1 to 9 have a word. Zero, numbers outside that range and text that isn't a number give
    /// an empty string, not an exception.
    /// </summary>
    [Theory]
    [InlineData("0", "")]
    [InlineData("10", "")]
    [InlineData("1", "One")]
    [InlineData("9", "Nine")]
    [InlineData("x", "")]
    [InlineData("-3", "")]
    public void Number_words(string number, string word) => Assert.Equal(word, ParentalLockSystem.ConvertIntToWords(number));

    [Fact]
    public void The_code_follows_the_seed()
    {
        // Each code comes from a host of its own, disposed before the next one starts, so the seed
        // is what differs between runs.
        int[] CodeFor(int seed)
        {
            using var host = new TestHost(seed);
            var (gate, _) = Open(host);
            return Code(gate);
        }
        Assert.Equal(CodeFor(7), CodeFor(7));
        // Three different digits in order give 9 * 8 * 7 = 504 codes, so two seeds may happen to
        // agree; asking for more than 6 of 12 leaves room for that.
        var many = Enumerable.Range(1, 12).Select(s => string.Concat(CodeFor(s))).Distinct().Count();
        Assert.True(many > 6);
    }
}
