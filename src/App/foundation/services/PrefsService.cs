using BrimLark.Engine;

namespace BrimLark;

/// <summary>Typed access to the preferences store for plain classes. Nothing here flushes the store.</summary>
public class PrefsService : Singleton<PrefsService>
{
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
