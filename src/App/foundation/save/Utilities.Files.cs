using BrimLark.Engine;

namespace BrimLark;

/// <summary>Folders and file names inside the app's data folder.</summary>
public static partial class Utilities
{
    /// <summary>Deletes what the folder holds (the folder stays); only for folders inside the app's data folder.</summary>
    public static void Empty(string folder)
    {
        var dir = new DirectoryInfo(FileUtils.RequireInsideDataFolder(folder, allowRoot: false));
        if (!dir.Exists) return;
        foreach (var file in dir.GetFiles()) file.Delete();
        foreach (var sub in dir.GetDirectories()) sub.Delete(true);
    }

    /// <summary>The last path segment of the address up to its first dot.</summary>
    public static string GetFileName(string address)
    {
        if (string.IsNullOrEmpty(address)) return "";
        var q = address.IndexOfAny(new[] { '?', '#' });
        var path = q >= 0 ? address[..q] : address;
        var name = path[(path.LastIndexOfAny(new[] { '/', '\\' }) + 1)..];
        var dot = name.IndexOf('.');
        return dot >= 0 ? name[..dot] : name;
    }
}
