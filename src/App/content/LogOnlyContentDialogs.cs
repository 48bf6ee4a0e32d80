using BrimLark.Engine;

namespace BrimLark;

/// <summary>Where no overlays exist (tools, tests) the chain only logs what it would show.</summary>
public sealed class LogOnlyContentDialogs : IContentDialogs
{
    public void ShowOk(string text, Action onOk) => Log.Warning("Dialog: " + text);
    public void Toast(string text, float seconds) => Log.Info("Toast: " + text);
}
