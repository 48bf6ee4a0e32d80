/*
 * Holds one game object across scene loads through a static reference: the first Awake claims it
 * and subscribes to scene loads, a later duplicate destroys itself, and loading the menu
 * unsubscribes, clears the reference and destroys the object.
 */
using BrimLark.Engine;

namespace ABC.Tracing;

/// <summary>Keeps the album's three tables alive across the album and the game, until the menu loads.</summary>
public sealed class TracingMultiton : Component
{
    public const string MenuScene = "MainMenu";

    public static TracingMultiton instance;

    static TracingMultiton() => Runtime.OnReset(() => instance = null);

    protected override void Awake()
    {
        if (instance != null && !instance.IsDestroyed)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(GameObject);
        SceneManager.SceneLoaded += OnSceneLoaded;
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (scene == null || scene.Name != MenuScene) return;
        SceneManager.SceneLoaded -= OnSceneLoaded;
        if (instance == this) instance = null;
        Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        SceneManager.SceneLoaded -= OnSceneLoaded;
        // A rejected duplicate also ends up here, so the check keeps it from clearing the
        // survivor's reference.
        if (instance == this) instance = null;
    }
}
