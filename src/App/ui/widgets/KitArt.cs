using BrimLark.Engine;

namespace BrimLark;

/// <summary>Sprites of the generated UI kit, decoded once per path (missing art gives null, never a throw).</summary>
internal static class KitArt
{
    private static readonly Dictionary<string, Sprite> sprites = new();

    public static Sprite Sprite(string path)
    {
        if (sprites.TryGetValue(path, out var hit)) return hit;
        Sprite sprite = null;
        var bytes = Resources.LoadBytes(path, ResourceKind.Texture);
        if (bytes != null && TextureCodec.TryDecode(bytes, path, out var tex)) sprite = Engine.Sprite.Create(tex);
        sprites[path] = sprite;
        return sprite;
    }

    public static Texture2D Texture(string path) => Sprite(path)?.Texture;
}
