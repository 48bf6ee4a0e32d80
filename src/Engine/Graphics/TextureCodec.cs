using StbImageSharp;
using StbImageWriteSharp;

namespace BrimLark.Engine;

/// <summary>Thrown when picture bytes cannot become a texture (unknown format, corrupt, too large).</summary>
public sealed class TextureDecodeException : Exception
{
    public TextureDecodeException(string message, Exception inner = null) : base(message, inner) { }
}

/// <summary>
/// PNG/JPEG bytes to CPU textures and back. The header is read first so an image claiming huge
/// dimensions is refused before any pixel buffer exists.
/// </summary>
public static class TextureCodec
{
    /// <summary>Largest side accepted by default.</summary>
    public const int DefaultMaxDimension = 4096;
    /// <summary>Largest pixel count accepted by default (4096 x 4096).</summary>
    public const long DefaultMaxPixels = 4096L * 4096L;

    public static int MaxDimension { get; set; } = DefaultMaxDimension;
    public static long MaxPixels { get; set; } = DefaultMaxPixels;

    /// <summary>Width and height from the header only; false when the bytes are not a known picture.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> bytes, out int width, out int height)
    {
        width = height = 0;
        if (bytes.Length < 24) return false;
        // PNG: signature, then IHDR with big-endian width and height.
        if (bytes[0] == 0x89 && bytes[1] == (byte)'P' && bytes[2] == (byte)'N' && bytes[3] == (byte)'G')
        {
            if (bytes[12] != (byte)'I' || bytes[13] != (byte)'H' || bytes[14] != (byte)'D' || bytes[15] != (byte)'R') return false;
            width = ReadBigEndian(bytes, 16);
            height = ReadBigEndian(bytes, 20);
            return width > 0 && height > 0;
        }
        // JPEG: walk the markers to the first start-of-frame.
        if (bytes[0] == 0xFF && bytes[1] == 0xD8)
        {
            var i = 2;
            while (i + 9 < bytes.Length)
            {
                if (bytes[i] != 0xFF) { i++; continue; }
                var marker = bytes[i + 1];
                if (marker == 0xFF) { i++; continue; }
                if (marker == 0xD8 || marker == 0x01 || (marker >= 0xD0 && marker <= 0xD7)) { i += 2; continue; }
                var len = (bytes[i + 2] << 8) | bytes[i + 3];
                var isFrame = marker >= 0xC0 && marker <= 0xCF && marker != 0xC4 && marker != 0xC8 && marker != 0xCC;
                if (isFrame)
                {
                    height = (bytes[i + 5] << 8) | bytes[i + 6];
                    width = (bytes[i + 7] << 8) | bytes[i + 8];
                    return width > 0 && height > 0;
                }
                if (len < 2) return false;
                i += 2 + len;
            }
        }
        return false;
    }

    private static int ReadBigEndian(ReadOnlySpan<byte> b, int at)
    {
        var v = ((uint)b[at] << 24) | ((uint)b[at + 1] << 16) | ((uint)b[at + 2] << 8) | b[at + 3];
        return v > int.MaxValue ? int.MaxValue : (int)v;
    }

    /// <summary>Decodes PNG or JPEG bytes into a new texture (rows bottom-up).</summary>
    /// <exception cref="TextureDecodeException">Unknown format, corrupt data, or larger than the caps.</exception>
    public static Texture2D Decode(byte[] bytes, string name = "")
    {
        var tex = new Texture2D(1, 1, name);
        DecodeInto(tex, bytes);
        return tex;
    }

    /// <summary>Decodes on a worker thread (the decoder touches no engine state); awaiting on the main thread resumes there.</summary>
    public static Task<Texture2D> DecodeAsync(byte[] bytes, string name = "") => Task.Run(() => Decode(bytes, name));

    /// <summary>Reads and decodes a file; the texture is named by the file's base name.</summary>
    public static Texture2D LoadFile(string path)
    {
        var p = path.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? path[7..] : path;
        return Decode(File.ReadAllBytes(p), Path.GetFileNameWithoutExtension(p));
    }

    /// <summary>Decode that reports failure instead of throwing (the reason is logged).</summary>
    public static bool TryDecode(byte[] bytes, string name, out Texture2D texture)
    {
        try { texture = Decode(bytes, name); return true; }
        catch (TextureDecodeException ex)
        {
            Log.Warning("Image decode failed (" + name + "): " + ex.Message);
            texture = null;
            return false;
        }
    }

    internal static void DecodeInto(Texture2D texture, byte[] bytes)
    {
        var pixels = DecodePixels(bytes, out var w, out var h);
        // Unchanged pixels can be decoded again: the GPU copy may go while nothing draws it.
        texture.SetDecoded(pixels, w, h, bytes);
    }

    /// <summary>Decodes again the picture a texture was made from (same size expected); false when it no longer decodes.</summary>
    internal static bool TryDecodePixels(byte[] bytes, int width, int height, out Color32[] pixels)
    {
        try
        {
            pixels = DecodePixels(bytes, out var w, out var h);
            if (w == width && h == height) return true;
        }
        catch (TextureDecodeException) { }
        pixels = null;
        return false;
    }

    private static Color32[] DecodePixels(byte[] bytes, out int w, out int h)
    {
        if (bytes is null || bytes.Length == 0) throw new TextureDecodeException("No image data");
        if (!TryReadSize(bytes, out w, out h)) throw new TextureDecodeException("Not a PNG or JPEG image");
        if (w > MaxDimension || h > MaxDimension || (long)w * h > MaxPixels)
            throw new TextureDecodeException($"Image {w}x{h} is larger than the allowed {MaxDimension}x{MaxDimension}");
        ImageResult img;
        try { img = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha); }
        catch (Exception ex) { throw new TextureDecodeException("Corrupt image: " + ex.Message, ex); }
        if (img is null || img.Width != w || img.Height != h || img.Data is null || img.Data.Length < w * h * 4)
            throw new TextureDecodeException("Corrupt image");
        var dst = new Color32[w * h];
        var src = img.Data;
        // Decoded rows run top-down; textures keep them bottom-up.
        for (var row = 0; row < h; row++)
        {
            var s = (h - 1 - row) * w * 4;
            var d = row * w;
            for (var x = 0; x < w; x++, s += 4)
                dst[d + x] = new Color32(src[s], src[s + 1], src[s + 2], src[s + 3]);
        }
        return dst;
    }

    /// <summary>PNG bytes of the texture's current pixels (RGBA).</summary>
    public static byte[] EncodePng(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var w = texture.Width;
        var h = texture.Height;
        var data = new byte[w * h * 4];
        var px = texture.Pixels;
        for (var row = 0; row < h; row++)
        {
            var d = (h - 1 - row) * w * 4;
            var s = row * w;
            for (var x = 0; x < w; x++, d += 4)
            {
                var c = px[s + x];
                data[d] = c.R; data[d + 1] = c.G; data[d + 2] = c.B; data[d + 3] = c.A;
            }
        }
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(data, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}

public static class TextureImageExtensions
{
    /// <summary>Replaces size and pixels with the decoded picture; false (texture unchanged) when the bytes are refused.</summary>
    public static bool LoadImage(this Texture2D texture, byte[] bytes)
    {
        try { TextureCodec.DecodeInto(texture, bytes); return true; }
        catch (TextureDecodeException ex)
        {
            Log.Warning("Image decode failed (" + texture.Name + "): " + ex.Message);
            return false;
        }
    }

    public static byte[] EncodeToPNG(this Texture2D texture) => TextureCodec.EncodePng(texture);
}
