using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>
/// A panel showing one picture from a built-in path or a URL. It loads 1.5 s after it becomes
/// visible (or at once when told to on receiving its address), stops a download it no longer needs
/// when it leaves the screen, tries again when connectivity returns, and never loads twice once it has a picture.
/// </summary>
public class UIRemoteImage : UIPanel
{
    public const float VisibleDelay = 1.5f;

    public string imageUrl = "";
    public bool isLoadOnRecieveUrl;
    public bool isLoadOnVisible = true;
    public Action<Texture2D> OnPictureLoaded;
    public bool isLocal;
    public Texture2D downloadedTex;

    private RawImage dynamicImage;
    private bool dynamicImageLooked;
    private bool loading;

    private bool onScreen;

    /// <summary>On screen by its own check: inside the canvas and every clipping viewport above it, and not faded out.</summary>
    public bool IsOnScreen => onScreen;

    /// <summary>The raw image on this object (looked up once).</summary>
    public RawImage DynamicImage
    {
        get
        {
            if (!dynamicImageLooked) { dynamicImage = GetComponent<RawImage>(); dynamicImageLooked = true; }
            return dynamicImage;
        }
    }

    /// <summary>A request is outstanding.</summary>
    public bool IsLoading => loading;

    private static IRemoteImageSource Source => RemoteImageSources.Current;

    public void SetUrl(string url, bool isLocal)
    {
        imageUrl = url ?? "";
        this.isLocal = isLocal;
        if (isLoadOnRecieveUrl) LoadImage();
    }

    public void LoadImage()
    {
        if (string.IsNullOrEmpty(imageUrl) || downloadedTex != null || loading) return;
        loading = true;
        var url = imageUrl;
        if (isLocal) Source.GetLocalImage(url, list => OnComplete(url, list), () => OnFail(url));
        else Source.GetImage(url, this, list => OnComplete(url, list), () => OnFail(url));
    }

    private void OnComplete(string url, List<Texture2D> textures)
    {
        if (IsDestroyed || url != imageUrl) return;
        loading = false;
        var texture = textures is { Count: > 0 } ? textures[0] : null;
        // A missing picture arrives as an empty entry: that is a failed load, not a picture.
        if (texture == null) { OnFail(url); return; }
        downloadedTex = texture;
        OnPictureLoaded.SafeInvoke(texture);
        if (texture.RawDataSize < 1000) Log.Info("Texture Size too small");
        if (DynamicImage != null) DynamicImage.Texture = texture;
    }

    private void OnFail(string url)
    {
        if (url == imageUrl) loading = false;
        Log.Info("Fail to download : " + url);
    }

    // The panel's own check skips the first showing when a fade ends before the first frame,
    // and knows nothing of scroll viewports; an image checks for itself every frame.
    public override void OnFrame()
    {
        var now = ComputeOnScreen();
        if (now == onScreen) return;
        if (now) { OnVisible(); OnBecomeVisible.SafeInvoke(); }
        else { OnInvisible(); OnBecomeInvisible.SafeInvoke(); }
    }

    // Checked every frame: a list kept for it, emptied after each use so it holds no other object.
    private readonly List<CanvasGroup> groups = new();

    private bool GroupsHide(GameObject go, ref bool groupsCount)
    {
        go.GetComponents(groups);
        var hidden = false;
        foreach (var g in groups)
        {
            if (!g.IsActiveAndEnabled) continue;
            if (g.Alpha <= 0f) { hidden = true; break; }
            if (g.IgnoreParentGroups) groupsCount = false;
        }
        groups.Clear();
        return hidden;
    }

    private bool ComputeOnScreen()
    {
        if (!IsActiveAndEnabled || !IsAlphaOn() || GetRectTransform == null) return false;
        var own = GetRectTransform.WorldRect;
        if (own.Width <= 0 || own.Height <= 0) return false;
        var groupsCount = true;
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            // A panel faded out but left active (alpha 0, or flagged hidden) hides everything under it.
            if (t.GameObject.GetComponent<UIPanel>() is { IsVisible: false }) return false;
            if (groupsCount && GroupsHide(t.GameObject, ref groupsCount)) return false;
            if (t is not RectTransform rt) continue;
            var clips = t.GameObject.GetComponent<RectMask2D>() != null || t.GameObject.GetComponent<Mask>() != null;
            var isCanvas = t.GameObject.GetComponent<Canvas>() is { IsRootCanvas: true };
            if ((clips || isCanvas) && !RectTransform.Overlaps(own, rt.WorldRect)) return false;
            if (isCanvas) break;
        }
        return true;
    }

    public override void OnVisible()
    {
        if (onScreen) return;
        onScreen = true;
        if (isLoadOnVisible) Invoke(nameof(LoadImage), LoadImage, VisibleDelay);
    }

    public override void OnInvisible()
    {
        if (!onScreen) return;
        onScreen = false;
        if (string.IsNullOrEmpty(imageUrl)) return;
        CancelInvoke(nameof(LoadImage));
        if (loading && !isLocal) Source.CancelDownload(imageUrl, this);
        loading = false;
    }

    protected override void OnEnable() => RemoteImageConnectivity.StatusChanged += OnConnectivity;

    protected override void OnDisable()
    {
        // A hidden image asks for nothing: no late load, no callbacks.
        onScreen = false;
        CancelInvoke(nameof(LoadImage));
        Source.RemoveReference(this);
        loading = false;
        RemoteImageConnectivity.StatusChanged -= OnConnectivity;
    }

    private void OnConnectivity(bool online)
    {
        if (online) LoadImage();
    }
}

/// <summary>Points the first remote image of the scene at a test picture.</summary>
public class StoryTest : Component
{
    public string TestPictureUrl = "file:///tmp/brimlark-test-picture.png";

    protected override void Start() => FindObjectOfType<UIRemoteImage>()?.SetUrl(TestPictureUrl, false);
}
