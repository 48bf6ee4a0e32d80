/*
 * Plays the framework demo headless as one scripted session, from setup to the return to its home
 * scene. Each step starts from the state the previous one left, so the order matters: taps and
 * keys go in through the scripted devices, the host advances time, and results are read from
 * objects found by name. The two panel predicates demand that several signs of visibility agree.
 */
using BrimLark.Engine;
using BrimLark.Engine.Testing;
using BrimLark.Engine.UI;

using BrimLark.Samples;

namespace BrimLark.Desktop.Tests.Samples;

public class UIFrameworkDemoTests
{
    /// <summary>
    /// Not the negation of Hidden: a panel halfway through a fade, say at alpha 0.5, satisfies
    /// neither, so time must run on before either is asserted.
    /// </summary>
    private static bool Shown(UIPanel p) => p.GetCanvasGroup.Alpha >= 1f && p.IsPanelActive && p.IsVisible && p.GetCanvasGroup.Interactable;
    private static bool Hidden(UIPanel p) => p.GetCanvasGroup.Alpha <= 0f && !p.IsPanelActive && !p.IsVisible && !p.GetCanvasGroup.Interactable;

    private static Button ButtonNamed(string name) => GameObject.Find(name).GetComponent<Button>();

    [Fact]
    public void Demo_opens_a_panel_steps_back_with_escape_and_changes_scene_behind_the_loader()
    {
        using var host = new TestHost();
        AudioController.Settings = new MemoryAudioSettings();   // the switches below change it
        var input = ScriptedInput.Install();
        var pointer = new ScriptedPointer();
        UIFrameworkDemo.Setup();
        host.RunFor(0.5f);
        Assert.Equal(UIFrameworkDemo.HomeScene, SceneManager.ActiveScene.Name);
        var music = EngineObject.FindObjectOfType<AudioController>().AudioEvents["BackgroundMusic"];
        Assert.True(music.IsPlaying);

        pointer.Tap(ButtonNamed("Open a panel").RectTransform, host);
        host.RunFor(0.5f);
        var details = GameObject.Find("Details").GetComponent<UIPanel>();
        Assert.True(Shown(details));

        input.TapKey(KeyCode.Escape);
        host.RunFor(0.5f);
        Assert.True(Hidden(details));
        Assert.True(Shown(GameObject.Find("Menu").GetComponent<UIPanel>()));

        pointer.Tap(ButtonNamed("Home Canvas/Switches/Music/Switch").RectTransform, host);
        Assert.False(music.IsPlaying);

        pointer.Tap(ButtonNamed("Next scene").RectTransform, host);
        // Asserted before time is run any further, while the old scene may still be active; the
        // wait for the change follows.
        Assert.True(UISceneLoader.Instance.isLoaderOn);
        Assert.True(host.RunUntil(() => SceneManager.ActiveScene.Name == UIFrameworkDemo.PlayScene, 3f));
        host.RunFor(0.5f);
        Assert.False(EngineObject.FindObjectOfType<AudioController>().AudioEvents.ContainsKey("BackgroundMusic"));

        input.TapKey(KeyCode.Escape);
        Assert.True(host.RunUntil(() => SceneManager.ActiveScene.Name == UIFrameworkDemo.HomeScene, 3f));
        Assert.DoesNotContain(host.Logs.Entries, e => e.Level == LogLevel.Error);
        // Fresh settings again, so the music switched off above does not carry over through the
        // static.
        AudioController.Settings = new MemoryAudioSettings();
    }
}
