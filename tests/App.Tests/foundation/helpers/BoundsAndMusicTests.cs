/*
 * Checks the helpers that measure objects and the camera in world units, the recursive layer
 * change, and background music that follows a stored user setting. Every test runs in its own
 * TestHost. The geometry tests read their results directly after placing objects, while the music
 * tests fill in the component's fields first and then step the host, which is when playback
 * starts.
 */
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.Testing;
using usersetting;

namespace BrimLark.App.Tests.Foundation;

public class BoundsAndMusicTests
{
    /// <summary>
    /// The sprite is centred on the object, so a box reaches 0.5 to each side of its position.
    /// </summary>
    private static GameObject Box(string name, Vector3 position, Transform parent = null)
    {
        var go = new GameObject(name, null, parent);
        go.Transform.Position = position;
        go.AddComponent<SpriteRenderer>().Sprite = new Texture2D(100, 100, name).GetSprite();   // 1 world unit
        return go;
    }

    [Fact]
    public void Total_bounds_enclose_every_renderer_below_and_positions_of_objects_without_one()
    {
        using var host = new TestHost();
        var root = Box("root", Vector3.Zero);
        Box("right", new Vector3(3, 0, 0), root.Transform);
        var empty = new GameObject("marker", null, root.Transform);
        empty.Transform.Position = new Vector3(0, -4, 0);

        // Left is -0.5 and top 0.5, from the root; right is 3 + 0.5 = 3.5, from the second box;
        // bottom is -4, from the marker, which counts as a bare point.
        var b = root.Transform.GetTotalBounds();

        Assert.Equal(new Vector2(-0.5f, -4f), b.Min);
        Assert.Equal(new Vector2(3.5f, 0.5f), b.Max);
        // The width covers the root's own renderer only, so it is 1 and not the 4 units of the
        // total bounds.
        Assert.Equal(1f, root.Transform.GetWorldWidth(), 3);
    }

    [Fact]
    public void Collider_and_camera_edges()
    {
        using var host = new TestHost();
        var go = new GameObject("wall");
        go.Transform.Position = new Vector3(2, 0, 0);
        // There is no renderer here, so the edges come from the collider: 2 - 4/2 = 0 and 2 + 4/2
        // = 4.
        go.AddComponent<BoxCollider2D>().Size = new Vector2(4, 1);
        Assert.Equal(0f, go.Transform.GetLeftEdge(), 3);
        Assert.Equal(4f, go.Transform.GetRightEdge(), 3);

        // The horizontal edges depend on the screen's aspect ratio: a half height of 5 times
        // 1280/720 gives about 8.89.
        Camera.ScreenSize = new Vector2(1280, 720);
        var camera = new GameObject("camera").AddComponent<Camera>();
        Assert.Equal(-5f * 16f / 9f, camera.GetWorldLeftEdge(), 3);
        Assert.Equal(5f * 16f / 9f, camera.GetWorldRightEdge(), 3);
        Assert.Equal(5f, camera.GetWorldTopEdge(), 3);
        Assert.Equal(-5f, camera.GetWorldBottomEdge(), 3);
    }

    [Fact]
    public void Layers_change_by_name_through_the_whole_hierarchy()
    {
        using var host = new TestHost();
        LayerMask.SetLayerName(9, "Pieces");
        var root = new GameObject("root");
        // The child sits two levels below the root, so changing direct children alone would not
        // pass.
        var child = new GameObject("child", null, new GameObject("mid", null, root.Transform).Transform);
        root.ChangeLayersRecursively("Pieces");
        Assert.Equal(9, child.Layer);
        // An unknown layer name leaves the layer as it was.
        root.ChangeLayersRecursively("NoSuchLayer");
        Assert.Equal(9, root.Layer);
    }

    [Fact]
    public void Background_music_loops_when_the_switch_is_on_and_follows_it()
    {
        using var host = new TestHost();
        new GameObject("settings").AddComponent<UserSettings>();
        var go = new GameObject("music");
        var source = go.AddComponent<AudioSource>();
        var music = go.AddComponent<BackGroundMusic>();
        music.bgMusicSource = source;
        music.backgroundMusic = AudioClip.Create("bg", new float[44100], 1, 44100);
        music.mainSceneVolume = 0.4f;
        host.Step();
        Assert.True(source.IsPlaying);
        Assert.True(source.Loop);

        // Switching off pauses the source and stores 0, both without a step; switching on resumes
        // it.
        UserSettings.Instance.SetBGMusicVal(false);
        Assert.True(source.IsPaused);
        Assert.Equal(0, Preferences.GetInt("bgmusic"));
        UserSettings.Instance.SetBGMusicVal(true);
        Assert.True(source.IsPlaying);
        music.OnMainSceneLoad();
        Assert.Equal(0.4f, source.Volume);
    }

    [Fact]
    public void Background_music_stays_quiet_when_the_switch_is_off()
    {
        using var host = new TestHost();
        // Stored before UserSettings is created, so the switch is already off when the music
        // component first runs.
        Preferences.SetInt("bgmusic", 0);
        new GameObject("settings").AddComponent<UserSettings>();
        var go = new GameObject("music");
        var music = go.AddComponent<BackGroundMusic>();
        music.bgMusicSource = go.AddComponent<AudioSource>();
        music.backgroundMusic = AudioClip.Create("bg", new float[100], 1, 44100);
        host.Step();
        Assert.False(music.bgMusicSource.IsPlaying);
    }
}
