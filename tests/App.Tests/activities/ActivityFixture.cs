/*
 * Drives activity scenes in an offline shell for tests. The constructor registers the scenes,
 * builds the shell and opens the menu, in that order, so Open can be called straight away. Pointer
 * and key input goes through the shell's scripted devices, and the host is stepped after each
 * change so that a frame sees it. Dispose ends the sound log and the shell, while the host stays
 * with the caller.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using BrimLark.App.Tests.Shell;
using BrimLark.App.Tests.UIWidgets;
using BrimLark.Engine;
using BrimLark.Engine.Testing;
using BrimLark.Engine.UI;

namespace BrimLark.App.Tests.Activities;

/// <summary>The shell offline with the activity scenes registered; opens one the way the wheel does and drives the pointer.</summary>
internal sealed class ActivityFixture : IDisposable
{
    public readonly ShellFixture Shell;
    public readonly TestHost Host;
    public readonly SoundLog Sounds = new();

    public ActivityFixture(TestHost host)
    {
        Host = host;
        ActivityScenes.RegisterAll();
        Shell = new ShellFixture(host, online: false, cachedVersion: 3f);
        Shell.OpenMenu();
    }

    public ScriptedPointer Pointer => Shell.Pointer;

    public void Open(string scene)
    {
        // No cabin is tapped here, so the wheel's name and start time are set by hand before the
        // load.
        FerrisWheelController.ACTIVITY_NAME = scene;
        FerrisWheelController.ACTIVITY_START_TIME = Clock.UtcNow.ToUnixTimeDouble();
        UISceneLoader.Instance.LoadScene(scene, true);
        Shell.RunUntilScene(scene);
        Host.Frames(3);
    }

    public void PressBack()
    {
        Shell.Input.TapKey(KeyCode.Escape);
        Host.Step();
    }

    public void Tap(Vector2 at)
    {
        Pointer.Press(at);
        Host.Step();
        Pointer.Release();
        Host.Step();
    }

    public void Tap(RectTransform target) => Tap(target.WorldCenter);

    /// <summary>Press at <paramref name="from"/>, move in steps to <paramref name="to"/>, release; a frame per step.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 8, bool release = true)
    {
        Pointer.Press(from);
        Host.Step();
        for (var i = 1; i <= steps; i++)
        {
            Pointer.MoveTo(Vector2.Lerp(from, to, i / (float)steps));
            Host.Step();
        }
        // With release false the pointer stays down, and the caller has to release it.
        if (!release) return;
        Pointer.Release();
        Host.Step();
    }

    /// <summary>A point of <paramref name="target"/> where it is the topmost thing the pointer takes.</summary>
    public static Vector2 HitPoint(Transform target)
    {
        var rt = (RectTransform)target;
        var r = rt.Rect;
        // Tries the centre, then eight directions at growing distances, staying inside the rect
        // because f is below 0.45. On a 100 by 50 rect, f = 0.2 with (1, -1) is the centre plus
        // (20, -10).
        for (var f = 0f; f < 0.45f; f += 0.05f)
            foreach (var (sx, sy) in new[] { (1, 1), (-1, 1), (1, -1), (-1, -1), (1, 0), (0, 1), (-1, 0), (0, -1) })
            {
                var p = rt.TransformPoint(r.Center + new Vector2(sx * f * r.Width, sy * f * r.Height));
                if (EventSystem.HitObject(p) == target.GameObject) return p;
            }
        throw new InvalidOperationException("no free point on " + target.Name);
    }

    public List<JsonObject> SessionTimes() =>
        Shell.Events("backend").Where(e => (string)e["name"] == ActivityFrame.SessionTimeEvent).ToList();

    public void Dispose()
    {
        Sounds.Dispose();
        Shell.Dispose();
    }
}
