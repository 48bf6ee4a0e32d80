/*
 * Holds the fixed values by which ActivityFrame treats each scene differently while running the
 * same steps. Showing a scene uses its first-open key and screen id, new items use its gate, and
 * leaving uses its target and time parameter. Scene is compared with the loaded scene's name, so
 * the two must match exactly, while FirstOpenKey is a stored preference key: changing it would
 * count a returning user's first visit again.
 */
using orx.ads;

namespace BrimLark;

/// <summary>
/// One activity or media scene's frame values: the first-open preference key (null: no first visit
/// is counted), the screen id of its screen view, where its exit goes and the parameter that carries
/// the seconds spent (null: no time report), and the kind of interstitial its items ask for.
/// </summary>
public sealed record ActivitySceneInfo(
    string Scene,
    string FirstOpenKey,
    string ScreenId,
    string ExitTarget,
    string ExitParameter,
    ActivityType? Gate,
    bool ScreenViewOnStart = false)
{
    public const string Menu = "MainMenu";

    public static readonly ActivitySceneInfo Tracing = new("TracingMain", "TracingActivity", "tracing_main", Menu, "tracing", ActivityType.ACTIVITY);
    /// <summary>
    /// With no first-open key CountFirstVisit returns false at once, and the screen view is logged
    /// by Started instead of Shown. Its exit leads back to TracingMain, not to the menu.
    /// </summary>
    public static readonly ActivitySceneInfo TracingGame = new("TracingGame", null, "tracing_game", "TracingMain", "tracing_game", ActivityType.ACTIVITY, ScreenViewOnStart: true);
    public static readonly ActivitySceneInfo Coloring = new("ColoringActivity", "ColoringActivity", "coloring_activity", Menu, "coloring", ActivityType.ACTIVITY);
    public static readonly ActivitySceneInfo Scratching = new("ScratchingActivity", "ScratchingActivity", "scratching_activity", Menu, "scratching", ActivityType.ACTIVITY, ScreenViewOnStart: true);
    public static readonly ActivitySceneInfo Puzzle = new("PuzzleActivity", "PuzzleActivity", "puzzle_activity", Menu, "puzzle_activity", ActivityType.ACTIVITY);
    public static readonly ActivitySceneInfo JoinDots = new("JoinDotsActivity", "JoinDots", "join_dots_activity", Menu, "joindots", ActivityType.ACTIVITY, ScreenViewOnStart: true);
    public static readonly ActivitySceneInfo LearningWheel = new("LearningWheelActivity", "LearningActivity", "learning_wheel_activity", Menu, "learning_wheel", ActivityType.ACTIVITY);
    public static readonly ActivitySceneInfo ShadowMatch = new("ShadowMatchActivity", "ShadowMatchingActivity", "shadow_match_activity", Menu, "match_item", ActivityType.ACTIVITY);
    public static readonly ActivitySceneInfo InteractiveRhymes = new("InteractiveRhymeGallery", "InteractiveRhymes", "interactive_rhyme_gallery", Menu, "interactive_rhymes", ActivityType.VIDEO);
    /// <summary>
    /// A null exit parameter still lets ReportTime store and return the seconds spent, but no event
    /// is sent. The null gate falls back to ActivityType.ACTIVITY in PassGate.
    /// </summary>
    public static readonly ActivitySceneInfo Rhyme = new("Rhyme", null, "rhyme", "InteractiveRhymeGallery", null, null, ScreenViewOnStart: true);
    public static readonly ActivitySceneInfo Story = new("Story", "StoryActivity", "story", Menu, "story", ActivityType.ACTIVITY, ScreenViewOnStart: true);
    public static readonly ActivitySceneInfo Video = new("Video", "VideoActivity", "video", Menu, "gallery", ActivityType.VIDEO);

    /// <summary>
    /// Static fields initialise in textual order, so this list has to stay below the entries or it
    /// would capture nulls. A new scene must be added here by hand.
    /// </summary>
    public static readonly IReadOnlyList<ActivitySceneInfo> All = new[]
    {
        Tracing, TracingGame, Coloring, Scratching, Puzzle, JoinDots, LearningWheel, ShadowMatch, InteractiveRhymes, Rhyme, Story, Video,
    };
}
