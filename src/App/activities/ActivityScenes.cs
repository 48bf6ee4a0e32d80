/*
 * Pairs the name of each activity scene with the method that builds it and hands both to
 * SceneManager; the builders are passed as delegates, not called here.
 */
using BrimLark.Engine;

namespace BrimLark;

/// <summary>
/// Registers the scene builder of every activity and media section.
/// </summary>
public static class ActivityScenes
{
    /// <summary>
    /// Names come from GetDescription, the same call that gives StartupProbe the name it waits for
    /// in SceneManager.ActiveScene, so a literal typed here could drift from it.
    /// </summary>
    public static void RegisterAll()
    {
        // One line per activity or media folder, e.g. SceneManager.Register(name, builder).
        SceneManager.Register(EScenes.ColoringActivity.GetDescription(), ColoringScene.Build);
        SceneManager.Register(EScenes.ScratchingActivity.GetDescription(), ScratchingScene.Build);
        SceneManager.Register(EScenes.InteractiveRhyme.GetDescription(), RhymeScenes.BuildGallery);
        // Keyed by the controller's own constant instead of an EScenes description, so changing
        // that constant changes the registered name.
        SceneManager.Register(InteractiveRhymeController.RhymeScene, RhymeScenes.BuildRhyme);
        SceneManager.Register(EScenes.PuzzleActivity.GetDescription(), PuzzleScene.Build);
        SceneManager.Register(EScenes.ShadowMatch.GetDescription(), ShadowMatchScene.Build);
        SceneManager.Register(EScenes.JoinDotsActivity.GetDescription(), JoinDotsScene.Build);
        SceneManager.Register(EScenes.LearningWheel.GetDescription(), LearningWheelScene.Build);
        SceneManager.Register(EScenes.Video.GetDescription(), VideoScene.Build);
        SceneManager.Register(EScenes.Story.GetDescription(), StoryScene.Build);
        // Tracing takes two entries, album and game, both built by one class.
        SceneManager.Register(EScenes.TracingActivity.GetDescription(), ABC.Tracing.TracingScenes.BuildAlbum);
        SceneManager.Register(EScenes.TracingGame.GetDescription(), ABC.Tracing.TracingScenes.BuildGame);
    }
}
