using BrimLark.Engine;

namespace BrimLark;

/// <summary>Typed access to the preferences store for plain classes. Nothing here flushes the store.</summary>
public class PrefsService : Singleton<PrefsService>
{
    private static PrefsService live;

    /// <summary>
    /// Always a live instance: the wrapper holds no state, so when its object went (destroyed, or the
    /// run is shutting down) a new one takes its place rather than leaving progress and save data with none.
    /// </summary>
    public static new PrefsService Instance
    {
        get
        {
            if (live is not null && !live.IsDestroyed) return live;
            live = FindObjectOfType<PrefsService>();
            if (live is null || live.IsDestroyed)
            {
                var go = new GameObject(typeof(PrefsService).FullName + " (Singleton)");
                DontDestroyOnLoad(go);
                live = go.AddComponent<PrefsService>();
            }
            return live;
        }
    }

    public void IncrementInt(string key, int value) => Preferences.SetInt(key, Preferences.GetInt(key) + value);

    public int GetIntValue(string key, int defaultValue) => Preferences.GetInt(key, defaultValue);

    public void SetIntValue(string key, int value) => Preferences.SetInt(key, value);

    /// <summary>"Double" values are kept as ints: the increment is truncated toward zero.</summary>
    public void IncrementDouble(string key, double value) => Preferences.SetInt(key, Preferences.GetInt(key) + (int)Math.Truncate(value));

    public int GetDoubleValue(string key, int defaultValue) => Preferences.GetInt(key, defaultValue);

    public void SetDoubleValue(string key, int value) => Preferences.SetInt(key, value);

    public string GetStringValue(string key) => Preferences.GetString(key);

    public void SetStringValue(string key, string text) => Preferences.SetString(key, text);

    public bool HasKeyPresent(string key) => Preferences.HasKey(key);
}
