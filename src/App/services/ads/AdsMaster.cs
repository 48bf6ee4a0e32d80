using BrimLark;
using BrimLark.Engine;

namespace Assets.ORXAds
{
    /// <summary>Writes tagged lines to the engine log ("tag: message").</summary>
    public sealed class AdsLogger
    {
        public void Log(string tag, string message) => BrimLark.Engine.Log.Info(tag + ": " + message);
    }

    /// <summary>The ad library's logger and tag, kept across scenes.</summary>
    public class AdsMaster : GenericKeepAcrossScenes<AdsMaster>
    {
        public const string ADSTAG = "AdsTag";
        public static readonly AdsLogger Adlogger = new();

        /// <summary>A tagged line of the ad library.</summary>
        public static void Tagged(string message) => Adlogger.Log(ADSTAG, message);

        public void Initialize() => BrimLark.Engine.Log.Info("Initialize ads _banner & _interstitial******");
    }

    /// <summary>A hook screens may call; the ad library shows nothing through it.</summary>
    public class ShowBannerInterAds : Component
    {
        public static ShowBannerInterAds Instance { get; private set; }

        protected override void Awake()
        {
            if (Instance == null) Instance = this;
        }

        public void ShowBanner() { }
        public void ShowIntersetialAd() { }
    }
}

namespace Assets.ORXAds.Service
{
    /// <summary>
    /// Tasks from any thread, run on the main thread in the next frame. The list is swapped under the
    /// lock before it runs, so a task that queues another runs it next frame, and one failing task
    /// does not stop the rest.
    /// </summary>
    public class ThreadSaveExecutor : Component
    {
        public const string ObjectName = "ThreadSaveExecutor";

        private static readonly object gate = new();
        private static List<Action> tasks = new();
        private static bool creating;

        public static ThreadSaveExecutor Instance { get; private set; }

        static ThreadSaveExecutor() => Runtime.OnReset(ResetState);

        public static void Execute(Action task)
        {
            if (Instance == null) EnsureInstance();
            if (task == null) return;
            lock (gate) tasks.Add(task);
        }

        private static void EnsureInstance()
        {
            lock (gate)
            {
                if (creating) return;
                creating = true;
            }
            MainThread.RunOrPost(() =>
            {
                if (Instance == null)
                {
                    var go = new GameObject(ObjectName);
                    DontDestroyOnLoad(go);
                    go.AddComponent<ThreadSaveExecutor>();
                }
                lock (gate) creating = false;
            });
        }

        protected override void Awake()
        {
            if (Instance != null && Instance != this) { Destroy(GameObject); return; }
            Instance = this;
        }

        protected override void Update()
        {
            List<Action> batch;
            lock (gate)
            {
                if (tasks.Count == 0) return;
                batch = tasks;
                tasks = new List<Action>();
            }
            foreach (var task in batch) Safe.Run(task, "ThreadSaveExecutor");
        }

        internal static void ResetState()
        {
            lock (gate)
            {
                tasks = new List<Action>();
                creating = false;
            }
            Instance = null;
        }
    }
}
