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
    // In the order they are first shown.
    private static readonly string[] Pictures =
    {
        "ui/bg_sky", "ui/scene_loader", "ui/button_orange", "slideshow/", "ui/toast", "ui/spinner",
        "ui/icons/wifi", "ui/icons/wifi_off", "ui/wheel/plank", "ui/wheel/hub", ShellScenes.MenuPictures + "/",
        "ui/wheel/arm", "ui/wheel/cabin", "pictures/characters/bear", "pictures/characters/rabbit", "pictures/characters/frog",
        "ui/wheel/star", "ui/menu_button", "ui/dialog", "ui/panel", "ui/dim", "ui/close_button", "pictures/icons/",
        "ui/toggle_off", "ui/toggle_on", "ui/button_blue", "ui/button_red", "ui/button_green", "ui/button_grey", "ui/icons/star",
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
        try { warmUp?.Invoke(); }
        catch (Exception) { }
        foreach (var entry in Pictures)
        {
            var paths = entry.EndsWith('/') ? Resources.ListAll(entry.TrimEnd('/'), ResourceKind.Texture) : new[] { entry };
            foreach (var path in paths)
                Hold(() => Resources.Exists(path, ResourceKind.Texture) ? UIKit.Sprite(path) : null);
        }
        foreach (var path in Sounds) Hold(() => Resources.Load<AudioClip>(path));
    }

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
