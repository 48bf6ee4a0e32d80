/*
 * Update gathers one rate per frame until timeLeft runs out, then publishes their mean as Label
 * and starts a new window; OnGUI draws the latest Label.
 */
using System.Globalization;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>Debug frame-rate readout: the average over each half second, as "{0:F2} FPS", on a button at the top-left.</summary>
public class FrameRateCounter : GenericSingleton<FrameRateCounter>
{
    public float updateInterval = 0.5f;

    private float accumulated;
    private int frames;
    private float timeLeft;

    public string Label { get; private set; } = "";

    protected override void OnCreated()
    {
        DontDestroyOnLoad(GameObject);
        timeLeft = updateInterval;
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        // Skips frames without elapsed time, which would otherwise divide by zero below.
        if (dt <= 0) return;
        timeLeft -= dt;
        // At time scale 1, a 0.02 s frame adds 50.
        accumulated += Time.TimeScale / dt;
        frames++;
        if (timeLeft > 0) return;
        Label = string.Format(CultureInfo.InvariantCulture, "{0:F2} FPS", accumulated / frames);
        timeLeft = updateInterval;
        accumulated = 0;
        frames = 0;
    }

    protected override void OnGUI() => GUI.Button(new Rect(0, 0, 100, 100), Label);
}
