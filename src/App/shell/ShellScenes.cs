using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>
/// Registers the shell's scenes: the first scene, the splash and the main menu, each built beside
/// its code in splash/ and menu/.
/// </summary>
public static class ShellScenes
{
    public const string SlideshowFolder = "slideshow";
    public const string MenuPictures = "pictures/menu";
    public const float WheelSpaceScale = 0.49f;
    public const float DefaultWheelY = -541f;
    public const float HubSize = 1000f;

    static ShellScenes() => Runtime.OnReset(ResetState);

    /// <summary>Raised at the end of the first frame the main menu drew in this run.</summary>
    public static event Action MainMenuFirstFrame;

    /// <summary>Registers every scene of <see cref="EScenes"/> and "Rhyme"; activity scenes registered already are kept.</summary>
    public static void RegisterAll()
    {
        UITemplates.Register(SplashLoader.TemplatePath, SplashScene.BuildSplashLoader);
        SceneManager.Register(EScenes.PreSplash.GetDescription(), PreSplashScene.Build);
        SceneManager.Register(EScenes.Splash.GetDescription(), SplashScene.Build);
        SceneManager.Register(EScenes.MainMenu.GetDescription(), MainMenuScene.Build);
    }

    internal static Image Background(Transform parent, string sprite)
    {
        var bg = UIFactory.CreatePanel(parent, "Background", Color.White);
        bg.Sprite = UIKit.Sprite(sprite);
        if (bg.Sprite == null) bg.Color = new Color(0.55f, 0.8f, 1f);
        bg.RaycastTarget = false;
        return bg;
    }

    internal static void RaiseFirstFrame()
    {
        StartupPreload.Release();
        var handlers = MainMenuFirstFrame;
        if (handlers != null) Safe.Run(handlers, "MainMenuFirstFrame");
    }

    /// <summary>Tells once per run when the main menu's first frame was drawn.</summary>
    internal sealed class FirstFrameProbe : Component
    {
        private static bool told;

        protected override void Start()
        {
            if (told) return;
            StartRoutine(WaitForDraw());
        }

        private System.Collections.IEnumerator WaitForDraw()
        {
            yield return WaitForEndOfFrame.Instance;
            if (told) yield break;
            told = true;
            RaiseFirstFrame();
        }

        internal static void Reset() => told = false;
    }

    /// <summary>Runs an action when its object is destroyed (its scene left).</summary>
    internal sealed class OnLeave : Component
    {
        public Action Leave;
        protected override void OnDestroy() => Leave?.Invoke();
    }

    internal static void ResetState()
    {
        MainMenuFirstFrame = null;
        FirstFrameProbe.Reset();
    }
}
