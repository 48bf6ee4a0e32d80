using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using BrimLark.Engine;

namespace BrimLark;

/// <summary>
/// Texts stored in the app's folder with an integrity value in the preferences store, read back
/// only while that value still matches; short stable ids derived from values.
/// </summary>
public static partial class Utilities
{
    public enum ESaveTypes { Readable = 0, Unreadable = 1 }

    public const string BackupSuffix = ".bak";

    // Files larger than this are not save data; refuse them rather than read them into memory.
    internal const long MaxFileBytes = 64L * 1024 * 1024;

    public static string SaveExtensionName = ".brimlark";

    public static string SavePath => Path.Combine(AppInfo.PersistentDataPath, "Save");

    public static Action OnLoad;
    public static Action OnLoadDone;

    /// <summary>Test hook: runs after the new content is on disk under its temporary name, before the rename.</summary>
    internal static Action<string> BeforeReplace;

    private static readonly UTF8Encoding Utf8NoBom = new(false);

    /// <summary>
    /// Writes the text and sets the integrity preference. The file is replaced atomically and the
    /// previous good file is kept beside it with ".bak"; errors reach the caller.
    /// </summary>
    /// <returns>The text for Readable, the Base64 payload for Unreadable, empty text for any other mode.</returns>
    public static string SaveJson(string data, string key, ESaveTypes saveType, string location = null, string extension = null)
    {
        var folder = location ?? SavePath;
        var path = FilePath(key, folder, extension);
        SetEnvironmentVariableForSerialization();
        if (saveType != ESaveTypes.Readable && saveType != ESaveTypes.Unreadable) return "";
        Directory.CreateDirectory(folder);
        DeleteStrayTemps(path);

        byte[] content;
        string result;
        if (saveType == ESaveTypes.Unreadable)
        {
            ArgumentNullException.ThrowIfNull(data);
            result = Convert.ToBase64String(Nrbf.WriteString(data));
            content = Nrbf.WriteString(result);
        }
        else
        {
            result = data ?? "";
            content = Utf8NoBom.GetBytes(result);
        }

        KeepBackupOfGoodFile(path, key, saveType);
        WriteReplacing(path, content);
        // The file holds exactly the payload now, so for Unreadable the trailing part is empty.
        var id = saveType == ESaveTypes.Unreadable
            ? GenerateUniqueId(MD5.HashData(ReadOnlySpan<byte>.Empty))
            : GenerateUniqueId(MD5.HashData(content));
        Preferences.SetString(IntegrityKey(key), id);
        Preferences.Save();
        return result;
    }

    /// <summary>The stored text, or null when missing, damaged or not matching its integrity value.</summary>
    public static string LoadJsonData(string key, ESaveTypes loadType, string location = null, string extension = null)
    {
        var folder = location ?? SavePath;
        if (loadType != ESaveTypes.Readable && loadType != ESaveTypes.Unreadable) return null;
        if (!Directory.Exists(folder)) return null;
        var path = FilePath(key, folder, extension);
        // The backup stands in only for a main file that exists but fails; a deleted file stays deleted.
        if (!File.Exists(path)) return null;
        return TryLoad(path, key, loadType) ?? TryLoad(path + BackupSuffix, key, loadType);
    }

    public static T LoadJsonData<T>(string key, ESaveTypes loadType, string location = null, string extension = null)
    {
        var text = LoadJsonData(key, loadType, location, extension);
        return text == null ? default : Json.Parse<T>(text);
    }

    /// <summary>Decimal text of the first six bytes (big-endian) of the SHA-256 of the value's serialised form.</summary>
    public static string GenerateUniqueId(object data)
    {
        var h = SHA256.HashData(ObjectToByteArray(data ?? throw new ArgumentNullException(nameof(data))));
        ulong n = 0;
        for (var i = 0; i < 6; i++) n = (n << 8) | h[i];
        return n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>MD5 of the value's serialised form, 32 upper-case hex digits.</summary>
    public static string GetMD5CheckSum(object data) =>
        Convert.ToHexString(MD5.HashData(ObjectToByteArray(data ?? throw new ArgumentNullException(nameof(data)))));

    /// <summary>MD5 over every file below the folder (path bytes, then content; files by full path), lower-case hex.</summary>
    public static string CreateDirectoryMd5(string folder)
    {
        var files = Directory.GetFiles(folder, "*", SearchOption.AllDirectories).OrderBy(p => p, StringComparer.Ordinal);
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        foreach (var file in files)
        {
            md5.AppendData(Encoding.UTF8.GetBytes(file));
            md5.AppendData(File.ReadAllBytes(file));
        }
        return Convert.ToHexString(md5.GetHashAndReset()).ToLowerInvariant();
    }

    /// <summary>The serialised form: a string root, a byte-array root, or a string-array root for lists of texts.</summary>
    public static byte[] ObjectToByteArray(object obj) => obj switch
    {
        null => null,
        string s => Nrbf.WriteString(s),
        byte[] b => Nrbf.WriteBytes(b),
        Guid g => Nrbf.WriteBytes(g.ToByteArray()),
        IEnumerable<string> list => Nrbf.WriteStrings(list.ToList()),
        _ => throw new NotSupportedException("No serialised form for " + obj.GetType().Name),
    };

    /// <summary>Reads a serialised string back; any other record kind is refused.</summary>
    public static object ByteArrayToObject(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Nrbf.ReadString(bytes, out _);
    }

    /// <summary>A deep copy through JSON (public fields and properties); shares nothing with the source.</summary>
    public static T Clone<T>(T source)
    {
        if (source is null) throw new ArgumentNullException(nameof(source));
        return Json.Parse<T>(Json.ToJson(source));
    }

    /// <summary>Nothing to switch on this platform.</summary>
    public static void SetEnvironmentVariableForSerialization() { }

    internal static string IntegrityKey(string key) => key + "MD5";

    /// <summary>Forgets the integrity value, so the stored text no longer loads.</summary>
    public static void DeleteIntegrity(string key) => Preferences.DeleteKey(IntegrityKey(key));

    /// <summary>Where the text of that key is stored (the save folder and extension unless given).</summary>
    public static string FilePath(string key, string location = null, string extension = null) =>
        Path.Combine(location ?? SavePath, key + (extension ?? SaveExtensionName));

    private static string TryLoad(string path, string key, ESaveTypes mode)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var info = new FileInfo(path);
            if (info.Length > MaxFileBytes) return null;
            var bytes = File.ReadAllBytes(path);
            string text;
            byte[] digest;
            if (mode == ESaveTypes.Readable)
            {
                var bom = bytes.AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }) ? 3 : 0;
                text = Utf8NoBom.GetString(bytes, bom, bytes.Length - bom);
                digest = MD5.HashData(bytes);
            }
            else
            {
                var outer = Nrbf.ReadString(bytes, out var used);
                var inner = Convert.FromBase64String(outer);
                text = Nrbf.ReadString(inner, out var innerUsed);
                if (innerUsed != inner.Length) return null;
                digest = MD5.HashData(bytes.AsSpan(used));
            }
            if (!Preferences.HasKey(IntegrityKey(key))) return null;
            return Preferences.GetString(IntegrityKey(key)) == GenerateUniqueId(digest) ? text : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException
                                       or FormatException or DecoderFallbackException or ArgumentException)
        {
            return null;
        }
    }

    private static void KeepBackupOfGoodFile(string path, string key, ESaveTypes mode)
    {
        if (!File.Exists(path) || TryLoad(path, key, mode) == null) return;
        try
        {
            AtomicFile.WriteAllBytes(path + BackupSuffix, File.ReadAllBytes(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Could not keep a backup of " + Path.GetFileName(path) + ": " + ex.Message);
        }
    }

    private static string TempPrefix(string path) => "." + Path.GetFileName(path) + ".";

    // Only this file's own leftovers: other writers may share the folder.
    private static void DeleteStrayTemps(string path)
    {
        foreach (var stray in Directory.EnumerateFiles(Path.GetDirectoryName(path)!, TempPrefix(path) + "*.tmp"))
            try { File.Delete(stray); } catch (IOException) { /* in use: leave it */ }
    }

    private static void WriteReplacing(string path, byte[] content)
    {
        var dir = Path.GetDirectoryName(path)!;
        var temp = Path.Combine(dir, TempPrefix(path) + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(content);
                fs.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke(temp);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch { /* best effort */ }
            throw;
        }
    }
}
