using System.Globalization;
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark.Reliability;

/// <summary>
/// Seeded random input against whatever scene is up: taps anywhere, taps on live buttons, drags,
/// wheel zooms, back keys and quick double taps, and now and then the grown-up's answer to the
/// parental gate, read from the gate's own words. It yields the frames to run after each step, so
/// the same script drives a headless world or a real window.
/// </summary>
public sealed class MonkeyDriver
{
    public const float Width = 1280, Height = 720;
    /// <summary>Events in one scene (other than the menu) before the driver tries to leave it on purpose.</summary>
    public const int StayLimit = 600;

    private readonly Random random;
    private readonly IMonkeyInput input;
    private readonly MonkeyReport report;
    private string scene = "";
    private int eventsInScene;

    /// <summary>
    /// Share of the longest pause after an event that is kept (1 headless). The window, where a
    /// frame costs real drawing, runs briskly: a press and a release still land on frames of their own.
    /// </summary>
    public double PauseShare { get; init; } = 1;

    public MonkeyDriver(int seed, IMonkeyInput input, MonkeyReport report)
    {
        random = new Random(seed);
        this.input = input;
        this.report = report;
    }

    /// <summary>Steps of input, each followed by the number of frames to run; ends after <paramref name="events"/> events.</summary>
    public IEnumerable<int> Run(int events)
    {
        for (var n = 0; n < events; n++)
        {
            Observe();
            foreach (var frames in OneEvent()) yield return frames;
            report.EventsRun++;
            if (report.EventsRun % MonkeyReport.MemoryEvery == 0)
            {
                // Like with like: each sample is taken at the menu once the scene left has handed its
                // memory back, not in whichever activity the run happens to be.
                foreach (var frames in BackToMenu()) yield return frames;
                yield return SettleFrames;
                report.SampleMemory();
                yield return 3;
                report.SampleCollected();
            }
            if (eventsInScene > StayLimit && scene != EScenes.MainMenu.GetDescription())
                foreach (var frames in LeaveScene()) yield return frames;
        }
        Observe();
    }

    private void Observe()
    {
        var now = SceneManager.ActiveScene?.Name ?? "";
        if (now != scene)
        {
            scene = now;
            eventsInScene = 0;
            report.Reached(now);
            report.SceneEntered(now);
        }
        eventsInScene++;
    }

    private IEnumerable<int> OneEvent()
    {
        var gate = OpenGate();
        if (gate != null && random.NextDouble() < 0.6) return SolveGate(gate);
        var roll = random.NextDouble();
        if (roll < 0.40) return TapButton();
        if (roll < 0.65) return Tap(RandomPoint());
        if (roll < 0.80) return Drag();
        if (roll < 0.86) return DoubleTap(RandomPoint());
        if (roll < 0.92) return Back();
        return Zoom();
    }

    private Vector2 RandomPoint() => new((float)random.NextDouble() * Width, (float)random.NextDouble() * Height);

    private int Frames(int min, int max) => random.Next(min, max + 1);

    /// <summary>Frames left to the app after an event, shortened by <see cref="PauseShare"/>.</summary>
    private int Pause(int min, int max) => random.Next(min, Math.Max(min, (int)(max * PauseShare)) + 1);

    private IEnumerable<int> Tap(Vector2 at, string what = null)
    {
        report.Record((what ?? "tap") + " " + Format(at));
        input.MoveMouse(at);
        input.SetMouseButton(0, true);
        yield return Frames(1, 3);
        input.SetMouseButton(0, false);
        yield return Pause(1, 30);
    }

    private IEnumerable<int> DoubleTap(Vector2 at)
    {
        report.Record("double tap " + Format(at));
        for (var i = 0; i < 2; i++)
        {
            input.MoveMouse(at);
            input.SetMouseButton(0, true);
            yield return 1;
            input.SetMouseButton(0, false);
            yield return 1;
        }
        yield return Pause(1, 20);
    }

    private IEnumerable<int> TapButton()
    {
        var buttons = EngineObject.FindObjectsOfType<Selectable>()
            .Where(b => !b.IsDestroyed && b.IsInteractable() && b.Transform is RectTransform)
            .ToList();
        if (buttons.Count == 0) return Tap(RandomPoint());
        var pick = buttons[random.Next(buttons.Count)];
        var at = ((RectTransform)pick.Transform).WorldCenter;
        if (at.X < 0 || at.Y < 0 || at.X > Width || at.Y > Height) return Tap(RandomPoint());
        return Tap(at, "tap " + pick.GameObject.Name);
    }

    private IEnumerable<int> Drag()
    {
        var from = RandomPoint();
        var to = RandomPoint();
        var steps = random.Next(2, 16);
        report.Record("drag " + Format(from) + " -> " + Format(to) + " in " + steps);
        input.MoveMouse(from);
        input.SetMouseButton(0, true);
        yield return 1;
        for (var i = 1; i <= steps; i++)
        {
            input.MoveMouse(Vector2.Lerp(from, to, i / (float)steps));
            yield return 1;
        }
        input.SetMouseButton(0, false);
        yield return Pause(1, 30);
    }

    private IEnumerable<int> Zoom()
    {
        var at = RandomPoint();
        var delta = (float)(random.NextDouble() * 6 - 3);
        report.Record("wheel " + delta.ToString("0.0", CultureInfo.InvariantCulture) + " at " + Format(at));
        input.MoveMouse(at);
        input.Scroll(new Vector2(0, delta));
        yield return Pause(1, 10);
    }

    private IEnumerable<int> Back()
    {
        report.Record("back");
        input.TapKey(KeyCode.Escape);
        yield return Pause(2, 40);
    }

    private static ParentalLockSystem OpenGate()
    {
        var gate = ParentalLockSystem.IsSpawnedAlready ? ParentalLockSystem.Instance : null;
        return gate != null && !gate.IsDestroyed && gate.IsOpen ? gate : null;
    }

    /// <summary>The gate's code as a grown-up reads it: the number words on the gate, keyed on the keypad.</summary>
    private IEnumerable<int> SolveGate(ParentalLockSystem gate)
    {
        var words = (gate.InputField?.Content ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        report.Record("gate: " + string.Join(' ', words));
        foreach (var word in words)
        {
            var digit = Digit(word);
            var keys = gate.KeyPadButtons;
            if (digit < 1 || keys == null || digit > keys.Length || keys[digit - 1] == null) yield break;
            foreach (var f in Tap(((RectTransform)keys[digit - 1].Transform).WorldCenter, "key " + digit)) yield return f;
            if (OpenGate() != gate) yield break;
        }
        yield return Pause(5, 30);
    }

    private static int Digit(string word)
    {
        for (var d = 1; d <= 9; d++)
            if (string.Equals(ParentalLockSystem.ConvertIntToWords(d.ToString(CultureInfo.InvariantCulture)), word, StringComparison.OrdinalIgnoreCase))
                return d;
        return 0;
    }

    /// <summary>Frames run at the menu before a memory sample: the sweep of the left scene's pictures and the collection after it.</summary>
    public const int SettleFrames = TextureSweep.DefaultFrames + 60;

    private IEnumerable<int> BackToMenu()
    {
        var menu = EScenes.MainMenu.GetDescription();
        for (var left = 0; left < 4 && scene != menu; left++)
            foreach (var frames in LeaveScene()) yield return frames;
        if (OpenGate() != null)
        {
            foreach (var frames in Back()) yield return frames;
            yield return 30;
        }
    }

    /// <summary>Back presses (answering any gate) until the scene changes; a scene that cannot be left is recorded.</summary>
    private IEnumerable<int> LeaveScene()
    {
        var stuckIn = scene;
        report.Record("leave " + stuckIn);
        for (var attempt = 0; attempt < 8; attempt++)
        {
            var gate = OpenGate();
            var steps = gate != null ? SolveGate(gate) : Back();
            foreach (var f in steps) yield return f;
            yield return 60;
            if ((SceneManager.ActiveScene?.Name ?? "") != stuckIn) { Observe(); yield break; }
        }
        report.Stuck(stuckIn);
        // Go on from the menu so one stuck scene does not end the run.
        SceneManager.LoadScene(EScenes.MainMenu.GetDescription());
        yield return 60;
        Observe();
    }

    private static string Format(Vector2 p) => p.X.ToString("0", CultureInfo.InvariantCulture) + "," + p.Y.ToString("0", CultureInfo.InvariantCulture);
}
