using BrimLark.Engine;

namespace BrimLark;

/// <summary>The decoders the download cache uses: the engine's (with their size caps) unless replaced.</summary>
public static class ContentCodecs
{
    /// <summary>Bytes of a PNG or JPEG to a texture named by the given name; throws on undecodable bytes.</summary>
    public static Func<byte[], string, Texture2D> DecodeImage { get; set; } = (bytes, name) => TextureCodec.Decode(bytes, name);

    /// <summary>A sound file to a clip named by the given name; throws when the file is no sound.</summary>
    public static Func<string, string, AudioClip> LoadAudio { get; set; } = (path, name) => AudioClip.Decode(File.ReadAllBytes(path), name);

    internal static Texture2D Image(byte[] bytes, string name) => (DecodeImage ?? TextureCodec.Decode)(bytes, name);
}

/// <summary>Built-in resources by path without extension (the engine's resource root; paths cannot leave it).</summary>
public static class ContentResources
{
    public static string Root
    {
        get => Resources.Root;
        set => Resources.SetRoot(value);
    }

    public static string LoadText(string path) => Resources.LoadText(path)?.Text;

    public static byte[] LoadPicture(string path) => Resources.LoadBytes(path, ResourceKind.Texture);
}
