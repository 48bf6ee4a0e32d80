using System.Numerics;
using BrimLark.Engine;

namespace BrimLark;

/// <summary>
/// The generated UI kit (assets/ui, assets/fonts) read by path without extension. Sprites are decoded
/// once per run; a missing or refused file gives none, and the templates then draw flat colours.
/// </summary>
public static class UIKit
{
    public const string TitleFont = "fonts/title";
    public const string BodyFont = "fonts/body";

    private static readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);
    private static string root;

    /// <summary>The built-in resource folder: "assets" beside the program, else the nearest one above it.</summary>
    public static string AssetsRoot
    {
        get => root ??= FindRoot();
        set { root = value == null ? null : Path.GetFullPath(value); lock (sprites) sprites.Clear(); }
    }

    /// <summary>A PNG of the kit as a sprite; <paramref name="border"/> pixels on each side make it nine-sliced.</summary>
    public static Sprite Sprite(string path, float border = 0)
    {
        var key = path + "|" + border.ToString(System.Globalization.CultureInfo.InvariantCulture);
        lock (sprites)
        {
            if (sprites.TryGetValue(key, out var cached)) return cached;
            Sprite sprite = null;
            var file = Resolve(path, ".png");
            if (file != null && TextureCodec.TryDecode(File.ReadAllBytes(file), path, out var texture))
                sprite = new Sprite(texture, new PixelRect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f),
                    border: border > 0 ? new Vector4(border) : default);
            else Log.Warning("UI sprite not found: " + path);
            sprites[key] = sprite;
            return sprite;
        }
    }

    /// <summary>The file for a resource path, or null; paths leaving the resource folder are refused.</summary>
    public static string Resolve(string path, string extension)
    {
        if (string.IsNullOrWhiteSpace(path) || Path.IsPathRooted(path) || path.Contains('\\')
            || path.Split('/').Any(s => s == ".." || s == "." || s.Length == 0))
        {
            Log.Error("Resource path refused: " + path);
            return null;
        }
        var baseDir = AssetsRoot;
        if (baseDir == null) return null;
        var full = Path.GetFullPath(Path.Combine(baseDir, path + extension));
        if (!full.StartsWith(baseDir + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return File.Exists(full) ? full : null;
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (File.Exists(Path.Combine(candidate, "manifest.json"))) return Path.GetFullPath(candidate);
        }
        return null;
    }
}
