using BrimLark.Engine;

namespace BrimLark;

/// <summary>
/// The download cache's and the save data's view of the shared save format (<see cref="Utilities"/>):
/// atomic writes that keep the last good file as ".bak", integrity values in the preferences, ids.
/// </summary>
public static class SaveFormat
{
    public enum ESaveTypes { Readable = 0, Unreadable = 1 }

    public const string SaveExtensionName = ".brimlark";
    public const string BackupSuffix = Utilities.BackupSuffix;

    public static string SavePath => Utilities.SavePath;

    /// <summary>Tests: runs after the temporary file is complete, before it replaces the old file.</summary>
    internal static Action BeforeCommit
    {
        set => Utilities.BeforeReplace = value == null ? null : _ => value();
    }

    public static string PathOf(string key, string location = null, string extension = null) =>
        Path.Combine(location ?? SavePath, key + (extension ?? SaveExtensionName));

    public static string SaveJson(string data, string key, ESaveTypes saveType, string location = null, string extension = null, bool keepBackup = false) =>
        Utilities.SaveJson(data, key, (Utilities.ESaveTypes)saveType, location, extension);

    /// <summary>The stored text (the last good copy is tried when the file fails), or null.</summary>
    public static string LoadJsonData(string key, ESaveTypes loadType, string location = null, string extension = null) =>
        Utilities.LoadJsonData(key, (Utilities.ESaveTypes)loadType, location, extension);

    public static string LoadJsonDataWithBackup(string key, ESaveTypes loadType, string location = null, string extension = null) =>
        LoadJsonData(key, loadType, location, extension);

    public static void DeleteIntegrity(string key) => Preferences.DeleteKey(key + "MD5");

    public static string GenerateUniqueId(string text) => Utilities.GenerateUniqueId(text ?? "");
    public static string GenerateUniqueId(byte[] data) => Utilities.GenerateUniqueId(data ?? Array.Empty<byte>());
    public static string GenerateUniqueId(IReadOnlyList<string> list) => Utilities.GenerateUniqueId(list.ToList());
    public static string GetMD5CheckSum(string text) => Utilities.GetMD5CheckSum(text ?? "");

    internal static byte[] SerializeString(string text) => Utilities.ObjectToByteArray(text);
}
