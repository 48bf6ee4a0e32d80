/*
 * Plays one looping clip and exposes the current component through a static Instance. Awake sets
 * Instance, Start prepares the source and plays it if the setting allows, and later calls pause,
 * resume or change volume. Each method does nothing without a source.
 */
using BrimLark.Engine;
using usersetting;

namespace BrimLark;

/// <summary>Loops the scene's background music while the user's music switch is on.</summary>
public class BackGroundMusic : Component
{
    public static BackGroundMusic Instance;

    public AudioSource bgMusicSource;
    public AudioClip backgroundMusic;
    public float mainSceneVolume = 1f;
    public float appSceneVolume = 1f;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        if (bgMusicSource == null) return;
        bgMusicSource.Clip = backgroundMusic;
        bgMusicSource.Loop = true;
        // Clip and loop are set even when the switch is off, so ResumeBackGroundMusic can start
        // the music later.
        if (UserSettings.Instance != null && UserSettings.Instance.GetBGMusicVal()) bgMusicSource.Play();
    }

    public void ResumeBackGroundMusic()
    {
        if (bgMusicSource == null) return;
        if (bgMusicSource.IsPaused) bgMusicSource.UnPause();
        else if (!bgMusicSource.IsPlaying) bgMusicSource.Play();
    }

    public void PauseBackGroundMusic()
    {
        if (bgMusicSource != null) bgMusicSource.Pause();
    }

    public void OnMainSceneLoad()
    {
        if (bgMusicSource != null) bgMusicSource.Volume = mainSceneVolume;
    }
}
