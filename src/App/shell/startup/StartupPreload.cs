using BrimLark.Engine;

namespace BrimLark;

/// <summary>
/// Decodes the pictures and sounds of the first scenes, splash and main menu on a worker while the
/// window opens and the splash shows, so building those scenes finds them ready instead of
/// stalling a frame. What it decoded is held until the menu's first frame, then left to the
/// scenes that use it (the kit lets go of the rest as it always does).
/// </summary>
public static class StartupPreload
{
    // In the order they are first shown: the first scene's sky, the splash, the menu (the wheel aside).
    private static readonly string[] Sky = { "ui/bg_sky" };
    private static readonly string[] Splash = { "ui/scene_loader", "ui/button_orange", "slideshow/", "ui/toast", "ui/spinner" };
    private static readonly string[] Menu =
    {
        "ui/icons/wifi", "ui/icons/wifi_off", "ui/menu_button", "ui/dialog", "ui/panel", "ui/dim", "ui/close_button", "pictures/icons/",
        "ui/toggle_off", "ui/toggle_on", "ui/button_blue", "ui/button_red", "ui/button_green", "ui/button_grey", "ui/icons/star",
    };

    // What the wheel draws, cabin by cabin: one texture for all of it (only the labels' font between).
    private static readonly string[] WheelAtlas =
    {
        "ui/wheel/hub", "ui/wheel/cabin", "ui/wheel/arm", "ui/wheel/plank", "ui/wheel/star",
        "pictures/characters/bear", "pictures/characters/rabbit", "pictures/characters/frog", ShellScenes.MenuPictures + "/",
    };

    private static readonly string[] Sounds = { "sounds/music_loop", "sounds/click", "sounds/wheel_creak", "sounds/wheel_ratchet" };

    private static readonly List<object> held = new();
    private static Thread worker;

    /// <summary>Starts the worker (once); <paramref name="warmUp"/> runs first on it (readers the start reaches for).</summary>
    public static void Begin(Action warmUp = null)
    {
        if (worker != null) return;
        worker = new Thread(() => Run(warmUp)) { IsBackground = true, Name = "Start-up preload" };
        worker.Start();
    }

    /// <summary>Lets go of what was decoded ahead: from now on only the scenes hold it.</summary>
    public static void Release()
    {
        lock (held) held.Clear();
    }

    private static void Run(Action warmUp)
    {
        // Nothing here may fail the start: whatever is not ready is decoded where it is asked for.
        Pictures(Sky);
        try { warmUp?.Invoke(); }
        catch (Exception) { }
        Pictures(Splash);
        try
        {
            var atlas = UIKit.Atlas(WheelAtlas.SelectMany(Expand), "wheel atlas");
            lock (held) held.AddRange(atlas);
        }
        catch (Exception) { }
        Pictures(Menu);
        foreach (var path in Sounds) Hold(() => Resources.Load<AudioClip>(path));
    }

    private static void Pictures(string[] entries)
    {
        foreach (var path in entries.SelectMany(Expand))
            Hold(() => Resources.Exists(path, ResourceKind.Texture) ? UIKit.Sprite(path) : null);
    }

    // "folder/" stands for every picture in it.
    private static string[] Expand(string entry) =>
        entry.EndsWith('/') ? Resources.ListAll(entry.TrimEnd('/'), ResourceKind.Texture) : new[] { entry };

    private static void Hold(Func<object> load)
    {
        try
        {
            if (load() is { } value)
                lock (held) held.Add(value);
        }
        catch (Exception) { }
    }
}
