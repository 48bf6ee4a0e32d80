using BrimLark.Engine;

namespace BrimLark;

/// <summary>Built-in resources by path, and folder deletes confined to the app's data folder.</summary>
public static class FileUtils
{
    /// <summary>The built-in resource of that type at the path, or null.</summary>
    public static T GetAsset<T>(string path) where T : class => Resources.Load<T>(path);

    /// <summary>Every built-in resource of that type under the path.</summary>
    public static T[] GetAllAssets<T>(string path) where T : class => Resources.LoadAll<T>(path);

    /// <summary>Deletes the folder with all it holds; refuses any path outside the data folder (and the data folder itself).</summary>
    public static void DeleteFolder(string path)
    {
        var full = RequireInsideDataFolder(path, allowRoot: false);
        if (Directory.Exists(full)) Directory.Delete(full, recursive: true);
        else Log.Info("Folder Not Found: " + path);
    }

    /// <summary>The full path when it lies inside the data folder, else an error; links are resolved first.</summary>
    internal static string RequireInsideDataFolder(string path, bool allowRoot)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("Empty path", nameof(path));
        var root = ResolveAncestors(Path.GetFullPath(AppInfo.PersistentDataPath).TrimEnd(Path.DirectorySeparatorChar));
        var full = Resolve(Path.GetFullPath(path));
        var rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        var inside = full.StartsWith(rootWithSep, StringComparison.Ordinal);
        var isRoot = string.Equals(full.TrimEnd(Path.DirectorySeparatorChar), root.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal);
        if (!(inside || (allowRoot && isRoot)))
            throw new UnauthorizedAccessException("Refusing to delete outside the app's data folder: " + path);
        return full;
    }

    // Links on the ancestors are followed so a linked folder inside cannot point a delete elsewhere;
    // the last part is kept as named (deleting a link removes the link, not its target).
    private static string Resolve(string fullPath)
    {
        var trimmed = fullPath.TrimEnd(Path.DirectorySeparatorChar);
        var parent = Path.GetDirectoryName(trimmed);
        return parent == null ? fullPath : Path.Combine(ResolveAncestors(parent), Path.GetFileName(trimmed));
    }

    private static string ResolveAncestors(string path)
    {
        var parent = Path.GetDirectoryName(path);
        if (parent == null) return path;
        var resolvedParent = ResolveAncestors(parent);
        var candidate = Path.Combine(resolvedParent, Path.GetFileName(path));
        var info = new DirectoryInfo(candidate);
        if (info.Exists && info.LinkTarget != null)
        {
            var target = info.ResolveLinkTarget(true);
            if (target != null) return target.FullName.TrimEnd(Path.DirectorySeparatorChar);
        }
        return candidate;
    }
}
