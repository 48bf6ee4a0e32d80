using System.Numerics;

namespace BrimLark.Engine;

/// <summary>
/// An orthographic camera: sees <see cref="OrthographicSize"/> world units above and below its
/// position, with the width from the screen's aspect. Screen points are pixels, origin bottom-left, y up.
/// </summary>
public sealed class Camera : Component, IWorldCamera
{
    private static readonly List<Camera> enabled = new();
    private static Vector2 screenSize = new(1280, 720);

    static Camera() => WorldState.EnsureRegistered();

    /// <summary>
    /// The size the screen conversions use. The renderer's WorldToScreen call keeps it current;
    /// tests and headless hosts set it directly.
    /// </summary>
    public static Vector2 ScreenSize
    {
        get => screenSize;
        set { if (value.X > 0 && value.Y > 0) screenSize = value; }
    }

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera; null if none.</summary>
    public static Camera Main
    {
        get
        {
            Camera first = null;
            foreach (var c in enabled)
            {
                if (c.IsDestroyed || !c.IsActiveAndEnabled) continue;
                if (c.Tag == "MainCamera") return c;
                first ??= c;
            }
            return first;
        }
    }

    public static IReadOnlyList<Camera> AllCameras => enabled;

    public float OrthographicSize { get; set; } = 5f;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f, 1f);
    public int Depth { get; set; }
    public bool Orthographic => true;

    public float Aspect => screenSize.X / screenSize.Y;
    public float PixelWidth => screenSize.X;
    public float PixelHeight => screenSize.Y;

    /// <summary>World units per screen pixel is 2 * size / height.</summary>
    public float PixelsPerUnit => screenSize.Y / (2f * OrthographicSize);

    private Vector2 Center { get { var p = Transform.Position; return new Vector2(p.X, p.Y); } }

    public Matrix3x2 WorldToScreen(Vector2 screen)
    {
        ScreenSize = screen;
        return WorldToScreenMatrix(screen);
    }

    private Matrix3x2 WorldToScreenMatrix(Vector2 screen)
    {
        var ppu = screen.Y / (2f * OrthographicSize);
        return Matrix3x2.CreateTranslation(-Center)
             * Matrix3x2.CreateRotation(-Transform.EulerZ * MathF.PI / 180f)
             * Matrix3x2.CreateScale(ppu)
             * Matrix3x2.CreateTranslation(screen.X / 2f, screen.Y / 2f);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = Vector2.Transform(new Vector2(world.X, world.Y), WorldToScreenMatrix(screenSize));
        return new Vector3(p, world.Z - Transform.Position.Z);
    }

    /// <summary>The world point under a screen pixel, on the plane z = 0 (z of the input is ignored).</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        Matrix3x2.Invert(WorldToScreenMatrix(screenSize), out var inv);
        var p = Vector2.Transform(new Vector2(screen.X, screen.Y), inv);
        return new Vector3(p, 0f);
    }

    public Vector3 ScreenToWorldPoint(Vector2 screen) => ScreenToWorldPoint(new Vector3(screen, 0));

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector3(s.X / screenSize.X, s.Y / screenSize.Y, s.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport) =>
        ScreenToWorldPoint(new Vector3(viewport.X * screenSize.X, viewport.Y * screenSize.Y, viewport.Z));

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / screenSize.X, screen.Y / screenSize.Y, screen.Z);
    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * screenSize.X, viewport.Y * screenSize.Y, viewport.Z);

    /// <summary>The world rectangle this camera sees.</summary>
    public Bounds ViewBounds
    {
        get
        {
            var h = 2f * OrthographicSize;
            return new Bounds(Center, new Vector2(h * Aspect, h));
        }
    }

    protected internal override void OnEnable()
    {
        if (!enabled.Contains(this)) enabled.Add(this);
        WorldDrawables.AddCamera(this);
    }

    protected internal override void OnDisable()
    {
        enabled.Remove(this);
        WorldDrawables.RemoveCamera(this);
    }

    protected internal override void OnDestroy() => OnDisable();

    internal static void ResetRegistry()
    {
        enabled.Clear();
        screenSize = new Vector2(1280, 720);
    }
}
