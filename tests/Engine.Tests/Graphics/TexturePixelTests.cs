using BrimLark.Engine;

namespace BrimLark.Engine.Tests.Graphics;

/// <summary>The CPU copy of a texture after upload: dropped unless readable, read back once when used again.</summary>
[Collection("Texture read-back")]
public class TexturePixelTests
{
    private static Texture2D Uploaded(bool readable)
    {
        var t = new Texture2D(4, 2, "t") { IsReadable = readable };
        t.SetPixel32(3, 1, new Color32(10, 20, 30, 40));
        t.Apply();
        t.UploadedVersion = t.Version; // as the renderer does once the GPU has it
        return t;
    }

    [Theory]
    [InlineData(false, false, false)] // uploaded, unreadable: the copy goes
    [InlineData(true, false, true)]   // readable: kept
    [InlineData(false, true, true)]   // changed since the upload: kept until it is uploaded
    public void Release_after_upload_drops_only_an_unreadable_copy_already_on_the_gpu(bool readable, bool changedSince, bool kept)
    {
        var t = Uploaded(readable);
        if (changedSince) { t.SetPixel32(0, 0, new Color32(1, 1, 1, 1)); t.Apply(); }
        t.ReleasePixels();
        Assert.Equal(kept, t.HasPixels);
    }

    [Fact]
    public void A_dropped_copy_is_read_back_once_on_first_use_and_then_kept()
    {
        var t = Uploaded(false);
        var gpu = t.GetPixels32();
        t.ReleasePixels();
        var reads = 0;
        var before = Texture2D.ReadBack;
        Texture2D.ReadBack = tex => { reads++; return tex == t ? (Color32[])gpu.Clone() : null; };
        try
        {
            Assert.Equal(new Color32(10, 20, 30, 40), t.GetPixel32(3, 1));
            t.SetPixel32(0, 0, new Color32(5, 5, 5, 5));
            t.Apply();
            t.UploadedVersion = t.Version;
            t.ReleasePixels();
            Assert.True(t.IsReadable);
            Assert.True(t.HasPixels);
            Assert.Equal(new Color32(5, 5, 5, 5), t.GetPixel32(0, 0));
            Assert.Equal(1, reads);
        }
        finally { Texture2D.ReadBack = before; }
    }
}
