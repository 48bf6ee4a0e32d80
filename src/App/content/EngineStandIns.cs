namespace BrimLark.Engine
{
    /// <summary>
    /// A sound loaded from a file, named by the file's base name. Stand-in until the engine's audio
    /// layer provides its own clip type; delete this file then.
    /// </summary>
    public sealed class AudioClip
    {
        public AudioClip(string name, string filePath)
        {
            Name = name;
            FilePath = filePath;
        }

        public string Name { get; set; }
        public string FilePath { get; }
    }
}

namespace BrimLark
{
    using BrimLark.Engine;

    /// <summary>Decoders the download cache uses; the graphics and audio layers install theirs.</summary>
    public static class ContentCodecs
    {
        /// <summary>Bytes of a PNG or JPEG to a texture named by the given name; throws on undecodable bytes.</summary>
        public static Func<byte[], string, Texture2D> DecodeImage { get; set; }

        /// <summary>A sound file to a clip named by the given name; throws when the file is no sound.</summary>
        public static Func<string, string, AudioClip> LoadAudio { get; set; } = DefaultLoadAudio;

        private static bool warnedNoImageDecoder;

        internal static Texture2D Image(byte[] bytes, string name)
        {
            if (DecodeImage != null) return DecodeImage(bytes, name);
            if (bytes == null || bytes.Length < 8) throw new InvalidDataException("Not an image");
            if (!warnedNoImageDecoder) { warnedNoImageDecoder = true; Log.Warning("No image decoder installed: pictures stay blank"); }
            return new Texture2D(1, 1, name);
        }

        private static AudioClip DefaultLoadAudio(string path, string name)
        {
            var head = new byte[3];
            using (var fs = File.OpenRead(path))
                if (fs.Read(head, 0, 3) < 3) throw new InvalidDataException("Empty sound file");
            var id3 = head[0] == 'I' && head[1] == 'D' && head[2] == '3';
            var frame = head[0] == 0xFF && (head[1] & 0xE0) == 0xE0;
            if (!id3 && !frame) throw new InvalidDataException("Not an MP3 file");
            return new AudioClip(name, path);
        }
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
}
