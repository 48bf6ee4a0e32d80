/*
 * Maps the name typed on the command line to the scene it opens. Program passes the first argument
 * to Find, and on null it prints All in the order written here. The entries hold only delegates,
 * so filling the table builds no scene; the chosen delegate runs when the host calls Setup.
 */
namespace BrimLark.Samples;

/// <summary>Every sample, by name.</summary>
public static class SampleRegistry
{
    /// <summary>
    /// Find ignores case and takes the first match, so names must differ by more than case.
    /// </summary>
    public static readonly IReadOnlyList<ISample> All = new ISample[]
    {
        new Sample("widgets", "buttons, toggle, slider, input field, scroll list, masks and text", () => DemoScene.Build(WorldDemo.WidgetsPage)),
        new Sample("world", "sprites under a camera, an animated frog, a pointer trail, a burst and a click per tap", () => DemoScene.Build(WorldDemo.WorldPage)),
        new Sample("ui-framework", "panels and the back stack, dialogs, toasts, the busy spinner and the scene loader", UIFrameworkDemo.Setup),
        new Sample("ui-widgets", "finish celebration, parental gate, picture grid, pan and zoom", UIWidgetsDemo.Setup),
        new Sample("services", "house test ads and analytics", ServicesDemoScene.Build),
        new Sample("video", "video pictures: a test card as decoded planes and the clock clip through the desktop decoder", VideoDemo.Setup),
        new Sample("free-drawing", "free drawing: strokes in a frame, twelve colours, the eraser and proceed", () => FreeDrawingHost.Build()),
    };

    /// <summary>The sample of that name, or null.</summary>
    public static ISample Find(string name) => All.FirstOrDefault(s => string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase));
}
