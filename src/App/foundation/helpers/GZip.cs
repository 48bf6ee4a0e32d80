/*
 * Converts whole byte arrays to and from gzip, entirely in memory.
 */
using System.IO.Compression;

namespace BrimLark;

public static class GZip
{
    public static byte[] Compress(byte[] bytes)
    {
        using var output = new MemoryStream();
        // The inner using closes the gzip stream before ToArray, because closing writes the last
        // block and trailer; without it the result would be cut short.
        using (var gz = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true)) gz.Write(bytes, 0, bytes.Length);
        return output.ToArray();
    }

    public static byte[] Decompress(byte[] bytes)
    {
        using var input = new GZipStream(new MemoryStream(bytes), CompressionMode.Decompress);
        using var output = new MemoryStream();
        var buffer = new byte[4096];
        int read;
        while ((read = input.Read(buffer, 0, buffer.Length)) > 0) output.Write(buffer, 0, read);
        return output.ToArray();
    }
}
