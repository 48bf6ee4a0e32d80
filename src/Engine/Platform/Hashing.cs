/*
 * Turns byte arrays and texts into digests, Base64 and gzip data, and reads the last two back. The
 * text overloads encode through Utf8 and pass on to their byte overloads, so both give the same
 * result for the same bytes. Encoders treat null as empty input, while the two decoders return
 * null for it.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace BrimLark.Engine;

/// <summary>Digests and encodings: MD5 and SHA-256 as hex, Base64, gzip. Texts hash as UTF-8.</summary>
public static class Hashing
{
    public static byte[] Md5(byte[] data) => MD5.HashData(data ?? Array.Empty<byte>());
    public static byte[] Sha256(byte[] data) => SHA256.HashData(data ?? Array.Empty<byte>());

    public static string Md5Hex(byte[] data, bool upperCase = false) => Hex(Md5(data), upperCase);
    public static string Md5Hex(string text, bool upperCase = false) => Md5Hex(Utf8(text), upperCase);
    public static string Sha256Hex(byte[] data, bool upperCase = false) => Hex(Sha256(data), upperCase);
    public static string Sha256Hex(string text, bool upperCase = false) => Sha256Hex(Utf8(text), upperCase);

    public static string ToBase64(byte[] data) => Convert.ToBase64String(data ?? Array.Empty<byte>());
    public static string ToBase64(string text) => ToBase64(Utf8(text));

    /// <summary>The decoded bytes, or null when the text is not Base64.</summary>
    public static byte[] FromBase64(string text)
    {
        // Convert would throw ArgumentNullException here, which the catch below does not cover.
        if (text == null) return null;
        try { return Convert.FromBase64String(text); }
        catch (FormatException) { return null; }
    }

    public static byte[] GzipCompress(byte[] data)
    {
        using var output = new MemoryStream();
        // The compressor must be disposed before ToArray, since the last block and the gzip
        // trailer are written on disposal.
        using (var gz = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
            gz.Write(data ?? Array.Empty<byte>());
        return output.ToArray();
    }

    /// <summary>The inflated bytes, or null when the input is not gzip or inflates past the cap.</summary>
    public static byte[] GzipDecompress(byte[] data, long maxBytes = 256L * 1024 * 1024)
    {
        if (data == null) return null;
        try
        {
            using var input = new GZipStream(new MemoryStream(data), CompressionMode.Decompress);
            using var output = new MemoryStream();
            var buffer = new byte[81920];
            int n;
            while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
            {
                // Checked before the chunk is stored, so output never grows past maxBytes; with a
                // cap of 100, 100 bytes pass and 101 give null.
                if (output.Length + n > maxBytes) return null;
                output.Write(buffer, 0, n);
            }
            return output.ToArray();
        }
        catch (InvalidDataException) { return null; }
    }

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text ?? "");

    /// <summary>
    /// ToHexString yields upper case, two digits a byte: 32 characters for MD5, 64 for SHA-256.
    /// </summary>
    private static string Hex(byte[] bytes, bool upper)
    {
        var hex = Convert.ToHexString(bytes);
        return upper ? hex : hex.ToLowerInvariant();
    }
}
