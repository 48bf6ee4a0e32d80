using BrimLark.Engine;
using BrimLark.Engine.Testing;
using BrimLark.Platform;

namespace BrimLark.App.Tests.Shell;

/// <summary>Start-up through the real configuration chain, served from the bundled content tree on loopback.</summary>
public class ConfigChainStartupTests
{
    internal static void Boot(TestHost host, string baseUrl, bool offline)
    {
        Network.ForceOffline = offline;
        ContentHost.BaseUrl = baseUrl;
        var settings = ServiceSettings.Load(host.DataDir, _ => null);
        settings.RemoteSettings.FailFetch = true;
        AppServices.Start(new LocalServices(host.DataDir, settings).ToServiceSet());
        Preferences.SetInt(AppConstants.APP_LOGEVENT, 1);
        ShellSeams.Quit = () => { };
        ShellScenes.RegisterAll();
        SceneManager.LoadScene(EScenes.PreSplash.GetDescription());
    }

    internal static bool Reached(TestHost host, string scene, float seconds = 40f) =>
        host.RunUntilExternal(() => SceneManager.ActiveScene.Name == scene, seconds);

    [Fact]
    public void First_run_fetches_the_configuration_and_a_later_offline_run_starts_from_the_cache_or_offers_the_built_in_voices()
    {
        var root = BundledContent.FindRoot();
        Assert.NotNull(root);
        using var server = new ContentHttpServer(root).Start();
        using var host = new TestHost();
        try
        {
            Boot(host, server.BaseUrl, offline: false);
            Assert.True(Reached(host, "MainMenu"), "online start stuck on " + SceneManager.ActiveScene.Name);
            Assert.True(LocalDataManager.Instance.SaveData.ConfigVersion > 0);
            Assert.True(ConfigManager.CachedConfigUsable());
            Assert.True(server.Requests.Count > 0);

            // Offline, English: the cached configuration is enough. The server goes away too, so no
            // request can succeed (downloads still in flight from the online run cannot muddy a count).
            server.Stop();
            host.Restart();
            Boot(host, server.BaseUrl, offline: true);
            Assert.True(Reached(host, "MainMenu"), "offline start stuck on " + SceneManager.ActiveScene.Name);

            // Offline, a language whose voices were never fetched: the offer, and Continue reaches the menu.
            LocalDataManager.Instance.SaveData.CurrentLanguage = "Español";
            Assert.True(LocalDataManager.Instance.Save());
            host.Restart();
            Boot(host, server.BaseUrl, offline: true);
            Assert.True(host.RunUntilExternal(() => UIPopupBox.isSpawnedAlready && UIPopupBox.Instance.IsPanelActive, 20f), "no voice-over dialog");
            Assert.StartsWith(TheAllMotherOfInit.VoiceFailureText, UIPopupBox.Instance.Description.Content);
            Assert.Equal("Splash", SceneManager.ActiveScene.Name);
            UIPopupBox.Instance.OnYes();
            Assert.True(Reached(host, "MainMenu"), "Continue did not reach the menu");
        }
        finally
        {
            Network.ForceOffline = false;
            ContentHost.BaseUrl = null;
        }
    }
}
