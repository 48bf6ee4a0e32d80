using System.Collections;
using System.Globalization;
using Ads;
using BrimLark.Engine;
using BrimLark.Engine.UI;
using Orbanix.Analytics;

namespace BrimLark;

/// <summary>
/// The main menu's entrance, on every load: leftover spinners go, the layers fade in (zooming down
/// from a large scale only on the first load of the run), the network icon shows, the two one-time
/// milestone events go out, and the screen view is logged.
/// </summary>
public class SceneLoadingEffect : Component
{
    // Static state goes with the world (tests, restarts).
    static SceneLoadingEffect() => Runtime.OnReset(() => MenuLaunch = 0);

    public static int MenuLaunch;

    public bool DoAnimation = true;
    public List<GameObject> Layers = new();
    public float AnimationTime = 2f;
    public float StartScale = 10f;
    public Ease EaseType = Ease.OutQuad;
    public GameObject wifiUIOn;
    public GameObject wifiUIOff;

    private float _animTime;

    protected override void Awake()
    {
        // A toast still showing was raised for this return (a content failure) and times out by
        // itself; only a leftover, already hidden one is cleared.
        if (UIToastNotification.isSpawnedAlready)
        {
            var toast = UIToastNotification.Instance;
            if (toast != null && !toast.IsPanelActive) toast.KillToast();
        }
        if (UILoader.IsSpawnedAlready) UILoader.Instance?.StopLoader(true);
    }

    /// <summary>Puts the layers at their starting look (the builder calls it once the layers are set).</summary>
    public void PrepareLayers()
    {
        if (!DoAnimation) return;
        foreach (var layer in Layers)
        {
            if (layer == null) continue;
            layer.Transform.LocalScale = new System.Numerics.Vector3(StartScale, StartScale, StartScale);
            SetOpacity(layer, 0f);
        }
    }

    protected override void Start()
    {
        SendMilestones();
        ShowNetwork(ZoInternet.Status);
        ZoInternet.statusChanged += ShowNetwork;
        _animTime = MenuLaunch <= 0 ? AnimationTime : 0f;
        StartRoutine(Zoom());
        StartRoutine(Fade());
        MenuLaunch++;
        Resources.UnloadUnusedAssets();
        // In the background: a blocking collection was a hitch in the menu's first frames.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false);
        AnalyticsManager.OnResume("screen_view", "selected", "main_menu");
    }

    protected override void OnDestroy() => ZoInternet.statusChanged -= ShowNetwork;

    private static void SendMilestones()
    {
        var activityCount = orx.remote.NewRemoteServices.REMOTE_ACTIVTY_COUNT;
        if (Preferences.GetInt("play_activity_count") >= activityCount && !Preferences.HasKey("send_activity_event"))
        {
            AnalyticsManager.LogEvent("on_activity_event_success", activityCount.ToString(CultureInfo.InvariantCulture), "success");
            Preferences.SetInt("send_activity_event", 1);
        }
        var adCount = orx.remote.NewRemoteServices.REMOTE_AD_COUNT;
        if (Preferences.GetInt("show_ad_count") >= adCount && !Preferences.HasKey("send_ads_event"))
        {
            AnalyticsManager.LogEvent("on_ads_event_success", adCount.ToString(CultureInfo.InvariantCulture), "success");
            Preferences.SetInt("send_ads_event", 1);
        }
        Preferences.Save();
    }

    private void ShowNetwork(bool online)
    {
        if (IsDestroyed) return;
        if (wifiUIOn != null) wifiUIOn.SetActive(online);
        if (wifiUIOff != null) wifiUIOff.SetActive(!online);
    }

    private IEnumerator Zoom()
    {
        yield return WaitForEndOfFrame.Instance;
        if (!DoAnimation) yield break;
        var n = Layers.Count;
        for (var k = 1; k <= n; k++)
        {
            var layer = Layers[k - 1];
            if (layer == null) continue;
            var seconds = _animTime / n * k;
            if (seconds <= 0f) layer.Transform.LocalScale = System.Numerics.Vector3.One;
            else layer.Transform.ScaleTo(1f, seconds).SetEase(EaseType).SetTarget(layer.Transform);
        }
    }

    private IEnumerator Fade()
    {
        yield return WaitForEndOfFrame.Instance;
        if (!DoAnimation) yield break;
        foreach (var layer in Layers)
        {
            if (layer == null) continue;
            if (layer.GetComponent<CanvasGroup>() is { } group) group.FadeTo(1f, AnimationTime).SetEase(EaseType).SetTarget(group);
            else if (layer.GetComponent<Graphic>() is { } image) image.FadeTo(1f, AnimationTime).SetEase(EaseType).SetTarget(image);
            else if (layer.GetComponent<SpriteRenderer>() is { } sprite)
                Tweens.To(() => sprite.Color.A, a => sprite.Color = WithAlpha(sprite.Color, a), 1f, AnimationTime).SetEase(EaseType).SetTarget(sprite);
            yield return null;
        }
    }

    private static void SetOpacity(GameObject layer, float alpha)
    {
        if (layer.GetComponent<CanvasGroup>() is { } group) group.Alpha = alpha;
        else if (layer.GetComponent<Graphic>() is { } image) image.Color = WithAlpha(image.Color, alpha);
        else if (layer.GetComponent<SpriteRenderer>() is { } sprite) sprite.Color = WithAlpha(sprite.Color, alpha);
    }

    private static Color WithAlpha(Color c, float a) => new(c.R, c.G, c.B, a);

    /// <summary>Asks the network state every second and logs it (a diagnostic; nothing starts it).</summary>
    public IEnumerator OnlineCheck()
    {
        while (true)
        {
            Log.Info("Internet: " + ZoInternet.Status);
            yield return new WaitForSeconds(1f);
        }
    }
}
