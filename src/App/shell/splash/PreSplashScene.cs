using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>The first scene: the sky, and the loader that moves on to the splash.</summary>
public static class PreSplashScene
{
    public static void Build(Scene scene)
    {
        var canvas = UIFactory.CreateCanvas("PreSplash Canvas");
        ShellScenes.Background(canvas.Transform, "ui/bg_sky");
        new GameObject("SplashSceneLoader").AddComponent<SplashSceneLoader>();
        // The splash's Skip label and loader caption: their glyphs are rasterised while this scene shows.
        Fonts.Prepare(UIKit.TitleFont, SplashScene.CaptionSize);
    }
}
