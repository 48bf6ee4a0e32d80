/*
 * Gives a panel its life cycle: creation reaches OnCreated by way of Awake and RunCreation, and
 * OnFrame runs from Update, so subclasses override those two rather than the sealed engine
 * methods. ActivatePanel and DeactivatePanel each stop the opposite fade, then set the alpha or
 * start a tween; input comes on when a show ends but goes off as a hide begins. IsVisible is
 * shared by the fades and by CheckVisibility, which flips it from position and alpha and passes
 * the flip on to nested panels, found through a cache that is rebuilt while isDirty is set.
 * UITemplateUnit adds a data item whose setter calls a redraw hook.
 */
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>
/// Base of every screen, sub-panel and overlay. Shows and hides by fading its canvas group's alpha
/// (on the fixed step, unscaled), takes input only while fully shown, wires its back buttons, and can
/// check every frame whether it is on screen. Callers show and hide only through
/// <see cref="ActivatePanel"/> / <see cref="DeactivatePanel"/> or the view controller.
/// </summary>
public class UIPanel : Component, IDeferredCreation
{
    /// <summary>
    /// Follows input, not looks: it is still false during a fade-in and already false during a
    /// fade-out.
    /// </summary>
    public bool IsPanelActive;
    /// <summary>
    /// Read in DeactivateControl, which switches the GameObject off as the hide begins, before the
    /// fade; ActivatePanel switches it on again.
    /// </summary>
    public bool DisableObjectOnActivation;
    public bool isToggle;
    public bool isButton;
    public bool isDirty = true;
    public bool isActiveOnStart = true;
    public bool CheckForVisiblity;
    /// <summary>
    /// Written by the fades, by this panel's CheckVisibility and by that of a panel above it.
    /// CheckVisibility reports only a change of this flag, so after a quick show, which sets it
    /// directly, the next check finds nothing new and OnVisible is not called.
    /// </summary>
    public bool IsVisible;
    public float FadeInTime = 0.2f;
    public float FadeOutTime = 0.2f;
    public List<Button> BackButtons = new();
    public bool DisableOnBackButton;
    public List<UIPanel> ChildUIPanelCache = new();
    public Action OnBecomeVisible;
    public Action OnBecomeInvisible;

    private CanvasGroup canvasGroup;
    private RectTransform rectTransform;
    private RectTransform parentRectTransform;
    private Toggle toggle;
    private Button button;
    private Canvas canvas;

    /// <summary>Raised when a show starts (not when it completes).</summary>
    public Action CallBackOnPanelActivate;
    /// <summary>Raised when a hide completes; a hide interrupted by a show never raises it.</summary>
    public Action CallBackOnPanelDeactivate;

    protected Vector3 lastPos;
    protected float prevAlpha;

    /// <summary>
    /// The instance id keeps the fades of different panels apart when they are killed by id: 42
    /// gives "42Activate".
    /// </summary>
    public string ActivateTweenId => InstanceId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "Activate";
    public string DeactivateTweenId => InstanceId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "Deactivate";

    // ---- cached components ----

    public CanvasGroup GetCanvasGroup
    {
        get
        {
            if (canvasGroup == null) canvasGroup = GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();
            return canvasGroup;
        }
    }

    public void SetCanvasGroup(CanvasGroup value) => canvasGroup = value;

    public RectTransform GetRectTransform
    {
        get
        {
            if (rectTransform == null) rectTransform = Transform as RectTransform;
            return rectTransform;
        }
    }

    public void SetRectTransform(RectTransform value) => rectTransform = value;

    /// <summary>The canvas on the hierarchy's root object, else the first one below that root.</summary>
    public Canvas GetCanvas
    {
        get
        {
            if (canvas == null)
            {
                var root = Transform.Root.GameObject;
                canvas = root.GetComponent<Canvas>() ?? root.GetComponentInChildren<Canvas>(true);
            }
            return canvas;
        }
    }

    public void SetCanvas(Canvas value) => canvas = value;

    /// <summary>
    /// The rect of the whole canvas, not of the direct parent. It stays null while no canvas is
    /// found.
    /// </summary>
    public RectTransform GetParentRectTransform
    {
        get
        {
            if (parentRectTransform == null && GetCanvas != null) parentRectTransform = GetCanvas.RectTransform;
            return parentRectTransform;
        }
    }

    public void SetParentRectTransform(RectTransform value) => parentRectTransform = value;

    /// <summary>
    /// Finds or adds the component only when isToggle is set; otherwise it returns what SetToggle
    /// stored, or null.
    /// </summary>
    public Toggle GetToggle
    {
        get
        {
            if (isToggle && toggle == null) toggle = GetComponent<Toggle>() ?? AddComponent<Toggle>();
            return toggle;
        }
    }

    public void SetToggle(Toggle value) => toggle = value;

    public Button GetButton
    {
        get
        {
            if (isButton && button == null) button = GetComponent<Button>() ?? AddComponent<Button>();
            return button;
        }
    }

    public void SetButton(Button value) => button = value;

    // ---- lifecycle ----

    protected sealed override void Awake() => CreationScope.RunOrDefer(this);

    void IDeferredCreation.RunCreation() => OnCreated();

    protected sealed override void Update() => OnFrame();

    // Screens are built in code, parents first: a child added later must still join the cache.
    protected override void OnTransformChildrenChanged() => isDirty = true;

    /// <summary>The creation step; overlays run their own steps first, then this one.</summary>
    public virtual void OnCreated()
    {
        // A shown start fades from whatever alpha the group already has. A hidden start sets 0
        // first, so its fade runs from 0 to 0 and nothing flashes, yet the hide callback still
        // comes when that fade completes.
        if (isActiveOnStart) ActivatePanel(false);
        else
        {
            GetCanvasGroup.Alpha = 0f;
            DeactivatePanel(false);
        }
        // Unused assets are released by the engine itself, so nothing is asked of it per button.
        foreach (var b in BackButtons)
        {
            if (b == null) continue;
            // Without the clearing, a second run of the creation step would make one press go back
            // twice. Listeners that others added before this point are lost as well.
            b.OnClick.RemoveAllListeners();
            b.OnClick.AddListener(PressBack);
        }
        lastPos = Transform.Position;
        prevAlpha = GetCanvasGroup.Alpha;
    }

    public virtual void OnFrame()
    {
        if (CheckForVisiblity) CheckVisibility();
    }

    // ---- fades ----

    public virtual Tween ShowAnimation()
    {
        // The fade starts at the current alpha but always lasts the full FadeInTime: from 0.5 it
        // still takes 0.2 s. Its target must be the group, also in an override, because
        // ActivatePanel stops running fades with Tweens.Kill(group).
        var group = GetCanvasGroup;
        if (group == null) return null;
        return Tweens.To(() => group.Alpha, a => group.Alpha = a, 1f, FadeInTime)
            .SetTarget(group).SetUpdate(UpdateKind.Fixed, true);
    }

    public virtual Tween HideAnimation()
    {
        var group = GetCanvasGroup;
        if (group == null) return null;
        return Tweens.To(() => group.Alpha, a => group.Alpha = a, 0f, FadeOutTime)
            .SetTarget(group).SetUpdate(UpdateKind.Fixed, true);
    }

    public virtual void ActivatePanel(bool quick)
    {
        // A late callback may reach a panel whose scene is gone: there is nothing left to show.
        if (IsDestroyed) return;
        var group = GetCanvasGroup;
        // Stops a hide in progress, whose completion would otherwise clear IsVisible on a panel
        // that is being shown.
        Tweens.Kill(group);
        if (GameObject != null) GameObject.SetActive(true);
        CacheUIPanels();
        if (quick)
        {
            // The callback runs before IsVisible and input are set, so a handler reads both as
            // they were before the show.
            group.Alpha = 1f;
            CallBackOnPanelActivate.SafeInvoke();
            IsVisible = true;
            ActivateControl();
            return;
        }
        Tweens.Kill(DeactivateTweenId);
        var show = ShowAnimation();
        // Input is turned on by the tween's completion, so an override that returns null leaves
        // the panel without it.
        if (show == null) return;
        show.OnStart(() => CallBackOnPanelActivate.SafeInvoke())
            .OnComplete(() =>
            {
                IsVisible = true;
                ActivateControl();
            })
            .SetId(ActivateTweenId);
    }

    public virtual void DeactivatePanel(bool quick)
    {
        if (IsDestroyed) return;
        CacheUIPanels();
        // Input goes before the fade starts, so no press can land on a panel that is fading out.
        DeactivateControl();
        if (quick)
        {
            // A running fade would otherwise undo the quick hide, or raise the hide callback twice.
            Tweens.Kill(GetCanvasGroup);
            Tweens.Kill(ActivateTweenId);
            Tweens.Kill(DeactivateTweenId);
            GetCanvasGroup.Alpha = 0f;
            CallBackOnPanelDeactivate.SafeInvoke();
            IsVisible = false;
            return;
        }
        // A show left running would turn input back on when it completes, undoing
        // DeactivateControl.
        Tweens.Kill(ActivateTweenId);
        var hide = HideAnimation();
        if (hide == null) return;
        hide.OnComplete(() =>
            {
                // Raised before IsVisible drops, so a handler can still read it as true.
                CallBackOnPanelDeactivate.SafeInvoke();
                IsVisible = false;
            })
            .SetId(DeactivateTweenId);
    }

    public virtual void ActivateControl()
    {
        var group = GetCanvasGroup;
        group.Interactable = true;
        group.BlocksRaycasts = true;
        IsPanelActive = true;
    }

    public virtual void DeactivateControl()
    {
        var group = GetCanvasGroup;
        group.Interactable = false;
        group.BlocksRaycasts = false;
        IsPanelActive = false;
        if (DisableObjectOnActivation && GameObject != null) GameObject.SetActive(false);
    }

    public virtual void OnVisible() { }
    public virtual void OnInvisible() { }
    public virtual void SetBasicData(Dictionary<string, object> data) { }

    public virtual void PressBack()
    {
        // The controller is looked up before the flag is read, so without one a press does nothing
        // even when DisableOnBackButton is set.
        var controller = UIViewController.Instance;
        if (controller == null) return;
        if (DisableOnBackButton) DeactivatePanel(false);
        else controller.Back();
    }

    // ---- state tests ----

    public bool IsAlphaOn() => GetCanvasGroup.Alpha > 0f;

    /// <summary>
    /// Reports movement since the last call that returned true, and moves the reference point only
    /// then. The limit is a distance of 0.00001, so slow drift adds up: with steps of 0.000004 the
    /// first two calls return false and the third, at 0.000012, returns true.
    /// </summary>
    public bool IsMoving()
    {
        var now = Transform.Position;
        if (Vector3.DistanceSquared(now, lastPos) < 1e-10f) return false;
        lastPos = now;
        return true;
    }

    /// <summary>
    /// Asking uses the change up: a second call at the same alpha returns false. The comparison is
    /// exact, so the smallest fade step counts.
    /// </summary>
    public bool HasAlphaChanged()
    {
        var alpha = GetCanvasGroup.Alpha;
        if (alpha == prevAlpha) return false;
        prevAlpha = alpha;
        return true;
    }

    // ---- nested panels and the on-screen check ----

    public void CacheUIPanels()
    {
        if (!isDirty) return;
        ChildUIPanelCache.Clear();
        Collect(Transform, ChildUIPanelCache);
        isDirty = false;
    }

    /// <summary>
    /// Adds nested panels before the panel that holds them: for a child B with its own child C the
    /// list is C, B. A child without a UIPanel ends its branch, so panels below a plain container
    /// object are not found.
    /// </summary>
    private static void Collect(Transform parent, List<UIPanel> into)
    {
        foreach (var child in parent.Children)
        {
            if (child.IsDestroyed) continue;
            var panel = child.GameObject.GetComponent<UIPanel>();
            if (panel == null) continue;
            Collect(child, into);
            into.Add(panel);
        }
    }

    public void CheckVisibility()
    {
        // Acts only when the result differs from IsVisible, so the hooks run once per change and
        // not on each frame. During a fade-in this can happen as soon as the alpha leaves 0, well
        // before the show completes.
        var overlaps = OverlapsCanvas();
        if (overlaps && IsAlphaOn())
        {
            if (IsVisible) return;
            IsVisible = true;
            CacheUIPanels();
            // Works on a copy, since a hook may change the hierarchy and cause the cache to be
            // rebuilt during the loop. Nested panels follow this panel's state; their own alpha
            // and position are not tested.
            foreach (var p in ChildUIPanelCache.ToArray())
            {
                if (p == null) continue;
                p.IsVisible = true;
                p.OnBecomeVisible.SafeInvoke();
                p.OnVisible();
            }
            OnVisible();
            OnBecomeVisible.SafeInvoke();
        }
        else
        {
            if (!IsVisible) return;
            IsVisible = false;
            CacheUIPanels();
            foreach (var p in ChildUIPanelCache.ToArray())
            {
                if (p == null) continue;
                p.IsVisible = false;
                p.OnBecomeInvisible.SafeInvoke();
                p.OnInvisible();
            }
            OnInvisible();
            OnBecomeInvisible.SafeInvoke();
        }
    }

    /// <summary>Touching edges count as overlapping.</summary>
    private bool OverlapsCanvas()
    {
        var area = GetParentRectTransform;
        var own = GetRectTransform;
        // Without both rects there is nothing to compare, so the panel counts as on screen and its
        // alpha alone decides.
        if (area == null || own == null) return true;
        var canvasRect = area.Rect;
        var center = canvasRect.Center;
        var half = canvasRect.Size / 2f;
        // System.Numerics applies the left matrix first: panel space to world, then world to
        // canvas space.
        var toCanvas = own.LocalToWorld * area.WorldToLocal;
        var r = own.Rect;
        // All four corners are needed, because under rotation any of them can be the outermost.
        // The test uses the upright box around them, so a rotated panel can count as overlapping
        // when only that box reaches the canvas.
        var a = Vector2.Transform(new Vector2(r.XMin, r.YMin), toCanvas);
        var b = Vector2.Transform(new Vector2(r.XMax, r.YMax), toCanvas);
        var c = Vector2.Transform(new Vector2(r.XMin, r.YMax), toCanvas);
        var d = Vector2.Transform(new Vector2(r.XMax, r.YMin), toCanvas);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        // With a canvas 800 wide centred on 0, a panel whose left edge is at 400 still overlaps,
        // and one at 401 does not.
        if (max.X < center.X - half.X || min.X > center.X + half.X) return false;
        if (max.Y < center.Y - half.Y || min.Y > center.Y + half.Y) return false;
        return true;
    }
}

/// <summary>A panel that holds one data item.</summary>
public class UITemplateUnit<T> : UIPanel
{
    public T mData;

    public virtual void UpdateUI() { }

    public virtual void SetData(T data)
    {
        // Stored before the redraw, so an UpdateUI override can read the new item from mData.
        mData = data;
        UpdateUI();
    }

    public virtual void FlushUI() { }
}
