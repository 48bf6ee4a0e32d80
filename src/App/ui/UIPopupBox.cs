using System.ComponentModel;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>Dialog sizes callers name; the dialog looks the same for all of them.</summary>
public enum EDialogBoxSizes
{
    [Description("200|250")] Small_Portait = 0,
    [Description("150|175")] Medium_Portrait = 1,
    [Description("100|25")] Large_Portrait = 2,
    [Description("1000|150")] Small_Landscape = 3,
    [Description("650|100")] Medium_Landscape = 4,
    [Description("350|50")] Large_Landscape = 5,
}

/// <summary>
/// The modal dialog: OK, Yes/No, or a picture with a close button. A button's callback runs once
/// the dialog has faded out; the dialog takes no input from the press on.
/// </summary>
public class UIPopupBox : UIPanel
{
    public const string TemplatePath = "PopUpBox";
    public const string ContainerName = "PopUpContainer";

    private static readonly OverlaySlot<UIPopupBox> slot = new(TemplatePath, ContainerName);

    public Action OnClickYes, OnClickNo, OnClickOk, OnClickClose;
    public Button OKButton, YesButton, NoButton, CloseButton;
    public Image ImageAnnouncement;
    public Text Description;
    public RectTransform ContainerPanel;
    public int CriticalLayerSortingOrder = 1001;

    // The step a press queued for the end of the fade-out, until it ran.
    private Action pendingClose;

    public static bool isSpawnedAlready => slot.IsSpawned;

    public static GameObject Container => slot.Container;

    public static UIPopupBox Instance => slot.Instance;

    public override void OnCreated()
    {
        if (!slot.Claim(this, keepOwnRoot: false, CriticalLayerSortingOrder)) return;
        Wire(OKButton, OnOk);
        Wire(YesButton, OnYes);
        Wire(NoButton, OnNo);
        Wire(CloseButton, OnClose);
        base.OnCreated();
    }

    private static void Wire(Button b, Action handler)
    {
        if (b == null) return;
        b.OnClick.RemoveAllListeners();
        b.OnClick.AddListener(handler);
    }

    // ---- set-up ----

    public void SetDataOk(string text, Action okCallback, EDialogBoxSizes size = EDialogBoxSizes.Small_Landscape)
    {
        BeginSetUp();
        ResetFormat();
        if (Description != null) Description.Content = text ?? "";
        OnClickOk = okCallback;
        OnClickYes = OnClickNo = OnClickClose = null;
        ShowOnly(OKButton);
        Show(Description, true);
        Show(ImageAnnouncement, false);
        ActivatePanel(false);
    }

    public void SetDataYesNo(string text, Action yesCallback, Action noCallback, EDialogBoxSizes size = EDialogBoxSizes.Small_Landscape)
    {
        BeginSetUp();
        ResetFormat();
        if (Description != null) Description.Content = text ?? "";
        OnClickYes = yesCallback;
        OnClickNo = noCallback;
        OnClickOk = OnClickClose = null;
        ShowOnly(YesButton, NoButton);
        Show(Description, true);
        Show(ImageAnnouncement, false);
        ActivatePanel(false);
    }

    public void SetDataImageAnnouncement(Sprite sprite, Action closeCallback, EDialogBoxSizes size = EDialogBoxSizes.Small_Landscape)
    {
        if (sprite == null) return;
        BeginSetUp();
        if (ImageAnnouncement != null) ImageAnnouncement.Sprite = sprite;
        OnClickClose = closeCallback;
        OnClickOk = OnClickYes = OnClickNo = null;
        ShowOnly(CloseButton);
        Show(Description, false);
        Show(ImageAnnouncement, true);
        ActivatePanel(false);
    }

    public void SetImageProperties(Sprite sprite, Color? color = null)
    {
        if (ImageAnnouncement == null) return;
        Show(ImageAnnouncement, true);
        ImageAnnouncement.Sprite = sprite;
        var image = ImageAnnouncement;
        Tweens.To(() => image.Color, c => image.Color = c, color ?? Color.White, 0.5f, Color.LerpUnclamped).SetTarget(image);
    }

    public void SetTextProperties(TextAnchor alignment, FontStyle style, Color? color = null)
    {
        if (Description == null) return;
        Description.Alignment = alignment;
        Description.FontStyle = style;
        Description.Color = color ?? Color.Black;
    }

    public void ResetFormat() => SetTextProperties(TextAnchor.MiddleCenter, FontStyle.Normal, Color.Black);

    /// <summary>Kept for callers; the sizes do not change the dialog.</summary>
    public void AdjustDialogSize(EDialogBoxSizes size) { }

    // ---- buttons ----

    public void OnOk() => Close(OnClickOk);
    public void OnYes() => Close(OnClickYes);
    public void OnNo() => Close(OnClickNo);
    public void OnClose() => Close(OnClickClose);

    /// <summary>The callback is taken at the press, so a later set-up cannot swap or lose it.</summary>
    private void Close(Action callback)
    {
        if (pendingClose != null) return;
        // The dialog keeps no callback once one was taken: a kept one would hold the screen that
        // asked (and its scene) alive after that screen was left.
        OnClickOk = OnClickYes = OnClickNo = OnClickClose = null;
        Action step = null;
        step = () =>
        {
            CallBackOnPanelDeactivate -= step;
            if (ReferenceEquals(pendingClose, step)) pendingClose = null;
            callback.SafeInvoke();
        };
        pendingClose = step;
        CallBackOnPanelDeactivate += step;
        DeactivatePanel(false);
    }

    /// <summary>
    /// A new dialog while the last one fades out: the button already pressed still gets its callback
    /// (now), instead of losing it to the new show that stops the fade.
    /// </summary>
    private void BeginSetUp()
    {
        var step = pendingClose;
        if (step == null) return;
        step();
    }

    private void ShowOnly(params Button[] shown)
    {
        foreach (var b in new[] { OKButton, YesButton, NoButton, CloseButton })
            if (b != null) b.GameObject.SetActive(Array.IndexOf(shown, b) >= 0);
    }

    private static void Show(Engine.Component c, bool on)
    {
        if (c != null) c.GameObject.SetActive(on);
    }
}
