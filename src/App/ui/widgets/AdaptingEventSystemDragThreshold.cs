using System.Collections;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>Scales the UI drag threshold with the screen density: 8 pixels at 100 dpi.</summary>
public class AdaptingEventSystemDragThreshold : Component
{
    public int referenceDPI = 100;
    public float referencePixelDrag = 8f;

    protected override void Start() => StartRoutine(WaitThenUpdate());

    private IEnumerator WaitThenUpdate()
    {
        yield return WaitForFixedUpdate.Instance;
        UpdatePixelDrag(Screen.Dpi);
    }

    public void UpdatePixelDrag(float screenDpi)
    {
        var es = EventSystem.Current;
        if (es == null) return;
        es.PixelDragThreshold = PixelDrag(screenDpi);
    }

    /// <summary>Halves go to the even neighbour: 14.5 gives 14, 15.5 gives 16.</summary>
    public int PixelDrag(float screenDpi)
    {
        if (referenceDPI <= 0) return (int)Math.Round(referencePixelDrag, MidpointRounding.ToEven);
        return (int)Math.Round((double)referencePixelDrag * screenDpi / referenceDPI, MidpointRounding.ToEven);
    }
}
