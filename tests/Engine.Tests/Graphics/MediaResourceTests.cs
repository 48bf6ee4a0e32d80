/*
 * Writes image and sound files into a scratch assets folder, points the resource loader at it, and
 * checks what loading by path gives back. Paths have no extension, names come from the last part
 * of the path, and a sprite shares the texture already loaded from the same path. A damaged or
 * missing file loads as null. The root is shared by the whole process, so it is put back in a
 * finally.
 */
using BrimLark.Engine;
using BrimLark.Engine.Testing;

namespace BrimLark.Engine.Tests.Graphics;

public class MediaResourceTests
{
    [Fact]
    public void Pictures_sprites_and_sounds_load_from_built_in_resources_by_path()
    {
        using var host = new TestHost();
        var root = Path.Combine(host.DataDir, "assets");
        Directory.CreateDirectory(Path.Combine(root, "Pics"));
        Directory.CreateDirectory(Path.Combine(root, "Sounds"));
        var tex = new Texture2D(4, 2);
        tex.SetPixel32(3, 1, new Color32(1, 2, 3, 4));
        File.WriteAllBytes(Path.Combine(root, "Pics", "star.png"), tex.EncodeToPNG());
        // Begins with the first four PNG signature bytes and then breaks off, so the file is found
        // but can't be decoded.
        File.WriteAllBytes(Path.Combine(root, "Pics", "broken.png"), new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3 });
        File.WriteAllBytes(Path.Combine(root, "Sounds", "tap.wav"), Audio.AudioTests.Wav(1, 8000, 16, 800));
        Resources.SetRoot(root);
        try
        {
            var loaded = Resources.Load<Texture2D>("Pics/star");
            Assert.Equal("star", loaded.Name);
            Assert.Equal(new Color32(1, 2, 3, 4), loaded.GetPixel32(3, 1));
            var sprite = Resources.Load<Sprite>("Pics/star");
            Assert.Same(loaded, sprite.Texture);
            Assert.Equal(new PixelRect(0, 0, 4, 2), sprite.Rect);
            var clip = Resources.Load<AudioClip>("Sounds/tap");
            Assert.Equal("tap", clip.Name);
            // 800 samples at 8000 a second last 0.1 s.
            Assert.Equal(0.1f, clip.Length, 4);
            Assert.Null(Resources.Load<Texture2D>("Pics/broken"));
            Assert.Null(Resources.Load<AudioClip>("Sounds/missing"));
        }
        finally { Resources.SetRoot(null); }
    }
}
