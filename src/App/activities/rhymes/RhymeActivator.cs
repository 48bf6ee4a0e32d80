using BrimLark.Engine;

namespace BrimLark;

/// <summary>
/// The "Rhyme" scene: switches on the rhyme set named by the "RhymeName" preference, plays its
/// song, and goes back to the gallery on back. A name that matches no set leaves every set off
/// and plays nothing; back still works.
/// </summary>
public class RhymeActivator : Component
{
    public const string RhymeNameKey = "RhymeName";

    public GameObject[] InteractiveRhymesScenes = Array.Empty<GameObject>();
    public AudioClip[] InteractiveRhymesAudios = Array.Empty<AudioClip>();
    public AudioSource audioSource;

    private ActivityFrame frame;

    public ActivityFrame Frame => frame ??= new ActivityFrame(this, ActivitySceneInfo.Rhyme);
    /// <summary>The set switched on, or null.</summary>
    public GameObject ActiveSet { get; private set; }

    protected override void OnEnable() => Frame.Shown(OnBack);
    protected override void OnDisable() => Frame.Hidden();

    protected override void Start()
    {
        var name = Preferences.GetString(RhymeNameKey, "");
        AudioClip song = null;
        for (var i = 0; i < InteractiveRhymesScenes.Length; i++)
        {
            var set = InteractiveRhymesScenes[i];
            if (set == null) continue;
            set.SetActive(false);
            if (set.Name != name) continue;
            set.SetActive(true);
            ActiveSet = set;
            song = i < InteractiveRhymesAudios.Length ? InteractiveRhymesAudios[i] : null;
        }
        if (ActiveSet == null) Log.Warning("No rhyme set named \"" + name + "\"");
        if (song != null && audioSource != null)
        {
            audioSource.Clip = song;
            audioSource.Play();
        }
        PerformanceManager.Instance?.IncrementAttempts(1);
        Frame.Started();
    }

    public void OnBack()
    {
        if (ActivityFrame.LoaderShowing || ActivityFrame.IsLeaving) return;
        ActivityFrame.CountSuccess();
        Frame.LoadTarget();
    }
}
