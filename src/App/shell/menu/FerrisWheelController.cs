/*
 * Builds a ring of cabins around a hub, lets the pointer turn it, and opens a scene when a cabin
 * is tapped. Start places the spokes and plays the slide-in; Update then eases the wheel towards
 * the pointer and LateUpdate restacks the cabins. A press sets canclick and a drag clears it,
 * which tells a tap from a turn. A tap records the visit in static fields before the scene loads;
 * OnSceneLoad hides the wheel meanwhile and, when the menu returns, passes the visit to
 * PerformanceManager. WheelCenter and its two children must be in place before Start.
 */
using System.Globalization;
using System.Numerics;
using Assets.ORXAds;
using BrimLark.Engine;
using BrimLark.Engine.UI;
using Orbanix.Analytics;

namespace BrimLark;

/// <summary>
/// The main menu's ferris wheel: one cabin per activity plus the promotion cabin. Built once per run,
/// it lives on across scenes (hidden while another scene is up), turns under the finger, opens the
/// activity scenes, and times each visit in three statics the activities complete on exit; back on
/// the menu it hands the visit to the progress tracker.
/// </summary>
public class FerrisWheelController : GenericSingleton<FerrisWheelController>
{
    // Static state goes with the world (tests, restarts).
    static FerrisWheelController() => Runtime.OnReset(ResetStatics);

    public static readonly string[] ArmColours = { "#ff82c6", "#fdb712", "#3d68c6", "#c1e93b" };
    public const int NameFontSize = 75;
    public const string PromoLabel = "Promo";
    public const string DragTweenId = "OnDrag";
    public const string FerrisTweenId = "Ferris";
    public const string WheelRotateSound = "OnGiantWheelRotate";
    public const string WheelMoveSound = "OnGiantWheelMove";
    public const string ClickSound = "OnClick";

    /// <summary>
    /// Scene name of the visit under way; empty means none, which keeps OnSceneLoad from reporting
    /// a visit on the first menu load.
    /// </summary>
    public static string ACTIVITY_NAME = "";
    public static double ACTIVITY_START_TIME;
    public static double ACTIVITY_SPENT_TIME;
    public static bool isLoadAnimationOver;
    /// <summary>
    /// Resting place of the wheel, measured once by DoOnLoadAnimation; zero means not measured yet.
    /// </summary>
    public static Vector3 DefaultPos = Vector3.Zero;
    public static List<FerrisCabin> Cabins = new();

    /// <summary>
    /// The row number doubles as spoke number and as FerrisCabin.MenuIndex, so reordering moves
    /// cabins around the ring. The key is also the picture's name and, split into words, the sign's
    /// text. Rhymes and Shows open the same scene and are told apart by the content type set in
    /// OnClickButton.
    /// </summary>
    public static readonly IReadOnlyList<(string Key, EScenes Scene)> Menuitems = new List<(string, EScenes)>
    {
        ("Colouring", EScenes.ColoringActivity),
        ("Scratch It", EScenes.ScratchingActivity),
        ("Join Dots", EScenes.JoinDotsActivity),
        ("Tracing", EScenes.TracingActivity),
        ("Learning", EScenes.LearningWheel),
        ("Puzzle", EScenes.PuzzleActivity),
        ("Rhymes", EScenes.Video),
        ("Shows", EScenes.Video),
        ("Story", EScenes.Story),
        ("Shadow", EScenes.ShadowMatch),
        ("InteractiveRhyme", EScenes.InteractiveRhyme),
    };

    /// <summary>Raised when the intro's slide-in completed (once per process).</summary>
    public static event Action LoadAnimationOver;

    // Scene data, set by the menu's builder.
    public int OtherAppsSpoke = 1;
    public Sprite otherAppsImage;
    public GameObject ObjectPoolContainer;
    public Func<Transform, GameObject> FerrisArmTemplate;
    public Func<Transform, GameObject> StarTemplate;
    public RectTransform InnerContainer;
    public RectTransform WheelCenter;
    public List<Sprite> ThumbnailImages = new();
    public WheelBody RigidBody;
    public AudioController AudController;
    public UIPanel WheelPanel;
    public GameObject TestAdsInspectorButton;
    /// <summary>Once built, draw the hub and the stars behind the arms, so the gondolas hang in front of the ring.</summary>
    public bool CabinsInFront;
    /// <summary>The screen's aspect; the main camera's when null.</summary>
    public Func<float> AspectRatio;

    public Vector3 followVector;
    /// <summary>
    /// Set by a press and cleared when a drag starts; OnClickButton ignores clicks while it is
    /// false, so letting go after a turn opens nothing.
    /// </summary>
    public bool canclick;
    public float baseAngle;
    public bool isSoundPlaying;

    private bool sceneHooked;
    private bool dragging;
    private float dragTarget;
    private Action controllerInitHandler;

    public int NumberOfActivities => Menuitems.Count;
    public int TotalSpokes => NumberOfActivities + OtherAppsSpoke;
    public override bool IsPersistant => true;

    private static FerrisWheelController live;

    /// <summary>The live wheel, or null; never creates one.</summary>
    public static FerrisWheelController Live => live != null && !((EngineObject)live).IsDestroyed ? live : null;

    // ---- lifecycle ----

    protected override void OnCreated()
    {
        base.OnCreated();
        // The base call can end with this object destroyed, so only an instance that survives it
        // becomes the live wheel.
        if (!((EngineObject)this).IsDestroyed && GameObject != null && !GameObject.IsDestroyed) live = this;
    }

    protected override void OnEnable()
    {
        AdsMaster.Instance?.Initialize();
        HardwareInputManager.OnBack += OnBack;
        if (AudController != null)
        {
            // Silent until the slide-in is over, because its completion plays this same sound
            // itself.
            controllerInitHandler = () => { if (isLoadAnimationOver) AudController?.TriggerAudio(WheelRotateSound); };
            AudController.OnControllerInit += controllerInitHandler;
        }
        // Hooked once and kept through OnDisable: the wheel deactivates itself when another scene
        // loads and must still hear the menu's load to show itself again.
        if (!sceneHooked)
        {
            SceneManager.SceneLoaded += OnSceneLoad;
            sceneHooked = true;
        }
    }

    protected override void OnDisable()
    {
        // Otherwise FollowFinger would go on pulling towards the old target when the wheel is
        // shown again.
        dragging = false;
        HardwareInputManager.OnBack -= OnBack;
        if (AudController != null && !AudController.IsDestroyed) AudController.OnControllerInit = null;
        controllerInitHandler = null;
        if (RigidBody != null) RigidBody.BodyType = RigidbodyType2D.Static;
    }

    protected override void OnDestroyed()
    {
        if (sceneHooked) SceneManager.SceneLoaded -= OnSceneLoad;
        sceneHooked = false;
        Cabins.Clear();
    }

    protected override void Start()
    {
        if (TestAdsInspectorButton != null) TestAdsInspectorButton.SetActive(Preferences.HasKey(AppConstants.APP_LOGEVENT));
        // Spokes come first: DoUIHack, at their end, may lower the wheel, and DoOnLoadAnimation
        // then measures that place as the slide-in's goal.
        SpawnSpokes();
        DoOnLoadAnimation();
        MenuBackendStart.Run();
    }

    /// <summary>
    /// The last state applied to the tweens, so they are paused or resumed only when it changes.
    /// </summary>
    private bool idleResting;

    protected override void Update()
    {
        RestIdleUnderGate();
        FollowFinger();
        if (WheelCenter == null || AudController == null || AudController.IsDestroyed) return;
        var rotation = new Vector3(0, 0, WheelCenter.EulerZ);
        // The follower closes 80% of its gap each frame, so a gap of 10 degrees shrinks to 2, 0.4,
        // 0.08 and so on once the wheel rests. The creak stops when the two practically meet,
        // which also silences it under a finger held still; the next OnDrag starts it again.
        followVector += (rotation - followVector) * 0.8f;
        if (Vector3.DistanceSquared(rotation, followVector) <= float.Epsilon && isSoundPlaying)
        {
            AudController.StopAudio(WheelMoveSound);
            isSoundPlaying = false;
        }
    }

    protected override void LateUpdate() => StackCabins();

    private readonly List<Transform> stacked = new();

    /// <summary>
    /// Draws the gondolas from the lowest on screen to the highest, so each cabin's sign, at its
    /// bottom, lies over the roof and arm of the cabin below instead of under them.
    /// </summary>
    public void StackCabins()
    {
        if (WheelCenter == null) return;
        stacked.Clear();
        // Lowest sibling index among the arms. Siblings below it, such as the hub and stars when
        // CabinsInFront is set, keep their place when the arms are written back from here upwards.
        var first = int.MaxValue;
        for (var i = 0; i < Cabins.Count; i++)
        {
            var cabin = Cabins[i];
            if (cabin == null || cabin.IsDestroyed) continue;
            // Climbs from the cabin to the direct child of WheelCenter, since that is the level
            // whose sibling order is changed; a cabin not under the wheel ends at null and is left
            // out.
            var arm = cabin.Transform;
            while (arm != null && arm.Parent != WheelCenter) arm = arm.Parent;
            if (arm == null) continue;
            stacked.Add(arm);
            first = Math.Min(first, arm.GetSiblingIndex());
        }
        // Insertion sort, lowest first; near-level arms keep their order so they never flicker.
        for (var i = 1; i < stacked.Count; i++)
        {
            var arm = stacked[i];
            var j = i - 1;
            // An arm passes only those more than 1 unit above it: heights 40, 40.8, 12 become 12,
            // 40, 40.8, while 40.8, 40 stays as it is.
            while (j >= 0 && stacked[j].Position.Y > arm.Position.Y + 1f) { stacked[j + 1] = stacked[j]; j--; }
            stacked[j + 1] = arm;
        }
        for (var i = 0; i < stacked.Count; i++)
            if (stacked[i].GetSiblingIndex() != first + i) stacked[i].SetSiblingIndex(first + i);
    }

    // ---- building ----

    public void SpawnSpokes()
    {
        if (WheelCenter == null || WheelCenter.ChildCount < 2) { Log.Error("Wheel centre has no hub"); return; }
        // Taken before any arm is added, because each arm goes to the start of the children and
        // shifts the hub away from index 1.
        var hub = WheelCenter.GetChild(1) as RectTransform;
        var c = WheelCenter.Position;
        // World units: the hub's width times the scale it is drawn at.
        var r = (hub?.Width ?? 0f) * 0.5f * WheelCenter.LossyScale.X;
        var starRadius = 0.65f * r;

        foreach (var old in Cabins)
            if (old != null && !old.IsDestroyed) Destroy(old.Transform.Root == Transform.Root ? FindArm(old) : old.GameObject);
        Cabins.Clear();

        // Whole-number division: 11 activities and 1 promotion give 12 spokes, 30 degrees apart.
        var step = 360 / TotalSpokes;
        for (var i = 0; i < TotalSpokes; i++)
        {
            var angle = step * i;
            var rad = angle * MathF.PI / 180f;
            var (sin, cos) = (MathF.Sin(rad), MathF.Cos(rad));
            // Sine on X and cosine on Y put spoke 0 at the top and go clockwise: spoke 3, at 90
            // degrees, lands right of the centre.
            var p = new Vector3(c.X + r * sin, c.Y + r * cos, c.Z);

            var arm = TakeArm();
            if (arm == null) continue;
            arm.Transform.SetAsFirstSibling();
            arm.Transform.Position = p;
            // Turning by the negative angle points the arm's top outwards; spoke 3 gets -90,
            // passed on as 270.
            arm.Transform.EulerZ = PositiveAngle(-angle);
            if (arm.Transform.ChildCount > 1 && arm.Transform.GetChild(1).GameObject.GetComponent<Graphic>() is { } plank)
                plank.Color = ParseColour(ArmColours[i % ArmColours.Length]);

            var cabin = arm.GetComponentInChildren<FerrisCabin>(true);
            if (cabin != null)
            {
                Cabins.Add(cabin);
                if (cabin.Name != null) cabin.Name.FontSize = NameFontSize;
                if (i < NumberOfActivities) DressActivityCabin(cabin, i);
                else DressPromoCabin(cabin);
                if (cabin.Button != null)
                {
                    var thumb = cabin.Thumbnail;
                    // Cleared first so that the button ends up with this one listener, whatever
                    // the arm carried before. The thumbnail is held in a local of this loop pass,
                    // so each listener keeps its own.
                    cabin.Button.OnClick.RemoveAllListeners();
                    cabin.Button.OnClick.AddListener(() => OnClick(thumb));
                }
            }

            if (StarTemplate != null && InnerContainer != null)
            {
                var star = StarTemplate(InnerContainer);
                star.Transform.Position = new Vector3(c.X + starRadius * sin, c.Y + starRadius * cos, c.Z);
                star.Transform.EulerZ = PositiveAngle(-angle);
            }
        }

        if (CabinsInFront)
        {
            // The hub is moved to index 0 second, so the order becomes hub, stars, arms;
            // StackCabins then shuffles the arms alone.
            InnerContainer?.SetAsFirstSibling();
            hub?.SetAsFirstSibling();
        }
        foreach (var cabin in Cabins) StartIdle(cabin);
        StackCabins();
        ShowCharacters();
        DoUIHack();
    }

    private GameObject FindArm(FerrisCabin cabin)
    {
        var t = cabin.Transform;
        while (t.Parent != null && t.Parent != WheelCenter) t = t.Parent;
        return t.GameObject;
    }

    private GameObject TakeArm()
    {
        if (ObjectPoolContainer != null && ObjectPoolContainer.Transform.ChildCount > 0)
        {
            // Index 0 is right each time, since SetParent takes the arm out of the pool and the
            // next one moves up.
            var pooled = ObjectPoolContainer.Transform.GetChild(0).GameObject;
            pooled.SetActive(true);
            pooled.Transform.SetParent(WheelCenter, false);
            return pooled;
        }
        return FerrisArmTemplate?.Invoke(WheelCenter);
    }

    private void DressActivityCabin(FerrisCabin cabin, int index)
    {
        var key = Menuitems[index].Key;
        cabin.MenuIndex = index;
        var picture = ThumbnailImages.FirstOrDefault(s => s != null && s.Name == key);
        // A missing picture must not turn an activity into the promotion cabin: the row stays bound.
        if (picture == null) Log.Warning("Menu picture missing: " + key);
        cabin.SetImage(picture);
        if (cabin.Name != null) cabin.Name.Content = key.SpacesFromCamel();
        cabin.GameObject.Name = "Cabin " + key;
    }

    private void DressPromoCabin(FerrisCabin cabin)
    {
        cabin.MenuIndex = -1;
        cabin.SetImage(otherAppsImage);
        if (cabin.Name != null) cabin.Name.Content = PromoLabel;
        cabin.GameObject.Name = "Cabin " + PromoLabel;
    }

    /// <summary>
    /// No cabin can be tapped while the grown-ups' question is up: their idle wobble rests until it
    /// goes, so the screen stands still (and is not redrawn) while a grown-up reads it.
    /// </summary>
    private void RestIdleUnderGate()
    {
        var covered = ParentalLockSystem.IsSpawnedAlready && ParentalLockSystem.Instance is { IsOpen: true } gate && gate.GameObject.ActiveInHierarchy;
        if (covered == idleResting) return;
        idleResting = covered;
        foreach (var cabin in Cabins)
        {
            var thumb = cabin != null && !cabin.IsDestroyed ? cabin.Thumbnail?.Transform : null;
            if (thumb == null) continue;
            if (covered) Tweens.Pause(thumb);
            else Tweens.Play(thumb);
        }
    }

    private static void StartIdle(FerrisCabin cabin)
    {
        var thumb = cabin.Thumbnail?.Transform;
        if (thumb == null) return;
        // The picture's transform is the tween target, the same key RestIdleUnderGate pauses and
        // resumes by.
        if (Rand.Range(0, 2) == 0)
            thumb.ShakeScale(1.5f, new Vector3(0.04f, 0.06f, 0.03f), 5, 90f, true).SetLoops(-1).SetTarget(thumb);
        else
            thumb.PunchRotation(new Vector3(0.03f, 0.04f, 10f), 1.5f, 5, 1f).SetLoops(-1).SetEase(Ease.InOutBack).SetTarget(thumb);
    }

    private static void ShowCharacters()
    {
        if (Cabins.Count == 0 || Cabins[0] == null) return;
        // One cabin per friend: with three friends and 12 cabins, three are picked, and the first
        // shows its friend 0, the second friend 1, the third friend 2.
        var k = Math.Min(Cabins[0].Characters.Count, Cabins.Count);
        if (k == 0) return;
        var picked = Cabins.PickRandom(k);
        for (var j = 0; j < picked.Count; j++)
            if (j < picked[j].Characters.Count && picked[j].Characters[j] != null) picked[j].Characters[j].SetActive(true);
    }

    /// <summary>On 4:3, 3:2 and 2:3 screens the wheel is drawn smaller and lower.</summary>
    public void DoUIHack()
    {
        if (WheelCenter == null) return;
        var aspect = AspectRatio?.Invoke() ?? Camera.Main?.Aspect ?? 16f / 9f;
        // Compared as two-decimal text, which forgives small differences: 1024 x 768 gives 1.3333
        // and so 1.33. The invariant culture keeps the decimal point a dot in every locale.
        var text = aspect.ToString("0.00", CultureInfo.InvariantCulture);
        if (text.Length > 4) text = text[..4];
        if (text is "1.33" or "1.50" or "0.67")
        {
            WheelCenter.LocalScale = new Vector3(0.8f, 0.8f, 0.8f);
            WheelCenter.AnchoredY = -750f;
        }
    }

    // ---- intro ----

    public void DoOnLoadAnimation()
    {
        if (WheelCenter == null) return;
        // Measured before the wheel is dropped to -3000, and just once, so the start position
        // can't be taken for the resting place.
        if (DefaultPos == Vector3.Zero) DefaultPos = new Vector3(WheelCenter.AnchoredPosition, 0);
        WheelCenter.AnchoredPosition = new Vector2(0, -3000);
        var group = WheelPanel?.GetCanvasGroup;
        if (group != null) group.Alpha = 0f;
        WheelCenter.AnchorPosTo(new Vector2(DefaultPos.X, DefaultPos.Y), 2f).SetDelay(1f).SetEase(Ease.OutQuart)
            .SetTarget(WheelCenter)
            .OnComplete(() =>
            {
                isLoadAnimationOver = true;
                AudController?.TriggerAudio(WheelRotateSound);
                foreach (var cabin in GetComponentsInChildren<FerrisCabin>(true)) cabin.ReloadImage();
                var handlers = LoadAnimationOver;
                if (handlers != null) Safe.Run(handlers, "FerrisWheelController.LoadAnimationOver");
            });
        group?.FadeTo(1f, 2f).SetDelay(1f).SetEase(Ease.OutQuart).SetTarget(group);
    }

    // ---- turning ----

    public void OnPointerDownWheel(PointerEventData e)
    {
        canclick = true;
        ParticleManager.Instance?.EmitParticle(ParticleManager.ClickTag, new Vector3(e.Position, 0));
    }

    private float PointerAngle(PointerEventData e)
    {
        var s = WheelCenterOnScreen();
        // Degrees anticlockwise from the right of the hub, between -180 and 180; both points must
        // be in screen units, hence WheelCenterOnScreen.
        return MathF.Atan2(e.Position.Y - s.Y, e.Position.X - s.X) * 180f / MathF.PI;
    }

    public Vector2 WheelCenterOnScreen()
    {
        var canvas = GetComponentInParent<Canvas>(true) ?? GetComponent<Canvas>();
        var world = new Vector2(WheelCenter.Position.X, WheelCenter.Position.Y);
        return canvas != null ? canvas.CanvasToScreenPoint(world) : world;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (WheelCenter == null) return;
        var a = PointerAngle(e);
        var w = WheelCenter.EulerZ;
        // Keeping the offset stops the wheel from jumping to the finger: finger at 50 and wheel at
        // 20 give 30, so a move to 80 sets the target to 50, a turn of 30.
        baseAngle = a - w;
        canclick = false;
        AudController?.StopAudio(WheelRotateSound);
        Tweens.Kill(FerrisTweenId);
        Tweens.Kill(DragTweenId);
        dragTarget = w;
        if (RigidBody != null)
        {
            RigidBody.BodyType = RigidbodyType2D.Static;
            RigidBody.BeginTracking();
        }
        followVector = new Vector3(0, 0, WheelCenter.EulerZ);
    }

    public void OnDrag(PointerEventData e)
    {
        if (WheelCenter == null) return;
        var a = PointerAngle(e);
        // Eased towards the finger every frame: a 0.5 s tween restarted on each drag event would
        // never take its first step (a tween's first frame is its birth frame).
        dragTarget = a - baseAngle;
        dragging = true;
        canclick = false;
        if (!isSoundPlaying)
        {
            AudController?.TriggerAudio(WheelMoveSound);
            isSoundPlaying = true;
        }
    }

    /// <summary>Seconds the wheel takes to close most of the gap to the finger.</summary>
    public const float DragEaseSeconds = 0.5f;

    private void FollowFinger()
    {
        if (!dragging || WheelCenter == null) return;
        var current = WheelCenter.EulerZ;
        // The pointer angle leaps from 180 to -180 left of the hub, so the target can jump by a
        // full turn; DeltaAngle is used instead of a plain subtraction for that reason.
        var gap = TransformTweens.DeltaAngle(current, dragTarget);
        // About 95% of the gap closed in DragEaseSeconds.
        var k = 1f - MathF.Exp(-3f * Time.DeltaTime / DragEaseSeconds);
        // At 60 frames a second k is 1 - e^-0.1, about 0.095. For a target that stands still, half
        // a second leaves e^-3 of the gap, about 5%, whatever the frame rate.
        WheelCenter.EulerZ = current + gap * k;
    }

    public void OnDragEnd(PointerEventData e)
    {
        dragging = false;
        AudController?.TriggerAudio(WheelRotateSound);
        AudController?.StopAudio(WheelMoveSound);
        isSoundPlaying = false;
        if (RigidBody == null) return;
        RigidBody.EndTracking();
        RigidBody.BodyType = RigidbodyType2D.Dynamic;
    }

    // ---- opening ----

    public void OnClick(Image thumbnail) => OnClickButton(thumbnail);

    public void OnClickButton(Image thumbnail)
    {
        if (!canclick) return;
        AudController?.TriggerAudio(ClickSound);
        var cabin = thumbnail?.GetComponentInParent<FerrisCabin>(true);
        // The cabin's row decides; -1 means the promotion or no cabin. Without a cabin, the
        // picture's name is matched against the menu keys, and no match leaves -1, which leads to
        // the other-apps panel.
        var index = cabin?.MenuIndex ?? -1;
        if (index < 0 && cabin == null && thumbnail?.Sprite != null)
            index = Menuitems.ToList().FindIndex(m => m.Key == thumbnail.Sprite.Name);
        if (index >= 0 && index < Menuitems.Count)
        {
            var (key, scene) = Menuitems[index];
            WheelPanel?.DeactivatePanel(false);
            // Set before the load, since Rhymes and Shows lead to the same scene. Any key but
            // Shows sets Rhymes, for the other rows as well.
            VideoPlayerDataManager.ContentType = key == nameof(VideoContentTypes.Shows) ? VideoContentTypes.Shows : VideoContentTypes.Rhymes;
            var sceneName = scene.GetDescription();
            ACTIVITY_NAME = sceneName;
            ACTIVITY_START_TIME = Clock.UtcNow.ToUnixTimeDouble();
            UISceneLoader.Instance?.LoadScene(sceneName, true);
            AnalyticsManager.LogActivityOpen(sceneName);
            return;
        }
        if (!ShellSeams.OpenOtherApps()) Log.Info("No cross-promotion panel");
    }

    // ---- coming back ----

    public void OnSceneLoad(Scene scene)
    {
        if (((EngineObject)this).IsDestroyed) return;
        if (scene.Name == EScenes.MainMenu.GetDescription())
        {
            if (ACTIVITY_NAME != "") UpdatePerformance();
            GameObject.SetActive(true);
            SplashLoader.Existing?.StopLoader(false);
            if (RigidBody != null) RigidBody.BodyType = RigidbodyType2D.Dynamic;
            WheelPanel?.ActivatePanel(false);
            if (TestAdsInspectorButton != null) TestAdsInspectorButton.SetActive(Preferences.HasKey(AppConstants.APP_LOGEVENT));
            // An audio registry that is not ready yet is skipped here; its OnControllerInit
            // handler plays the sound later.
            if (isLoadAnimationOver && AudController != null && AudController.IsInitialized)
                AudController.TriggerAudio(WheelRotateSound);
        }
        else
        {
            if (RigidBody != null)
            {
                RigidBody.BodyType = RigidbodyType2D.Static;
                // A spin in progress must not carry on when the menu returns.
                RigidBody.AngularVelocity = 0f;
            }
            // Deactivating runs OnDisable, which still needs AudController to detach from it, so
            // the references are cleared only afterwards.
            GameObject.SetActive(false);
            // The registry and the inspector button went with the menu scene; the next menu brings its own.
            AudController = null;
            TestAdsInspectorButton = null;
        }
    }

    /// <summary>A new menu scene brings a new audio registry; the old one went with its scene.</summary>
    public void AttachSceneAudio(AudioController audio)
    {
        if (AudController != null && !AudController.IsDestroyed && controllerInitHandler != null)
            AudController.OnControllerInit -= controllerInitHandler;
        AudController = audio;
        // A hidden wheel only remembers the registry; OnEnable adds the handler when the wheel is
        // shown, and adding it here too would play the sound twice.
        if (audio == null || !IsActiveAndEnabled) return;
        controllerInitHandler = () => { if (isLoadAnimationOver) AudController?.TriggerAudio(WheelRotateSound); };
        audio.OnControllerInit += controllerInitHandler;
    }

    public static void UpdatePerformance()
    {
        var pm = PerformanceManager.Instance;
        if (pm != null)
        {
            pm.time_spent = ACTIVITY_SPENT_TIME;
            pm.CheckSubSuccess(ACTIVITY_NAME);
            pm.selected_activity = ACTIVITY_NAME;
            pm.SaveData();
            pm.Clear();
        }
        // Emptied even without a tracker, so the next menu load does not report the same visit
        // again.
        ACTIVITY_NAME = "";
        ACTIVITY_SPENT_TIME = 0;
    }

    // ---- back key ----

    public void OnBack()
    {
        Log.Info("Home----------------1");
        ShellSeams.BackToGate(() => ShellSeams.Quit());
    }

    public void OnAdsButtonClick() => AdInspector.Open();

    // ---- helpers ----

    private static float PositiveAngle(float degrees) => ((degrees % 360f) + 360f) % 360f;

    public static Color ParseColour(string hex) => ColourHex.Parse(hex);

    /// <summary>
    /// Returns the statics to their starting values, so the next wheel measures its resting place
    /// and counts its intro afresh. Cabins gets a new list, and dropping LoadAnimationOver lets go
    /// of its subscribers.
    /// </summary>
    internal static void ResetStatics()
    {
        ACTIVITY_NAME = "";
        ACTIVITY_START_TIME = 0;
        ACTIVITY_SPENT_TIME = 0;
        isLoadAnimationOver = false;
        DefaultPos = Vector3.Zero;
        Cabins = new List<FerrisCabin>();
        LoadAnimationOver = null;
        live = null;
    }
}
