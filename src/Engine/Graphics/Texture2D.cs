namespace BrimLark.Engine;

public enum FilterMode { Point, Bilinear, Trilinear }
public enum WrapMode { Clamp, Repeat }

/// <summary>
/// A texture whose pixels live on the CPU: RGBA bytes, rows bottom-up, index = y * Width + x.
/// Changes reach the screen after Apply; the desktop renderer uploads a texture once per Apply and
/// then drops the CPU copy unless <see cref="IsReadable"/> (a component that reads or writes pixels
/// sets it). A texture that can make its pixels again (decoded from a file, a font atlas) says how, so its GPU copy
/// can be freed whenever nothing draws it and its pixels come back when drawn again; any other texture
/// read after its copy went is read back from the backend once and kept readable.
/// </summary>
public sealed class Texture2D
{
    private Color32[] pixels;
    // Makes the current pixels again (decodes their file, draws a font atlas again), while Version still matches.
    private Func<Color32[]> remake;
    private int remakeVersion = -1;

    public Texture2D(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture size must be positive");
        Width = width;
        Height = height;
        Name = name;
        pixels = new Color32[width * height];
    }

    public string Name { get; set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public WrapMode WrapMode { get; set; } = WrapMode.Clamp;

    /// <summary>Bumped by Apply; the renderer re-uploads when it differs from what it has.</summary>
    public int Version { get; private set; }

    /// <summary>Bytes of raw pixel data (4 per texel).</summary>
    public long RawDataSize => (long)Width * Height * 4;

    /// <summary>The live pixel array (bottom-up rows). Writers call Apply when done.</summary>
    public Color32[] Pixels => Live;

    /// <summary>Keep the CPU pixels after upload: the texture is read or written by a component.</summary>
    public bool IsReadable { get; set; }

    /// <summary>False once the renderer dropped the CPU copy (it comes back on first use).</summary>
    public bool HasPixels => pixels != null;

    /// <summary>The backend's read-back of an uploaded texture's pixels (same layout), for a texture whose copy was dropped.</summary>
    public static Func<Texture2D, Color32[]> ReadBack { get; set; }

    /// <summary>Drops the CPU copy of an uploaded, unreadable texture (the renderer calls it after upload).</summary>
    public void ReleasePixels()
    {
        if (!IsReadable && UploadedVersion == Version) pixels = null;
    }

    /// <summary>The backend's release of a texture's GPU copy (it frees it before the next frame is drawn).</summary>
    public static Action<Texture2D> GpuRelease { get; set; }

    /// <summary>The pixels can be decoded again from the file they came from (unchanged since).</summary>
    public bool CanReload => remake != null && remakeVersion == Version;

    /// <summary>
    /// Says how the current pixels can be made again (same size), so the GPU copy may be freed while
    /// nothing draws it; any later Apply or Resize forgets it.
    /// </summary>
    public void SetRemake(Func<Color32[]> make)
    {
        remake = make;
        remakeVersion = Version;
    }

    /// <summary>Takes freshly decoded pixels and the encoded picture they came from (the decoder calls it).</summary>
    internal void SetDecoded(Color32[] decoded, int width, int height, byte[] bytes)
    {
        Width = width;
        Height = height;
        pixels = decoded;
        released = false;
        Apply();
        SetRemake(() => TextureCodec.TryDecodePixels(bytes, width, height, out var again) ? again : null);
    }

    /// <summary>
    /// Frees the GPU copy when the pixels are still here or can be decoded again (the next draw
    /// uploads again); false, and nothing freed, when the GPU holds the only copy.
    /// </summary>
    public bool ReleaseGpuCopy()
    {
        if (pixels == null && !CanReload) return false;
        FreeGpu();
        return true;
    }

    private void FreeGpu()
    {
        if (nativeHandle != null) GpuRelease?.Invoke(this);
        nativeHandle = null;
        UploadedVersion = -1;
    }

    /// <summary>
    /// The owner is done with the texture: its GPU copy and CPU pixels are freed now. One decoded from
    /// a file comes back from it if drawn again; any other reads as transparent from then on (logged).
    /// </summary>
    public void Release()
    {
        FreeGpu();
        pixels = null;
        IsReadable = false;
        released = !CanReload;
    }

    private bool released;

    /// <summary>Objects that release this texture with themselves (<see cref="TextureOwner"/>).</summary>
    internal int Owners { get; set; }

    private Color32[] Live
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        get => pixels ?? Restore();
    }

    private Color32[] Restore()
    {
        if (Planes != null) return pixels = Planes.ToPixels();
        if (CanReload && remake() is { } again && again.Length == Width * Height) return pixels = again;
        var back = released ? null : ReadBack?.Invoke(this);
        if (back == null || back.Length != Width * Height)
        {
            Log.Error("Texture " + Name + (released ? ": used after it was released" : ": pixels were dropped after upload and cannot be read back"));
            back = new Color32[Width * Height];
        }
        else Log.Info("Texture " + Name + " read back after upload; kept readable from now on");
        released = false;
        IsReadable = true;
        return pixels = back;
    }

    /// <summary>Backend-owned GPU object (opaque to the engine).</summary>
    public object NativeHandle
    {
        get => nativeHandle;
        set
        {
            if (value != null && nativeHandle == null) TextureSweep.Uploaded(this);
            nativeHandle = value;
        }
    }
    private object nativeHandle;
    public int UploadedVersion { get; set; } = -1;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public Color32 GetPixel32(int x, int y) => Live[Index(x, y)];
    public Color GetPixel(int x, int y) => Live[Index(x, y)];
    public void SetPixel(int x, int y, Color c) => Live[Index(x, y)] = c.ToColor32();
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public void SetPixel32(int x, int y, Color32 c) => Live[Index(x, y)] = c;

    public Color32[] GetPixels32() => (Color32[])Live.Clone();

    public Color[] GetPixels()
    {
        var px = Live;
        var result = new Color[px.Length];
        for (var i = 0; i < px.Length; i++) result[i] = px[i];
        return result;
    }

    public void SetPixels32(Color32[] source)
    {
        if (source.Length != Live.Length) throw new ArgumentException("Pixel count does not match the texture size");
        Array.Copy(source, Live, Live.Length);
    }

    public void SetPixels(Color[] source)
    {
        var px = Live;
        if (source.Length != px.Length) throw new ArgumentException("Pixel count does not match the texture size");
        for (var i = 0; i < px.Length; i++) px[i] = source[i].ToColor32();
    }

    /// <summary>Clamped sampling at normalised coordinates (nearest texel).</summary>
    public Color GetPixelBilinearNearest(float u, float v)
    {
        var x = Math.Clamp((int)(u * Width), 0, Width - 1);
        var y = Math.Clamp((int)(v * Height), 0, Height - 1);
        return Live[y * Width + x];
    }

    public void Fill(Color32 c) => Array.Fill(Live, c);

    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        pixels = new Color32[width * height];
        remake = null;
        released = false;
        Planes = null;
    }

    /// <summary>A video picture shown from its decoded planes (converted where drawn), or null.</summary>
    public YuvPlanes Planes { get; private set; }

    /// <summary>
    /// Shows <paramref name="planes"/> from now on (takes its size; counts as an <see cref="Apply"/>).
    /// The caller leaves the planes alone until it hands over others; pixels read meanwhile are converted from them.
    /// </summary>
    public void SetPlanes(YuvPlanes planes)
    {
        ArgumentNullException.ThrowIfNull(planes);
        Planes = planes;
        Width = planes.Width;
        Height = planes.Height;
        pixels = null;
        remake = null;
        released = false;
        Version++;
    }

    public void Apply() => Version++;

    // Kept tiny so per-pixel loops inline it; the throw lives elsewhere.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) ThrowOutside(x, y);
        return y * Width + x;
    }

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private void ThrowOutside(int x, int y) => throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) outside {Width}x{Height}");
}
