using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.UI;
using orx.ads;

namespace BrimLark;

/// <summary>
/// One topic panel of the learning wheel: its tiles wobble and say their word when tapped. A tile's
/// word is the clip named exactly like the tile; a panel without clips asks the scene's sound
/// registry for the tile's name instead.
/// </summary>
public class LearningWheelActivity : UIPanel
{
    public const string WobbleIdPrefix = "IsWobbling";
    public const float WobbleSeconds = 1f;

    public ELearningWheelActivities ActivityName;
    /// <summary>The picture its cabin shows; cabins are matched to panels by this sprite.</summary>
    public Sprite Thumbnail;
    /// <summary>The tiles' parent; none means the panel itself.</summary>
    public GameObject ActivityContainer;
    public List<AudioClip> ActivityAudioClips = new();

    private static RollerCoasterController controller;
    private bool initialized;

    /// <summary>The scene's wheel, looked up again once the scene that held the last one is gone.</summary>
    public static RollerCoasterController Controller
    {
        get
        {
            if (controller == null || controller.IsDestroyed) controller = FindObjectOfType<RollerCoasterController>();
            return controller;
        }
    }

    internal static void ForgetController() => controller = null;

    protected override void Start() => OnStarted();

    public virtual void OnStarted() => InitializeActivity();

    public GameObject TileContainer => ActivityContainer != null ? ActivityContainer : GameObject;

    public virtual void InitializeActivity()
    {
        if (initialized) return;
        initialized = true;
        foreach (var tile in TileContainer.GetFirstLevelChildren())
        {
            var button = tile.GetComponent<Button>() ?? tile.AddComponent<Button>();
            button.Transition = Transition.ColorTint;
            var source = tile.AddComponent<AudioSource>();
            source.PlayOnAwake = false;
            source.Group = nameof(AudioController.EAudioLayer.Sound);
            var t = tile;
            button.OnClick.AddListener(() => OnTileClick(t));
        }
    }

    /// <summary>A tap on a tile: behind an interstitial when the ad rules allow one now, else at once.</summary>
    public void OnTileClick(GameObject tile) => ActivityFrame.PassGate(ActivityType.ACTIVITY, () => TapTile(tile));

    public static string WobbleId(GameObject tile) => WobbleIdPrefix + tile.InstanceId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Counts the tap; a tile still wobbling from the last tap stays quiet.</summary>
    public void TapTile(GameObject tile)
    {
        if (tile == null || tile.IsDestroyed) return;
        PerformanceManager.Instance?.IncrementAttempts(1);
        PerformanceManager.Instance?.IncrementSuccess(1);
        var id = WobbleId(tile);
        if (Tweens.IsTweening(id)) return;
        var p = Input.MousePosition;
        ParticleManager.Instance?.EmitParticle(ParticleManager.ClickTag, new Vector3(p.X, p.Y, 0));
        if (tile.Transform.Find("Outline")?.GameObject.GetComponent<Graphic>() is { } outline)
        {
            Tweens.Kill(outline);
            outline.Alpha = 1f;
            outline.FadeTo(0f, 1f);
        }
        tile.Transform.ShakeScale(WobbleSeconds, new Vector3(0.1f, 0.1f, 0.1f), 10, 90f, true).SetId(id).SetTarget(tile.Transform);
        Speak(tile);
    }

    private void Speak(GameObject tile)
    {
        if (ActivityAudioClips.Count == 0)
        {
            Controller?.AudioController?.TriggerAudio(tile.Name);
            return;
        }
        if (LocalDataManager.Instance?.SaveData?.IsLayerOn(AudioController.EAudioLayer.Sound) == false) return;
        var source = tile.GetComponent<AudioSource>();
        if (source == null) return;
        source.Clip = ActivityAudioClips.Find(c => c != null && c.Name == tile.Name);
        source.PlayOnAwake = false;
        if (source.Clip != null) source.Play();
    }
}

/// <summary>The alphabet: 26 tiles coloured in turn and lettered A to Z.</summary>
public class AlphabetActivity : LearningWheelActivity
{
    public const string Letters = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";
    public static readonly string[] TileColours = { "#f91f81", "#ff7132", "#ffe032", "#32ffa1", "#3262ff", "#8432ff", "#ff32fd" };

    public override void OnStarted()
    {
        var tiles = TileContainer.GetFirstLevelChildren();
        for (var i = 0; i < tiles.Count && i < Letters.Length; i++)
        {
            var tile = tiles[i];
            if (tile.GetComponent<Image>() is { } image) image.Color = ColourHex.Parse(TileColours[i % TileColours.Length]);
            var letter = Letters[i].ToString();
            var label = tile.GetComponentInChildren<Text>(true);
            if (label != null) label.SetText(letter);
            tile.Name = letter;
        }
        InitializeActivity();
    }
}
