using BrimLark.Engine;

namespace BrimLark;

/// <summary>
/// Hooks the shell calls for pieces owned elsewhere. Each has a working default; the owner (or a
/// test) replaces it with one assignment.
/// </summary>
public static class ShellSeams
{
    // Static state goes with the world (tests, restarts).
    static ShellSeams() => Runtime.OnReset(Reset);

    /// <summary>The grown-up gate: runs onSuccess only when a grown-up answered.</summary>
    public static Action<Action, Action> InitializeLock { get; set; } = AskTheGate;

    /// <summary>Quits the program (tests record it instead).</summary>
    public static Action Quit { get; set; } = AppInfo.Quit;

    /// <summary>
    /// Opens the cross-promotion panel with every store link behind the gate; false when there is none.
    /// </summary>
    public static Func<bool> OpenOtherApps { get; set; } = () => false;

    public const string GateQuestion = "Grown-ups only: do you want to leave BrimLark?";

    /// <summary>The back key: closes the grown-up gate when it is open, else opens it for <paramref name="onSuccess"/>.</summary>
    public static void BackToGate(Action onSuccess)
    {
        if (ParentalLockSystem.Instance is { IsOpen: true } open)
        {
            open.PressBack();
            return;
        }
        InitializeLock(onSuccess, null);
    }

    private static void AskTheGate(Action onSuccess, Action onCancel)
    {
        var gate = ParentalLockSystem.Instance;
        if (gate != null) { gate.InitializeLock(onSuccess, onCancel); return; }
        AskWithDialog(onSuccess, onCancel);
    }

    // Where the gate's template is missing, a plain question still keeps a tap from quitting.
    private static void AskWithDialog(Action onSuccess, Action onCancel)
    {
        var popup = UIPopupBox.Instance;
        if (popup == null) { onCancel.SafeInvoke(); return; }
        popup.SetDataYesNo(GateQuestion, onSuccess, onCancel, EDialogBoxSizes.Medium_Landscape);
    }

    internal static void Reset()
    {
        InitializeLock = AskTheGate;
        Quit = AppInfo.Quit;
        OpenOtherApps = () => false;
    }
}
