using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.Testing;
using BrimLark.Engine.UI;

namespace BrimLark.Engine.Tests.Graphics;

/// <summary>
/// When GPU copies go: after a scene change (or an unload of unused assets) the pictures nothing
/// draws for a while, if their pixels can come back; made-in-code pictures with their owner; never
/// one still drawn, nor one whose only copy is on the GPU.
/// </summary>
[Collection("Texture read-back")]
public sealed class TextureLifetimeTests : IDisposable
{
    private readonly TestHost host = new();
    private readonly List<Texture2D> freed = new();
    private readonly Action<Texture2D> beforeRelease = Texture2D.GpuRelease;
    private readonly Func<Texture2D, Color32[]> beforeReadBack = Texture2D.ReadBack;

    public TextureLifetimeTests()
    {
        Texture2D.GpuRelease = t => freed.Add(t);
        Texture2D.ReadBack = _ => null;
    }

    public void Dispose()
    {
        Texture2D.GpuRelease = beforeRelease;
        Texture2D.ReadBack = beforeReadBack;
        host.Dispose();
    }

    private static Texture2D FromFile(string name, Color32 colour)
    {
        var t = new Texture2D(3, 2, name);
        t.Fill(colour);
        return TextureCodec.Decode(TextureCodec.EncodePng(t), name);
    }

    private static Texture2D MadeInCode(string name, Color32 colour)
    {
        var t = new Texture2D(3, 2, name);
        t.Fill(colour);
        t.Apply();
        return t;
    }

    /// <summary>As the desktop renderer does: a GPU copy, then the CPU copy dropped unless readable.</summary>
    private static void Upload(Texture2D t)
    {
        t.NativeHandle = new object();
        t.UploadedVersion = t.Version;
        t.ReleasePixels();
    }

    private static GameObject Show(Texture2D t, bool active = true)
    {
        var go = new GameObject("shows " + t.Name);
        go.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(t);
        go.SetActive(active);
        return go;
    }

    /// <summary>Steps and draws frames, tracking each, until the sweep runs; what was active when.</summary>
    private void DrawUntilSwept(TextureSweep sweep, Action<int> eachFrame = null)
    {
        var list = new DrawCommandList();
        for (var i = 0; i < sweep.Frames * 2; i++)
        {
            host.Step();
            eachFrame?.Invoke(i);
            list.Begin(new Vector2(1280, 720));
            FrameRenderer.DrawFrame(list);
            sweep.Track(list);
            if (!sweep.Pending) return;
        }
        Assert.Fail("The sweep never ran");
    }

    [Theory]
    [InlineData(true)]  // a scene change
    [InlineData(false)] // unused assets unloaded in the same scene
    public void Pictures_not_drawn_after_a_scene_change_lose_their_gpu_copy_and_come_back_from_their_file(bool sceneChange)
    {
        var red = new Color32(200, 10, 10, 255);
        var shared = FromFile("shared", red);
        var leaving = FromFile("leaving", new Color32(10, 200, 10, 255));
        var late = FromFile("late", new Color32(10, 10, 200, 128));
        var onlyOnGpu = MadeInCode("made", red);
        var readable = MadeInCode("readable", red);
        readable.IsReadable = true;
        // Made in code, but it can be made again (as a font atlas is).
        var remade = MadeInCode("remade", red);
        remade.SetRemake(() => Enumerable.Repeat(red, 6).ToArray());
        var sweep = new TextureSweep(frames: 30);
        GameObject lateShown = null;
        void Both()
        {
            Show(shared);
            lateShown = Show(late, active: false);
        }
        SceneManager.Register("Old", _ => { Both(); Show(leaving); Show(onlyOnGpu); Show(readable); Show(remade); });
        SceneManager.Register("New", _ => Both());
        SceneManager.LoadScene("Old");
        host.Step();
        DrawUntilSwept(sweep);
        foreach (var t in new[] { shared, leaving, late, onlyOnGpu, readable, remade }) Upload(t);
        freed.Clear();

        if (sceneChange) SceneManager.LoadScene("New");
        else
        {
            foreach (var r in EngineObject.FindObjectsOfType<SpriteRenderer>())
                if (r.Sprite.Texture != shared && r.Sprite.Texture != late) EngineObject.Destroy(r.GameObject);
            Resources.UnloadUnusedAssets();
        }
        // Shown only in the last frame before the sweep: still in use.
        DrawUntilSwept(sweep, i => { if (i == sweep.Frames - 2) lateShown.SetActive(true); });

        Assert.Equal(["leaving", "readable", "remade"], freed.Select(t => t.Name).Order());
        Assert.Null(leaving.NativeHandle);
        Assert.NotNull(shared.NativeHandle);
        Assert.NotNull(late.NativeHandle);
        // The only copy of a picture made in code stays until its owner lets it go.
        Assert.NotNull(onlyOnGpu.NativeHandle);
        Assert.False(leaving.HasPixels);
        Assert.Equal(new Color32(10, 200, 10, 255), leaving.GetPixel32(2, 1));
        Assert.Equal(red, readable.GetPixel32(0, 0));
        Assert.Equal(red, remade.GetPixel32(2, 1));
        Assert.DoesNotContain(host.Logs.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_picture_made_in_code_goes_with_its_last_owner_and_reads_as_released_after()
    {
        var art = MadeInCode("piece", new Color32(1, 2, 3, 255));
        var piece = Show(art);
        TextureOwner.Own(piece, art);
        var copy = EngineObject.Instantiate(piece);
        host.Step();
        Upload(art);

        EngineObject.Destroy(piece);
        host.Step();
        Assert.Empty(freed);
        Assert.NotNull(art.NativeHandle);

        EngineObject.Destroy(copy);
        host.Step();
        Assert.Equal([art], freed);
        Assert.Null(art.NativeHandle);
        Assert.Equal(default, art.GetPixel32(0, 0));
        Assert.True(host.Logs.Contains("piece: used after it was released"));
    }
}
