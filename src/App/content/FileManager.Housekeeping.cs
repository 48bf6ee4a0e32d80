/*
 * Ends batches, detaches owners from them, and deletes cached files singly, by folder or by age.
 * CurrentDownloads and DownloadReferences are shared with GetFile, which fills both and subscribes
 * OnComplete to each new batch, so entries added there are taken out here. Removing Data files
 * also drops their integrity records in RemoveFile and RemoveFolder, which are looked up by file
 * id. The size methods work in megabytes on one folder per kind, and MakeSpaceForFile repeats the
 * IsCacheFull test between deletions.
 */
using BrimLark.Engine;

namespace BrimLark;

public sealed partial class FileManager
{
    // ---- ownership and removal -----------------------------------------------------------

    /// <summary>Fails the list's running batch with SELF; false when none runs.</summary>
    public static bool CancelDownload(List<string> urls)
    {
        // The id depends on the order of the URLs, so the same list in another order finds
        // nothing. Staged batches are stored under a "staged:" prefix and are not reached from
        // here.
        var id = BatchId(urls);
        if (id == null || !CurrentDownloads.TryGetValue(id, out var batch)) return false;
        batch.OnFailure(EFailureReason.SELF);
        return true;
    }

    /// <summary>
    /// Silences one owner: its completion and failure callbacks are cleared (in one batch, or in all
    /// it joined); the batches run on and other owners still hear from them.
    /// </summary>
    public static void RemoveReference(EngineObject reference, FMDownloadObject obj = null)
    {
        // A null reference maps to key "0", which all callers without an owner share.
        var key = OwnerKey(reference);
        if (!DownloadReferences.TryGetValue(key, out var ids)) return;
        if (obj != null)
        {
            if (CurrentDownloads.ContainsKey(obj.Id)) obj.Release(key);
            // GetFile adds the id on each call, so an owner that asked twice for one list holds it
            // twice.
            ids.RemoveAll(i => i == obj.Id);
            if (ids.Count == 0) DownloadReferences.Remove(key);
            return;
        }
        foreach (var id in ids.Distinct())
            if (CurrentDownloads.TryGetValue(id, out var batch)) batch.Release(key);
        DownloadReferences.Remove(key);
    }

    /// <summary>End of a batch: no owner keeps a reference to it, and it is no longer running.</summary>
    public static void OnComplete(FMDownloadObject obj)
    {
        // Only the entry that is this very object is removed; a newer batch running under the same
        // id keeps its place.
        if (CurrentDownloads.TryGetValue(obj.Id, out var current) && ReferenceEquals(current, obj)) CurrentDownloads.Remove(obj.Id);
        foreach (var key in DownloadReferences.Keys.ToList())
        {
            var ids = DownloadReferences[key];
            ids.RemoveAll(i => i == obj.Id);
            if (ids.Count == 0) DownloadReferences.Remove(key);
        }
    }

    public static void RemoveFile(string url)
    {
        var path = GetFilePath(url);
        if (path == null) return;
        // The backup goes first, before the existence test, so a leftover backup is removed even
        // when the main file is already gone.
        try { File.Delete(path + Utilities.BackupSuffix); } catch { /* none there */ }
        if (!File.Exists(path)) return;
        try { File.Delete(path); } catch (Exception ex) { Log.Error("RemoveFile " + path + ": " + ex.Message); }
        if (GetFileType(url) == EFileType.Data) Utilities.DeleteIntegrity(GetFileId(url));
    }

    public static void RemoveFolder(EFileType kind)
    {
        var dir = Path.Combine(SavePath, kind.ToString());
        if (!Directory.Exists(dir)) return;
        try
        {
            // The ids are read from the file names, so this must run before the folder is deleted:
            // "ab12.json" gives "ab12".
            if (kind == EFileType.Data)
                foreach (var f in Directory.EnumerateFiles(dir))
                    Utilities.DeleteIntegrity(Path.GetFileName(f).Split('.')[0]);
            Directory.Delete(dir, recursive: true);
        }
        catch (Exception ex) { Log.Error("RemoveFolder " + dir + ": " + ex.Message); }
    }

    /// <summary>
    /// Counts files directly in the folder, not in subfolders. 3,145,728 bytes give 3.0, and a
    /// missing folder gives 0.
    /// </summary>
    public static double GetDirectorySizeInMb(string path)
    {
        if (!Directory.Exists(SavePath) || !Directory.Exists(path)) return 0;
        return Directory.EnumerateFiles(path).Sum(f => new FileInfo(f).Length) / (double)(1 << 20);
    }

    public static bool IsCacheFull(EFileType kind, long incomingBytes)
    {
        // Limits are in megabytes, so 262144 means 256 GB. Reaching the limit already counts as
        // full: with a limit of 100, 90 stored and 10 incoming return true. Any other kind has
        // limit 0 and is full at once.
        var limit = kind switch
        {
            EFileType.Video => VideoCacheLimit,
            EFileType.Image => ImageCacheLimit,
            EFileType.Audio => AudioCacheLimit,
            EFileType.Data => DataCacheLimit,
            _ => 0,
        };
        return GetDirectorySizeInMb(Path.Combine(SavePath, kind.ToString())) + incomingBytes / (double)(1 << 20) >= limit;
    }

    public static void MakeSpaceForFile(EFileType kind, long bytes)
    {
        var dir = Path.Combine(SavePath, kind.ToString());
        if (!Directory.Exists(dir)) return;
        // Least recently accessed files go first. With a limit of 100, 95 stored and 10 incoming,
        // deleting a 20 MB file leaves 75 + 10 = 85 and the loop stops. Files that cannot be
        // deleted are skipped, so the folder may still be too full at the end, and nothing reports
        // that.
        foreach (var f in Directory.EnumerateFiles(dir).Select(f => new FileInfo(f)).OrderBy(f => f.LastAccessTimeUtc))
        {
            if (!IsCacheFull(kind, bytes)) return;
            try { f.Delete(); } catch { /* in use */ }
        }
    }
}
