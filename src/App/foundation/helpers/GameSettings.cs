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

    public static GameSettings GetInstance => instance ??= new GameSettings();
}
