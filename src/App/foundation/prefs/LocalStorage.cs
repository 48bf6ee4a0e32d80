using BrimLark.Engine;

namespace BrimLark;

/// <summary>Counters, flags and stamps in the preferences store.</summary>
public static class LocalStorage
{
    public const string PlayLocalFolder = "PlayLocalFolder";

    public static void IncreaseCounter(string key, int amount)
    {
        if (string.IsNullOrEmpty(key))
        {
            Log.Info("Local Data Save error");
            return;
        }
        var value = Preferences.GetInt(key) + amount;
        Preferences.SetInt(key, value);
        Log.Info("Saving Local Data : " + key + " : " + value);
        Preferences.Save();
    }

    public static void SetCounter(string key, int value)
    {
        if (string.IsNullOrEmpty(key))
        {
            Log.Info("error");
            return;
        }
        Preferences.SetInt(key, value);
        Log.Info(key + " " + value);
        Preferences.Save();
    }

    public static bool GetBool(string key) => Preferences.GetInt(key) == AppConstants.BOOL_TRUE;

    public static void SetBool(string key, bool flag) => Preferences.SetInt(key, flag ? AppConstants.BOOL_TRUE : AppConstants.BOOL_FALSE);

    public static void UpdateSessionCount() => IncreaseCounter(AppConstants.SESSIONCOUNTER, 1);

    public static int GetSessionCount() => Preferences.GetInt(AppConstants.SESSIONCOUNTER);

    public static void UpdateDaysSinceInstalled()
    {
        // The stamp's presence, not a zero difference, tells a first session from one a second later.
        if (GetSessionCount() == 1 || !DateUtils.HasDateTime(AppConstants.INSTALLTIMESTAMP))
        {
            DateUtils.SaveDateTime(AppConstants.INSTALLTIMESTAMP, Clock.UtcNow);
            SetCounter(AppConstants.DAYSSINCEAPPINSTALLED, 0);
            return;
        }
        var seconds = DateUtils.DifferenceInTimeFromNow_SEC(AppConstants.INSTALLTIMESTAMP);
        SetCounter(AppConstants.DAYSSINCEAPPINSTALLED, seconds / AppConstants.SECONDSINADAY);
    }

    public static int GetDaysSinceInstalled() => Preferences.GetInt(AppConstants.DAYSSINCEAPPINSTALLED);

    public static bool HasEverRated() => Preferences.GetInt(AppConstants.HAS_RATED_APP) == AppConstants.BOOL_TRUE;

    public static void SetIsAppRated(bool flag) => SetCounter(AppConstants.HAS_RATED_APP, flag ? AppConstants.BOOL_TRUE : AppConstants.BOOL_FALSE);

    /// <summary>Due once the session count reached the stored target (5 when none is stored), unless rated.</summary>
    public static bool IsRateUsApplicable()
    {
        if (HasEverRated())
        {
            Log.Info("App already rated");
            return false;
        }
        Log.Info("App not rated");
        Log.Info("session count : " + GetSessionCount() + " next session count : " + Preferences.GetInt(AppConstants.RATEUSCOUNTER));
        return GetSessionCount() >= Preferences.GetInt(AppConstants.RATEUSCOUNTER, 5);
    }

    public static void SetNextRateUsCount(int days) => SetCounter(AppConstants.RATEUSCOUNTER, days + GetSessionCount());

    public static void UpdateLastServerUpdatedTime() => DateUtils.SaveDateTime(AppConstants.LASTSERVERUPDATEDTIMESTAMP, Clock.UtcNow);

    public static bool ShouldUpdateToServer()
    {
        var hasStamp = DateUtils.HasDateTime(AppConstants.LASTSERVERUPDATEDTIMESTAMP);
        var seconds = DateUtils.DifferenceInTimeFromNow_SEC(AppConstants.LASTSERVERUPDATEDTIMESTAMP);
        Log.Info(seconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (!hasStamp)
        {
            Log.Info("not set");
            UpdateLastServerUpdatedTime();
            return true;
        }
        if (seconds <= AppConstants.SECONDSINADAY * AppConstants.UPDATEAFTEREVERY_DAYS)
        {
            Log.Info("no other conditions");
            return false;
        }
        Log.Info("new time");
        return true;
    }

    /// <summary>Deletes a folder inside the data folder with all it holds.</summary>
    public static void DeleteFolder(string path)
    {
        var full = FileUtils.RequireInsideDataFolder(path, allowRoot: false);
        if (Directory.Exists(full))
        {
            Directory.Delete(full, recursive: true);
            Log.Info("Deleting folder: " + path);
        }
        else
        {
            Log.Info("Folder Not Found: " + path);
        }
    }

    public static bool IsFileMoved()
    {
        var key = AppConstants.AdNetworkAppId;
        return !string.IsNullOrEmpty(key) && Preferences.GetInt(key) != 0;
    }

    public static void SetFileMoved(bool flag) { }

    /// <summary>Moves each "PlayLocalFolder/&lt;name&gt;/&lt;name&gt;.mp4" up into "PlayLocalFolder" unless a file of that name is there.</summary>
    public static void MoveToNewLocation()
    {
        var folder = AppInfo.PersistentDataPath + Path.DirectorySeparatorChar + PlayLocalFolder;
        if (!Directory.Exists(folder)) return;
        foreach (var sub in Directory.GetDirectories(folder))
        {
            var name = Path.GetFileName(sub) + ".mp4";
            foreach (var file in Directory.GetFiles(sub))
            {
                if (Path.GetFileName(file) != name) continue;
                var target = Path.Combine(folder, name);
                if (!File.Exists(target)) File.Move(file, target);
            }
        }
    }
}
