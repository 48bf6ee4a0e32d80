using System.Collections;
using Ads;
using Assets.ORXAds;
using BrimLark.Engine;
using BrimLark.Engine.UI;
using orx.remote;

namespace BrimLark;

/// <summary>
/// The timed prompt on the menu: when it starts it shows the rate-us panel or a poster of one other
/// app, by how long the app has run (a coin flip when both are due). The poster's store link asks the
/// parental gate first: the prompt is where a child may be.
/// </summary>
public class RateusAndCrossPromo : Component
{
    public const float PosterTimeoutSeconds = 10f;
    public const long PosterMaxBytes = 4L * 1024 * 1024;

    public RateUsPanel RateusPanel;
    public UIPanel CrossPromoPanel;
    public Image CrossPromoImage;
    public GameObject CrossPromoContainer;
    public Button CrossPromoYesButton;

    public static RateusAndCrossPromo Instance { get; private set; }

    static RateusAndCrossPromo() => Runtime.OnReset(ResetState);

    public bool BothTimerIsDone;
    public GameData.OtherAppCollection _otherAppCollection;
    public List<GameData.OtherAppData> _otherAppDatas;
    public GameData.OtherAppData RandomOtherAppData;

    /// <summary>What the start decided: "rate", "poster" or "" (for tests and the log).</summary>
    public string Decision { get; private set; } = "";

    protected override void Start()
    {
        Instance = this;
        ReadConfig();
        CheckRateUsAndCrossPromo();
    }

    private void ReadConfig()
    {
        if (_otherAppDatas != null) return;
        _otherAppCollection = OtherAppUI.ReadOtherApps();
        _otherAppDatas = _otherAppCollection?.OtherApps?.Where(a => a != null).ToList() ?? new();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void CheckRateUsAndCrossPromo()
    {
        var rateDue = ORXAdsHandler.RateusTimer.IsTimerDone(NewRemoteServices.RATE_US_TIMER);
        var promoDue = ORXAdsHandler.CrossPromoTimer.IsTimerDone(NewRemoteServices.CROSS_PROMO_TIMER);
        if (rateDue && promoDue)
        {
            BothTimerIsDone = true;
            if (Rand.Range(0, 2) == 0) OpenRateUs();
            else OpenCrossPromo();
        }
        else if (promoDue) OpenCrossPromo();
        else if (rateDue) OpenRateUs();
    }

    public void OpenRateUs()
    {
        Decision = "rate";
        if (RateusPanel != null) RateusPanel.Show(askParentalControls: true, onLater: OnClickRateusNo);
    }

    public void OpenCrossPromo()
    {
        ReadConfig();
        if (_otherAppDatas.Count == 0) return;
        RandomOtherAppData = _otherAppDatas[Rand.Range(0, _otherAppDatas.Count)];
        Decision = "poster";
        // The probe answers at once from its latest result; the poster waits for "online".
        ZoInternet.WhenAnswered(() =>
        {
            if (IsDestroyed || !ZoInternet.currenStatus) return;
            if (!PosterAllowed(RandomOtherAppData.PosterLink, out var reason))
            {
                Log.Info("Download failed. Error: poster link refused (" + reason + ")");
                return;
            }
            if (CrossPromoYesButton != null) CrossPromoYesButton.Interactable = false;
            if (CrossPromoContainer?.GetComponent<CanvasGroup>() is { } group) group.Alpha = 0f;
            CrossPromoPanel?.ActivatePanel(false);
            StartRoutine(DownloadPoster(RandomOtherAppData.PosterLink));
        });
    }

    /// <summary>A poster comes over https, or from the content server the configuration came from.</summary>
    public static bool PosterAllowed(string url, out string reason)
    {
        reason = null;
        if (string.IsNullOrWhiteSpace(url)) { reason = "empty link"; return false; }
        if (LinkOpener.CheckWeb(url, out reason) != null) return true;
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && Uri.TryCreate(ContentHost.BaseUrl, UriKind.Absolute, out var host)
            && uri.Scheme == host.Scheme && string.Equals(uri.Authority, host.Authority, StringComparison.OrdinalIgnoreCase)
            && string.IsNullOrEmpty(uri.UserInfo))
        {
            reason = null;
            return true;
        }
        return false;
    }

    private IEnumerator DownloadPoster(string url)
    {
        var request = WebRequests.Get(url, new WebRequestOptions { IdleTimeout = TimeSpan.FromSeconds(PosterTimeoutSeconds), MaxBytes = PosterMaxBytes });
        yield return request;
        Texture2D texture = null;
        var error = request.Error;
        if (request.Succeeded)
        {
            try { texture = TextureCodec.Decode(request.Bytes, "poster"); }
            catch (Exception ex) { error = ex.Message; }
        }
        if (texture == null)
        {
            Log.Info("Download failed. Error: " + error);
            // Quick: a failure may land while the panel's own fade-in is still starting.
            CrossPromoPanel?.DeactivatePanel(true);
            yield break;
        }
        if (CrossPromoImage != null)
        {
            CrossPromoImage.Sprite = Sprite.Create(texture, new PixelRect(0, 0, texture.Width, texture.Height), System.Numerics.Vector2.Zero);
            CrossPromoImage.PreserveAspect = true;
        }
        if (CrossPromoContainer?.GetComponent<CanvasGroup>() is { } group) group.Alpha = 1f;
        if (CrossPromoYesButton != null) CrossPromoYesButton.Interactable = true;
    }

    /// <summary>"Get it": the store page, once a grown-up answered the gate. The poster stays.</summary>
    public void OnClickCrossPromoYes()
    {
        var app = RandomOtherAppData;
        if (app == null || string.IsNullOrEmpty(app.GooglePlayLink)) return;
        ShellSeams.InitializeLock(() =>
        {
            if (!LinkOpener.Open(app.GooglePlayLink)) SettingsUI.StoreFailedToast();
        }, () => { });
    }

    public void OnClickCrossPromoNo()
    {
        CrossPromoPanel?.DeactivatePanel(false);
        if (BothTimerIsDone) { ORXAdsHandler.RateusTimer.StartTimer(); ORXAdsHandler.CrossPromoTimer.StartTimer(); }
        else ORXAdsHandler.CrossPromoTimer.StartTimer();
    }

    public void OnClickRateusNo()
    {
        if (BothTimerIsDone) { ORXAdsHandler.RateusTimer.StartTimer(); ORXAdsHandler.CrossPromoTimer.StartTimer(); }
        else ORXAdsHandler.RateusTimer.StartTimer();
    }

    internal static void ResetState() => Instance = null;
}

/// <summary>
/// The rate-us panel: wiggling stars, "Rate now" (the store page; behind the gate when a child may
/// have opened it) and "Later". "Rated" is kept only when the store page opened.
/// </summary>
public class RateUsPanel : UIPanel
{
    public List<Transform> Stars = new();
    public bool askParentalControls = true;
    private Action onLater;

    /// <summary>Shown and not hidden since (true from the show on, before its fade ends).</summary>
    public bool IsShown { get; private set; }

    public override void OnCreated()
    {
        isActiveOnStart = false;
        base.OnCreated();
    }

    public void Show(bool askParentalControls, Action onLater)
    {
        this.askParentalControls = askParentalControls;
        this.onLater = onLater;
        IsShown = true;
        GameObject.SetActive(true);
        ActivatePanel(false);
        StarWiggle.Start(Stars);
    }

    public void OnRateNow()
    {
        void Open()
        {
            if (SettingsUI.OpenStorePage()) Hide();
        }
        if (askParentalControls) ShellSeams.InitializeLock(Open, () => { });
        else Open();
    }

    public void OnLater()
    {
        Hide();
        var later = onLater;
        onLater = null;
        later.SafeInvoke();
    }

    private void Hide()
    {
        IsShown = false;
        StarWiggle.Stop(Stars);
        DeactivatePanel(false);
    }
}
