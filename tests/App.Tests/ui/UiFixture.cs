/*
 * Builds canvases and panels for the UI tests and reads their state back through the Shown and
 * Hidden predicates. A test makes its TestHost, then a canvas, then panels under it.
 */
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark.App.Tests.UI;

/// <summary>Panels on a 1280x720 canvas, built the way scenes build them.</summary>
internal static class UiFixture
{
    public static Canvas Canvas(string name = "Canvas") => UIFactory.CreateCanvas(name);

    /// <summary>A 400x300 panel; <paramref name="setUp"/> runs before the panel's creation step, as scene data would.</summary>
    public static T Panel<T>(Transform parent, string name = "Panel", Action<T> setUp = null) where T : UIPanel, new()
    {
        var rt = UIFactory.CreateElement(name, parent);
        rt.SizeDelta = new Vector2(400, 300);
        // The creation step waits for the scope to end. That happens after setUp and before the
        // caller receives the panel, so a flag such as isActiveOnStart = false is in place in
        // time.
        using (CreationScope.Begin())
        {
            var panel = rt.GameObject.AddComponent<T>();
            setUp?.Invoke(panel);
            return panel;
        }
    }

    public static UIPanel Panel(Transform parent, string name = "Panel", Action<UIPanel> setUp = null) => Panel<UIPanel>(parent, name, setUp);

    /// <summary>Counts both panel callbacks.</summary>
    public sealed class Calls
    {
        public int Activated, Deactivated;

        /// <summary>
        /// Counting starts at this call; earlier activations are not included.
        /// </summary>
        public static Calls On(UIPanel p)
        {
            var c = new Calls();
            p.CallBackOnPanelActivate += () => c.Activated++;
            p.CallBackOnPanelDeactivate += () => c.Deactivated++;
            return c;
        }
    }

    /// <summary>
    /// Not the opposite of Hidden: halfway through a fade, at alpha 0.5, both are false.
    /// </summary>
    public static bool Shown(UIPanel p) => p.GetCanvasGroup.Alpha >= 1f && p.IsPanelActive && p.IsVisible && p.GetCanvasGroup.Interactable;
    public static bool Hidden(UIPanel p) => p.GetCanvasGroup.Alpha <= 0f && !p.IsPanelActive && !p.IsVisible && !p.GetCanvasGroup.Interactable;
}
