using System.Numerics;
using BrimLark.Engine;

namespace BrimLark;

/// <summary>
/// The generated UI kit (assets/ui, assets/fonts) as sprites, read through the built-in resources.
/// A sprite is decoded once and shared while anything shows it; once the scenes that used it are
/// gone it is let go with them (decoded again if asked for later). A missing file gives none, and
/// the templates then draw flat colours.
/// </summary>
public static class UIKit
{
    public const string TitleFont = "fonts/title";
    public const string BodyFont = "fonts/body";

    private static readonly Dictionary<string, WeakReference<Sprite>> sprites = new(StringComparer.Ordinal);
    // One decoded picture for every border it is sliced with.
    private static readonly Dictionary<string, WeakReference<Texture2D>> textures = new(StringComparer.Ordinal);
    private static readonly HashSet<string> missing = new(StringComparer.Ordinal);

    /// <summary>A picture of the kit as a sprite; <paramref name="border"/> pixels on each side make it nine-sliced.</summary>
    public static Sprite Sprite(string path, float border = 0)
    {
        var picture = Resources.Root + "|" + path;
        var key = picture + "|" + border.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Texture2D texture = null;
        lock (sprites)
        {
            if (sprites.TryGetValue(key, out var weak) && weak.TryGetTarget(out var cached)) return cached;
            if (missing.Contains(picture)) return null;
            if (textures.TryGetValue(picture, out var shared)) shared.TryGetTarget(out texture);
        }
        // Decoded outside the lock: a picture decoded ahead on a worker holds up no other.
        if (texture == null)
        {
            var file = Resources.FindFile(path, ResourceKind.Texture);
            if (file == null || !TextureCodec.TryDecode(File.ReadAllBytes(file), path, out texture))
            {
                Log.Warning("UI sprite not found: " + path);
                lock (sprites) missing.Add(picture);
                return null;
            }
        }
        lock (sprites)
        {
            if (sprites.TryGetValue(key, out var weak) && weak.TryGetTarget(out var cached)) return cached;
            var sprite = new Sprite(texture, new PixelRect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f),
                border: border > 0 ? new Vector4(border) : default);
            sprites[key] = new WeakReference<Sprite>(sprite);
            textures[picture] = new WeakReference<Texture2D>(texture);
            return sprite;
        }
    }

    /// <summary>Room around each picture of an atlas, its edge pixels repeated: filtering at a sprite's edge reads the same colours as from a picture of its own.</summary>
    public const int AtlasPadding = 2;
    public const int AtlasWidth = 2048;

    /// <summary>
    /// Packs kit pictures drawn together into one texture, so a frame draws them without a
    /// texture switch between each; <see cref="Sprite(string, float)"/> (without border) then
    /// gives their sprites on it. Pictures already shown keep their own texture; the rest are
    /// returned, the atlas texture living as long as any of its sprites. Safe on a worker.
    /// </summary>
    public static List<Sprite> Atlas(IEnumerable<string> paths, string name = "kit atlas")
    {
        var pictures = new List<(string Path, Texture2D Texture)>();
        foreach (var path in paths)
        {
            var file = Resources.FindFile(path, ResourceKind.Texture);
            if (file != null && TextureCodec.TryDecode(File.ReadAllBytes(file), path, out var t) && t.Width + 2 * AtlasPadding <= AtlasWidth)
                pictures.Add((path, t));
        }
        // In path order, so the same pictures always pack the same way.
        pictures.Sort((a, b) => StringComparer.Ordinal.Compare(a.Path, b.Path));
        var corners = AtlasPacking.Pack(pictures.Select(p => (p.Texture.Width + 2 * AtlasPadding, p.Texture.Height + 2 * AtlasPadding)).ToList(), AtlasWidth, out var height);
        var placed = pictures.Select((p, i) => (p.Path, p.Texture, X: corners[i].X + AtlasPadding, Y: corners[i].Y + AtlasPadding)).ToList();
        var result = new List<Sprite>();
        if (placed.Count == 0) return result;
        var atlas = new Texture2D(AtlasWidth, height, name);
        var pixels = atlas.Pixels;
        foreach (var (_, t, px, py) in placed) Blit(t, pixels, atlas.Width, atlas.Height, px, py);
        atlas.Apply();
        lock (sprites)
        {
            foreach (var (path, t, px, py) in placed)
            {
                var picture = Resources.Root + "|" + path;
                var key = picture + "|0";
                if (sprites.TryGetValue(key, out var weak) && weak.TryGetTarget(out _)) continue;
                var sprite = new Sprite(atlas, new PixelRect(px, py, t.Width, t.Height), new Vector2(0.5f, 0.5f));
                sprites[key] = new WeakReference<Sprite>(sprite);
                result.Add(sprite);
            }
        }
        return result;
    }

    /// <summary>Copies a picture into the atlas at (x, y) and repeats its edge pixels into the padding around it.</summary>
    private static void Blit(Texture2D from, Color32[] to, int width, int height, int x, int y)
    {
        var src = from.Pixels;
        for (var row = -AtlasPadding; row < from.Height + AtlasPadding; row++)
        {
            var ty = y + row;
            if (ty < 0 || ty >= height) continue;
            var sy = Math.Clamp(row, 0, from.Height - 1);
            for (var col = -AtlasPadding; col < from.Width + AtlasPadding; col++)
            {
                var tx = x + col;
                if (tx < 0 || tx >= width) continue;
                to[ty * width + tx] = src[sy * from.Width + Math.Clamp(col, 0, from.Width - 1)];
            }
        }
    }

    /// <summary>A built-in sound, or none (logged) when it is missing or undecodable.</summary>
    public static AudioClip Clip(string path)
    {
        var file = Resources.FindFile(path, ResourceKind.Audio);
        if (file == null) { Log.Warning("Sound not found: " + path); return null; }
        return AudioClip.TryDecode(File.ReadAllBytes(file), Path.GetFileNameWithoutExtension(file), out var clip) ? clip : null;
    }
}
