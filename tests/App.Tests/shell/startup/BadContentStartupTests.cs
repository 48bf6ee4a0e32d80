/*
 * Serves content trees from a local HTTP server and boots the shell against them, reducing each
 * start to one of two ends: menu or failure dialog. The two theories share the Damages table,
 * whose last column says whether the damaged file can still be used. DamagedCopy prepares a
 * temporary tree for each case, and StartEndsAtMenu boots and waits for the result. A last test
 * boots against an address with no content server and follows the back key through the gate to
 * quitting. Tests that boot set ContentHost.BaseUrl back to null in their finally blocks, because
 * it is static and would carry over to later tests.
 */
using System.Text.Json.Nodes;
using BrimLark.Engine;
using BrimLark.Engine.Testing;
using static BrimLark.App.Tests.Shell.ConfigChainStartupTests;

namespace BrimLark.App.Tests.Shell;

/// <summary>
/// Start-up through the real shell and chain against a damaged copy of the sample content tree: on
/// a fresh data folder and on one holding the previous version, every start ends at the menu or at
/// the failure dialog, never on a splash that waits for ever.
/// </summary>
public class BadContentStartupTests
{
    private const string Cdn = "qz/brimlark/android/json_cdn/";
    private const string VersionFile = "qz/brimlark/android/JSONs/Version.json";

    /// <summary>
    /// File, kind of damage, and whether a start can still use the result. Only the null video is
    /// expected to be tolerated, since the real entries remain beside it.
    /// </summary>
    public static TheoryData<string, string, bool> Damages => new()
    {
        { "OtherApps.json", "null-only", false },
        { "Stories.json", "null-only", false },
        { "Video.json", "null-video", true },
        { "Stories.json", "truncated", false },
        { "OtherApps.json", "oversized", false },
    };

    /// <summary>
    /// Builds the replacement text. For Stories.json, "null-only" gives {"Stories":[null]}, which
    /// parses but holds no usable entry. "truncated" keeps the first half, so the JSON breaks off.
    /// "oversized" is well-formed JSON with 12 &lt;&lt; 20 = 12,582,912 padding characters, so its
    /// size is the damage. An unknown kind throws, so a mistyped table row cannot pass as
    /// undamaged.
    /// </summary>
    private static string Damage(string file, string kind, string text) => kind switch
    {
        "null-only" => "{\"" + Path.GetFileNameWithoutExtension(file) + "\":[null]}",
        "null-video" => WithNullVideo(text),
        "truncated" => text[..(text.Length / 2)],
        "oversized" => "{\"OtherApps\":[],\"pad\":\"" + new string('x', 12 << 20) + "\"}",
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// Puts a null ahead of the first rhyme's videos and keeps the others, so [a, b] becomes [null,
    /// a, b]. If the sample loses this structure, the lookup throws instead of returning undamaged
    /// text.
    /// </summary>
    private static string WithNullVideo(string text)
    {
        var node = JsonNode.Parse(text)!;
        node["Rhymes"]![0]!["VideosList"]!.AsArray().Insert(0, null);
        return node.ToJsonString();
    }

    /// <summary>A copy of the sample tree with one configuration damaged (and the version bumped when asked).</summary>
    private static string DamagedCopy(string file, string kind, float? version = null)
    {
        var source = BundledContent.FindRoot();
        var copy = Directory.CreateTempSubdirectory("brimlark-damaged-").FullName;
        foreach (var f in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(source, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
        var damaged = Path.Combine(copy, Cdn, file);
        // The old text is read in full before the write begins, because arguments are evaluated
        // before the call.
        File.WriteAllText(damaged, Damage(file, kind, File.ReadAllText(damaged)));
        // The invariant culture keeps a point as the decimal separator, so the number stays valid
        // JSON on machines that write a comma.
        if (version is { } v) File.WriteAllText(Path.Combine(copy, VersionFile), "{\"ver\": " + v.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", \"md5\": \"0\"}");
        return copy;
    }

    /// <summary>
    /// The spawned flag is tested first, so Instance is not touched before a popup exists. The text
    /// must match as well: a different dialog does not count as this failure, and the wait goes on.
    /// </summary>
    private static bool FailureShown() =>
        UIPopupBox.isSpawnedAlready && UIPopupBox.Instance.IsPanelActive && UIPopupBox.Instance.Description.Content == ConfigManager.OnlineFailureText;

    /// <summary>Runs the start to its end: true at the menu, false at the failure dialog; fails the test on a hang.</summary>
    private static bool StartEndsAtMenu(TestHost host, ContentHttpServer server)
    {
        Boot(host, server.BaseUrl, offline: false);
        // Once the wait succeeds only the two accepted ends are possible, so the scene name alone
        // decides the result below.
        Assert.True(host.RunUntilExternal(() => SceneManager.ActiveScene.Name == "MainMenu" || FailureShown(), 60f),
            "the start hung on " + SceneManager.ActiveScene.Name);
        return SceneManager.ActiveScene.Name == "MainMenu";
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_fresh_start_on_damaged_content_ends_at_the_menu_or_the_failure_dialog_every_time(string file, string kind, bool usable)
    {
        var tree = DamagedCopy(file, kind);
        using var server = new ContentHttpServer(tree).Start();
        using var host = new TestHost();
        try
        {
            Assert.Equal(usable, StartEndsAtMenu(host, server));
            // A version of 0 shows that the failed download was not recorded as installed.
            if (!usable) Assert.Equal(0f, LocalDataManager.Instance.SaveData.ConfigVersion);

            // The next start is no worse: what failed was never stored as the new version.
            host.Restart();
            Assert.Equal(usable, StartEndsAtMenu(host, server));
        }
        finally
        {
            ContentHost.BaseUrl = null;
            Directory.Delete(tree, true);
        }
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void An_update_to_damaged_content_keeps_the_working_configuration_and_reaches_the_menu(string file, string kind, bool usable)
    {
        // Version 4 is above the 3 of the good tree, so the second start finds an update to fetch.
        var tree = DamagedCopy(file, kind, version: 4f);
        using var good = new ContentHttpServer(BundledContent.FindRoot()).Start();
        using var host = new TestHost();
        try
        {
            Assert.True(StartEndsAtMenu(host, good));
            Assert.Equal(3f, LocalDataManager.Instance.SaveData.ConfigVersion);
            // Stopping the server frees its port, which the damaged one takes over below.
            good.Stop();

            // The update is served on the same address the cache knows.
            using var damaged = new ContentHttpServer(tree, good.Port).Start();
            host.Restart();
            // The menu is expected even for unusable files, unlike on a fresh start, because
            // version 3 is already stored.
            Assert.True(StartEndsAtMenu(host, damaged));
            // A usable update moves the stored version to 4; a rejected one leaves it at 3.
            Assert.Equal(usable ? 4f : 3f, LocalDataManager.Instance.SaveData.ConfigVersion);
            Assert.True(ConfigManager.CachedConfigUsable());
        }
        finally
        {
            ContentHost.BaseUrl = null;
            Directory.Delete(tree, true);
        }
    }

    [Fact]
    public void A_first_start_against_a_dead_host_shows_the_offline_message_and_back_reaches_the_gate_that_quits()
    {
        using var host = new TestHost();
        var input = ScriptedInput.Install();
        var pointer = new ScriptedPointer();
        try
        {
            Boot(host, "http://127.0.0.1:9", offline: false);
            var quits = 0;
            // Counts quit requests, so the end of the path can be checked from inside the test.
            ShellSeams.Quit = () => quits++;
            Assert.True(host.RunUntilExternal(() => UIPopupBox.isSpawnedAlready && UIPopupBox.Instance.IsPanelActive, 30f), "no dialog");
            Assert.Equal(ConfigManager.OfflineFailureText, UIPopupBox.Instance.Description.Content);
            Assert.Equal(ConfigManager.OfflineToastText, UIToastNotification.Instance.GetToastText.Content);

            input.TapKey(KeyCode.Escape);
            host.RunFor(0.5f);
            var gate = ParentalLockSystem.Instance;
            Assert.True(gate.IsOpen);
            // Works on a snapshot of the digits, so a change to the password during the presses
            // cannot disturb the loop.
            foreach (var d in gate.currentPassword.ToArray())
            {
                // Keypad buttons are indexed from zero and start at digit 1, so digit 1 is button
                // 0 and digit 9 is button 8.
                pointer.Press(gate.KeyPadButtons[d - 1].RectTransform);
                // Press and release each get a step of their own, so the input is processed as two
                // separate states.
                host.Step();
                pointer.Release();
                host.Step();
            }
            host.RunFor(2f);
            Assert.Equal(1, quits);
        }
        finally
        {
            ContentHost.BaseUrl = null;
        }
    }
}
