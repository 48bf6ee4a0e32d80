/*
 * Sets up and drives the learning wheel for the tests in this namespace. The constructor must
 * finish its static and cached settings before the wheel scene is loaded, since the cabin count
 * and the songs are taken from there. Open then loads the scene and waits out the spin; after it
 * Wheel, Piano and the panels can be used, with Tap and Drag as the finger.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using BrimLark.App.Tests.Shell;
using BrimLark.Engine;
using BrimLark.Engine.Testing;
using BrimLark.Engine.UI;

namespace BrimLark.App.Tests.Activities.LearningWheel;

/// <summary>The learning wheel opened from the menu as a child opens it, on virtual time, with the songs cached or not.</summary>
internal sealed class WheelFixture : IDisposable
{
    /// <summary>
    /// Serves as both the configured address and the cache key; the two must be equal for the
    /// cached songs to be found offline.
    /// </summary>
    public const string SongsUrl = "http://127.0.0.1:9/qz/brimlark/android/json_cdn/Piano.json";

    public readonly ShellFixture Shell;
    public readonly TestHost Host;
    public readonly List<string> Sounds = new();

    /// <summary>
    /// With songs left null, neither the address nor the cache is written, which gives the piano
    /// without songs.
    /// </summary>
    public WheelFixture(TestHost host, string songs = null, int cabins = 8)
    {
        Host = host;
        Shell = new ShellFixture(host, online: false, cachedVersion: 3f);
        ActivityScenes.RegisterAll();
        LearningWheelScene.NumberOfCabins = cabins;
        RollerCoasterController.ResetStatics();
        if (songs != null)
        {
            LocalDataManager.Instance.SaveData.MainConfigData.PianoDataUrl = SongsUrl;
            FileManager.SaveToCache(SongsUrl, songs);
        }
        Shell.OpenMenu();
        // Subscribed after the menu has opened, so its opening sounds are missing; sounds reported
        // as "oneshot" are not recorded either.
        AudioMixer.Activity += (source, clip, what) => { if (what == "play") Sounds.Add(clip.Name); };
    }

    /// <summary>
    /// Looked up on each use, so after a second Open it gives the new scene's wheel and not the old
    /// one.
    /// </summary>
    public RollerCoasterController Wheel => EngineObject.FindObjectOfType<RollerCoasterController>();
    public PianoActivity Piano => EngineObject.FindObjectOfType<PianoActivity>();

    /// <summary>Opens the wheel as its menu cabin does and lets the opening spin play out.</summary>
    public RollerCoasterController Open()
    {
        FerrisWheelController.ACTIVITY_NAME = LearningWheelScene.SceneName;
        // Session time is measured from here, so it includes the loading and the spin.
        FerrisWheelController.ACTIVITY_START_TIME = Clock.UtcNow.ToUnixTimeDouble();
        UISceneLoader.Instance.LoadScene(LearningWheelScene.SceneName, true);
        Shell.RunUntilScene(LearningWheelScene.SceneName);
        Host.RunFor(RollerCoasterController.SpinSeconds + 0.6f);
        return Wheel;
    }

    public LearningWheelActivity Panel(ELearningWheelActivities name) =>
        RollerCoasterController.AllActivities.Single(a => a.ActivityName == name);

    public IEnumerable<LearningWheelActivity> OpenPanels => RollerCoasterController.AllActivities.Where(a => a.IsPanelActive);

    /// <summary>A drag across the wheel's visible part, from one screen point to another over the given time.</summary>
    public void Drag(Vector2 from, Vector2 to, float seconds, int steps = 6)
    {
        // The press takes one frame and the moves take the rest: 0.7 s with 6 steps gives 7 frames
        // of 0.1 s.
        var frame = seconds / (steps + 1);
        Shell.Pointer.Press(from);
        Host.Step(frame);
        for (var i = 1; i <= steps; i++)
        {
            Shell.Pointer.MoveTo(Vector2.Lerp(from, to, i / (float)steps));
            Host.Step(frame);
        }
        Shell.Pointer.Release();
        // A very short frame for the release, so the drag lasts hardly longer than the time asked
        // for.
        Host.Step(1f / 600f);
    }

    public void Tap(GameObject target)
    {
        // The target must be a UI object, because the cast fails on a plain Transform.
        Shell.Pointer.Press(((RectTransform)target.Transform).WorldCenter);
        Host.Step();
        Shell.Pointer.Release();
        Host.Step();
    }

    public List<JsonObject> SessionTimes() =>
        Shell.Events("backend").Where(e => (string)e["name"] == ActivityFrame.SessionTimeEvent).ToList();

    public void Dispose()
    {
        // The cabin count is static, so the usual 8 is restored for the next test.
        LearningWheelScene.NumberOfCabins = 8;
        Shell.Dispose();
    }
}
