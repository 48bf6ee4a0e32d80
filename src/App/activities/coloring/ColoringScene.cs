/*
 * Assembles the colouring scene in code and wires it to its controller. Build creates the manager
 * on an inactive object, hangs the page, arrows, palette and corner buttons under one canvas,
 * stores the pieces in the manager's fields and activates the object last, so its start-up code
 * finds them in place. Swatches are not made here directly: Build leaves a factory in
 * ColorPaletteTemplate, and the manager calls it once per colour. RightDragPan moves the picture
 * and raises UIDraggable.IsDragging, the shared flag that makes the manager ignore clicks during a
 * pan.
 */
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>
/// Builds the colouring scene: the page in a frame (pan and zoom inside it), arrows either side,
/// twelve paint buckets on the right, the back button and the save button with its gallery icon.
/// </summary>
public static class ColoringScene
{
    public const string SceneName = "ColoringActivity";
    /// <summary>
    /// 780 / 585 is 4:3, the same shape as a 1024 × 768 page, so an unzoomed page fills the frame
    /// without bars. Change both numbers together.
    /// </summary>
    public static readonly Vector2 FrameSize = new(780, 585);
    public static readonly Vector2 FrameCentre = new(-95, -30);


    public static void Build(Scene scene)
    {
        // Read for the getter's own effect; the instance is not used here.
        _ = HardwareInputManager.Instance;
        var audio = SceneAudio.Build(
            SceneAudio.Sound("OnClick", "sounds/click", ownSource: true),
            SceneAudio.Sound(ColoringActivityManager.ColorSound, "sounds/bloop", ownSource: true),
            SceneAudio.Sound(ColorTemplate.SelectionSound, "sounds/pop", ownSource: true));
        var canvas = UIFactory.CreateCanvas("Colouring Canvas");
        var root = canvas.Transform;
        ShellScenes.Background(root, "ui/bg_sky");

        var managerObject = new GameObject("ColoringActivityManager");
        ColoringActivityManager manager;
        // The controller's steps read the fields set below.
        managerObject.SetActive(false);
        manager = managerObject.AddComponent<ColoringActivityManager>();
        manager.AudController = audio;

        // The page: a white sheet in a rounded frame; the picture pans and zooms inside the mask.
        // The panel's ring runs 4..14 px in from its edges, with a shadow below: sized so the page
        // sits in an even mat of about 6 px inside the ring.
        var border = UIFactory.CreateImage(root, "PageFrame", Color.White, FrameSize + new Vector2(40, 45), UIKit.Sprite("ui/panel", 48));
        border.Type = ImageType.Sliced;
        border.RaycastTarget = false;
        // The border is 40 wider and 45 taller than the frame. Lowering it by 2.5 splits the
        // height into 20 above and 25 below, leaving 5 extra at the bottom for the shadow and 20
        // on each side.
        border.RectTransform.AnchoredPosition = FrameCentre + new Vector2(0, -2.5f);
        var mask = UIFactory.CreateElement("Frame", root);
        mask.SizeDelta = FrameSize;
        mask.AnchoredPosition = FrameCentre;
        mask.GameObject.AddComponent<RectMask2D>();
        var sheet = UIFactory.CreateImage(mask, "Picture", Color.White, Vector2.Zero);
        // Zero offsets are the unzoomed state, which the manager's ResetOffsets restores on each
        // page change.
        sheet.RectTransform.Stretch();
        var picture = sheet.RectTransform;
        picture.GameObject.AddComponent<UIDraggable>();
        picture.GameObject.AddComponent<PinchZoom>();
        picture.GameObject.AddComponent<RightDragPan>();
        // Taps must land on this object, since the click handler sits here; that is why the
        // buffers above it switch their own raycasts off.
        picture.GameObject.AddComponent<ColoringCanvasClick>().Manager = manager;
        manager.Picture = picture;
        manager.Buffer1 = Buffer(picture, "Buffer1");
        manager.Buffer2 = Buffer(picture, "Buffer2");

        // Arrows either side of the page.
        var prev = UITemplates.KitButton(root, "ArrowPrev", null, "ui/arrow_left", new Vector2(100, 100), new Vector2(FrameCentre.X - FrameSize.X / 2 - 72, FrameCentre.Y));
        var next = UITemplates.KitButton(root, "ArrowNext", null, "ui/arrow_right", new Vector2(100, 100), new Vector2(FrameCentre.X + FrameSize.X / 2 + 72, FrameCentre.Y));
        prev.OnClick.AddListener(manager.PreviousImage);
        next.OnClick.AddListener(manager.NextImage);
        manager.ArrowPrev = prev;
        manager.ArrowNext = next;
        manager.Arrows = new List<GameObject> { prev.GameObject, next.GameObject };

        // Twelve buckets in two columns.
        var palette = UIFactory.CreateElement("PaletteContainer", root);
        // Sized for twelve swatches: two columns take 2 * 92 + 8 = 192 of the 200 width, six rows
        // take 6 * 88 + 5 * 6 = 558 of the 560 height. A thirteenth colour would need a seventh
        // row and 652.
        palette.SizeDelta = new Vector2(200, 560);
        palette.AnchoredPosition = new Vector2(530, -60);
        var grid = palette.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(92, 88);
        grid.Spacing = new Vector2(8, 6);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 2;
        grid.ChildAlignment = TextAnchor.UpperCenter;
        // PopulateColorPalette looks for this group and reuses it, so that one bucket is chosen at
        // a time.
        palette.GameObject.AddComponent<ToggleGroup>();
        manager.PaletteContainer = palette;
        // Must be set before the manager starts, because it builds no palette while this is null.
        ColoringActivityManager.ColorPaletteTemplate = parent => Swatch(parent, audio);

        var back = UITemplates.KitButton(root, "BackButton", null, "ui/back_button", new Vector2(110, 110), Vector2.Zero);
        // Anchors and pivot share the top-left corner, so the button stays 24 in from both edges
        // at any canvas size.
        back.RectTransform.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -24), new Vector2(110, 110));
        back.OnClick.AddListener(manager.MainMenu);

        var save = UITemplates.KitButton(root, "SaveButton", null, "ui/save_button", new Vector2(100, 100), Vector2.Zero);
        save.RectTransform.Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-24, -24), new Vector2(100, 100));
        save.OnClick.AddListener(manager.PicToGalleryAnim);
        var gallery = UIFactory.CreateImage(root, "GalleryIcon", Color.White, new Vector2(96, 96), UIKit.Sprite("pictures/icons/gallery"));
        gallery.PreserveAspect = true;
        gallery.RaycastTarget = false;
        // The save button covers 24 to 124 from the right edge; the icon begins at 140, leaving a
        // gap of 16.
        gallery.RectTransform.Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-140, -26), new Vector2(96, 96));
        // Invisible until a save: FlyToGallery fades it in for the flight and out again
        // afterwards.
        gallery.GameObject.AddComponent<CanvasGroup>().Alpha = 0f;
        manager.GalleryTransform = gallery.RectTransform;
        // Added last, so the flying copy is drawn over the other elements under the root.
        var snapshots = UIFactory.CreateElement("SnapshotParentObject", root);
        snapshots.Stretch();
        manager.SnapshotParentObject = snapshots;

        // From here the manager's Awake, OnEnable and Start may run; activating earlier would let
        // them read unset fields.
        managerObject.SetActive(true);
    }

    private static RawImage Buffer(RectTransform parent, string name)
    {
        var rt = UIFactory.CreateElement(name, parent);
        rt.Stretch();
        var image = rt.GameObject.AddComponent<RawImage>();
        image.RaycastTarget = false;
        var fitter = rt.GameObject.AddComponent<AspectRatioFitter>();
        fitter.AspectMode = AspectMode.FitInParent;
        fitter.AspectRatio = 4f / 3f;
        using (CreationScope.Begin())
        {
            var panel = rt.GameObject.AddComponent<UIPanel>();
            // Neither buffer is shown at first, matching the manager's buffer1Shown, which starts
            // false; its first DisplayCanvas(false) activates Buffer1.
            panel.isActiveOnStart = false;
            panel.FadeInTime = 0.3f;
            panel.FadeOutTime = 0.3f;
        }
        return image;
    }

    private static ColorTemplate Swatch(Transform parent, AudioController audio)
    {
        var rt = UIFactory.CreateElement("Swatch", parent);
        rt.SizeDelta = new Vector2(92, 88);
        var toggle = rt.GameObject.AddComponent<Toggle>();
        var hit = rt.GameObject.AddComponent<Image>();
        // Fully transparent, yet it takes the taps for the whole 92 × 88 cell, as the visible
        // images all have raycasts off.
        hit.Color = new Color(1, 1, 1, 0);
        toggle.TargetGraphic = hit;
        var shadow = UIFactory.CreateImage(rt, "BucketShadow", new Color(0, 0, 0, 0), new Vector2(84, 84), UIKit.Sprite("ui/colouring/bucket_shadow"));
        shadow.RaycastTarget = false;
        shadow.RectTransform.AnchoredPosition = new Vector2(4, -6);
        // Sits behind the bucket and is 92 wide against its 80, so 6 show on each side when it is
        // switched on.
        var highlight = UIFactory.CreateImage(rt, "Highlight", Color.White, new Vector2(92, 92), UIKit.Sprite("ui/colouring/highlight"));
        highlight.RaycastTarget = false;
        highlight.GameObject.SetActive(false);
        var bucket = UIFactory.CreateImage(rt, "PaletteColor", Color.White, new Vector2(80, 80), UIKit.Sprite("ui/colouring/bucket"));
        bucket.RaycastTarget = false;
        var swatch = rt.GameObject.AddComponent<ColorTemplate>();
        swatch.PaletteColor = bucket;
        swatch.BucketShadow = shadow;
        swatch.toggleHighlight = highlight.GameObject;
        swatch.Aud = audio;
        // The manager only groups and listens to swatches whose Toggle is set.
        swatch.Toggle = toggle;
        return swatch;
    }

}

/// <summary>Right-button drag pans the picture on the desktop (the left button is the finger that paints).</summary>
public class RightDragPan : Component
{
    /// <summary>
    /// Also records that this component raised UIDraggable.IsDragging and has to lower it again.
    /// </summary>
    private bool panning;
    private Vector2 last;

    protected override void Update()
    {
        var rt = Transform as RectTransform;
        if (rt == null) return;
        // The press must begin inside the parent, the masked frame, and not merely on the zoomed
        // picture, which can reach beyond it. Once begun, the pan goes on even if the pointer
        // leaves the frame.
        if (Input.GetMouseButtonDown(1) && (rt.ParentRect ?? rt).ContainsScreenPoint(Input.MousePosition))
        {
            panning = true;
            last = Input.MousePosition;
            UIDraggable.IsDragging = true;
            return;
        }
        if (!panning) return;
        if (!Input.GetMouseButton(1))
        {
            Stop();
            return;
        }
        var now = Input.MousePosition;
        var delta = now - last;
        // Moves on every frame, even when Bound holds the picture back, so unused movement is not
        // saved up. From (400, 300) to (412, 295) the step is (12, -5).
        last = now;
        if (delta == Vector2.Zero) return;
        var target = rt.Position + new Vector3(delta, 0);
        rt.Position = UIDraggable.Bound(rt, target) with { Z = 0 };
    }

    private void Stop()
    {
        panning = false;
        UIDraggable.IsDragging = false;
    }

    protected override void OnDisable()
    {
        // No Update would notice the button's release once disabled, and the flag would keep
        // blocking paint. The test leaves a flag raised by another drag alone.
        if (panning) Stop();
    }
}
