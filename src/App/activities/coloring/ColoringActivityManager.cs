/*
 * Runs the colouring book from fetching its pages to saving a picture. Start requests the pages
 * and fills the palette; once the textures arrive, LoadNewImage picks a page, rebuilds the working
 * state (Duplicate, Colors and OutLine) and fades it in on whichever of the two buffers is idle. A
 * tap is mapped to a pixel and flood-filled into Colors and Duplicate together, so saving can read
 * Colors while the screen shows Duplicate. The three must match in page and size, because they
 * share the index x + y * width. A save reports once both the file write and the flight animation
 * have ended.
 */
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>
/// The colouring book: one built-in line drawing at a time on a 1024 × 768 working texture, a tap
/// fills the closed area under the finger with the chosen bucket's colour, arrows page through the
/// drawings (the page shown is kept for the run), and the save button keeps a copy in the pictures folder.
/// </summary>
public class ColoringActivityManager : Component
{
    // Static state goes with the world (tests, restarts).
    static ColoringActivityManager() => Runtime.OnReset(ResetStatics);

    public const string ColorSound = "ColorSound";
    public const string ClickParticle = "click";
    public const string SavedTag = "OnSaveImage";
    public const string SavedText = "Your masterpiece is saved!";
    public const string SaveFailedTag = "OnSaveImageFailure";
    public const string SaveFailedText = "Sorry, your picture could not be saved.";
    /// <summary>
    /// Zero-based, so the start colour is the fifth entry of DefaultPalette, (255, 131, 175).
    /// </summary>
    public const int StartSwatch = 4;

    /// <summary>The page shown; re-entering the scene in the same run opens it again.</summary>
    public static int ImageIndex;

    /// <summary>Builds one palette bucket under the container.</summary>
    public static Func<Transform, ColorTemplate> ColorPaletteTemplate;

    public static readonly IReadOnlyList<Color32> DefaultPalette = new Color32[]
    {
        new(255, 221, 70), new(244, 120, 68), new(243, 62, 67), new(255, 239, 187), new(255, 131, 175), new(181, 220, 77),
        new(124, 254, 242), new(93, 193, 255), new(63, 102, 195), new(153, 97, 220), new(149, 69, 62), new(107, 96, 110),
    };

    public List<Texture2D> ColouringImages = new();
    public RawImage Buffer1;
    public RawImage Buffer2;
    /// <summary>The zoomed and dragged picture holding both buffers.</summary>
    public RectTransform Picture;
    /// <summary>
    /// Must equal the pixel size of the pages: CheckPages compares against it and MakeDuplicate
    /// sizes the working texture from it.
    /// </summary>
    public Vector2 ImageDimension = new(1024, 768);
    public Texture2D Duplicate;
    public Color32[] Colors;
    public bool[] OutLine;
    /// <summary>
    /// Null until the first DisplayCanvas(false), so taps and saves test it and do nothing before a
    /// page is up.
    /// </summary>
    public RawImage activeBuffer;
    public List<GameObject> Arrows = new();
    public Button ArrowNext;
    public Button ArrowPrev;
    public Transform PaletteContainer;
    public List<Color32> ColorPalette = new(DefaultPalette);
    public RectTransform GalleryTransform;
    public RectTransform SnapshotParentObject;
    public AudioController AudController;
    public GameData.ColoringBookCollection Config;

    private ActivityFrame frame;
    /// <summary>
    /// False at first, so the first page goes to Buffer1, the next to Buffer2, and so on in turn.
    /// </summary>
    private bool buffer1Shown;
    private bool saving;

    public ActivityFrame Frame => frame;
    public bool IsSaving => saving;

    /// <summary>Where the last save went (null before one, or after a failed one).</summary>
    public string LastSavedPath { get; private set; }

    protected override void Awake() => frame = new ActivityFrame(this, ActivitySceneInfo.Coloring);

    protected override void OnEnable()
    {
        frame.Audio = AudController;
        frame.Shown(MainMenu);
        frame.UseMultiTouch(DoUIHack);
    }

    protected override void OnDisable() => frame.Hidden();

    // The palette maker holds the scene's sounds; the next visit's builder sets its own.
    protected override void OnDestroy() => ColorPaletteTemplate = null;

    protected override void Start()
    {
        frame.Audio = AudController;
        FetchNewImages();
        PopulateColorPalette();
    }

    // ---- content ----

    public void FetchNewImages()
    {
        // The first callback keeps the config and yields the page addresses, or null when it has
        // no page list. The second appends the textures and opens a page; a step of 0 means the
        // one ImageIndex already points at, which brings back the page of an earlier visit.
        // CheckPages is passed along to judge the sizes.
        frame.FetchPictures<GameData.ColoringBookCollection>(EConfigFileName.ColoringBook, c =>
        {
            Config = c;
            return c.ColoringBookPages?.Select(p => p.ColoringPageUrl);
        }, textures =>
        {
            ColouringImages.AddRange(textures);
            LoadNewImage(0);
        }, CheckPages);
    }

    private string CheckPages(List<Texture2D> pages)
    {
        // Stops at the first page of the wrong size and returns the message for it; null means all
        // sizes fit. A wrong size would break the shared pixel index, since MakeDuplicate copies
        // the page's pixels into a texture of ImageDimension.
        foreach (var p in pages)
            if (p.Width != (int)ImageDimension.X || p.Height != (int)ImageDimension.Y)
                return "Colouring page " + p.Name + " is " + p.Width + "x" + p.Height + ", not " + ImageDimension.X + "x" + ImageDimension.Y;
        return null;
    }

    public void PopulateColorPalette()
    {
        if (PaletteContainer == null || ColorPaletteTemplate == null) return;
        ToggleGroup group = PaletteContainer.GameObject.GetComponent<ToggleGroup>() ?? PaletteContainer.GameObject.AddComponent<ToggleGroup>();
        var swatches = new List<ColorTemplate>();
        foreach (var c in ColorPalette)
        {
            var swatch = ColorPaletteTemplate(PaletteContainer);
            // Only fills a gap: a swatch whose builder already gave it an audio controller keeps
            // that one.
            swatch.Aud ??= AudController;
            swatch.SetColor(c);
            swatch.GameObject.Name = c.ToString();
            if (swatch.Toggle != null)
            {
                swatch.Toggle.Group = group;
                var s = swatch;
                swatch.Toggle.OnValueChanged.AddListener(s.OnValueChanged);
            }
            swatches.Add(swatch);
        }
        // Comes after the loop so that the start swatch already has its group and listener when it
        // is turned on. A palette of four colours or fewer has no index 4 and starts with nothing
        // selected here.
        if (swatches.Count > StartSwatch && swatches[StartSwatch].Toggle != null) swatches[StartSwatch].Toggle.IsOn = true;
    }

    // ---- pages ----

    public void LoadNewImage(int dir)
    {
        var count = ColouringImages.Count;
        if (count == 0) return;
        ActivityFrame.CountItem();
        // The arrows stay hidden until the sequence at the end brings them back after half a
        // second, so they cannot be pressed again while the page changes. Their interactable state
        // is set in between, while they are out of sight.
        foreach (var arrow in Arrows) arrow?.SetActive(false);
        ActivityFrame.StopSceneSpinner();
        // Zoom and drag live on the picture that holds both buffers.
        ResetOffsets(Picture);

        // With five pages, index 3 and a step of 1 give 4: the last page, with next disabled. A
        // step of -1 from page 0 gives -1 and stays on 0. A kept index beyond the list, say 7, is
        // pulled back to 4 by the Min.
        var i = ImageIndex + dir;
        if (i < 0)
        {
            ImageIndex = 0;
            SetArrows(prev: false, next: true);
        }
        else
        {
            ImageIndex = Math.Min(i, count - 1);
            if (ImageIndex == 0) SetArrows(prev: false, next: true);
            else if (i < count - 1) SetArrows(prev: true, next: true);
            else SetArrows(prev: true, next: false);
        }

        // Has to precede the display step, which puts whatever Duplicate holds at that moment on
        // the incoming buffer.
        ProcessImageForDrawing();
        frame.PassGate(() => DisplayCanvas(false));
        var show = Tweens.Sequence().SetTarget(this);
        show.AppendInterval(0.5f);
        show.AppendCallback(() => { foreach (var arrow in Arrows) arrow?.SetActive(true); });
    }

    public void NextImage() => LoadNewImage(1);
    public void PreviousImage() => LoadNewImage(-1);

    private void SetArrows(bool prev, bool next)
    {
        if (ArrowPrev != null) ArrowPrev.Interactable = prev;
        if (ArrowNext != null) ArrowNext.Interactable = next;
    }

    private static void ResetOffsets(RectTransform rt)
    {
        if (rt == null) return;
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
    }

    public void ProcessImageForDrawing()
    {
        // The outline is derived from Colors, so the duplicate, which loads them, must be made
        // first. The collection follows once the page-sized arrays have been replaced; at 1024 ×
        // 768 each has 786,432 entries.
        MakeDuplicate();
        GenerateOutline();
        GC.Collect();
    }

    public void MakeDuplicate()
    {
        var page = ColouringImages[ImageIndex];
        Duplicate = new Texture2D((int)ImageDimension.X, (int)ImageDimension.Y, page.Name + " (colouring)")
        {
            FilterMode = FilterMode.Bilinear,
            WrapMode = WrapMode.Clamp,
            // Every tap paints into it: the CPU copy stays after each upload.
            IsReadable = true,
        };
        Colors = page.GetPixels32();
        Duplicate.SetPixels32(Colors);
        Duplicate.Apply();
    }

    public void GenerateOutline()
    {
        OutLine = new bool[Colors.Length];
        // Any pixel that is not fully transparent counts as line, even a faint one with alpha 1.
        // This must run before the first tap: the fill paints with alpha 255, so a mask made later
        // would turn coloured areas into walls and they could not be recoloured.
        for (var k = 0; k < Colors.Length; k++) OutLine[k] = Colors[k].A != 0;
    }

    public void DisplayCanvas(bool dontSwitchBuffer)
    {
        if (Buffer1 == null || Buffer2 == null) return;
        // After a fill the same page stays up, so the texture is assigned again without a fade or
        // a change of active buffer.
        if (dontSwitchBuffer)
        {
            Buffer1.Texture = Duplicate;
            Buffer2.Texture = Duplicate;
            return;
        }
        // The idle buffer takes the new page while the other still holds the old one, which lets
        // the two cross-fade.
        var incoming = buffer1Shown ? Buffer2 : Buffer1;
        var outgoing = buffer1Shown ? Buffer1 : Buffer2;
        incoming.Texture = Duplicate;
        outgoing.GetComponent<UIPanel>()?.DeactivatePanel(false);
        incoming.GetComponent<UIPanel>()?.ActivatePanel(false);
        // The page coming in sits above the one fading out.
        incoming.Transform.SetAsLastSibling();
        buffer1Shown = incoming == Buffer1;
        activeBuffer = incoming;
    }

    // ---- colouring ----

    public void OnClickCanvas(PointerEventData eventData)
    {
        // A pan or pinch can end in a click on the picture; without this test that click would
        // paint.
        if (PinchZoom.isPinchZooming || UIDraggable.IsDragging) return;
        if (activeBuffer == null || Duplicate == null || eventData == null) return;
        var rect = activeBuffer.RectTransform;
        rect.ScreenPointToLocalPoint(eventData.Position, out var local);
        var r = rect.Rect;
        if (r.Width <= 0 || r.Height <= 0) return;
        // Measures from the rect's lower edges and scales to texture pixels. On a 780-wide rect
        // starting at -390, local X 0 gives 390 * 1024 / 780 = 512. Zooming needs no extra step,
        // as the point is already in the buffer's local space.
        var x = (int)((local.X - r.X) * Duplicate.Width / r.Width);
        var y = (int)((local.Y - r.Y) * Duplicate.Height / r.Height);
        // A tap on the far edge works out as 1024, one past the last column, and becomes 1023.
        // Taps on the sheet beside a narrower buffer land on its nearest edge pixel.
        x = Math.Clamp(x, 0, Duplicate.Width - 1);
        y = Math.Clamp(y, 0, Duplicate.Height - 1);
        Texture2dUtilities.DoFloodFill(Duplicate, Colors, new Vector2(x, y), OutLine, ColorTemplate.CurrentColor);
        AudController?.TriggerAudio(ColorSound);
        ParticleManager.Instance?.EmitParticle(ClickParticle, new Vector3(Input.MousePosition, 0));
        DisplayCanvas(true);
    }

    /// <summary>On boxy screens both buffers keep the narrower picture shape.</summary>
    public void DoUIHack()
    {
        // Handed to the frame in OnEnable. The 1.2 below replaces the 4:3 ratio the scene gives
        // each buffer, so the page is squeezed sideways; OnClickCanvas still hits the right pixel
        // because it scales each axis separately.
        if (!ActivityFrame.IsBoxyAspect(ActivityFrame.ScreenAspect)) return;
        foreach (var buffer in new[] { Buffer1, Buffer2 })
        {
            var fitter = buffer?.GetComponent<AspectRatioFitter>();
            if (fitter != null) fitter.AspectRatio = 1.2f;
        }
    }

    // ---- saving ----

    /// <summary>
    /// The save button: the page flies into the gallery icon while a PNG is written; the toast says
    /// saved only once the file is there, and says so plainly when it could not be written.
    /// </summary>
    public void PicToGalleryAnim()
    {
        // One save at a time: the flag is cleared only in Finish, so further presses are ignored
        // until both halves have ended.
        if (saving || Duplicate == null || activeBuffer == null) return;
        saving = true;
        var pathDone = false;
        var animDone = false;
        string path = null;
        // Called by both halves, in either order; the first call returns early and the second
        // reports. A quick write therefore still waits for the flight, and a slow one holds the
        // toast back after the picture has landed.
        void Finish()
        {
            if (!pathDone || !animDone) return;
            saving = false;
            LastSavedPath = path;
            if (path != null) ActivityFrame.ShowToast(SavedTag, SavedText, 1f);
            else ActivityFrame.ShowToast(SaveFailedTag, SaveFailedText, 3f);
        }
        // Save blends the pixels into its own page before starting its background task, so paint
        // added meanwhile is not in the file. When the pictures folder cannot be found it answers
        // null before returning, ahead of the flight.
        ColoringPictureSaver.Save(Colors, Duplicate.Width, Duplicate.Height, p =>
        {
            path = p;
            pathDone = true;
            // The answer may arrive after the scene has gone; the toast and the fields are then
            // left alone.
            if (!IsDestroyed) Finish();
        });
        FlyToGallery(() => { animDone = true; Finish(); });
    }

    private void FlyToGallery(Action done)
    {
        var source = activeBuffer.RectTransform;
        var parent = SnapshotParentObject != null ? SnapshotParentObject : source.ParentRect;
        var copy = UIFactory.CreateElement("Snapshot", parent);
        var corners = source.Rect;
        // Starts exactly over the visible page, with the size of its rect, so the copy seems to
        // lift off it.
        copy.Position = source.Position;
        copy.SizeDelta = new Vector2(corners.Width, corners.Height);
        var image = copy.GameObject.AddComponent<RawImage>();
        image.Texture = Duplicate;
        // The copy passes over the page and buttons, and must not catch taps meant for them.
        image.RaycastTarget = false;
        var group = copy.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        var icon = GalleryTransform != null ? GalleryTransform.GetComponent<CanvasGroup>() : null;
        icon?.FadeTo(1f, 0.5f).SetTarget(icon);

        var seq = Tweens.Sequence().SetTarget(this);
        // Shrinking, moving and fading are joined and run together for one second. Without a
        // gallery target the copy shrinks and fades where it is.
        seq.Append(copy.ScaleTo(0.1f, 1f));
        if (GalleryTransform != null) seq.Join(copy.MoveTo(GalleryTransform.Position, 1f));
        seq.Join(group.FadeTo(0f, 1f));
        seq.AppendCallback(() =>
        {
            copy.GameObject.SetActive(false);
            Destroy(copy.GameObject);
            icon?.FadeTo(0f, 0.5f).SetTarget(icon);
            done();
        });
    }

    // ---- leaving ----

    /// <summary>Back: the visit counts one success, as leaving the book always has.</summary>
    public void MainMenu()
    {
        // Ignores a second press while leaving is under way, which would otherwise count another
        // success.
        if (ActivityFrame.LoaderShowing || ActivityFrame.IsLeaving) return;
        ActivityFrame.HideBanner();
        Log.Info("-------------1");
        frame.PlayClick();
        frame.LoadTarget();
        ActivityFrame.CountSuccess();
        frame.ReportTime();
    }

    internal static void ResetStatics()
    {
        ImageIndex = 0;
        ColorPaletteTemplate = null;
    }
}

/// <summary>Hands taps on the picture to the book (the picture also pans and zooms).</summary>
public class ColoringCanvasClick : Component, IPointerClickHandler
{
    public ColoringActivityManager Manager;

    public void OnPointerClick(PointerEventData e) => Manager?.OnClickCanvas(e);
}
