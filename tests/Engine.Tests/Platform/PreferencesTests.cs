/*
 * Checks typed reads, deletion and what Preferences keeps across restarts of a TestHost. Restart()
 * stands for a clean shutdown that saves pending changes, and Restart(clean: false) for a crash
 * that does not.
 */
using BrimLark.Engine.Testing;

namespace BrimLark.Engine.Tests.Platform;

public class PreferencesTests
{
    [Fact]
    public void Values_survive_a_restart_and_unsaved_ones_are_saved_at_shutdown()
    {
        using var host = new TestHost();
        Preferences.SetInt("SessionCount", 3);
        Preferences.SetFloat("promo_version", 1.5f);
        Preferences.SetString("lang", "fr");
        Preferences.Save();
        Preferences.SetInt("late", 7);   // saved by the shutdown, not by the caller

        host.Restart();
        Assert.Equal(3, Preferences.GetInt("SessionCount"));
        Assert.Equal(1.5f, Preferences.GetFloat("promo_version"));
        Assert.Equal("fr", Preferences.GetString("lang"));
        Assert.Equal(7, Preferences.GetInt("late"));
    }

    [Fact]
    public void A_crash_loses_only_unsaved_changes_and_stray_temp_files_do_no_harm()
    {
        using var host = new TestHost();
        Preferences.SetInt("a", 1);
        Preferences.Save();
        Preferences.SetInt("a", 2);
        // A write that died before its rename leaves a temp file beside the store.
        File.WriteAllText(Path.Combine(host.DataDir, ".prefs.json.999.deadbeef.tmp"), "{\"a\":{\"i\":");

        // A clean restart would save the pending 2 and hide the loss; after the crash the last
        // saved value, 1, comes back.
        host.Restart(clean: false);
        Assert.Equal(1, Preferences.GetInt("a"));
    }

    [Fact]
    public void Kinds_defaults_and_deletion()
    {
        using var host = new TestHost();
        Preferences.SetString("k", "text");
        // Reading a text value as an int gives the default 0 instead of converting or throwing.
        Assert.Equal(0, Preferences.GetInt("k"));
        Assert.Equal(9, Preferences.GetInt("missing", 9));
        Assert.True(Preferences.HasKey("k"));
        Preferences.DeleteKey("k");
        Assert.False(Preferences.HasKey("k"));
        Preferences.SetInt("x", 1);
        Preferences.DeleteAll();
        Assert.False(Preferences.HasKey("x"));
    }

    [Fact]
    public void A_damaged_store_starts_empty_without_throwing()
    {
        using var host = new TestHost();
        File.WriteAllText(Path.Combine(host.DataDir, Preferences.FileName), "{ not json");
        // The crash form skips the shutdown save, which could otherwise replace the damaged file
        // before it is read.
        host.Restart(clean: false);
        Assert.Equal(5, Preferences.GetInt("any", 5));
        // The damage is reported in the log, since callers only see their defaults.
        Assert.True(host.Logs.Contains("Preferences file unreadable"));
    }
}
