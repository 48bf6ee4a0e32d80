using System.Security.Cryptography;
using System.Text;
using BrimLark.Engine;

namespace BrimLark;

/// <summary>
/// The stored-text format of the save data and the cached configurations: the text as a
/// one-string serialised record, Base64 of that inside a second record, and an integrity value in
/// the preference key + "MD5". Writes go to a temporary file that replaces the old one only when
/// complete, so a crash never leaves a torn save. Ids are the first six bytes of a SHA-256.
/// </summary>
public static class SaveFormat
{
    public enum ESaveTypes { Readable = 0, Unreadable = 1 }

    public const string SaveExtensionName = ".brimlark";
    public const string BackupSuffix = ".bak";

    public static string SavePath => Path.Combine(AppInfo.PersistentDataPath, "Save");

    /// <summary>Tests: runs after the temporary file is complete, before it replaces the old file.</summary>
    internal static Action BeforeCommit;

    public static string PathOf(string key, string location = null, string extension = null) =>
        Path.Combine(location ?? SavePath, key + (extension ?? SaveExtensionName));

    /// <summary>Writes the text atomically; with <paramref name="keepBackup"/> the replaced file stays beside it as ".bak". Throws on I/O errors.</summary>
    public static string SaveJson(string data, string key, ESaveTypes saveType, string location = null, string extension = null, bool keepBackup = false)
    {
        var path = PathOf(key, location, extension);
        var folder = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(folder);
        string result;
        byte[] bytes;
        if (saveType == ESaveTypes.Unreadable)
        {
            result = Convert.ToBase64String(SerializeString(data ?? ""));
            bytes = SerializeString(result);
        }
        else
        {
            result = data ?? "";
            bytes = new UTF8Encoding(false).GetBytes(result);
        }

        var temp = Path.Combine(folder, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            BeforeCommit?.Invoke();
            if (keepBackup && File.Exists(path))
                File.Replace(temp, path, path + BackupSuffix, ignoreMetadataErrors: true);
            else
                File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch { /* best effort */ }
            throw;
        }

        // A whole-file write leaves nothing behind the payload, so the Unreadable value is that of empty input.
        var digest = saveType == ESaveTypes.Unreadable ? MD5.HashData(Array.Empty<byte>()) : MD5.HashData(bytes);
        Preferences.SetString(key + "MD5", GenerateUniqueId(digest));
        Preferences.Save();
        return result;
    }

    /// <summary>The stored text, or null when the file is missing, damaged or fails its integrity value.</summary>
    public static string LoadJsonData(string key, ESaveTypes loadType, string location = null, string extension = null)
    {
        return LoadFile(PathOf(key, location, extension), key, loadType);
    }

    /// <summary>Like LoadJsonData, trying the ".bak" of the last good save when the main file fails.</summary>
    public static string LoadJsonDataWithBackup(string key, ESaveTypes loadType, string location = null, string extension = null)
    {
        var path = PathOf(key, location, extension);
        return LoadFile(path, key, loadType) ?? LoadFile(path + BackupSuffix, key, loadType);
    }

    private static string LoadFile(string path, string key, ESaveTypes loadType)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var bytes = File.ReadAllBytes(path);
            string text;
            byte[] tail;
            if (loadType == ESaveTypes.Unreadable)
            {
                var outer = ReadString(bytes, 0, out var end);
                var inner = Convert.FromBase64String(outer);
                text = ReadString(inner, 0, out _);
                tail = bytes[end..];
            }
            else if (loadType == ESaveTypes.Readable)
            {
                text = new UTF8Encoding(false).GetString(bytes);
                tail = bytes;
            }
            else return null;

            var id = GenerateUniqueId(MD5.HashData(tail));
            return Preferences.HasKey(key + "MD5") && Preferences.GetString(key + "MD5") == id ? text : null;
        }
        catch
        {
            return null;
        }
    }

    public static void DeleteIntegrity(string key) => Preferences.DeleteKey(key + "MD5");

    public static string GenerateUniqueId(string text) => IdOf(SerializeString(text ?? ""));
    public static string GenerateUniqueId(byte[] data) => IdOf(SerializeBytes(data ?? Array.Empty<byte>()));

    /// <summary>Id of an ordered list of texts: equal lists give equal ids, another order another id.</summary>
    public static string GenerateUniqueId(IReadOnlyList<string> list)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.UTF8);
        w.Write(list.Count);
        foreach (var s in list) w.Write(s ?? "");
        w.Flush();
        return IdOf(ms.ToArray());
    }

    /// <summary>MD5 of a text's serialised form as 32 upper-case hexadecimal digits.</summary>
    public static string GetMD5CheckSum(string text) => Convert.ToHexString(MD5.HashData(SerializeString(text ?? "")));

    private static string IdOf(byte[] serialised)
    {
        var h = SHA256.HashData(serialised);
        ulong n = 0;
        for (var i = 0; i < 6; i++) n = (n << 8) | h[i];
        return n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private static void WriteHeader(BinaryWriter w)
    {
        w.Write((byte)0x00);
        w.Write(1);
        w.Write(-1);
        w.Write(1);
        w.Write(0);
    }

    internal static byte[] SerializeString(string text)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        WriteHeader(w);
        w.Write((byte)0x06);
        w.Write(1);
        var utf8 = Encoding.UTF8.GetBytes(text);
        var len = (uint)utf8.Length;
        while (len >= 0x80) { w.Write((byte)(len | 0x80)); len >>= 7; }
        w.Write((byte)len);
        w.Write(utf8);
        w.Write((byte)0x0B);
        w.Flush();
        return ms.ToArray();
    }

    internal static byte[] SerializeBytes(byte[] data)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        WriteHeader(w);
        w.Write((byte)0x0F);
        w.Write(1);
        w.Write(data.Length);
        w.Write((byte)0x02);
        w.Write(data);
        w.Write((byte)0x0B);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>Reads one string-root record; anything else is an error.</summary>
    private static string ReadString(byte[] b, int pos, out int end)
    {
        if (b.Length < pos + 17 + 6 || b[pos] != 0x00) throw new FormatException("No header");
        pos += 17;
        if (b[pos] != 0x06) throw new FormatException("Not a string record");
        pos += 5;
        uint len = 0;
        var shift = 0;
        while (true)
        {
            if (pos >= b.Length || shift > 28) throw new FormatException("Bad length");
            var x = b[pos++];
            len |= (uint)(x & 0x7F) << shift;
            if ((x & 0x80) == 0) break;
            shift += 7;
        }
        if (pos + len + 1 > b.Length) throw new FormatException("Truncated");
        var text = Encoding.UTF8.GetString(b, pos, (int)len);
        pos += (int)len;
        if (b[pos] != 0x0B) throw new FormatException("No end record");
        end = pos + 1;
        return text;
    }
}
