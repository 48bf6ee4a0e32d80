using System.Globalization;
using BrimLark.Engine;

namespace BrimLark;

/// <summary>A stopwatch on the engine's unscaled clock, for pacing prompts and ads.</summary>
public class Timer
{
    private bool started;
    private bool running;
    private double startedAt;
    private double banked;

    public double ElapsedSeconds => banked + (running ? Time.RealtimeSinceStartup - startedAt : 0);

    public void StartTimer()
    {
        started = true;
        running = true;
        banked = 0;
        startedAt = Time.RealtimeSinceStartup;
    }

    /// <summary>Whether at least that many seconds passed since the start; a timer never started is not done.</summary>
    public bool IsTimerDone(double seconds)
    {
        if (!started) return false;
        var elapsed = ElapsedSeconds;
        var secondsPart = TimeSpan.FromSeconds(elapsed).Seconds;
        Log.Info("timer stopwatch ---->" + secondsPart.ToString(CultureInfo.InvariantCulture));
        Log.Info("timer bufferperiod ---->" + seconds.ToString(CultureInfo.InvariantCulture));
        if (elapsed < seconds) return false;
        Log.Info("timer inside stopwatch" + elapsed.ToString(CultureInfo.InvariantCulture));
        Log.Info("timer inside buffer" + seconds.ToString(CultureInfo.InvariantCulture));
        return true;
    }

    /// <summary>Stops the stopwatch and sets it back to zero.</summary>
    public void DestroyTimerWhenDone()
    {
        if (!started) return;
        running = false;
        banked = 0;
    }
}
