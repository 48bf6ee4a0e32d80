/*
 * Writes three small generated pictures as PNG files into a temporary resource root, has
 * UIKit.Atlas pack them, and compares the atlas with the pictures pixel by pixel. UIKit.Sprite
 * must then give the packed sprites for the same paths. The resource root is static state, so it
 * is set only after the files exist and cleared in the finally, even when an assert fails.
 */
using BrimLark.Engine;
using BrimLark.Engine.Testing;

namespace BrimLark.App.Tests.UI;

public class KitAtlasTests
{
    /// <summary>
    /// Colour depends on column, row and seed, so a shifted, flipped or swapped picture shows up in
    /// the comparison. Sums past 255 wrap in the byte cast: 50 + 8 * 30 = 290 becomes 34.
    /// </summary>
    private static Texture2D Picture(int width, int height, byte seed)
    {
        var t = new Texture2D(width, height);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                t.SetPixel32(x, y, new Color32((byte)(seed + x * 20), (byte)(seed + y * 30), seed, (byte)(255 - x - y)));
        return t;
    }

    [Fact]
    public void Packed_pictures_keep_every_pixel_repeat_their_edges_into_the_padding_and_are_what_the_kit_gives()
    {
        using var host = new TestHost();
        var root = Path.Combine(host.DataDir, "kit");
        var sizes = new Dictionary<string, (int W, int H)> { ["ui/tall"] = (3, 9), ["ui/wide"] = (11, 2), ["ui/square"] = (5, 5) };
        var pictures = new Dictionary<string, Texture2D>();
        byte seed = 10;
        foreach (var (path, (w, h)) in sizes)
        {
            // The seed is raised before it is passed, so the pictures get 50, 90 and 130.
            pictures[path] = Picture(w, h, seed += 40);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, path))!);
            File.WriteAllBytes(Path.Combine(root, path + ".png"), TextureCodec.EncodePng(pictures[path]));
        }
        Resources.SetRoot(root);
        try
        {
            // Four paths are asked for, but the one without a file must yield no sprite and no
            // failure.
            var sprites = UIKit.Atlas(sizes.Keys.Append("ui/missing"));
            Assert.Equal(3, sprites.Count);
            var atlas = sprites[0].Texture;
            var p = UIKit.AtlasPadding;
            var taken = new List<PixelRect>();
            foreach (var (path, own) in pictures)
            {
                var sprite = UIKit.Sprite(path);
                Assert.Contains(sprite, sprites);
                Assert.Same(atlas, sprite.Texture);
                var r = sprite.Rect;
                Assert.Equal((own.Width, own.Height), ((int)r.Width, (int)r.Height));
                // Inside: the picture; around it: its nearest edge pixel.
                for (var y = -p; y < own.Height + p; y++)
                    for (var x = -p; x < own.Width + p; x++)
                        Assert.Equal(own.GetPixel32(Math.Clamp(x, 0, own.Width - 1), Math.Clamp(y, 0, own.Height - 1)), atlas.GetPixel32((int)r.X + x, (int)r.Y + y));
                // Both rectangles are grown by the padding on each side, so paddings may touch but
                // not share pixels.
                Assert.DoesNotContain(taken, o => o.X - p < r.X + r.Width + p && r.X - p < o.X + o.Width + p && o.Y - p < r.Y + r.Height + p && r.Y - p < o.Y + o.Height + p);
                taken.Add(r);
            }
            // A bordered sprite of the same picture is its own, as before.
            Assert.NotSame(atlas, UIKit.Sprite("ui/square", 2).Texture);
        }
        finally { Resources.SetRoot(null); }
    }
}
