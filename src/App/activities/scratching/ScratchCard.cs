using System.Collections;
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>
/// The scratch surface over the picture: the finger erases a mask kept on the CPU (the surface's
/// size divided by <see cref="RenderTextureQuality"/>), the surface is drawn through it, and its
/// <see cref="EraseProgress"/> reports the erased share. A looping scratch sound and sparkles play
/// while the erased share grows; a 0.3 s routine pauses the sound once it stops growing.
/// </summary>
public class ScratchCard : Component
{
    public const int Quality = 2;
    public const string MaskTexProperty = "_MaskTex";
    public const string MainTexProperty = "_MainTex";
    public const float SoundCheckSeconds = 0.3f;
    public const float GrowthForEffects = 0.001f;

    public Camera MainCamera;
    /// <summary>The surface: a raw image showing the surface drawn through the mask.</summary>
    public RawImage Surface;
    public int RenderTextureQuality = Quality;
    /// <summary>The brush stamp.</summary>
    public Texture2D Eraser;
    public EraseProgress Progress;
    public Rect textureRect = new(0, 0, 1, 1);
    public Vector2 scratchBoundsSize;
    public Vector2 imageSize;
    public Vector2 eraseStartPosition, eraseEndPosition, erasePosition;
    public bool isCanvasOverlay = true;
    public bool isScratching;
    public bool isStartPosition = true;
    public bool isFirstFrame = true;

    public bool allowInput;
    public float lastInputTime;
    public float particleEffectDelay = 0.2f;
    public float lastParticleEffectTime = float.NegativeInfinity;
    public AudioSource _audioSource;
    public bool soundStatus;
    public ScratchingActivityManager scratchManager;

    /// <summary>The finger went down (true) or up (false) while input is allowed: the sparkles follow.</summary>
    public event Action<bool> OnInputToggled;
    /// <summary>The finger moved while down, in screen pixels.</summary>
    public event Action<Vector2> OnInputMoved;

    private EraseMask mask;
    private EraseBrush brush;
    private Texture2D maskedSurface;
    private Color32[] surfacePixels;
    private Texture2D surfaceSource;
    private float lastFraction;
    private bool sparkling;
    private Routine soundRoutine;
    private readonly Dictionary<Texture2D, Color32[]> reducedSurfaces = new();

    public EraseMask Mask => mask;
    public bool IsScratching => isScratching;
    /// <summary>The texture the surface shows (surface drawn through the mask); it keeps its pixels, they are rewritten as the finger moves.</summary>
    public Texture2D MaskedSurface => maskedSurface;

    protected override void Awake()
    {
        _audioSource ??= GetComponent<AudioSource>();
        if (_audioSource != null) _audioSource.Loop = true;
    }

    protected override void OnEnable()
    {
        if (Progress != null) Progress.OnProgress += OnProgressChecked;
    }

    protected override void OnDisable()
    {
        if (Progress != null) Progress.OnProgress -= OnProgressChecked;
        if (soundRoutine != null) StopRoutine(soundRoutine);
        soundRoutine = null;
    }

    protected override void Start()
    {
        // The loop runs from the start and is only ever paused and unpaused.
        if (_audioSource != null && !_audioSource.IsPlaying && !_audioSource.IsPaused) _audioSource.Play();
        _audioSource?.Pause();
        soundRoutine = StartRoutine(SoundRoutine());
    }

    private IEnumerator SoundRoutine()
    {
        while (true)
        {
            yield return new WaitForSeconds(SoundCheckSeconds);
            if (_audioSource == null) continue;
            if (soundStatus) { if (!_audioSource.IsPlaying) _audioSource.UnPause(); }
            else if (_audioSource.IsPlaying) _audioSource.Pause();
        }
    }

    public void SetInput(bool value) => allowInput = value;

    /// <summary>Shows or hides the surface (hidden, the whole picture shows).</summary>
    public void SetImage(bool value)
    {
        if (Surface != null) Surface.Enabled = value;
    }

    /// <summary>The surface picture drawn through the mask (the random background picks it).</summary>
    public void SetSurface(Texture2D surface) => surfaceSource = surface;

    /// <summary>Sets the card up for a picture: a fresh, fully covering mask over the current surface.</summary>
    public void Reset()
    {
        isFirstFrame = true;
        isScratching = false;
        sparkling = false;
        isStartPosition = true;
        SetEffectsStatus(false, true);
        if (Camera.Main == null && !isCanvasOverlay) Log.Warning("Camera not found!");
        var source = surfaceSource ?? RandomBackground.instance?.Current;
        imageSize = source != null ? new Vector2(source.Width, source.Height)
            : Surface != null ? Surface.RectTransform.Rect.Size : new Vector2(1024, 768);
        scratchBoundsSize = Surface != null ? Surface.RectTransform.Rect.Size : imageSize;
        var q = Math.Max(1, RenderTextureQuality);
        var w = Math.Max(1, (int)imageSize.X / q);
        var h = Math.Max(1, (int)imageSize.Y / q);
        if (mask == null || mask.Width != w || mask.Height != h)
        {
            mask = new EraseMask(w, h);
            // Rewritten as the finger moves, so its pixels stay on the CPU after upload.
            maskedSurface = new Texture2D(w, h, "ScratchSurface") { FilterMode = FilterMode.Bilinear, IsReadable = true };
        }
        else mask.Clear();
        surfacePixels = Reduced(source, w, h);
        brush ??= Eraser != null ? EraseBrush.FromTexture(Eraser) : EraseBrush.Round(64 / q * 2);
        if (Progress != null) Progress.Mask = mask;
        lastFraction = 0;
        Composite();
        if (Surface != null)
        {
            Surface.Texture = maskedSurface;
            Surface.UvRect = textureRect;
        }
    }

    /// <summary>The surface's pixels at mask size (box filtered), kept per surface for the visit.</summary>
    private Color32[] Reduced(Texture2D source, int w, int h)
    {
        if (source == null) return Enumerable.Repeat(new Color32(190, 196, 206, 255), w * h).ToArray();
        if (reducedSurfaces.TryGetValue(source, out var cached) && cached.Length == w * h) return cached;
        var src = source.Pixels;
        var result = new Color32[w * h];
        var fx = source.Width / (float)w;
        var fy = source.Height / (float)h;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                int x0 = (int)(x * fx), y0 = (int)(y * fy);
                int x1 = Math.Max(x0 + 1, (int)((x + 1) * fx)), y1 = Math.Max(y0 + 1, (int)((y + 1) * fy));
                int r = 0, g = 0, b = 0, a = 0, n = 0;
                for (var sy = y0; sy < y1 && sy < source.Height; sy++)
                    for (var sx = x0; sx < x1 && sx < source.Width; sx++)
                    {
                        var c = src[sy * source.Width + sx];
                        r += c.R; g += c.G; b += c.B; a += c.A; n++;
                    }
                n = Math.Max(1, n);
                result[y * w + x] = new Color32((byte)(r / n), (byte)(g / n), (byte)(b / n), (byte)(a / n));
            }
        reducedSurfaces[source] = result;
        return result;
    }

    /// <summary>True when input is allowed and the finger has rested at least that long.</summary>
    public bool EnoughTimePassedSinceLastInput(float seconds) => allowInput && lastInputTime + seconds <= Time.Now;

    /// <summary>
    /// The scratch effects: with force the sound is unpaused (true) or paused (false, and nothing
    /// else happens); while true, a sparkle burst at the finger at most every 0.2 s.
    /// </summary>
    public void SetEffectsStatus(bool value, bool force)
    {
        soundStatus = value;
        if (force)
        {
            if (value)
            {
                if (_audioSource != null && !_audioSource.IsPlaying) _audioSource.UnPause();
            }
            else
            {
                if (_audioSource != null && _audioSource.IsPlaying) _audioSource.Pause();
                return;
            }
        }
        if (!value || Time.Now - lastParticleEffectTime < particleEffectDelay) return;
        lastParticleEffectTime = Time.Now;
        var p = Input.MousePosition;
        ParticleManager.Instance?.EmitParticle(ParticleManager.ClickTag, new Vector3(p.X, p.Y, 0));
    }

    // The erase progress's hook: effects while the erased share grows, quiet when it does not.
    private void OnProgressChecked(float fraction)
    {
        if (fraction - lastFraction >= GrowthForEffects) SetEffectsStatus(true, true);
        else soundStatus = false;
        lastFraction = fraction;
    }

    protected override void Update()
    {
        if (!allowInput || mask == null) return;
        var now = Time.Now;
        if (Input.GetMouseButtonDown(0))
        {
            lastInputTime = now;
            isScratching = false;
            isStartPosition = true;
            // Sparkles only where the card is: a press on an arrow shows none.
            Sparkle(OverSurface(Input.MousePosition));
        }
        else if (Input.GetMouseButtonUp(0))
        {
            lastInputTime = now;
            isScratching = false;
            SetEffectsStatus(false, true);
            Sparkle(false);
        }
        else if (Input.GetMouseButton(0))
        {
            lastInputTime = now;
            ScratchAt(Input.MousePosition);
            var over = OverSurface(Input.MousePosition);
            Sparkle(over);
            if (over) OnInputMoved?.Invoke(Input.MousePosition);
        }
    }

    private void Sparkle(bool on)
    {
        if (on == sparkling) return;
        sparkling = on;
        OnInputToggled?.Invoke(on);
    }

    private bool OverSurface(Vector2 screen) => Surface != null && Canvas.RectangleContainsScreenPoint(Surface.RectTransform, screen);

    /// <summary>A finger position in screen pixels becomes the next end of the segment being erased.</summary>
    public void ScratchAt(Vector2 screen)
    {
        if (mask == null || Surface == null) return;
        Canvas.ScreenPointToLocalPointInRectangle(Surface.RectTransform, screen, out var local);
        var rect = Surface.RectTransform.Rect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        erasePosition = new Vector2((local.X - rect.X) / rect.Width * mask.Width, (local.Y - rect.Y) / rect.Height * mask.Height);
        if (!isScratching)
        {
            // The first position after a press is both ends of its segment.
            eraseStartPosition = eraseEndPosition = erasePosition;
            isScratching = true;
        }
        else
        {
            eraseStartPosition = eraseEndPosition;
            eraseEndPosition = erasePosition;
        }
        isStartPosition = !isStartPosition;
        mask.StampLine(brush, eraseStartPosition, eraseEndPosition, Math.Max(1, RenderTextureQuality));
    }

    protected override void LateUpdate()
    {
        isFirstFrame = false;
        Composite();
    }

    private void Composite()
    {
        if (mask == null || maskedSurface == null || surfacePixels == null) return;
        if (mask.CompositeInto(surfacePixels, maskedSurface.Pixels)) maskedSurface.Apply();
    }
}
