using System.Text.Json.Serialization;
using BrimLark.Engine;

namespace BrimLark;

/// <summary>The user's settings and local state that survive a restart (JSON keys are the member names).</summary>
public sealed class LocalSaveData
{
    public const string SessionCountKey = "SessionCount";
    public const string AdCountKey = "AdCount";
    /// <summary>Per sound layer: whether it plays (written with the layer names as keys).</summary>
    [JsonPropertyOrder(0)]
    public Dictionary<AudioController.EAudioLayer, bool> AudioLayerToggle = new()
    {
        [AudioController.EAudioLayer.Music] = true,
        [AudioController.EAudioLayer.Sound] = true,
    };
    [JsonPropertyOrder(1)] public bool VibrationSetting = true;
    /// <summary>Videos: true = download before playing, false = stream.</summary>
    [JsonPropertyOrder(2)] public bool AllowDownload = true;
    [JsonPropertyOrder(3)] public bool Autoplay = true;
    [JsonPropertyOrder(4)] public string CurrentLanguage = "English";
    [JsonPropertyOrder(5)] public GameData.GameConfigData MainConfigData = new();
    /// <summary>Content version of the cached configuration; 0 = nothing cached.</summary>
    [JsonPropertyOrder(6)] public float ConfigVersion;
    [JsonPropertyOrder(7)] public FavoriteVideoData FavoriteVideos = new();
    [JsonPropertyOrder(8)] public FeedbackStatusData FeedbackData = new();

    /// <summary>App sessions since installation (preferences only; the file's copy is never read back).</summary>
    [JsonPropertyOrder(9)] public int GetCurrentSession => Preferences.GetInt(SessionCountKey, 0);

    /// <summary>Activity items opened since the ad rules last reset the count (preferences only).</summary>
    [JsonPropertyOrder(10)] public int ShowInterestialAd => Preferences.GetInt(AdCountKey, 0);

    public void IncrementCurrentSession()
    {
        Preferences.SetInt(SessionCountKey, GetCurrentSession + 1);
        Preferences.Save();
    }

    public void IncrementCurrentActivitySession()
    {
        Log.Info("IncrementCurrentActivitySession" + (Preferences.HasKey(AdCountKey) ? Preferences.GetInt(AdCountKey) : 1));
        Preferences.SetInt(AdCountKey, ShowInterestialAd + 1);
        Preferences.Save();
    }

    /// <summary>Whether a sound layer is switched on (a layer without an entry plays).</summary>
    public bool IsLayerOn(AudioController.EAudioLayer layer) => AudioLayerToggle == null || !AudioLayerToggle.TryGetValue(layer, out var on) || on;
}

public sealed class FavoriteVideoData
{
    public List<string> FavVideoList = new();

    public void AddFav(string videoUrl)
    {
        if (!string.IsNullOrEmpty(videoUrl) && !FavVideoList.Contains(videoUrl)) FavVideoList.Add(videoUrl);
    }

    public void RemoveFav(string videoUrl) => FavVideoList.Remove(videoUrl);
    public bool IsFav(string videoUrl) => FavVideoList.Contains(videoUrl);
}

public sealed class FeedbackStatusData
{
    public bool RatingDone;
    public int LocalAppSession;

    public void ResetRatingFlag() => RatingDone = false;
    public void SetRatingStatus(bool done) => RatingDone = done;
    public void IncrementAppSession() => LocalAppSession++;
    public int GetCurrentAppSession() => LocalAppSession;
}
