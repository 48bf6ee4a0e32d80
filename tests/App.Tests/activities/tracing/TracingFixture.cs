using System.Numerics;
using ABC.Tracing;
using BrimLark.App.Tests.Shell;
using BrimLark.Engine;
using BrimLark.Engine.Testing;
using BrimLark.Engine.UI;
using Path = ABC.Tracing.Quillmere.Path;

namespace BrimLark.App.Tests.Activities.Tracing;

/// <summary>The shell on virtual time with the tracing scenes, and a finger that traces strokes by their page coordinates.</summary>
internal sealed class TracingFixture : IDisposable
{
    public readonly ShellFixture Shell;
    public readonly TestHost Host;

    public TracingFixture(TestHost host)
    {
        Host = host;
        Shell = new ShellFixture(host, online: false, cachedVersion: 3f);
        Shell.OpenMenu();
    }

    public ScriptedPointer Pointer => Shell.Pointer;
    public GameManager Game => GameManager.instance;

    /// <summary>Opens the album as the wheel does.</summary>
    public ShapesTable OpenAlbum()
    {
        FerrisWheelController.ACTIVITY_NAME = "TracingMain";
        FerrisWheelController.ACTIVITY_START_TIME = Clock.UtcNow.ToUnixTimeDouble();
        UISceneLoader.Instance.LoadScene("TracingMain", true);
        Shell.RunUntilScene("TracingMain");
        Host.Frames(3);
        return EngineObject.FindObjectOfType<ShapesTable>();
    }

    /// <summary>Slides to the page of <paramref name="table"/> (0 lower, 1 upper, 2 numbers) and taps the character there.</summary>
    public GameManager Pick(ShapesTable album, int table, int id)
    {
        for (var i = 0; i < table; i++) album.ClickNext();
        Host.RunUntil(() => !album.move, 5f);
        var list = table == 0 ? album.lowerShapes : table == 1 ? album.upperShapes : album.numberShapes;
        Shell.Tap((RectTransform)list[id - 1].Transform);
        Shell.RunUntilScene("TracingGame");
        Host.Frames(3);
        return Game;
    }

    public GameManager OpenGame(int table, int id) => Pick(OpenAlbum(), table, id);

    /// <summary>The screen point of a page coordinate on a built character (part).</summary>
    public static Vector2 Screen(Shape part, Vector2 page) =>
        part.Transform.TransformPoint((page - new Vector2(StrokeTable.PageSize / 2f)) * (TracingScenes.PagePixels / StrokeTable.PageSize));

    public static int StepsFor(Stroke s) => s.Kind switch
    {
        StrokeKind.Arc => Math.Max(24, (int)(MathF.Abs(s.Sweep) / 3f)),
        StrokeKind.Line => 30,
        _ => 1,
    };

    /// <summary>Presses on the stroke's start and follows its centre line to <paramref name="upTo"/>; releases unless told.</summary>
    public void Trace(Shape part, Stroke s, bool release = true, float upTo = 1f, Action<int> eachStep = null, bool press = true)
    {
        var steps = StepsFor(s);
        if (press)
        {
            Pointer.Press(Screen(part, s.PointAt(0)));
            Host.Step();
        }
        for (var i = 1; i <= steps && s.Kind != StrokeKind.Dot; i++)
        {
            if (i / (float)steps > upTo + 1e-4f) break;
            Pointer.MoveTo(Screen(part, s.PointAt(i / (float)steps)));
            Host.Step();
            eachStep?.Invoke(i);
        }
        if (!release) return;
        Pointer.Release();
        Host.Step();
    }

    public static CharacterEntry Entry(string name) => StrokeTable.BuiltIn.Find(name);

    public static Path PathOf(Shape part, int index) => part.paths[index];

    public bool Playing(string tag) => Game.AudioController.AudioEvents[tag].IsPlaying;

    public void Dispose() => Shell.Dispose();
}
