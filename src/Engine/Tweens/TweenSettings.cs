namespace BrimLark.Engine;

/// <summary>Fluent set-up shared by tweeners and sequences; each returns the tween it was called on.</summary>
public static class TweenSettings
{
    public static T SetId<T>(this T t, string id) where T : Tween { t.id = id; return t; }

    /// <summary>The object the tween animates: kill-by-target finds it, and its destruction ends the tween silently.</summary>
    public static T SetTarget<T>(this T t, EngineObject target) where T : Tween { t.target = target; return t; }

    /// <summary>Seconds before the tween starts (inside a sequence: moves it later on the timeline).</summary>
    public static T SetDelay<T>(this T t, float seconds) where T : Tween
    {
        if (t.parent is not null) { Log.Warning("SetDelay on a tween inside a sequence has no effect"); return t; }
        t.delay = Math.Max(0f, seconds);
        t.delayDone = t.delay <= 0 && t.delayElapsed <= 0;
        return t;
    }

    public static T SetEase<T>(this T t, Ease ease, float overshoot = Eases.DefaultOvershoot) where T : Tween
    {
        t.ease = ease;
        t.overshoot = overshoot;
        // Only clears a custom curve: a tween that never had one keeps no extras.
        if (t.extras is not null) t.customEase = null;
        return t;
    }

    /// <summary>A custom curve: progress 0..1 in, eased progress out.</summary>
    public static T SetEase<T>(this T t, Func<float, float> curve) where T : Tween { t.customEase = curve; return t; }

    /// <summary>Number of loops; -1 loops without end.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (t.parent is not null) { Log.Warning("SetLoops on a tween inside a sequence has no effect"); return t; }
        t.loops = loops < 0 ? -1 : Math.Max(1, loops);
        t.loopType = loopType;
        return t;
    }

    /// <summary>Frame (default) or fixed step; with <paramref name="ignoreTimeScale"/> the time scale does not slow it.</summary>
    public static T SetUpdate<T>(this T t, UpdateKind kind, bool ignoreTimeScale = false) where T : Tween
    {
        t.updateKind = kind;
        t.ignoreTimeScale = ignoreTimeScale;
        return t;
    }

    public static T SetUpdate<T>(this T t, bool ignoreTimeScale) where T : Tween { t.ignoreTimeScale = ignoreTimeScale; return t; }

    /// <summary>With auto-kill off a completed tween stays, to be restarted or played backwards later.</summary>
    public static T SetAutoKill<T>(this T t, bool autoKill = true) where T : Tween { t.autoKill = autoKill; return t; }

    /// <summary>False: created paused, waiting for Play or Restart.</summary>
    public static T SetAutoPlay<T>(this T t, bool autoPlay) where T : Tween
    {
        if (t.parent is null && !t.startFired) t.isPlaying = autoPlay;
        return t;
    }

    /// <summary>Advances only while the object is active in the hierarchy, and dies quietly with it.</summary>
    public static T PlayOnlyWhileActive<T>(this T t, GameObject gameObject) where T : Tween { t.activeGate = gameObject; return t; }

    /// <summary>When the tween really starts: after its delay, in the frame loop.</summary>
    public static T OnStart<T>(this T t, Action action) where T : Tween { t.onStart = action; return t; }
    /// <summary>After each update of the values.</summary>
    public static T OnUpdate<T>(this T t, Action action) where T : Tween { t.onUpdate = action; return t; }
    /// <summary>At the end of each loop.</summary>
    public static T OnStepComplete<T>(this T t, Action action) where T : Tween { t.onStepComplete = action; return t; }
    public static T OnComplete<T>(this T t, Action action) where T : Tween { t.onComplete = action; return t; }
    /// <summary>When killed, by hand or by auto-kill; not when the target's destruction ends it.</summary>
    public static T OnKill<T>(this T t, Action action) where T : Tween { t.onKill = action; return t; }
}
