using System.Globalization;
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>
/// The learning wheel's piano: a row of keys for the chosen musical key and scale, all playing one
/// recorded note at their own pitch; two buttons step through keys and scales, and the song buttons
/// play the downloaded songs by dropping a star onto each key in time.
/// </summary>
public class PianoActivity : LearningWheelActivity
{
    public const string AutoPlayId = "AutoPlay";
    public const int MAX_COUNT = 3;
    public const float StarStartY = 382f;
    public const float NoteHold = 0.025f;
    public const float KeyGap = 6f;
    public static readonly string[] StarColours = { "#FA5286FF", "#FDD12AFF", "#F74D146F", "#FF7132FF", "#3262FFFF", "#8432FFFF", "#FF32FDFF" };

    public GameData.EMusicKey Key = GameData.EMusicKey.C;
    public GameData.EMusicScale Scale = GameData.EMusicScale.Major;
    /// <summary>One key: an audio source and an event trigger with a pointer-enter entry (the press) and a pointer-exit entry (the release).</summary>
    public GameObject PianoKeyTemplate;
    public Button SwitchKeyButton;
    public Button SwitchScaleButton;
    public Dictionary<int, EventTrigger> PianoKeys = new();
    public GameObject StarTemplate;
    public List<Button> AutoPlayMusicButtons = new();
    public GameObject notePS;
    public Color[] colors = { Color.White };
    public int totalPSCount;

    /// <summary>The songs read at the panel's start, kept for the process.</summary>
    public static GameData.PianoMusicCollection AutoPlayMusic;

    /// <summary>The keys' pitch factors for a key and scale: 2^(step/12) × 2^(key/12).</summary>
    public static float[] Pitches(GameData.EMusicKey key, GameData.EMusicScale scale)
    {
        var k = Utilities.ToInt(key.GetDescription());
        return Steps(scale).Select(n => MathF.Pow(2f, n / 12f) * MathF.Pow(2f, k / 12f)).ToArray();
    }

    public static int[] Steps(GameData.EMusicScale scale) =>
        (scale.GetDescription() ?? "").Split('|', StringSplitOptions.RemoveEmptyEntries).Select(Utilities.ToInt).ToArray();

    /// <summary>The key after <paramref name="key"/>, from G sharp back to A (None is skipped).</summary>
    public static GameData.EMusicKey NextKey(GameData.EMusicKey key) =>
        key >= GameData.EMusicKey.GSharp || key < GameData.EMusicKey.A ? GameData.EMusicKey.A : key + 1;

    public static GameData.EMusicScale NextScale(GameData.EMusicScale scale) =>
        scale >= GameData.EMusicScale.MinorPentatonic || scale < GameData.EMusicScale.Major ? GameData.EMusicScale.Major : scale + 1;

    public override void OnStarted()
    {
        SwitchKeyButton?.OnClick.AddListener(SwitchKey);
        SwitchScaleButton?.OnClick.AddListener(SwitchScale);
        SetButtonText(SwitchScaleButton, Scale.ToString());
        SetButtonText(SwitchKeyButton, Key.ToString());
        GeneratePiano();

        AutoPlayMusic = PianoSongs.Usable(LocalDataManager.GetConfig<GameData.PianoMusicCollection>(EConfigFileName.PianoMusicData));
        if (AutoPlayMusic == null) return;
        AutoPlayMusic.Music = AutoPlayMusic.Music.Shuffle();
        AutoPlayMusicButtons.Each((button, i) =>
        {
            if (button == null) return;
            if (i < AutoPlayMusic.Music.Count && AutoPlayMusic.Music[i].Scale != GameData.EMusicScale.None)
            {
                var song = AutoPlayMusic.Music[i];
                button.OnClick.AddListener(() => AutoplayMusic(song));
            }
            var drift = new Vector3(Rand.Range(-6f, 6f), Rand.Range(-12f, 12f), 0f);
            button.Transform.LocalMoveBy(drift, Rand.Range(1f, 2f)).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine).SetTarget(button.Transform);
        });
    }

    private static void SetButtonText(Button button, string text) => button?.GetComponentInChildren<Text>(true).SetText(text);

    public void SwitchKey()
    {
        Key = NextKey(Key);
        SetButtonText(SwitchKeyButton, Key.ToString());
        GeneratePiano();
    }

    public void SwitchScale()
    {
        Scale = NextScale(Scale);
        SetButtonText(SwitchScaleButton, Scale.ToString());
        GeneratePiano();
    }

    /// <summary>Rebuilds the keys; a song still playing stops, so none of its notes reach the new keys.</summary>
    public void GeneratePiano()
    {
        Tweens.Kill(AutoPlayId);
        PerformanceManager.Instance?.IncrementAttempts(1);
        PerformanceManager.Instance?.IncrementSuccess(1);
        var container = TileContainer;
        foreach (var child in container.GetFirstLevelChildren()) Destroy(child);
        PianoKeys.Clear();
        if (PianoKeyTemplate == null) return;
        var pitches = Pitches(Key, Scale);
        var note = ActivityAudioClips.Count > 0 ? ActivityAudioClips[0] : null;
        var width = (PianoKeyTemplate.Transform as RectTransform)?.Width ?? 100f;
        for (var i = 0; i < pitches.Length; i++)
        {
            var number = i + 1;
            var key = Instantiate(PianoKeyTemplate, container.Transform);
            key.SetActive(true);
            key.Name = number.ToString(CultureInfo.InvariantCulture);
            if (key.Transform is RectTransform rt) rt.AnchoredPosition = new Vector2((i - (pitches.Length - 1) / 2f) * (width + KeyGap), 0f);
            if (key.GetComponent<PianoKey>() is { } pianoKey) pianoKey.Dress(this, number);
            var source = key.GetComponent<AudioSource>();
            if (source != null)
            {
                source.Pitch = pitches[i];
                source.Clip = note;
            }
            PianoKeys[number] = key.GetComponent<EventTrigger>();
        }
    }

    /// <summary>Plays a song: the keys are rebuilt for its key and scale and a star falls onto each note's key, pressing it as it lands.</summary>
    public void AutoplayMusic(GameData.PianoMusicData song)
    {
        if (song == null) return;
        Key = song.Key;
        Scale = song.Scale;
        GeneratePiano();
        FadeOutAndDestroy();
        var sequence = Tweens.Sequence();
        var previous = 0f;
        var colour = 0;
        foreach (var (t, n) in song.Tab.OrderBy(p => p.Key))
        {
            var d = t - previous;
            previous = t;
            if (!PianoKeys.ContainsKey(n))
            {
                Log.Info("Song note without a key: " + n.ToString(CultureInfo.InvariantCulture));
                continue;
            }
            var tint = StarColour(StarColours[colour++ % StarColours.Length]);
            Image star = null;
            sequence.InsertCallback(t, () => star = DropStar(n, tint));
            sequence.InsertCallback(t + 1f / 64f, () =>
            {
                if (star == null || star.IsDestroyed) return;
                star.FadeTo(1f, d).SetId(AutoPlayId);
            });
            sequence.InsertCallback(t + 1f / 32f, () =>
            {
                if (star == null || star.IsDestroyed) return;
                var landing = star;
                landing.RectTransform.AnchorPosYTo(0f, d).SetId(AutoPlayId).OnComplete(() =>
                {
                    Fire(PianoKeys.GetValueOrDefault(n), EventTriggerType.PointerEnter);
                    var receiver = landing.Transform.Parent?.GameObject.GetComponent<EventTrigger>();
                    landing.RectTransform.AnchorPosYTo(0f, NoteHold).SetId(AutoPlayId)
                        .OnComplete(() => Fire(receiver, EventTriggerType.PointerExit));
                });
            });
        }
        // Tied to the piano: a song still playing when the wheel is left stops with it instead of
        // running on (and holding the whole scene) to its last note.
        sequence.SetId(AutoPlayId).SetTarget(this).Play();
    }

    private Image DropStar(int keyNumber, Color tint)
    {
        if (StarTemplate == null || !PianoKeys.TryGetValue(keyNumber, out var key) || key == null || key.IsDestroyed) return null;
        var star = Instantiate(StarTemplate, key.Transform);
        star.SetActive(true);
        var image = star.GetComponent<Image>();
        if (image == null) return null;
        image.Color = new Color(tint.R, tint.G, tint.B, 0f);
        image.RectTransform.AnchoredPosition = new Vector2(0f, StarStartY);
        return image;
    }

    private static Color StarColour(string hex) => ColourHex.Parse(hex.Length > 7 ? hex[..7] : hex);

    /// <summary>Runs a key's entry as the event system would, with a fresh pointer event at the key.</summary>
    private static void Fire(EventTrigger key, EventTriggerType type)
    {
        if (key == null || key.IsDestroyed) return;
        var at = key.Transform.Position;
        var data = new PointerEventData { Position = new Vector2(at.X, at.Y) };
        foreach (var entry in key.Triggers)
            if (entry.EventId == type) entry.Callback.Invoke(data);
    }

    /// <summary>Takes away the stars an earlier song left on the keys (every child after a key's own two).</summary>
    public void FadeOutAndDestroy()
    {
        foreach (var key in PianoKeys.Values)
        {
            if (key == null || key.IsDestroyed) continue;
            var children = key.Transform.Children.ToList();
            for (var i = 2; i < children.Count; i++) Destroy(children[i].GameObject);
        }
    }

    /// <summary>A burst of coloured notes at an object; at most <see cref="MAX_COUNT"/> at a time.</summary>
    public void ShowNotePS(Transform at)
    {
        if (notePS == null || at == null) return;
        var ps = notePS.GetComponent<ParticleSystem>();
        if (ps != null && colors.Length > 0) ps.StartColor = colors[Rand.Range(0, colors.Length)];
        if (totalPSCount > MAX_COUNT - 1) return;
        var p = at.Position;
        var copy = Instantiate(notePS, Transform);
        copy.Transform.Position = new Vector3(p.X + 1f, p.Y, 0f);
        copy.SetActive(true);
        var system = copy.GetComponent<ParticleSystem>();
        system?.Restart();
        totalPSCount++;
        Tweens.Delay(system?.Duration ?? 1f, () =>
        {
            totalPSCount--;
            if (copy != null && !copy.IsDestroyed) Destroy(copy);
        }).SetTarget(this);
    }
}
