/*
 * Writes whole files through a temporary neighbour, so that readers of the final path see either
 * the old content or the complete new one.
 */
namespace BrimLark.AssetForge;

public static class IoUtil
{
    public static void WriteAllBytesAtomic(string path, ReadOnlySpan<byte> bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write))
        {
            fs.Write(bytes);
            // Forces the data to disk before the rename exposes it.
            fs.Flush(true);
        }
        File.Move(tmp, path, true);
    }

    /// <summary>
    /// Encodes as UTF-8 without a byte order mark.
    /// </summary>
    public static void WriteAllTextAtomic(string path, string text)
        => WriteAllBytesAtomic(path, new System.Text.UTF8Encoding(false).GetBytes(text));
}
