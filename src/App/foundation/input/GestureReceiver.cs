/*
 * Pointer events record times, and the frame update decides when a tap is final. A quick press and
 * release stores lastTap; if no second tap completes in time, OnFrame reports a single tap. A
 * second quick tap reports a double tap instead, so a single tap always arrives late by the
 * waiting window. In both time fields -1 means nothing is pending.
 */
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace Gesture;

public interface ITapListener
{
    void OnTap();
}

public interface IDoubleTapListener
{
    void OnDoubleTap();
}

/// <summary>
/// Tells a single tap from a double tap on one control (0.2 s windows of real time) and passes them
/// to the listener interfaces its own class implements. Every double tap also flips the app's log switch.
/// </summary>
public class GestureReceiver : Component, IPointerDownHandler, IPointerUpHandler
{
    public const float TAP_OFFSET = 0.2f;
    public const float DOUBLE_TAP_OFFSET = 0.2f;

    public float downTime = -1f;
    public float lastTap = -1f;
    protected ITapListener tap;
    protected IDoubleTapListener doubleTap;

    private static float Now => (float)Time.RealtimeSinceStartup;

    /// <summary>
    /// Sealed, so subclasses hook in through OnCreated and OnFrame; an override that skips the base
    /// call loses listener lookup or single taps.
    /// </summary>
    protected sealed override void Awake() => OnCreated();
    protected sealed override void Update() => OnFrame();

    public virtual void OnCreated()
    {
        tap = this as ITapListener;
        doubleTap = this as IDoubleTapListener;
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        Log.Info("OnPointerDown");
        downTime = Now;
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        Log.Info("OnPointerUp");
        var now = Now;
        if (downTime > 0 && now - downTime <= TAP_OFFSET)
        {
            // Press 1.00, release 1.05, press 1.12, release 1.18: the first release sets lastTap,
            // and the second press came 0.07 s later, so the second release is a double tap.
            if (lastTap < 0) lastTap = now;
            else if (downTime - lastTap <= DOUBLE_TAP_OFFSET) InvokeDoubleTap();
        }
        else
        {
            // A long press also discards a first tap still waiting.
            downTime = -1f;
            lastTap = -1f;
        }
    }

    public virtual void OnFrame()
    {
        // Looks only at the last release, so the second release must come before a frame sees this
        // window expire.
        if (lastTap > 0 && Now - lastTap > DOUBLE_TAP_OFFSET) InvokeTap();
    }

    public void ResetTime()
    {
        downTime = -1f;
        lastTap = -1f;
    }

    private void InvokeTap()
    {
        Log.Info((tap == null ? "True" : "False") + "==InvokeTap");
        // Clearing first keeps the next frame from reporting the same tap again, even if the
        // listener throws.
        ResetTime();
        tap?.OnTap();
        Log.Info("Single TAPPed on Clicked ================");
    }

    private void InvokeDoubleTap()
    {
        ResetTime();
        doubleTap?.OnDoubleTap();
        var image = GetComponent<Image>();
        // The key's presence, not its value, holds the switch state, and the image's alpha mirrors
        // it.
        if (Preferences.HasKey(BrimLark.AppConstants.APP_LOGEVENT))
        {
            Log.Enabled = false;
            Preferences.DeleteKey(BrimLark.AppConstants.APP_LOGEVENT);
            if (image != null) image.Color = new Color(1f, 1f, 1f, 0f);
        }
        else
        {
            Preferences.SetInt(BrimLark.AppConstants.APP_LOGEVENT, 1);
            Log.Enabled = true;
            if (image != null) image.Color = new Color(1f, 1f, 1f, 1f);
        }
        Log.Info("Double TAPPed on Clicked ================");
    }
}
