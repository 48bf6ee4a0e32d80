/*
 * Paints what HouseAdsOverlayModel says is visible, using UI elements on a canvas of its own.
 * Awake takes the service from Next, installs the model as its presenter and builds the canvas;
 * after that Update passes on the back key and LateUpdate copies the model's state to the
 * elements. The model's rectangles are in window pixels measured from the top, so LateUpdate
 * converts them to canvas units measured from the bottom. Closing goes back to the service, and
 * the panel disappears when LateUpdate next finds no interstitial.
 */
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark.Platform;

/// <summary>
/// Draws the house test ads in a canvas above every scene: visible banners along the bottom and a
/// full-screen interstitial that takes every press, with a close button once the service allows it
/// and the back key (Escape) closing it too.
/// </summary>
public class HouseAdsOverlay : Component
{
    public const int SortingOrder = 30000;

    private static readonly Color BannerColor = new(0.98f, 0.86f, 0.35f);
    private static readonly Color CardColor = new(0.26f, 0.52f, 0.86f);
    private static readonly Color Ink = new(0.15f, 0.17f, 0.22f);

    /// <summary>The service the next overlay draws (set by <see cref="LocalServices"/> before it adds one).</summary>
    internal static HouseAdsService? Next;

    // Null when the overlay was added without a service: it then draws nothing.
    private HouseAdsService? ads;
    private Canvas? canvas;
    // Built with the canvas; read only while Model is set.
    private RectTransform bannerLayer = null!;
    private GameObject interstitialPanel = null!;
    private Text interstitialLabel = null!;
    private GameObject closeButton = null!;
    /// <summary>
    /// Reused views: the list grows to the largest number of banners seen, and surplus ones are
    /// hidden rather than destroyed.
    /// </summary>
    private readonly List<(Image Bar, Text Label)> bannerViews = new();
    /// <summary>
    /// Starts at -1 because the model's version starts at 0, so the first LateUpdate does a layout.
    /// </summary>
    private int drawnBannerVersion = -1;

    public HouseAdsOverlayModel? Model { get; private set; }
    public GameObject? InterstitialPanel => interstitialPanel;
    public GameObject? CloseButton => closeButton;
    public int VisibleBannerCount => bannerViews.Count(b => b.Bar.GameObject.ActiveSelf);

    protected override void Awake()
    {
        // Next must be set before this component awakes; a later change to it has no effect on
        // this overlay.
        ads = Next;
        if (ads == null) return;
        Model = new HouseAdsOverlayModel(ads);
        ads.Presenter = Model;
        Build(ads);
    }

    protected override void OnDestroy()
    {
        // Clears the presenter only if it is still this overlay's model, so one installed since
        // then stays in place.
        if (ads != null && ads.Presenter == Model) ads.Presenter = null;
        if (canvas != null) Destroy(canvas.GameObject);
    }

    private void Build(HouseAdsService service)
    {
        canvas = UIFactory.CreateCanvas("House Ads Overlay", SortingOrder);
        // The canvas is an object of its own that outlives scene changes, which is why OnDestroy
        // has to destroy it explicitly.
        DontDestroyOnLoad(canvas.GameObject);
        bannerLayer = UIFactory.CreateElement("Banners", canvas.Transform).Stretch();

        var panel = UIFactory.CreatePanel(canvas.Transform, "Interstitial", new Color(0.05f, 0.06f, 0.1f, 0.92f));
        interstitialPanel = panel.GameObject;
        var card = UIFactory.CreateImage(panel.Transform, "Card", CardColor, new Vector2(760, 420));
        card.RaycastTarget = false;
        var title = UIFactory.CreateText(card.Transform, "Title", "House test ad", 54, new Vector2(700, 120), TextAnchor.MiddleCenter, Color.White);
        title.RectTransform.AnchoredPosition = new Vector2(0, 80);
        interstitialLabel = UIFactory.CreateText(card.Transform, "Unit", "", 26, new Vector2(700, 60), TextAnchor.MiddleCenter, Color.White);
        interstitialLabel.RectTransform.AnchoredPosition = new Vector2(0, -40);
        var button = UIFactory.CreateButton(panel.Transform, "Close", "X", Vector2.One * HouseAdsOverlayModel.CloseButtonSize,
            () => service.CloseInterstitial(), Color.White, 28);
        closeButton = button.GameObject;
        interstitialPanel.SetActive(false);
    }

    protected override void Update()
    {
        if (Model?.Interstitial != null && Input.BackKeyDown) Model.BackPressed();
    }

    protected override void LateUpdate()
    {
        if (Model == null || canvas == null) return;
        // A scale of zero or less would break the divisions below, so 1 is used instead.
        var scale = canvas.ScaleFactor > 0 ? canvas.ScaleFactor : 1f;
        var width = Screen.Width;
        var height = Screen.Height;

        var shown = Model.Interstitial;
        if (interstitialPanel.ActiveSelf != (shown != null)) interstitialPanel.SetActive(shown != null);
        if (shown != null)
        {
            interstitialLabel.Content = HouseAdsOverlayModel.Label(shown.UnitId);
            var r = Model.CloseButtonRect(width, height);
            var rt = (RectTransform)closeButton.Transform;
            // Flips the vertical axis and removes the canvas scale. In a 1280 by 720 window the
            // button's rectangle is at (1216, 16) and 48 wide and high, so its bottom edge is 720
            // - 16 - 48 = 656 from the bottom; at scale 2 it is placed at (608, 328) with size 24.
            rt.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(r.X, height - r.Y - r.Height) / scale, new Vector2(r.Width, r.Height) / scale);
            if (closeButton.ActiveSelf != Model.CloseButtonVisible) closeButton.SetActive(Model.CloseButtonVisible);
            // It is drawn in this frame's render pass: that counts as its opening.
            Model.FrameDrawn();
        }

        // The interstitial is refreshed in each LateUpdate, but banners only when the model's
        // version has moved.
        if (drawnBannerVersion == Model.BannerVersion) return;
        drawnBannerVersion = Model.BannerVersion;
        var rects = Model.BannerRects(width, height);
        while (bannerViews.Count < rects.Count)
        {
            var bar = UIFactory.CreateImage(bannerLayer, "Banner", BannerColor, Vector2.Zero);
            var label = UIFactory.CreateText(bar.Transform, "Label", "", 22, Vector2.Zero, TextAnchor.MiddleCenter, Ink);
            label.RectTransform.Stretch();
            bannerViews.Add((bar, label));
        }
        // Views and rectangles are paired by index, so a view may show a different banner after
        // one is removed.
        for (var i = 0; i < bannerViews.Count; i++)
        {
            var (bar, label) = bannerViews[i];
            var visible = i < rects.Count;
            if (bar.GameObject.ActiveSelf != visible) bar.GameObject.SetActive(visible);
            if (!visible) continue;
            var (banner, r) = rects[i];
            bar.RectTransform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(r.X, height - r.Y - r.Height) / scale, new Vector2(r.Width, r.Height) / scale);
            label.Content = HouseAdsOverlayModel.Label(banner.UnitId);
        }
    }
}
