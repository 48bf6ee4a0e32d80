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
    private static volatile bool wheelAtlasDone;

    /// <summary>True once the wheel's pictures are packed (or were never to be: no worker runs), so what is built from them now draws from the atlas.</summary>
    public static bool WheelPicturesSettled => worker == null || wheelAtlasDone;

    /// <summary>Starts the worker (once); <paramref name="warmUp"/> runs first on it (readers the start reaches for).</summary>
    public static void Begin(Action warmUp = null)
    {
        if (worker != null) return;
        // The engine takes the thread that first touches it as its main thread: this one, before any worker runs.
        _ = Runtime.MainThreadId;
        worker = new Thread(() => Run(warmUp)) { IsBackground = true, Name = "Start-up preload" };
        worker.Start();
        new Thread(() => CompileAhead(typeof(StartupPreload).Assembly, typeof(Runtime).Assembly)) { IsBackground = true, Name = "Start-up compile" }.Start();
    }

    private static bool released;

    /// <summary>Lets go of what was decoded ahead: from now on only the scenes hold it, and what the worker
    /// still decodes (it may run past the menu on a loaded machine or after a skip) is not kept either.</summary>
    public static void Release()
    {
        lock (held)
        {
            released = true;
            held.Clear();
        }
    }

    /// <summary>Keeps <paramref name="value"/> until the release; false once released (nothing is kept then).</summary>
    internal static bool Keep(object value)
    {
        lock (held)
        {
            if (released) return false;
            held.Add(value);
            return true;
        }
    }

    internal static int HeldCount
    {
        get { lock (held) return held.Count; }
    }

    private static void Run(Action warmUp)
    {
        // Nothing here may fail the start: whatever is not ready is decoded where it is asked for.
        Pictures(Sky);
        try { warmUp?.Invoke(); }
        catch (Exception) { }
        WarmContentReaders();
        Pictures(Splash);
        try
        {
            foreach (var sprite in UIKit.Atlas(WheelAtlas.SelectMany(Expand), "wheel atlas")) Keep(sprite);
        }
        catch (Exception) { }
        wheelAtlasDone = true;
        Pictures(Menu);
        foreach (var path in Sounds) Hold(() => Resources.Load<AudioClip>(path));
    }

    /// <summary>
    /// Compiles the app's and the engine's methods on a second worker, so the first frames of each scene do not
    /// wait on the compiler on the main thread (without it the menu's first frames spend tens of
    /// milliseconds there). Generic methods are left: they compile per use.
    /// </summary>
    private static void CompileAhead(params System.Reflection.Assembly[] assemblies)
    {
        const System.Reflection.BindingFlags all = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic
            | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.DeclaredOnly;
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (System.Reflection.ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t != null).ToArray(); }
            foreach (var type in types)
            {
                if (type.IsGenericTypeDefinition || type.IsInterface) continue;
                foreach (var method in type.GetMethods(all).Cast<System.Reflection.MethodBase>().Concat(type.GetConstructors(all)))
                {
                    if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() == null) continue;
                    try { System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(method.MethodHandle); }
                    catch (Exception) { }
                }
            }
        }
    }

    // The records the configuration chain and the menu read: their JSON readers are built here, not
    // in the splash frame that receives the first configuration.
    private static readonly Type[] Records =
    {
        typeof(ConfigInfo), typeof(GameData.GameConfigData), typeof(GameData.LocalizationData), typeof(GameData.VideoCollection),
        typeof(GameData.StoryCollection), typeof(GameData.PianoMusicCollection), typeof(GameData.OtherAppCollection),
        typeof(LocalSaveData), typeof(AppLinks), typeof(PromoJsonDatas),
    };

    private static void WarmContentReaders()
    {
        foreach (var type in Records)
        {
            try
            {
                ContentJson.ParseRecord(type, "{}", out _);
                if (type.GetConstructor(Type.EmptyTypes) != null)
                    System.Text.Json.JsonSerializer.Serialize(Activator.CreateInstance(type), type, ContentJson.Options);
            }
            catch (Exception) { }
        }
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
            if (load() is { } value) Keep(value);
        }
        catch (Exception) { }
    }
}
