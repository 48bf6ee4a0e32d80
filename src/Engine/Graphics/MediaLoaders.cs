using System.Runtime.CompilerServices;

namespace BrimLark.Engine;

/// <summary>
/// Plugs the picture and sound decoders into <see cref="Resources"/> when the engine loads, so
/// Resources.Load of Texture2D, Sprite and AudioClip works without any set-up call.
/// Names are the file's base name, as the download cache names its files too.
/// </summary>
public static class MediaLoaders
{
#pragma warning disable CA2255 // the engine's own loaders must exist before any app code asks for a resource
    [ModuleInitializer]
    internal static void OnEngineLoaded() => Register();
#pragma warning restore CA2255

    /// <summary>Registers (again) the texture, sprite and audio loaders.</summary>
    public static void Register()
    {
        var pictures = Resources.ExtensionsOf(ResourceKind.Texture);
        Resources.RegisterLoader(pictures, (bytes, path) => TextureCodec.Decode(bytes, BaseName(path)));
        // A sprite shares the cached texture of the same path.
        Resources.RegisterLoader(pictures, (bytes, path) =>
        {
            var tex = Resources.Load<Texture2D>(path) ?? TextureCodec.Decode(bytes, BaseName(path));
            return Sprite.Create(tex);
        });
        Resources.RegisterLoader(Resources.ExtensionsOf(ResourceKind.Audio), (bytes, path) => AudioClip.Decode(bytes, BaseName(path)));
    }

    private static string BaseName(string path)
    {
        var slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }
}
