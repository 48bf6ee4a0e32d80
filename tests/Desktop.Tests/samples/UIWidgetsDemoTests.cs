/*
 * Drives the widgets demo through one long session on a 1280 by 720 screen, with taps and drags
 * from a scripted pointer and time advanced by the host. The steps share one scene and run in
 * order: a popup or gate opened by one step is closed again before the next. Content comes from a
 * server the demo starts, so the test owns its shutdown through a disposable.
 */
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.Testing;
using BrimLark.Engine.UI;

using BrimLark.Samples;

namespace BrimLark.Desktop.Tests.Samples;

/// <summary>The widgets demo scene, played headless: celebration, gate, the picture grid, pan and zoom.</summary>
public class UIWidgetsDemoTests
{
    // The demo serves the sample content itself; the test stops the server again.
    private sealed class Served : IDisposable
    {
        /// <summary>
        /// Clears statics that outlive the scene. Being declared after the host, it is disposed
        /// before it, also when an assertion fails.
        /// </summary>
        public void Dispose()
        {
            BundledContent.Shutdown();
            ContentHost.BaseUrl = null;
            RemoteImageSources.Current = null;
        }
    }

    private static RectTransform Rect(string name) => (RectTransform)GameObject.Find(name).Transform;

    [Fact]
    public void Demo_celebrates_gates_loads_its_pictures_and_pans_without_complaints()
    {
        using var host = new TestHost();
        using var server = new Served();
        var pointer = new ScriptedPointer();
        pointer.Input.SetScreen(1280, 720);
        UIWidgetsDemo.Setup();
        host.Frames(5);
        var screen = new RecordingDrawContext();
        FrameRenderer.DrawFrame(screen);
        Assert.Equal(UIWidgetsDemo.SceneName, SceneManager.ActiveScene.Name);

        // Pictures on screen arrive after their delay; the grid holds every one.
        var grid = GameObject.Find("PictureGrid").GetComponent<UIScrollableGrid>();
        Assert.Equal(UIWidgetsDemo.Pictures().Count, grid.GetContents().Count);
        // Waits for the first six entries only; those further down the grid need not have loaded.
        Assert.True(host.RunUntilExternal(() => grid.GetContents().Take(6).All(e => e.GetComponentInChildren<UIRemoteImage>().downloadedTex != null)));

        pointer.Tap(Rect("Celebrate"), host);
        var finish = FinishUI.Instance;
        host.RunFor(3f);
        Assert.True(finish.OkButton.Interactable);
        pointer.Tap(finish.OkButton.RectTransform, host);
        host.RunFor(0.5f);
        Assert.Equal("Celebrated: OK pressed", GameObject.Find("Status").GetComponent<Text>().Content);

        pointer.Tap(Rect("Grownups"), host);
        var gate = ParentalLockSystem.Instance;
        Assert.True(gate.IsOpen);
        host.Frames(2);
        // Digits run from 1 while the button array starts at 0, so digit 3 presses
        // KeyPadButtons[2].
        foreach (var d in gate.currentPassword) pointer.Tap(gate.KeyPadButtons[d - 1].RectTransform, host);
        host.RunFor(1.5f);
        Assert.False(gate.IsOpen);
        // Either sign is enough, because a toast that is fading out may be inactive yet still have
        // some alpha.
        Assert.True(UIToastNotification.Instance.IsPanelActive || UIToastNotification.Instance.GetCanvasGroup.Alpha > 0);

        var picture = Rect("ZoomPicture");
        var before = picture.Position;
        pointer.Drag(picture.WorldCenter, picture.WorldCenter + new Vector2(-60, 0), host);
        // Already at its frame's edges: a picture the frame's size cannot move.
        Assert.Equal(before.X, picture.Position.X, 1);
        // Zoomed in, the picture has room to move, so the same drag now shifts it by its full 60.
        // The comparison uses the position from before the zoom, so zooming itself must not shift
        // it.
        picture.GetComponent<PinchZoom>().Zoom(100);
        pointer.Drag(picture.WorldCenter, picture.WorldCenter + new Vector2(-60, 0), host);
        Assert.Equal(before.X - 60, picture.Position.X, 1);

        pointer.Tap(Rect("NextPage"), host);
        host.RunFor(2f);
        // One third is the second of four evenly spaced stops: 0, 1/3, 2/3, 1.
        Assert.Equal(1f / 3, GameObject.Find("Pages").GetComponent<ScrollRect>().HorizontalNormalizedPosition, 2);

        Assert.DoesNotContain(host.Logs.Entries, e => e.Level >= LogLevel.Error);
    }
}
