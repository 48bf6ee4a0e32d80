namespace BrimLark.Platform;

public enum AdErrorCode { Internal = 0, InvalidRequest = 1, NetworkError = 2, NoFill = 3, PolicyViolation = 4, AlreadyUsed = 5, AnotherAdShowing = 6 }

public sealed class AdError
{
    public const string PolicyMessage = "policy: child-directed settings missing";

    public AdError(AdErrorCode code, string message)
    {
        Code = code;
        Message = message ?? "";
    }

    public AdErrorCode Code { get; }
    public string Message { get; }
    public override string ToString() => Message;
}

/// <summary>One ad request: its extras in the order they were added.</summary>
public sealed class AdRequest
{
    public AdRequest(IEnumerable<KeyValuePair<string, string>> extras) => Extras = extras?.ToArray() ?? Array.Empty<KeyValuePair<string, string>>();

    public IReadOnlyList<KeyValuePair<string, string>> Extras { get; }

    public string Get(string key) => Extras.LastOrDefault(e => e.Key == key).Value;

    public override string ToString() => string.Join(", ", Extras.Select(e => e.Key + "=" + e.Value));
}

public readonly record struct AdSize(int Width, int Height);

public enum AdPosition { Bottom, Top }

public interface IInterstitialAd
{
    string UnitId { get; }
    bool CanShow();
    void Show();
    void Destroy();
    event Action ImpressionRecorded;
    event Action FullScreenOpened;
    event Action FullScreenClosed;
    event Action<AdError> FullScreenFailed;
}

public interface IBannerView
{
    string UnitId { get; }
    AdSize Size { get; }
    AdPosition Position { get; }
    bool IsLoaded { get; }
    /// <summary>Drawn now: loaded, shown and neither hidden nor destroyed.</summary>
    bool IsVisible { get; }
    event Action Loaded;
    event Action<AdError> LoadFailed;
    void Load(AdRequest request);
    void Show();
    void Hide();
    void Destroy();
}

/// <summary>The calls the app makes on an ads service; every callback may arrive on another thread.</summary>
public interface IAdsService
{
    /// <summary>The request configuration: the child-directed treatment and the maximum content rating.</summary>
    void ConfigureRequests(bool childDirected, string maxContentRating);
    void Initialize(Action onComplete);
    bool IsInitialized { get; }
    AdRequest CreateRequest(params (string Key, string Value)[] extras);
    void LoadInterstitial(string unitId, AdRequest request, Action<IInterstitialAd, AdError> callback);
    /// <summary>The anchored adaptive banner size for a screen: the full width, and a height from the short side.</summary>
    AdSize AdaptiveBannerSize(int screenWidth, int screenHeight);
    IBannerView CreateBanner(string unitId, AdSize size, AdPosition position);
    void OpenInspector(Action<AdError> onClosed);
}

