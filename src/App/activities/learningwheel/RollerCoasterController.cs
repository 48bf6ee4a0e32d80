using System.Globalization;
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.UI;
using orx.ads;

namespace BrimLark;

/// <summary>
/// The learning wheel: a ring of cabins, of which only the upper part is on screen, turned by the
/// finger. When it comes to rest the cabin at the top is selected and its topic panel opens above
/// the wheel. It opens with one full spin that lands on the piano.
/// </summary>
public class RollerCoasterController : Component
{
    public const string RotatingTweenId = "Rotating";
    public const string RotationSound = "RotationSound";
    public const string SwipeSound = "Swipe";
    public const float SpinSeconds = 2f;
    public const float SettleSeconds = 0.5f;
    public const float SettleDelay = 0.25f;
    public static readonly string[] CabinColours = { "#78d349", "#f84266" };

    // Scene data.
    public int NumberOfCabins = 8;
    public AudioController AudioController;
    public GameObject CabinTemplate;
    public RawImage CurrentActivityBorderImage;
    public List<Texture2D> ActivityBorderImages = new();
    public List<Sprite> ActivityBackGrounds = new();
    public Image ActivityBG;
    public UIPanel ActivityInput;
    /// <summary>The screen's aspect; the main camera's when null.</summary>
    public Func<float> AspectRatio;

    public float baseAngle;
    public Vector3 topObjPos;
    public Vector3 swipeDir;
    public float quickSwipeTimer;
    public float quickSwipeTime = 0.2f;
    public int maxSwipe = 100;
    public int LastSelectedCabinIndex;

    // Kept for the process; what points into the scene is let go when the wheel goes.
    public static int CurrentActivity;
    public static List<LearningWheelActivity> AllActivities = new();
    public static List<RollerCoasterCabin> Cabins = new();
    public static int ActivityBGIndex;

    public ActivityFrame Frame { get; private set; }

    protected override void Awake() => Frame = new ActivityFrame(this, ActivitySceneInfo.LearningWheel) { Audio = AudioController };

    protected override void OnEnable()
    {
        Frame.Shown(ExitActivity);
        ActivityFrame.HideBanner();
    }

    protected override void OnDisable() => Frame.Hidden();

    protected override void OnDestroy()
    {
        AllActivities = new List<LearningWheelActivity>();
        Cabins = new List<RollerCoasterCabin>();
        RollerCoasterCabin.ForgetSelection();
        LearningWheelActivity.ForgetController();
    }

    protected override void Start()
    {
        Frame.Audio ??= AudioController;
        Frame.Started();
        AllActivities = FindObjectsOfType<LearningWheelActivity>()
            .Where(a => a.IsActiveAndEnabled)
            .OrderBy(a => (int)a.ActivityName)
            .ToList();
        foreach (var a in AllActivities) a.DeactivatePanel(false);
        CurrentActivity = Math.Max(0, AllActivities.FindIndex(a => a.ActivityName == ELearningWheelActivities.Piano));
        if (AllActivities.Count > 0) AllActivities[CurrentActivity].ActivatePanel(false);
        if (CabinTemplate != null) topObjPos = CabinTemplate.Transform.Position;
        SpawnCabins(NumberOfCabins);
        OpeningSpin();
    }

    public LearningWheelActivity CurrentPanel =>
        CurrentActivity >= 0 && CurrentActivity < AllActivities.Count ? AllActivities[CurrentActivity] : null;

    private CanvasGroup Group => GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();

    private void OpeningSpin()
    {
        Group.Interactable = false;
        Group.BlocksRaycasts = false;
        Transform.LocalRotateBy(360f, SpinSeconds).SetEase(Ease.InOutSine).SetTarget(Transform)
            .OnStart(() => AudioController?.TriggerAudio(RotationSound))
            .OnComplete(() =>
            {
                AudioController?.StopAudio(RotationSound);
                ActivityInput?.ActivatePanel(false);
                Group.Interactable = true;
                Group.BlocksRaycasts = true;
                var thumb = CurrentPanel?.Thumbnail;
                var first = Cabins.FindIndex(c => c != null && c.Thumbnail != null && ReferenceEquals(c.Thumbnail.Sprite, thumb));
                if (first >= 0)
                {
                    RollerCoasterCabin.SelectedCabin = Cabins[first];
                    LastSelectedCabinIndex = first;
                }
            });
    }

    // ---- the ring ----

    /// <summary>Whole degrees between cabins (integer division; no cabins, no step).</summary>
    public static int AngleStep(int cabins) => cabins <= 0 ? 0 : 360 / cabins;

    /// <summary>
    /// The topic each cabin shows: the top cabin the current one, the cabins clockwise from it the
    /// following topics and those counter-clockwise the preceding ones, wrapping round the list.
    /// </summary>
    public static int[] AssignTopics(int cabins, int current, int topicCount)
    {
        var result = new int[Math.Max(0, cabins)];
        if (cabins <= 0 || topicCount <= 0) return result;
        var half = cabins / 2;
        var c = current;
        for (var i = 0; i < half; i++)
        {
            if (c > topicCount - 1) c = 0;
            result[i] = c;
            c++;
        }
        c = current - 1;
        for (var i = cabins - 1; i >= half; i--)
        {
            if (c < 0) c = topicCount - 1;
            result[i] = c;
            c--;
        }
        return result;
    }

    /// <summary>Cabins around the wheel's centre, each with its floor towards the hub, dressed with their topics.</summary>
    public void SpawnCabins(int count)
    {
        foreach (var old in Cabins)
            if (old != null && !old.IsDestroyed) Destroy(old.GameObject);
        Cabins = new List<RollerCoasterCabin>();
        if (CabinTemplate == null || count <= 0) return;
        var rect = Transform as RectTransform;
        var centre = Transform.Position;
        // The rim in world units, measured from the wheel's own corners.
        var corners = rect?.GetWorldCorners();
        var width = corners == null ? 0f : Vector2.Distance(corners[0], corners[3]);
        var r = width * 0.5f * 1.25f;
        var step = AngleStep(count);
        for (var i = 0; i < count; i++)
        {
            var a = step * i;
            var rad = a * MathF.PI / 180f;
            var go = Instantiate(CabinTemplate, Transform);
            go.SetActive(true);
            go.Transform.Position = new Vector3(centre.X + r * MathF.Sin(rad), centre.Y + r * MathF.Cos(rad), centre.Z);
            go.Transform.EulerZ = ((-a % 360) + 360) % 360;
            if (go.GetComponent<Image>() is { } body) body.Color = ColourHex.Parse(CabinColours[i % 2]);
            var cabin = go.GetComponent<RollerCoasterCabin>();
            if (cabin == null) continue;
            cabin.ActivatePanel(true);
            Cabins.Add(cabin);
        }
        var topics = AssignTopics(Cabins.Count, CurrentActivity, AllActivities.Count);
        for (var i = 0; i < Cabins.Count && AllActivities.Count > 0; i++)
        {
            Cabins[i].GameObject.Name = topics[i].ToString(CultureInfo.InvariantCulture);
            Cabins[i].Thumbnail?.SetImage(AllActivities[topics[i]].Thumbnail);
        }
        var aspect = AspectRatio?.Invoke() ?? ActivityFrame.ScreenAspect;
        if (ActivityFrame.IsBoxyAspect(aspect)) Transform.LocalScale = new Vector3(0.9f, 0.9f, 0.9f);
    }

    // ---- turning ----

    private float PointerAngle(Vector2 pointer)
    {
        var c = Transform.Position;
        return MathF.Atan2(pointer.Y - c.Y, pointer.X - c.X) * 180f / MathF.PI;
    }

    public void OnBeginDrag(BaseEventData data)
    {
        var pointer = (data as PointerEventData)?.Position ?? Input.MousePosition;
        CurrentPanel?.DeactivatePanel(false);
        RollerCoasterCabin.SelectedCabin = null;
        baseAngle = PointerAngle(pointer) - Transform.EulerZ;
        quickSwipeTimer = Time.Now;
        swipeDir = new Vector3(pointer, 0);
    }

    public void OnDrag(BaseEventData data)
    {
        var pointer = (data as PointerEventData)?.Position ?? Input.MousePosition;
        var target = PointerAngle(pointer) - baseAngle;
        target = ((target % 360f) + 360f) % 360f;
        Transform.RotateTo(target, SettleSeconds).SetId(RotatingTweenId)
            .OnComplete(() => AudioController?.StopAudio(SwipeSound));
    }

    public void OnEndDrag(BaseEventData data)
    {
        var pointer = (data as PointerEventData)?.Position ?? Input.MousePosition;
        AudioController?.TriggerAudio(SwipeSound);
        Tweens.Kill(Transform);
        swipeDir -= new Vector3(pointer, 0);
        var elapsed = Time.Now - quickSwipeTimer;
        if (Cabins.Count == 0) return;
        int target;
        float delay;
        if (IsQuickSwipe(elapsed, swipeDir.X, quickSwipeTime, maxSwipe))
        {
            target = StepCabin(LastSelectedCabinIndex, swipeDir.X, Cabins.Count);
            delay = 0f;
        }
        else
        {
            target = NearestCabin(Cabins.Select(c => c.Transform.Position).ToList(), topObjPos);
            delay = SettleDelay;
        }
        SettleOn(target, delay);
    }

    /// <summary>Turns the wheel until cabin <paramref name="target"/> stands at the top, then selects it.</summary>
    public void SettleOn(int target, float delay)
    {
        var cabin = Cabins[target];
        var angle = Transform.EulerZ - cabin.Transform.EulerZ;
        Transform.RotateTo(angle, SettleSeconds).SetId(RotatingTweenId).SetDelay(delay)
            .OnComplete(() => AfterRotationComplete(target));
    }

    /// <summary>A drag short in time and long enough sideways steps one cabin (boundaries included).</summary>
    public static bool IsQuickSwipe(float elapsed, float dx, float quickSwipeTime = 0.2f, int maxSwipe = 100) =>
        elapsed <= quickSwipeTime + 1e-4f && MathF.Abs(dx) >= maxSwipe;

    /// <summary>The finger moved left (start minus end positive): the next cabin; else the previous; wrapping.</summary>
    public static int StepCabin(int last, float dx, int count)
    {
        if (dx > 0) return last + 1 > count - 1 ? 0 : last + 1;
        return last - 1 < 0 ? count - 1 : last - 1;
    }

    /// <summary>The cabin nearest the top point; the lowest index wins a tie.</summary>
    public static int NearestCabin(IReadOnlyList<Vector3> positions, Vector3 top)
    {
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < positions.Count; i++)
        {
            var d = Vector3.Distance(positions[i], top);
            if (d < bestDistance)
            {
                best = i;
                bestDistance = d;
            }
        }
        return best;
    }

    // ---- selection ----

    public void AfterRotationComplete(int cabinIndex)
    {
        AudioController?.StopAudio(SwipeSound);
        if (cabinIndex < 0 || cabinIndex >= Cabins.Count) return;
        LastSelectedCabinIndex = cabinIndex;
        SwapBorder();
        CurrentPanel?.DeactivatePanel(false);
        var sprite = Cabins[cabinIndex].Thumbnail?.Sprite;
        var found = AllActivities.FindIndex(a => ReferenceEquals(a.Thumbnail, sprite));
        if (found >= 0) CurrentActivity = found;
        RollerCoasterCabin.SelectedCabin = Cabins[cabinIndex];
        var panel = CurrentPanel;
        ActivityFrame.PassGate(ActivityType.ACTIVITY, () => panel?.ActivatePanel(false));
        ShowNextBackground();
    }

    private void SwapBorder()
    {
        if (CurrentActivityBorderImage == null) return;
        var current = CurrentActivityBorderImage.Texture?.Name;
        var next = ActivityBorderImages.Find(t => t != null && t.Name != current);
        if (next != null) CurrentActivityBorderImage.Texture = next;
    }

    /// <summary>The backgrounds in turn, evenly, carried over from visit to visit.</summary>
    public void ShowNextBackground()
    {
        if (ActivityBackGrounds.Count == 0) return;
        var i = NextBackground(ref ActivityBGIndex, ActivityBackGrounds.Count);
        ActivityBG?.SetImage(ActivityBackGrounds[i]);
    }

    /// <summary>The background to show now; the index moves on to the next one round the list.</summary>
    public static int NextBackground(ref int index, int count)
    {
        if (count <= 0) return -1;
        var shown = ((index % count) + count) % count;
        index = (shown + 1) % count;
        return shown;
    }

    // ---- leaving ----

    /// <summary>Back to the menu with the time spent; it leaves even while the busy spinner shows.</summary>
    public void ExitActivity() => Frame.Exit(checkLoader: false, sound: false);

    internal static void ResetStatics()
    {
        LearningActivityController.CurrentActivity = ELearningWheelActivities.Piano;
        LearningActivityController.AllActivities = new List<LearningWheelActivity>();
        CurrentActivity = 0;
        AllActivities = new List<LearningWheelActivity>();
        Cabins = new List<RollerCoasterCabin>();
        ActivityBGIndex = 0;
        RollerCoasterCabin.ForgetSelection();
        LearningWheelActivity.ForgetController();
    }
}
