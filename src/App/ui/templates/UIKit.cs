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

    /// <summary>A built-in sound, or none (logged) when it is missing or undecodable.</summary>
    public static AudioClip Clip(string path)
    {
        var file = Resources.FindFile(path, ResourceKind.Audio);
        if (file == null) { Log.Warning("Sound not found: " + path); return null; }
        return AudioClip.TryDecode(File.ReadAllBytes(file), Path.GetFileNameWithoutExtension(file), out var clip) ? clip : null;
    }
}
