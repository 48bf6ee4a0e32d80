/*
 * Runs the ad, remote settings and analytics services against a small HTTP server in the same
 * process and shows their state on a canvas. Build first starts the server, then puts its address
 * into the settings, then starts the services, and only after that lays out the screen. From there
 * DemoDriver does the work: its Update shows the banner, asks for one interstitial, logs events
 * and rewrites the status text, while the buttons call the driver or the managers directly.
 * DemoServer answers on its own background thread until the runtime's shutdown event disposes it.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using Assets.ORXAds;
using BrimLark.Engine;
using BrimLark.Engine.UI;
using BrimLark.Platform;
using Orbanix.Analytics;
using orx.ads;
using orx.remote;

namespace BrimLark.Samples;

/// <summary>
/// A window to see the services at work until the menu exists: the remote settings come from a small
/// loopback server (with a short ad pacing), a test banner shows at the bottom, an interstitial comes
/// once the pacing period passed and closes with its button or Escape, and every few seconds an
/// analytics event lands in the back end's analytics file.
/// </summary>
public static class ServicesDemoScene
{
    /// <summary>
    /// Sent to the services as AD_BUFFER_PERIOD in the server's JSON, so 20 becomes
    /// {"AD_BUFFER_PERIOD": 20}. The driver reads the period back from NewRemoteServices, not from
    /// here, so the screen shows the value actually in force.
    /// </summary>
    public const float DemoPacingSeconds = 20f;
    private static readonly Color Ink = new(0.15f, 0.17f, 0.22f);

    public static void Build()
    {
        var dataDir = Path.Combine(AppInfo.PersistentDataPath, "services-demo");
        Directory.CreateDirectory(dataDir);
        // The invariant culture keeps a decimal point in the number; a comma, as some cultures
        // write it, would break the JSON if the period were ever fractional.
        var server = new DemoServer("{\"AD_BUFFER_PERIOD\": " + DemoPacingSeconds.ToString(CultureInfo.InvariantCulture) + "}");
        Runtime.ShutdownComplete += server.Dispose;

        var settings = ServiceSettings.Load(dataDir);
        // Both addresses are replaced before LocalServices gets the settings and before
        // AppServices.Start, so the services start out pointing at the loopback server.
        settings.RemoteSettings.Url = server.BaseUrl + "/remote-settings.json";
        NewRemoteServices.INTERNET_CHECK_URL = server.BaseUrl + "/health";
        // Counts this run as a session: a missing key reads as 0, so the first run stores 1.
        Preferences.SetInt("SessionCount", Preferences.GetInt("SessionCount", 0) + 1);
        var services = new LocalServices(dataDir, settings);
        AppServices.Start(services.ToServiceSet());
        PerformanceManager.StartCloudSync();

        var canvas = UIFactory.CreateCanvas("Services Demo");
        var root = canvas.Transform;
        UIFactory.CreatePanel(root, "Background", new Color(0.93f, 0.95f, 0.98f));
        var title = UIFactory.CreateText(root, "Title", "BrimLark — services", 44, new Vector2(1200, 80), TextAnchor.MiddleCenter, Ink);
        title.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(1200, 80));
        var status = UIFactory.CreateText(root, "Status", "", 22, new Vector2(760, 420), TextAnchor.UpperLeft, Ink);
        status.RectTransform.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -120), new Vector2(760, 420));

        var column = UIFactory.CreateElement("Buttons", root);
        column.Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-40, -120), new Vector2(380, 420));
        // The group sets the buttons' width but leaves their height alone. Four buttons of 64 with
        // three gaps of 14 take 298 of the column's 420.
        var layout = column.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 14;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = false;
        layout.ChildForceExpandHeight = false;

        // Created before the buttons because two of them use its methods as their handlers. Update
        // writes to Status without a null check, so the field has to be filled right here.
        var driver = canvas.GameObject.AddComponent<DemoDriver>();
        driver.Status = status;
        driver.AnalyticsFile = services.Backend.AnalyticsLog.FilePath;
        UIFactory.CreateButton(column, "Interstitial", "Show an interstitial", new Vector2(380, 64), driver.AskForInterstitial, new Color(1f, 0.85f, 0.4f));
        UIFactory.CreateButton(column, "Event", "Log an activity open", new Vector2(380, 64), () => AnalyticsManager.LogActivityOpen("ColoringActivity"), new Color(0.75f, 0.88f, 1f));
        UIFactory.CreateButton(column, "Banner", "Banner on / off", new Vector2(380, 64), driver.ToggleBanner, new Color(0.8f, 0.95f, 0.8f));
        UIFactory.CreateButton(column, "Debug", "Ad debug box on / off", new Vector2(380, 64), () =>
        {
            // The flag is the presence of the key, not its value, so switching off deletes the key
            // instead of storing 0.
            if (Preferences.HasKey(AppConstants.APP_LOGEVENT)) Preferences.DeleteKey(AppConstants.APP_LOGEVENT);
            else Preferences.SetInt(AppConstants.APP_LOGEVENT, 1);
        }, new Color(0.9f, 0.85f, 1f));
    }

    /// <summary>Keeps the banner up, asks for one interstitial after the pacing period, and reports.</summary>
    private sealed class DemoDriver : Component
    {
        public Text Status;
        public string AnalyticsFile;

        private bool bannerWanted = true;
        private bool autoInterstitialAsked;
        /// <summary>
        /// In unscaled seconds: the first analytics tick comes in the first Update at or after 2 s.
        /// </summary>
        private float nextEvent = 2f;
        private int continuations;
        private string lastContinuation = "none yet";

        /// <summary>
        /// Next runs at once when the ad is not allowed or there is no handler; otherwise it is
        /// handed to the handler as the continuation. The status text then shows which asks got
        /// their continuation and when.
        /// </summary>
        public void AskForInterstitial()
        {
            // Taken at the time of asking and captured by Next, so a status such as "ran at 26.4 s
            // (asked at 21 s)" shows how long the continuation waited.
            var stamp = Time.UnscaledTime.ToString("0", CultureInfo.InvariantCulture);
            void Next()
            {
                continuations++;
                lastContinuation = "ran at " + Time.UnscaledTime.ToString("0.0", CultureInfo.InvariantCulture) + " s (asked at " + stamp + " s)";
            }
            if (AdsCheckManager.Instance.ShowInterestialIfAllowed(ActivityType.ACTIVITY) && ORXAdsHandler.Instance != null)
                ORXAdsHandler.Instance.ShowInterstitial(Next);
            else Next();
        }

        /// <summary>
        /// Only switching off acts here. Switching on just sets the wish, and the next Update that
        /// finds a loaded banner and no interstitial shows it.
        /// </summary>
        public void ToggleBanner()
        {
            bannerWanted = !bannerWanted;
            if (!bannerWanted) AdsCheckManager.Instance.CloseBanner();
        }

        protected override void Update()
        {
            var manager = AdManager.Instance;
            // Checked on each Update, so a banner that is wanted comes back once an interstitial
            // has gone, and one that is still loading appears when it is ready. The last test
            // avoids asking again for a banner already showing.
            if (bannerWanted && manager is { isBannerAdLoaded: true, IsShowingInterstitial: false } && !manager.isBannerAdShowing) AdsCheckManager.Instance.ShowBannerIfAllowed();
            if (!autoInterstitialAsked && manager is { isInterstitialAdLoaded: true } && ORXAdsHandler.Instance is { } h
                && h.interstitialAdsTimer.ElapsedSeconds >= NewRemoteServices.AD_BUFFER_PERIOD)
            {
                // Set before asking, so the automatic request is made once even if the ad is
                // refused; later ones come from the button.
                autoInterstitialAsked = true;
                AskForInterstitial();
            }
            if (Time.UnscaledTime >= nextEvent)
            {
                // Counted from now and not from the previous due time, so a late frame moves the
                // schedule instead of causing a burst: a tick at 2.4 s makes the next one due at
                // 5.4 s.
                nextEvent = (float)Time.UnscaledTime + 3f;
                AnalyticsManager.LogEvent("demo_tick", "seconds", Time.UnscaledTime.ToString("0", CultureInfo.InvariantCulture));
                AnalyticsManager.OnResume("screen_view", "selected", "services_demo");
            }
            Status.Content = Describe(manager);
        }

        /// <summary>
        /// Builds the whole status text afresh for each Update. The manager may be null, in which
        /// case the interstitial and banner lines are left out.
        /// </summary>
        private string Describe(AdManager manager)
        {
            var sb = new StringBuilder();
            var rs = AppServices.RemoteSettings;
            sb.Append("Remote settings: ").Append(rs?.Origin.ToString() ?? "-").Append(", AD_BUFFER_PERIOD ")
              .Append(NewRemoteServices.AD_BUFFER_PERIOD.ToString(CultureInfo.InvariantCulture)).Append(" s\n");
            sb.Append("Online: ").Append(Ads.ZoInternet.currenStatus ? "yes" : "no").Append('\n');
            sb.Append("Back end ready: ").Append(BackendInit.hasBackendInit ? "yes" : "no").Append('\n');
            if (manager != null && ORXAdsHandler.Instance is { } h)
            {
                // Clamped at zero once the period has passed: with a period of 20, 7.6 s elapsed
                // shows 12 s left and 25 s elapsed shows 0.
                var left = Math.Max(0, NewRemoteServices.AD_BUFFER_PERIOD - h.interstitialAdsTimer.ElapsedSeconds);
                sb.Append("Interstitial: ").Append(manager.IsShowingInterstitial ? "on screen" : manager.isInterstitialAdLoaded ? "loaded" : "loading")
                  .Append(", pacing ").Append(left.ToString("0", CultureInfo.InvariantCulture)).Append(" s left\n");
                sb.Append("Banner: ").Append(manager.isBannerAdShowing ? "showing" : manager.isBannerAdLoaded ? "loaded" : "loading").Append('\n');
            }
            sb.Append("Continuations run: ").Append(continuations.ToString(CultureInfo.InvariantCulture)).Append(", last ").Append(lastContinuation).Append('\n');
            var lines = 0;
            // One line counts as one event. The count is assigned only after the whole file has
            // been read, so a missing file or an IOException shows 0 and the screen keeps running.
            try { if (File.Exists(AnalyticsFile)) lines = File.ReadLines(AnalyticsFile).Count(); } catch (IOException) { }
            sb.Append("Analytics file: ").Append(lines.ToString(CultureInfo.InvariantCulture)).Append(" events\n").Append(AnalyticsFile);
            return sb.ToString();
        }
    }

    /// <summary>"/health" and "/remote-settings.json" on a free loopback port.</summary>
    private sealed class DemoServer : IDisposable
    {
        private readonly HttpListener listener = new();
        private readonly byte[] settings;

        public DemoServer(string settingsJson)
        {
            settings = Encoding.UTF8.GetBytes(settingsJson);
            // The listener prefix needs a concrete port, so a throwaway socket bound to port 0
            // lets the system pick a free one. It must be stopped before the listener starts, or
            // the port would still be taken.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            BaseUrl = "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);
            // HttpListener requires a prefix to end with a slash. BaseUrl has none, so callers can
            // append "/health" and the like.
            listener.Prefixes.Add(BaseUrl + "/");
            listener.Start();
            // Started after the listener, because Serve leaves its loop at once if IsListening is
            // false. As a background thread it does not keep the process alive.
            new Thread(Serve) { IsBackground = true, Name = "services-demo-http" }.Start();
        }

        public string BaseUrl { get; }

        private void Serve()
        {
            while (listener.IsListening)
            {
                HttpListenerContext ctx;
                // Blocks until a request comes. Stopping the listener from Dispose makes this
                // throw, which is how the thread ends.
                try { ctx = listener.GetContext(); }
                catch (Exception) { return; }
                try
                {
                    // Requests are answered one at a time. The settings path returns the JSON, the
                    // health path an empty 200, and anything else an empty 404; AbsolutePath
                    // leaves out the query string, so a query does not change the match.
                    var body = ctx.Request.Url!.AbsolutePath == "/remote-settings.json" ? settings : Array.Empty<byte>();
                    ctx.Response.StatusCode = ctx.Request.Url.AbsolutePath is "/health" or "/remote-settings.json" ? 200 : 404;
                    ctx.Response.ContentType = "application/json";
                    // Set before the body is written, since the headers go out with the first
                    // write.
                    ctx.Response.ContentLength64 = body.Length;
                    ctx.Response.OutputStream.Write(body);
                }
                catch (Exception) { /* the client went away */ }
                finally { try { ctx.Response.Close(); } catch (Exception) { } }
            }
        }

        public void Dispose()
        {
            try { listener.Stop(); listener.Close(); } catch (Exception) { }
        }
    }
}
