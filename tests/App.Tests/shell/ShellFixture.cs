using System.Text.Json.Nodes;
using BrimLark.App.Tests.Services;
using BrimLark.Engine;
using BrimLark.Engine.Testing;

namespace BrimLark.App.Tests.Shell;

/// <summary>
/// The shell on virtual time: the service substitutes, a bundled content tree served on loopback
/// (or none), the shell's scenes, and a recording quit. Scene loads and page changes are timed.
/// </summary>
internal sealed class ShellFixture : IDisposable
{
    public const string VersionJson = "{\"ver\": 3.0, \"md5\": \"0\"}";

    private readonly ServicesFixture services;
    private readonly string contentRoot;

    public ShellFixture(TestHost host, bool online = true, float? cachedVersion = null, string language = null)
    {
        Host = host;
        // The shell's own logic against a version-file-only chain; the real chain has its own case.
        StartupContent.Current = new VersionFileStartupContent();
        services = new ServicesFixture(host, withRemoteUrl: false).Start();
        Input = ScriptedInput.Install();
        Pointer = new ScriptedPointer();
        if (cachedVersion is { } v) Preferences.SetFloat(VersionFileStartupContent.CachedVersionKey, v);
        if (language != null) Preferences.SetString(VersionFileStartupContent.LanguageKey, language);
        Preferences.SetInt(AppConstants.APP_LOGEVENT, 1);
        if (online)
        {
            contentRoot = Path.Combine(host.DataDir, "content");
            var versionDir = Path.Combine(contentRoot, "qz", "brimlark", "android", "JSONs");
            Directory.CreateDirectory(versionDir);
            File.WriteAllText(Path.Combine(versionDir, "Version.json"), VersionJson);
            Server = new ContentHttpServer(contentRoot).Start();
            VersionFileStartupContent.ContentHost = Server.BaseUrl;
        }
        else
        {
            Network.ForceOffline = true;
            VersionFileStartupContent.ContentHost = "http://127.0.0.1:9";
        }
        ShellSeams.Quit = () => QuitCount++;
        // As the app starts: the built activities, then the shell and the stand-ins for the rest.
        ActivityScenes.RegisterAll();
        ShellScenes.RegisterAll();
        SceneManager.SceneLoaded += s => Loads.Add((s.Name, Time.Now));
        Tutorial.OnPageChange += () => PageChanges.Add(Time.Now);
        StartupContent.Current.ConfigLoaded += () => ConfigReady.Add(Time.Now);
    }

    public TestHost Host { get; }
    public ScriptedInput Input { get; }
    public ScriptedPointer Pointer { get; }
    public ContentHttpServer Server { get; }
    public int QuitCount { get; private set; }
    public List<(string Scene, float At)> Loads { get; } = new();
    public List<float> PageChanges { get; } = new();
    public List<float> ConfigReady { get; } = new();

    public string Active => SceneManager.ActiveScene.Name;

    public void Launch() => SceneManager.LoadScene(EScenes.PreSplash.GetDescription());

    /// <summary>Runs until the scene is active; the content server answers from its own thread meanwhile.</summary>
    public void RunUntilScene(string scene, float maxSeconds = 20f) =>
        Assert.True(Host.RunUntilExternal(() => Active == scene, maxSeconds), "never reached " + scene + "; at " + Active);

    /// <summary>Straight to the menu (the splash is not what these cases are about), intro played out.</summary>
    public FerrisWheelController OpenMenu()
    {
        SceneManager.LoadScene(EScenes.MainMenu.GetDescription());
        Host.RunUntil(() => FerrisWheelController.isLoadAnimationOver, 10f);
        Host.RunFor(0.5f);
        var wheel = FerrisWheelController.Live;
        Assert.NotNull(wheel);
        return wheel;
    }

    public void Tap(Engine.UI.RectTransform target)
    {
        Pointer.Press(target);
        Host.Step();
        Pointer.Release();
        Host.Step();
    }

    public List<JsonObject> Events(string source = "engine") =>
        ServicesFixture.Current.Backend.AnalyticsLog.Recent.Select(l => (JsonObject)JsonNode.Parse(l)).Where(o => (string)o["source"] == source).ToList();

    public void Dispose()
    {
        Network.ForceOffline = false;
        Server?.Dispose();
        services.Dispose();
    }
}
