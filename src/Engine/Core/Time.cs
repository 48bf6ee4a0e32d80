namespace BrimLark.Engine;

/// <summary>Frame time. Values are set by the frame loop; the loop's caller decides what a second is.</summary>
public static class Time
{
    public const float DefaultFixedDeltaTime = 0.02f;

    private static float deltaTime;
    private static float timeScale = 1f;

    /// <summary>Scaled seconds of this frame; inside a fixed step, the fixed step's length.</summary>
    public static float DeltaTime => InFixedStep ? FixedDeltaTime : deltaTime;
    public static float UnscaledDeltaTime { get; internal set; }
    /// <summary>Scaled seconds since start.</summary>
    public static double TimeSinceStart { get; internal set; }
    public static double UnscaledTime { get; internal set; }
    /// <summary>Seconds since start regardless of time scale (virtual in tests).</summary>
    public static double RealtimeSinceStartup => UnscaledTime;
    public static float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    public static double FixedTime { get; internal set; }
    public static int FrameCount { get; internal set; }
    public static bool InFixedStep { get; internal set; }

    public static float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 ? 0 : value;
    }

    /// <summary>Seconds since start as float, for the common case.</summary>
    public static float Now => (float)TimeSinceStart;

    internal static void SetFrameDelta(float scaled) => deltaTime = scaled;

    internal static void Reset()
    {
        deltaTime = 0;
        UnscaledDeltaTime = 0;
        TimeSinceStart = 0;
        UnscaledTime = 0;
        FixedTime = 0;
        FrameCount = 0;
        FixedDeltaTime = DefaultFixedDeltaTime;
        timeScale = 1f;
        InFixedStep = false;
    }
}
