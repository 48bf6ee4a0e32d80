using BrimLark.Engine;

namespace BrimLark;

/// <summary>
/// Owns the live save record: loads it when it comes up (or starts a new one), writes it when asked,
/// on pause and when it goes down. Also answers the configuration lookups by kind.
/// </summary>
public sealed class LocalDataManager : GenericSingleton<LocalDataManager>
{
    public const string SaveKey = "BrimLark";

    /// <summary>Raised on pause just before the save (the analytics facade logs the session's videos).</summary>
    public static event Action BeforePauseSave;

    public LocalSaveData SaveData { get; set; }

    public override bool IsPersistant => true;

    public static string SaveFilePath => Utilities.FilePath(SaveKey);

    protected override void OnEnable()
    {
        if (SaveData != null) return;
        SaveData = Load() ?? Create();
    }

    protected override void Start()
    {
        SaveData.FeedbackData.IncrementAppSession();
        AppInfo.ScreenNeverSleeps = true;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) return;
        var handlers = BeforePauseSave;
        if (handlers != null)
            foreach (Action h in handlers.GetInvocationList()) Safe.Run(h, "Pause");
        Save();
    }

    protected override void OnDisable() => Save();

    protected override void OnDestroyed() => Save();

    /// <summary>Writes the record atomically (the previous good file stays as ".bak"). A failed write is logged and answered false.</summary>
    public bool Save()
    {
        if (SaveData == null) return false;
        try
        {
            Utilities.SaveJson(ContentJson.Write(SaveData), SaveKey, Utilities.ESaveTypes.Unreadable);
            Log.Info("Save Successful");
            return true;
        }
        catch (Exception ex)
        {
            Log.Error("Save Failed: " + ex.Message);
            return false;
        }
    }

    public static bool SaveNow() => !IsDestroyed && Instance.Save();

    /// <summary>The saved record, or null when there is none that passes its check (a failing file falls back to the last good copy; a deleted one does not).</summary>
    public LocalSaveData Load()
    {
        var text = Utilities.LoadJsonData(SaveKey, Utilities.ESaveTypes.Unreadable);
        if (text == null) return null;
        var data = ContentJson.TryParse<LocalSaveData>(text);
        if (data == null) return null;
        data.AudioLayerToggle ??= new LocalSaveData().AudioLayerToggle;
        data.MainConfigData ??= new GameData.GameConfigData();
        data.FavoriteVideos ??= new FavoriteVideoData();
        data.FavoriteVideos.FavVideoList ??= new List<string>();
        data.FeedbackData ??= new FeedbackStatusData();
        data.CurrentLanguage ??= "English";
        return data;
    }

    public LocalSaveData Create()
    {
        SaveData = new LocalSaveData();
        Log.Info("Created New Save Data");
        return SaveData;
    }

    // ---- configuration lookup ------------------------------------------------------------

    /// <summary>The URL a downloaded configuration is cached under, or "" when the main configuration names none.</summary>
    public static string GetConfigUrl(EConfigFileName configName)
    {
        if (configName == EConfigFileName.MainConfig) return EEndPoints.ConfigEndPoint.Url();
        if (configName.IsBuiltIn()) return "";
        return Instance.SaveData?.MainConfigData?.UrlOf(configName.GetDescription()) ?? "";
    }

    /// <summary>The cached text of a downloaded configuration, or "" when it is not cached or fails its check.</summary>
    public static string GetConfigJson(EConfigFileName configName)
    {
        var url = GetConfigUrl(configName);
        if (string.IsNullOrEmpty(url) || !FileManager.IsFileDownloaded(url)) return "";
        return FileManager.LoadCachedText(url) ?? "";
    }

    /// <summary>The cached configuration read into its record, or null. Read afresh on every call.</summary>
    public static T GetConfig<T>(EConfigFileName configName) where T : class
    {
        var json = GetConfigJson(configName);
        return string.IsNullOrEmpty(json) ? null : ContentJson.ParseRecord<T>(json);
    }

    /// <summary>A built-in configuration read from the resources, or null when missing or unreadable.</summary>
    public static T GetLocalConfig<T>(EConfigFileName configName) where T : class
    {
        if (!configName.IsBuiltIn()) return null;
        return ContentJson.TryParse<T>(ContentResources.LoadText(configName.GetDescription()));
    }
}
