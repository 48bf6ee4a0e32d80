/*
 * Collects fixed texts shared across the app. The const values are compiled into the assemblies
 * that use them, so those must be rebuilt after a change.
 */
namespace BrimLark;

public static class GameConstants
{
    public const string SAVE_DATA_KEY = "BrimLark";
    public const string DEFAULT_LANGUAGE = "English";
    public const string APP_VERSION = "Version_1.58(58)";
    public const string JSON_ROOT_FOLDER = "GameData/";
    public const string GAME_JSON = "abc_performance";

    /// <summary>
    /// An array cannot be const; readonly fixes the reference, while its elements stay writable.
    /// </summary>
    public static readonly string[] NOTIFICATIONTEXTS =
    {
        "Kids theme park is Open to Play. Click this to open the app.",
        "Animals are waiting to Roar. Let's Start learning",
        "Watch the latest Kids Learning Videos. Download Now",
        "Many stories are waiting to be told. Open the Storybook now",
        "Solving Kids Puzzles Improves Memory",
        "Interact with Kids Rhymes in Interactive Rhymes",
        "Exclusive Kids Content is available to watch now",
    };
}
