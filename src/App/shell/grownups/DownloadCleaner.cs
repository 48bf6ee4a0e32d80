using System.Globalization;
using BrimLark.Engine;

namespace BrimLark;

/// <summary>
/// What "clear downloads" removes: the whole video cache, and each story's page background, cover,
/// left cover page, voice-over and page pictures. Story thumbnails, the voice-over clips of the
/// languages, other pictures and the configurations stay.
/// </summary>
public static class DownloadCleaner
{
    /// <summary>The story files that go, in the order they are deleted (those never downloaded included).</summary>
    public static List<string> StoryFiles(GameData.StoryCollection stories)
    {
        var list = new List<string>();
        var all = stories?.Stories?.Where(s => s != null).ToList() ?? new();
        list.AddRange(all.Select(s => s.PageBackgroundUrl));
        list.AddRange(all.Select(s => s.BookCoverUrl));
        list.AddRange(all.Select(s => s.BookCoverLeftPageUrl));
        list.AddRange(all.Select(s => s.VoiceOverUrl));
        foreach (var s in all)
            list.AddRange((s.PageList ?? new()).Where(p => p != null).Select(p => p.ImageUrl));
        return list.Where(u => !string.IsNullOrEmpty(u)).ToList();
    }

    private static string VideoFolder => Path.Combine(FileManager.SavePath, EFileType.Video.ToString());

    /// <summary>Bytes on disk that a clear would free.</summary>
    public static long Measure()
    {
        long total = 0;
        try
        {
            if (Directory.Exists(VideoFolder))
                total += Directory.EnumerateFiles(VideoFolder, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
            foreach (var url in StoryFiles(LocalDataManager.GetConfig<GameData.StoryCollection>(EConfigFileName.Stories)).Distinct())
            {
                var path = FileManager.GetFilePath(url);
                if (path != null && File.Exists(path)) total += new FileInfo(path).Length;
            }
        }
        catch (IOException ex) { Log.Info("Download size unknown: " + ex.Message); }
        return total;
    }

    public static string Describe(long bytes) => bytes switch
    {
        < 1024 * 1024 => (bytes / 1024.0).ToString("0", CultureInfo.InvariantCulture) + " KB",
        < 1024L * 1024 * 1024 => (bytes / (1024.0 * 1024)).ToString("0.0", CultureInfo.InvariantCulture) + " MB",
        _ => (bytes / (1024.0 * 1024 * 1024)).ToString("0.00", CultureInfo.InvariantCulture) + " GB",
    };

    /// <summary>Deletes the videos, then the story files that are there; returns how many story files went.</summary>
    public static int Clear()
    {
        FileManager.RemoveFolder(EFileType.Video);
        var stories = LocalDataManager.GetConfig<GameData.StoryCollection>(EConfigFileName.Stories);
        if (stories == null)
        {
            Log.Info("Clear downloads: no stories configuration, videos only");
            return 0;
        }
        var removed = 0;
        foreach (var url in StoryFiles(stories))
        {
            if (!FileManager.IsFileDownloaded(url)) continue;
            FileManager.RemoveFile(url);
            removed++;
        }
        Log.Info("Clear downloads: videos and " + removed + " story files deleted");
        return removed;
    }
}
