using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using EColor = BrimLark.Engine.Color;
using ETexture = BrimLark.Engine.Texture2D;

namespace BrimLark.Engine.Desktop;

/// <summary>
/// Draws the engine's y-up screen commands with Raylib: textures are uploaded once per
/// <see cref="ETexture.Version"/>, clip rectangles become nested scissors, y is flipped here.
/// </summary>
public sealed unsafe class RaylibRenderer : IDrawContext, IOpaqueCoverage
{
    private readonly Stack<(int X, int Y, int W, int H)> clips = new();
    private static readonly System.Collections.Concurrent.ConcurrentQueue<Raylib_cs.Texture2D> released = new();
    // Every GPU copy made, with a weak link to its texture: one whose texture was collected is freed
    // at the next sweep, without waiting for a finaliser the small managed heap seldom runs.
    private static readonly List<GpuTexture> uploaded = new();

    /// <summary>The GPU copy of a texture, kept in <see cref="ETexture.NativeHandle"/>.</summary>
    private sealed class GpuTexture
    {
        public Raylib_cs.Texture2D Texture;
        public bool Unloaded;
        public WeakReference<ETexture> Owner = null!;
        /// <summary>Where the picture is opaque, as uploaded; none for a texture updated in place.</summary>
        public OpaqueTexels? OpaqueTexels;
        /// <summary>Every texel fully opaque: a video picture, or one uploaded once with no see-through texel.</summary>
        public bool Opaque => Planar || OpaqueTexels is { All: true };
        /// <summary>A video picture's planes: <see cref="Texture"/> holds the brightness, these the two colour planes.</summary>
        public bool Planar;
        public Raylib_cs.Texture2D U, V;
    }

    // Turns a video picture's planes into colour as it is drawn (studio-range BT.601, the same
    // formula as YuvPlanes.ToColor); the planes' rows are top-down, hence the flipped lookup.
    private const string YuvFragmentShader = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform sampler2D textureU;
uniform sampler2D textureV;
uniform vec4 colDiffuse;
out vec4 finalColor;
void main()
{
    vec2 uv = vec2(fragTexCoord.x, 1.0 - fragTexCoord.y);
    float l = 1.164383 * (texture(texture0, uv).r * 255.0 - 16.0);
    float cb = texture(textureU, uv).r * 255.0 - 128.0;
    float cr = texture(textureV, uv).r * 255.0 - 128.0;
    vec3 rgb = vec3(l + 1.596027 * cr, l - 0.391762 * cb - 0.812968 * cr, l + 2.017232 * cb) / 255.0;
    finalColor = vec4(clamp(rgb, 0.0, 1.0), 1.0) * fragColor * colDiffuse;
}";
    private static Shader? yuvShader;
    private static int yuvLocU, yuvLocV;
    private float height;

    /// <summary>Textures with a GPU copy now, and their bytes (diagnostics).</summary>
    public static int LiveTextures => liveTextures;
    public static long LiveTextureBytes => Interlocked.Read(ref liveBytes);
    private static int liveTextures;
    private static long liveBytes;

    public Vector2 ScreenSize { get; private set; }
    public int DrawCalls { get; private set; }

    /// <summary>
    /// Large opaque pictures (a background) drawn untinted go without blending: software GL then
    /// writes them instead of reading every pixel under them first. The pixels come out the same.
    /// </summary>
    public bool DrawOpaqueUnblended { get; set; } = true;
    // Quads at least this many screen pixels go unblended (below it the batch break costs more than it saves).
    private const float UnblendedMinPixels = 256 * 256;
    private bool blendOff;

    public RaylibRenderer()
    {
        ETexture.ReadBack = ReadBack;
        ETexture.GpuRelease = Release;
    }

    /// <summary>A texture's GPU copy is let go: freed before the next frame draws (never inside one).</summary>
    private static void Release(ETexture t)
    {
        if (t.NativeHandle is not GpuTexture gpu || gpu.Unloaded) return;
        LetGo(gpu);
    }

    private static void LetGo(GpuTexture gpu)
    {
        gpu.Unloaded = true;
        released.Enqueue(gpu.Texture);
        if (!gpu.Planar) return;
        released.Enqueue(gpu.U);
        released.Enqueue(gpu.V);
    }

    /// <summary>Lets go the GPU copies of textures that were collected (freed by the next <see cref="FreeReleased"/>).</summary>
    public static void SweepCollected()
    {
        for (var i = uploaded.Count - 1; i >= 0; i--)
        {
            var gpu = uploaded[i];
            if (!gpu.Unloaded)
            {
                if (gpu.Owner.TryGetTarget(out var t) && t.NativeHandle == gpu) continue;
                LetGo(gpu);
            }
            uploaded[i] = uploaded[^1];
            uploaded.RemoveAt(uploaded.Count - 1);
        }
    }

    /// <summary>The GPU copy of an uploaded texture, in the layout it was uploaded with.</summary>
    private static Color32[] ReadBack(ETexture t)
    {
        if (t.NativeHandle is not GpuTexture gpu || gpu.Unloaded) return null!;
        var img = Raylib.LoadImageFromTexture(gpu.Texture);
        try
        {
            if (img.Width != t.Width || img.Height != t.Height) return null!;
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var result = new Color32[t.Width * t.Height];
            new ReadOnlySpan<Color32>(img.Data, result.Length).CopyTo(result);
            return result;
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>Frees the GPU copies let go since the last call (between frames: none is in a batch).</summary>
    public static int FreeReleased()
    {
        var n = 0;
        while (released.TryDequeue(out var t)) { Unload(t); n++; }
        return n;
    }

    private static void Unload(Raylib_cs.Texture2D t)
    {
        Raylib.UnloadTexture(t);
        Interlocked.Decrement(ref liveTextures);
        Interlocked.Add(ref liveBytes, -(long)t.Width * t.Height * (t.Format == PixelFormat.UncompressedGrayscale ? 1 : 4));
    }

    public void BeginFrame(int width, int height)
    {
        ScreenSize = new Vector2(width, height);
        this.height = height;
        clips.Clear();
        clearPending = false;
        DrawCalls = 0;
        SetBlend(true);
        FreeReleased();
        Rlgl.DisableBackfaceCulling();
    }

    public void EndFrame()
    {
        FlushClear();
        SetBlend(true);
        if (clips.Count > 0) { clips.Clear(); Raylib.EndScissorMode(); }
    }

    private void SetBlend(bool on)
    {
        if (blendOff != on) return;
        Rlgl.DrawRenderBatchActive();
        if (on) Rlgl.EnableColorBlend();
        else Rlgl.DisableColorBlend();
        blendOff = !on;
    }

    private uint TextureId(ETexture t) => Upload(t)?.Texture.Id ?? Rlgl.GetTextureIdDefault();

    private static GpuTexture? Upload(ETexture t)
    {
        if (t is null) return null;
        // Without the shader a video picture still shows: its pixels are converted on the CPU below.
        if (t.Planes is { } planes && YuvShader() is not null) return UploadPlanes(t, planes);
        if (t.NativeHandle is GpuTexture gpu && gpu.Texture.Width == t.Width && gpu.Texture.Height == t.Height)
        {
            if (t.UploadedVersion != t.Version)
            {
                fixed (Color32* p = t.Pixels) Raylib.UpdateTexture(gpu.Texture, p);
                t.UploadedVersion = t.Version;
                gpu.OpaqueTexels = null;
                t.ReleasePixels();
            }
            return gpu;
        }
        if (t.NativeHandle is GpuTexture stale && !stale.Unloaded) UnloadNow(stale);
        Raylib_cs.Texture2D tex;
        var texels = new OpaqueTexels(t.Pixels, t.Width, t.Height);
        fixed (Color32* p = t.Pixels)
        {
            var img = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Interlocked.Increment(ref liveTextures);
        Interlocked.Add(ref liveBytes, (long)tex.Width * tex.Height * 4);
        Raylib.SetTextureFilter(tex, t.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, t.WrapMode == WrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        var handle = new GpuTexture { Texture = tex, OpaqueTexels = texels, Owner = new WeakReference<ETexture>(t) };
        uploaded.Add(handle);
        t.NativeHandle = handle;
        t.UploadedVersion = t.Version;
        // The GPU copy is the one drawn; the CPU copy stays only for textures components read.
        t.ReleasePixels();
        return handle;
    }

    private static void UnloadNow(GpuTexture gpu)
    {
        Unload(gpu.Texture);
        if (gpu.Planar)
        {
            Unload(gpu.U);
            Unload(gpu.V);
        }
        gpu.Unloaded = true;
    }

    private static Shader? YuvShader()
    {
        if (yuvShader is { } s) return s.Id == Rlgl.GetShaderIdDefault() ? null : s;
        var loaded = Raylib.LoadShaderFromMemory(null, YuvFragmentShader);
        yuvShader = loaded;
        if (loaded.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Warning("Video shader unavailable; video pictures are converted on the CPU");
            return null;
        }
        yuvLocU = Raylib.GetShaderLocation(loaded, "textureU");
        yuvLocV = Raylib.GetShaderLocation(loaded, "textureV");
        return loaded;
    }

    /// <summary>A video picture's three planes, each its own one-channel texture, refreshed per version.</summary>
    private static GpuTexture UploadPlanes(ETexture t, YuvPlanes p)
    {
        if (t.NativeHandle is GpuTexture gpu && gpu.Planar && !gpu.Unloaded && gpu.Texture.Width == p.Width && gpu.Texture.Height == p.Height)
        {
            if (t.UploadedVersion != t.Version)
            {
                fixed (byte* y = p.Y) Raylib.UpdateTexture(gpu.Texture, y);
                fixed (byte* u = p.U) Raylib.UpdateTexture(gpu.U, u);
                fixed (byte* v = p.V) Raylib.UpdateTexture(gpu.V, v);
                t.UploadedVersion = t.Version;
            }
            return gpu;
        }
        if (t.NativeHandle is GpuTexture stale && !stale.Unloaded) UnloadNow(stale);
        var handle = new GpuTexture
        {
            Texture = Plane(p.Y, p.Width, p.Height),
            U = Plane(p.U, p.ChromaWidth, p.ChromaHeight),
            V = Plane(p.V, p.ChromaWidth, p.ChromaHeight),
            Planar = true,
            Owner = new WeakReference<ETexture>(t),
        };
        uploaded.Add(handle);
        t.NativeHandle = handle;
        t.UploadedVersion = t.Version;
        return handle;
    }

    private static Raylib_cs.Texture2D Plane(byte[] data, int width, int height)
    {
        Raylib_cs.Texture2D tex;
        fixed (byte* d = data)
        {
            var img = new Image { Data = d, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Interlocked.Increment(ref liveTextures);
        Interlocked.Add(ref liveBytes, (long)width * height);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    /// <summary>True when the quad paints every pixel of <paramref name="area"/> opaque (see <see cref="OpaqueTexels.Hides"/>).</summary>
    public bool Hides(ETexture texture, PixelRect source, Matrix3x2 quad, EColor tint, BrimLark.Engine.UI.Rect area) =>
        texture?.NativeHandle is GpuTexture { Unloaded: false, Planar: false, OpaqueTexels: { } texels }
        && texture.UploadedVersion == texture.Version && tint.ToColor32().A == 255
        && texels.Hides(source, quad, area, texture.WrapMode);

    public void DrawTexture(ETexture texture, PixelRect source, Matrix3x2 quadToScreen, EColor tint)
    {
        var c = tint.ToColor32();
        if (c.A == 0) return;
        var gpu = Upload(texture);
        var id = gpu?.Texture.Id ?? Rlgl.GetTextureIdDefault();
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        if (texture is not null)
        {
            u0 = source.X / texture.Width;
            v0 = source.Y / texture.Height;
            u1 = (source.X + source.Width) / texture.Width;
            v1 = (source.Y + source.Height) / texture.Height;
        }
        var p00 = Vector2.Transform(new Vector2(0, 0), quadToScreen);
        var p10 = Vector2.Transform(new Vector2(1, 0), quadToScreen);
        var p11 = Vector2.Transform(new Vector2(1, 1), quadToScreen);
        var p01 = Vector2.Transform(new Vector2(0, 1), quadToScreen);
        if (clearPending)
        {
            if (texture is not null && Hides(texture, source, quadToScreen, tint, CurrentClip())) clearPending = false;
            else FlushClear();
        }
        // The quad's area (a parallelogram: two of its edges' cross product), at most the clip's: in
        // a small redrawn region the batch break would cost more than blending saves.
        var area = MathF.Abs((p10.X - p00.X) * (p01.Y - p00.Y) - (p10.Y - p00.Y) * (p01.X - p00.X));
        if (clips.Count > 0) { var clip = clips.Peek(); area = MathF.Min(area, (float)clip.W * clip.H); }
        SetBlend(!(DrawOpaqueUnblended && gpu is { Opaque: true } && c.A == 255 && area >= UnblendedMinPixels));
        var planar = gpu is { Planar: true } && yuvShader is not null;
        if (planar)
        {
            // The colour planes ride along as extra samplers of this one draw.
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginShaderMode(yuvShader!.Value);
            Raylib.SetShaderValueTexture(yuvShader.Value, yuvLocU, gpu!.U);
            Raylib.SetShaderValueTexture(yuvShader.Value, yuvLocV, gpu.V);
        }
        Rlgl.CheckRenderBatchLimit(4);
        // Begin first: a change of primitive resets the batch's texture.
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.SetTexture(id);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(p01.X, height - p01.Y);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(p00.X, height - p00.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(p10.X, height - p10.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(p11.X, height - p11.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
        if (planar) Raylib.EndShaderMode();
        DrawCalls++;
    }

    /// <summary>A buffer clear (the colour over black, as a blended fill would leave it); honours the clip.</summary>
    public void Clear(EColor color)
    {
        FlushClear();
        if (!DrawOpaqueUnblended) { ClearNow(color); return; }
        // Held back: the frame's background, drawn next, usually covers it whole.
        clearPending = true;
        pendingClear = color;
    }

    // A clear that the next picture covers with opaque pixels is never drawn: software GL would fill
    // every redrawn pixel twice (about 5 % of an idle menu's CPU).
    private bool clearPending;
    private EColor pendingClear;

    private void FlushClear()
    {
        if (!clearPending) return;
        clearPending = false;
        ClearNow(pendingClear);
    }

    private void ClearNow(EColor color)
    {
        SetBlend(true);
        Rlgl.DrawRenderBatchActive();
        var a = Math.Clamp(color.A, 0f, 1f);
        var c = new EColor(color.R * a, color.G * a, color.B * a, 1f).ToColor32();
        Raylib.ClearBackground(new Raylib_cs.Color(c.R, c.G, c.B, (byte)255));
        DrawCalls++;
    }

    /// <summary>The clip in force, the engine's way round (y up).</summary>
    private BrimLark.Engine.UI.Rect CurrentClip()
    {
        if (clips.Count == 0) return new BrimLark.Engine.UI.Rect(0, 0, ScreenSize.X, height);
        var (x, y, w, h) = clips.Peek();
        return new BrimLark.Engine.UI.Rect(x, y, w, h);
    }

    public void DrawTriangles(ETexture texture, ReadOnlySpan<DrawVertex> vertices)
    {
        if (vertices.Length < 3) return;
        FlushClear();
        SetBlend(true);
        var id = TextureId(texture);
        // Room for every vertex plus the batch's own alignment padding: a batch that filled up in the
        // middle of the list would go on drawing it as quads with no texture.
        Rlgl.CheckRenderBatchLimit(vertices.Length + 8);
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.SetTexture(id);
        // A texture change right after other triangles opens a new batch entry that keeps a stale
        // (quad) mode: set the mode again, then the texture the mode change reset.
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.SetTexture(id);
        var count = vertices.Length - vertices.Length % 3;
        for (var i = 0; i < count; i++)
        {
            var v = vertices[i];
            var c = v.Color.ToColor32();
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
            Rlgl.Vertex2f(v.Position.X, height - v.Position.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        DrawCalls++;
    }

    public void PushClip(float x, float y, float width, float h)
    {
        FlushClear();
        var xmin = (int)MathF.Floor(x);
        var ymin = (int)MathF.Floor(y);
        var xmax = (int)MathF.Ceiling(x + width);
        var ymax = (int)MathF.Ceiling(y + h);
        if (clips.Count > 0)
        {
            var c = clips.Peek();
            xmin = Math.Max(xmin, c.X); ymin = Math.Max(ymin, c.Y);
            xmax = Math.Min(xmax, c.X + c.W); ymax = Math.Min(ymax, c.Y + c.H);
        }
        var r = (xmin, ymin, Math.Max(0, xmax - xmin), Math.Max(0, ymax - ymin));
        clips.Push(r);
        Apply(r);
    }

    public void PopClip()
    {
        FlushClear();
        if (clips.Count == 0) return;
        clips.Pop();
        if (clips.Count > 0) Apply(clips.Peek());
        else Raylib.EndScissorMode();
    }

    private void Apply((int X, int Y, int W, int H) r)
    {
        // Raylib's scissor is top-left based.
        Raylib.BeginScissorMode(r.X, (int)height - (r.Y + r.H), r.W, r.H);
    }

    /// <summary>Writes what has been drawn so far this frame to a PNG at an absolute path.</summary>
    public static bool CaptureScreen(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            return Raylib.ExportImage(img, full);
        }
        finally { Raylib.UnloadImage(img); }
    }

    public void Dispose()
    {
        // Textures still alive are freed with the GL context; only drain what was let go.
        while (released.TryDequeue(out var t)) Unload(t);
        uploaded.Clear();
        // A shader belongs to its GL context; a later window loads its own.
        yuvShader = null;
        if (ETexture.ReadBack == ReadBack) ETexture.ReadBack = null!;
        if (ETexture.GpuRelease == Release) ETexture.GpuRelease = null!;
    }
}
