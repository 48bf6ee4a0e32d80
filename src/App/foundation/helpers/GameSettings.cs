using BrimLark.Engine;

namespace BrimLark;

public enum EService { None = 0, Custom = 1 }

/// <summary>Build settings shared by the whole app; one instance.</summary>
public class GameSettings
{
    public const string ResourcePath = "GameSettings";

    private static GameSettings instance;

    public bool debugMode;
    public EService LoginService;
    public EService StorageService;

    /// <summary>Read once from the built-in "GameSettings" (JSON); all flags clear when it is missing or unreadable.</summary>
    public static GameSettings GetInstance => instance ??= Load();

    private static GameSettings Load()
    {
        var asset = Resources.LoadText(ResourcePath);
        if (asset != null && Json.TryParse<GameSettings>(asset.Text, out var parsed, out _) && parsed != null) return parsed;
        return new GameSettings();
    }
}
