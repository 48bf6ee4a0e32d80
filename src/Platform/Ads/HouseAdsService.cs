/*
 * Plays the part of an ad network inside the process. A load goes through Decide, which picks a
 * rule, checks the policy and records the request at once; the outcome follows through Later after
 * the rule's latency. An interstitial passes from Show to ReportOpened to CloseInterstitial, with
 * shownInterstitial naming the one on screen, while a banner is visible once it is both loaded and
 * shown. The lock gate guards the lists, the request configuration and changes to
 * shownInterstitial, and ad events are raised outside it. Call ConfigureRequests before
 * Initialize, or a violation is recorded.
 */
using BrimLark.Engine;

namespace BrimLark.Platform;

/// <summary>
/// House test ads. Fill, no-fill and latency come from the unit rules; every load must carry the
/// child-directed configuration ("G" rating, and the extras rdp=1, npa=1, max_ad_content_rating=G)
/// or it fails with <see cref="AdError.PolicyMessage"/>. Callbacks run on workers (or on the main
/// thread when configured). Drawing is left to an <see cref="IAdPresenter"/>; without one, an
/// interstitial counts as opened as soon as it is shown.
/// </summary>
public sealed class HouseAdsService : IAdsService
{
    public static readonly (string Key, string Value)[] RequiredExtras = { ("rdp", "1"), ("npa", "1"), ("max_ad_content_rating", "G") };

    private readonly AdsSettings settings;
    private readonly IServiceClock clock;
    /// <summary>
    /// Held only for short state changes. Callbacks and presenter calls happen after it is
    /// released, so they can call back into the service.
    /// </summary>
    private readonly object gate = new();
    private readonly List<AdUnitRule> overrides = new();
    private readonly Queue<AdRequestRecord> requests = new();
    private readonly List<string> violations = new();
    private readonly List<HouseBanner> banners = new();
    private bool childDirected;
    private string? maxRating;
    private volatile bool initialized;
    /// <summary>
    /// Doubles as the open flag: the inspector counts as open while this is not null.
    /// </summary>
    private Action<AdError?>? inspectorClosed;
    /// <summary>
    /// Written under gate but read without it, hence volatile.
    /// </summary>
    private volatile HouseInterstitial? shownInterstitial;

    public HouseAdsService(AdsSettings? settings = null, IServiceClock? clock = null)
    {
        this.settings = settings ?? ServiceSettings.Load().Ads;
        // Decide concatenates this list with the overrides, so it must not be null.
        this.settings.Rules ??= new();
        this.clock = clock ?? EngineServiceClock.Instance;
    }

    public AdsSettings Settings => settings;
    public IAdPresenter? Presenter { get; set; }
    public bool IsInitialized => initialized;
    public bool InspectorOpen { get { lock (gate) return inspectorClosed != null; } }

    /// <summary>The interstitial on screen, or null.</summary>
    public HouseInterstitial? ShownInterstitial => shownInterstitial;

    /// <summary>
    /// Returns a copy in order of creation, which is also the order in which the overlay model
    /// stacks the banners.
    /// </summary>
    public IReadOnlyList<HouseBanner> VisibleBanners { get { lock (gate) return banners.Where(b => b.IsVisible).ToArray(); } }
    public IReadOnlyList<AdRequestRecord> Requests { get { lock (gate) return requests.ToArray(); } }
    public IReadOnlyList<string> PolicyViolations { get { lock (gate) return violations.ToArray(); } }

    /// <summary>A rule checked before the settings' rules (tests and the inspector).</summary>
    public void SetRule(AdUnitRule rule)
    {
        // Inserted at the front, so of two rules matching the same unit the one set last wins.
        lock (gate) overrides.Insert(0, rule);
    }

    public void ConfigureRequests(bool childDirected, string maxContentRating)
    {
        lock (gate)
        {
            this.childDirected = childDirected;
            maxRating = maxContentRating;
        }
    }

    public void Initialize(Action? onComplete)
    {
        // A missing configuration is only recorded and logged; initialization still completes.
        lock (gate)
            if (!(childDirected && maxRating == "G"))
                Violation("initialized before the child-directed request configuration");
        Later(settings.InitLatencyMs, () =>
        {
            // Set before the callback runs, so the caller already sees IsInitialized as true
            // there.
            initialized = true;
            onComplete?.Invoke();
        }, "Ads.Initialize");
    }

    public AdRequest CreateRequest(params (string Key, string Value)[] extras) =>
        new((extras ?? Array.Empty<(string, string)>()).Select(e => KeyValuePair.Create(e.Key ?? "", e.Value ?? "")));

    public void LoadInterstitial(string unitId, AdRequest? request, Action<IInterstitialAd?, AdError?>? callback)
    {
        // The outcome is fixed now, not on delivery: a rule set during the latency does not affect
        // this load. With no matching rule the latency is 0.
        var (rule, error) = Decide("interstitial", unitId, request);
        Later(rule?.LatencyMs ?? 0, () =>
        {
            if (error != null) callback?.Invoke(null, error);
            // No error means a filling rule was found.
            else callback?.Invoke(new HouseInterstitial(this, unitId, rule!.FailToOpen), null);
        }, "Ads.LoadInterstitial");
    }

    public AdSize AdaptiveBannerSize(int screenWidth, int screenHeight)
    {
        // Sizes below 1 are raised to 1. The height depends on the shorter side: 1280 by 720 gives
        // a banner 50 high, 1920 by 1080 one of 90.
        var width = Math.Max(1, screenWidth);
        var shortSide = Math.Min(width, Math.Max(1, screenHeight));
        return new AdSize(width, shortSide <= 720 ? 50 : 90);
    }

    public IBannerView CreateBanner(string? unitId, AdSize size, AdPosition position)
    {
        var banner = new HouseBanner(this, unitId ?? "", size, position);
        // Registered from creation, even before loading; VisibleBanners filters the list, and
        // Forget takes the banner out on Destroy.
        lock (gate) banners.Add(banner);
        return banner;
    }

    public void OpenInspector(Action<AdError?>? onClosed)
    {
        // A null callback is replaced by an empty one, because null would mean that the inspector
        // is closed.
        lock (gate) inspectorClosed = onClosed ?? (_ => { });
    }

    /// <summary>Closes the inspector (its close button); the caller's callback gets no error.</summary>
    public void CloseInspector()
    {
        Action<AdError?>? closed;
        lock (gate)
        {
            closed = inspectorClosed;
            inspectorClosed = null;
        }
        if (closed != null) Later(0, () => closed(null), "Ads.InspectorClosed");
    }

    /// <summary>Closes the interstitial on screen (its close button, Escape, or a test).</summary>
    public bool CloseInterstitial()
    {
        HouseInterstitial? ad;
        // Taking the ad and clearing the field in one locked step means that of several competing
        // callers, such as the button and the auto-close timer, just one gets the ad and raises
        // its closed event.
        lock (gate)
        {
            ad = shownInterstitial;
            shownInterstitial = null;
        }
        if (ad == null) return false;
        ad.MarkClosed();
        Later(0, ad.RaiseClosed, "Ads.FullScreenClosed");
        return true;
    }

    /// <summary>The overlay drew the interstitial for the first time.</summary>
    public void ReportOpened(HouseInterstitial ad)
    {
        // Only the first report for an ad goes on, so the opened and impression events and the
        // auto-close timer are not repeated.
        if (!ad.MarkOpened()) return;
        Later(0, () => { ad.RaiseOpened(); ad.RaiseImpression(); }, "Ads.FullScreenOpened");
        // Zero or less turns auto-close off; 2.5 seconds becomes 2500 ms. The identity check
        // leaves a different ad alone if this one was closed before the timer ran out.
        if (settings.AutoCloseSeconds > 0)
            Later((int)(settings.AutoCloseSeconds * 1000), () => { if (ShownInterstitial == ad) CloseInterstitial(); }, "Ads.AutoClose");
    }

    internal void Show(HouseInterstitial ad)
    {
        AdError? error = null;
        // The check and the claim share one lock, so two calls to Show cannot both put an ad on
        // screen.
        lock (gate)
        {
            if (!ad.CanShow()) error = new AdError(AdErrorCode.AlreadyUsed, "The ad was already shown or destroyed.");
            else if (shownInterstitial != null) error = new AdError(AdErrorCode.AnotherAdShowing, "Another ad is showing.");
            else
            {
                // Marked before the failure test, so an ad that fails to open is used up as well.
                // One refused because another ad is showing is not marked and can be shown later.
                ad.MarkUsed();
                if (ad.FailToOpen) error = new AdError(AdErrorCode.Internal, "The ad could not be shown.");
                else
                {
                    // Set before the ad is published on the next line, because CloseButtonVisible
                    // reads the field without the lock and measures the close delay from this
                    // time.
                    ad.ShownAtUnscaled = Time.UnscaledTime;
                    shownInterstitial = ad;
                }
            }
        }
        if (error != null)
        {
            Later(0, () => ad.RaiseFailed(error), "Ads.FullScreenFailed");
            return;
        }
        // With a presenter, opening waits until the overlay reports its first drawn frame; without
        // one it is reported here.
        if (Presenter is { } presenter) MainThread.RunOrPost(() => presenter.PresentInterstitial(ad));
        else ReportOpened(ad);
    }

    /// <summary>Whether the overlay should offer the close button yet.</summary>
    public bool CloseButtonVisible => ShownInterstitial is { } ad && Time.UnscaledTime - ad.ShownAtUnscaled >= settings.CloseDelaySeconds;

    internal void LoadBanner(HouseBanner banner, AdRequest? request)
    {
        var (rule, error) = Decide("banner", banner.UnitId, request);
        Later(rule?.LatencyMs ?? 0, () =>
        {
            // A banner destroyed during the latency gets neither event.
            if (banner.IsDestroyed) return;
            if (error != null) banner.RaiseFailed(error);
            else
            {
                // Marked as loaded before the presenter is told, since a banner that is not loaded
                // is left out of VisibleBanners.
                banner.MarkLoaded();
                BannersChanged();
                banner.RaiseLoaded();
            }
        }, "Ads.LoadBanner");
    }

    internal void BannersChanged()
    {
        if (Presenter is { } presenter) MainThread.RunOrPost(presenter.BannersChanged);
    }

    internal void Forget(HouseBanner banner)
    {
        lock (gate) banners.Remove(banner);
        BannersChanged();
    }

    /// <summary>The rule for a unit and the error of this request, recorded for the inspector.</summary>
    private (AdUnitRule? Rule, AdError? Error) Decide(string kind, string? unitId, AdRequest? request)
    {
        // Checks run in a fixed order: policy, then unit id, then fill. A request that breaks the
        // policy for an unknown unit is therefore reported as a policy violation, not as no fill.
        // A null error means that a filling rule was found, which LoadInterstitial relies on.
        AdUnitRule? rule;
        AdError? error = null;
        lock (gate)
        {
            rule = overrides.Concat(settings.Rules).FirstOrDefault(r => r != null && !string.IsNullOrEmpty(unitId) && r.Matches(unitId));
            var missing = settings.EnforceChildDirected ? MissingPolicy(request) : null;
            if (missing != null) error = new AdError(AdErrorCode.PolicyViolation, AdError.PolicyMessage + " (" + missing + ")");
            else if (string.IsNullOrEmpty(unitId)) error = new AdError(AdErrorCode.InvalidRequest, "Invalid ad unit id");
            else if (rule == null || !rule.Fill)
                error = new AdError(AdErrorCode.NoFill, string.IsNullOrEmpty(rule?.ErrorText) ? "No fill" : rule.ErrorText);
            if (error?.Code == AdErrorCode.PolicyViolation) Violation(kind + " " + unitId + ": " + error.Message);
            // Recorded when the load is requested, before its latency has passed. The oldest
            // records are dropped beyond InspectorSize, but at least one is kept.
            requests.Enqueue(new AdRequestRecord(Clock.UtcNow, kind, unitId ?? "", request?.ToString() ?? "", error?.Message ?? "filled"));
            while (requests.Count > Math.Max(1, settings.InspectorSize)) requests.Dequeue();
        }
        return (rule, error);
    }

    /// <summary>
    /// Call with gate held, as it reads the request configuration. A null request counts as lacking
    /// each required extra. With only npa absent the result is "npa=1"; null means that nothing is
    /// missing.
    /// </summary>
    private string? MissingPolicy(AdRequest? request)
    {
        var missing = new List<string>();
        if (!childDirected) missing.Add("child-directed treatment");
        if (maxRating != "G") missing.Add("max content rating G");
        foreach (var (key, value) in RequiredExtras)
            if (request?.Get(key) != value) missing.Add(key + "=" + value);
        return missing.Count == 0 ? null : string.Join(", ", missing);
    }

    /// <summary>
    /// Callers hold gate, which protects the list.
    /// </summary>
    private void Violation(string what)
    {
        violations.Add(what);
        Log.Warning("House ads policy: " + what);
    }

    /// <summary>Delivers a callback after a latency on the configured thread.</summary>
    internal void Later(int latencyMs, Action action, string where)
    {
        // Read when the callback is scheduled, so a change to the setting applies to later calls
        // only. The wait runs on a worker in both cases, and only the delivery is posted to the
        // main thread.
        var onMain = string.Equals(settings.CallbackThread, "main", StringComparison.OrdinalIgnoreCase);
        _ = Worker.Run(clock, latencyMs, () =>
        {
            if (onMain) MainThread.Post(() => Worker.Raise(action, where));
            else Worker.Raise(action, where);
        });
    }
}

/// <summary>
/// A single-use ad whose state lives in flags that go from 0 to 1 and never back. The service
/// decides when they change and raises the events; this class passes Show on to it.
/// </summary>
public sealed class HouseInterstitial : IInterstitialAd
{
    private readonly HouseAdsService service;
    /// <summary>
    /// Integers rather than booleans so that Interlocked.Exchange can set them from different
    /// threads.
    /// </summary>
    private int used, destroyed, opened, closed;

    internal HouseInterstitial(HouseAdsService service, string unitId, bool failToOpen)
    {
        this.service = service;
        UnitId = unitId;
        FailToOpen = failToOpen;
    }

    public string UnitId { get; }
    internal bool FailToOpen { get; }
    internal double ShownAtUnscaled { get; set; }
    public bool IsClosed => Volatile.Read(ref closed) == 1;

    public event Action? ImpressionRecorded;
    public event Action? FullScreenOpened;
    public event Action? FullScreenClosed;
    public event Action<AdError>? FullScreenFailed;

    /// <summary>
    /// Only a hint to callers, as the answer may be outdated at once; the service checks again
    /// under its lock in Show.
    /// </summary>
    public bool CanShow() => Volatile.Read(ref used) == 0 && Volatile.Read(ref destroyed) == 0;
    public void Show() => service.Show(this);

    public void Destroy()
    {
        Interlocked.Exchange(ref destroyed, 1);
        // Destroying the ad on screen closes it too, so its closed event is still raised.
        if (service.ShownInterstitial == this) service.CloseInterstitial();
    }

    internal void MarkUsed() => Interlocked.Exchange(ref used, 1);
    /// <summary>
    /// The exchange returns the old value, so this is true for the first caller and false for later
    /// ones.
    /// </summary>
    internal bool MarkOpened() => Interlocked.Exchange(ref opened, 1) == 0;
    internal void MarkClosed() => Interlocked.Exchange(ref closed, 1);
    internal void RaiseOpened() => FullScreenOpened?.Invoke();
    internal void RaiseImpression() => ImpressionRecorded?.Invoke();
    internal void RaiseClosed() => FullScreenClosed?.Invoke();
    internal void RaiseFailed(AdError e) => FullScreenFailed?.Invoke(e);
}

/// <summary>
/// Keeps loaded and shown as separate flags, so Show may come before or after the load finishes.
/// Hiding keeps the load, and a later Show needs no new one. Once destroyed, Load, Show, Hide and
/// Destroy do nothing.
/// </summary>
public sealed class HouseBanner : IBannerView
{
    private readonly HouseAdsService service;
    private volatile bool loaded, shown, destroyed;

    internal HouseBanner(HouseAdsService service, string unitId, AdSize size, AdPosition position)
    {
        this.service = service;
        UnitId = unitId;
        Size = size;
        Position = position;
    }

    public string UnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }
    public bool IsLoaded => loaded;
    public bool IsDestroyed => destroyed;
    public bool IsVisible => loaded && shown && !destroyed;

    public event Action? Loaded;
    public event Action<AdError>? LoadFailed;

    public void Load(AdRequest? request)
    {
        if (!destroyed) service.LoadBanner(this, request);
    }

    public void Show()
    {
        if (destroyed) return;
        shown = true;
        service.BannersChanged();
    }

    public void Hide()
    {
        if (destroyed) return;
        shown = false;
        service.BannersChanged();
    }

    public void Destroy()
    {
        if (destroyed) return;
        // Set before Forget, so a load that is still waiting finds the banner destroyed and raises
        // nothing.
        destroyed = true;
        service.Forget(this);
    }

    internal void MarkLoaded() => loaded = true;
    internal void RaiseLoaded() => Loaded?.Invoke();
    internal void RaiseFailed(AdError e) => LoadFailed?.Invoke(e);
}
