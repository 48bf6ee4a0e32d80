/*
 * Logs ad events under the component's runtime class name and gives network adapters a base whose
 * operations do nothing until overridden. A caller's continuation travels through one field:
 * ShowInterstitial stores it, and ReportCallback empties the field and queues the action. The
 * field holds a single action, so a second ShowInterstitial before the report replaces the first.
 */
using Assets.ORXAds.Service;
using BrimLark.Engine;

namespace Assets.ORXAds.Service
{
    /// <summary>Logs an ad event with the component's class name.</summary>
    public class Logger : Component
    {
        /// <summary>
        /// GetType gives the runtime class, so a subclass Foo that logs "Load" writes "Foo.Load"
        /// without passing its own name.
        /// </summary>
        private string Prefix(string eventName) => GetType().Name + "." + eventName;

        public void Event(string eventName) => Log.Info(Prefix(eventName));

        /// <summary>
        /// The invariant culture keeps values the same on every device: 1.5 is logged as 1.5, not
        /// as 1,5.
        /// </summary>
        public void Event(string eventName, string paramName, object paramValue) =>
            Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}: {1}={2}", Prefix(eventName), paramName, paramValue));

        public void Event(string eventName, string paramName1, object paramValue1, string paramName2, object paramValue2) =>
            Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}: {1}={2}, {3}={4}", Prefix(eventName), paramName1, paramValue1, paramName2, paramValue2));
    }
}

namespace Assets.ORXAds.Adapters
{
    public class Placements
    {
        public bool LoadInterstitial = true;
        public string Interstitial = "";
        public bool LoadBanner = true;
        public string Banner = "";
    }

    public class CustomPlacement
    {
        public bool Load;
        public string PlacementId = "";
    }

    /// <summary>Base of a per-network adapter; the house service needs none, so nothing derives from it yet.</summary>
    public class AdAdapter : Logger
    {
        public string AndroidKey = "";
        public Placements AndroidPlacements = new();
        public string IOSKey = "";
        public Placements IOSPlacements = new();
        public bool Initialized;
        public Action CallBackAction;

        public string Key => AndroidKey;
        public Placements Placements => AndroidPlacements;

        public virtual string ProviderName => "";
        public virtual void Initialize() { }
        public virtual bool IsReadyInterstitial() => false;
        public virtual bool IsReadyBanner() => false;
        public virtual void ShowInterstitial(Action onComplete) => CallBackAction = onComplete;
        public virtual void ShowBanner() { }
        public virtual void HideBanner() { }
        public virtual void RequestInterstitial() { }
        public virtual void RequestBanner() { }

        /// <summary>Hands the stored continuation to the main-thread queue once.</summary>
        public void ReportCallback()
        {
            // Copied and cleared before it is queued, so a second report finds null and returns,
            // and a continuation that stores a new action does not have it wiped afterwards.
            var callback = CallBackAction;
            if (callback == null) return;
            CallBackAction = null;
            ThreadSaveExecutor.Execute(callback);
        }
    }
}
