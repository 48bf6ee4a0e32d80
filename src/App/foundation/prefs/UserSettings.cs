using BrimLark.Engine;

namespace usersetting;

public enum DifficultyType { Easy = 0, Medium = 1, Hard = 2 }

/// <summary>The user's switches for background music, sounds and autoplay, kept in preferences.</summary>
public class UserSettings : Component
{
    public const string BgMusicKey = "bgmusic";
    public const string SoundKey = "sound";
    public const string AutoplayKey = "autoplay";

    public static UserSettings Instance;

    public bool isBGMuiscOn;
    public bool isSoundsOn;
    public bool isAutoPlayOn;
    public int BGMusic;
    public int Sound;
    public int Autoplay;
    public DifficultyType difficultyType;

    protected override void Awake()
    {
        Instance = this;
        difficultyType = DifficultyType.Easy;
        if (!Preferences.HasKey(BgMusicKey) && !Preferences.HasKey(SoundKey) && !Preferences.HasKey(AutoplayKey)) Init();
    }

    public void Init()
    {
        isBGMuiscOn = isSoundsOn = isAutoPlayOn = true;
        BGMusic = Sound = Autoplay = 1;
        Preferences.SetInt(BgMusicKey, 1);
        Preferences.SetInt(SoundKey, 1);
        Preferences.SetInt(AutoplayKey, 1);
    }

    public void SetBGMusicVal(bool on)
    {
        isBGMuiscOn = on;
        var music = BrimLark.BackGroundMusic.Instance;
        if (music != null)
        {
            if (on) music.ResumeBackGroundMusic();
            else music.PauseBackGroundMusic();
        }
        BGMusic = on ? 1 : 0;
        Preferences.SetInt(BgMusicKey, BGMusic);
    }

    public void SetSoundsVal(bool on)
    {
        isSoundsOn = on;
        Sound = on ? 1 : 0;
        Preferences.SetInt(SoundKey, Sound);
    }

    public void SetAutoPlayVal(bool on)
    {
        isAutoPlayOn = on;
        Autoplay = on ? 1 : 0;
        Preferences.SetInt(AutoplayKey, Autoplay);
    }

    public bool GetBGMusicVal()
    {
        BGMusic = Preferences.GetInt(BgMusicKey);
        return isBGMuiscOn = BGMusic == 1;
    }

    public bool GetSoundsVal()
    {
        Sound = Preferences.GetInt(SoundKey);
        return isSoundsOn = Sound == 1;
    }

    public bool GetAutoPlayVal()
    {
        Autoplay = Preferences.GetInt(AutoplayKey);
        return isAutoPlayOn = Autoplay == 1;
    }
}
