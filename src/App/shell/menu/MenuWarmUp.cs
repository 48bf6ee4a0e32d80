using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>
/// Readies during the splash what the menu's first frames would otherwise build on the spot: the
/// wheel's arms (one a frame, into the stock the wheel takes its arms from) and the glyph atlases of
/// the texts the menu draws in its first second. What the menu shows stays the same.
/// </summary>
public class MenuWarmUp : Component
{
    // The title, the cabins' signs (best fit settles near 37 px), the options slider's rows.
    internal static readonly (string Font, int Size)[] FirstTexts = { (UIKit.TitleFont, 64), (UIKit.TitleFont, 37), (UIKit.BodyFont, 28) };

    /// <summary>A spoke per activity and the promotion cabin.</summary>
    public static int Arms => FerrisWheelController.Menuitems.Count + 1;

    private int nextText;

    // One piece a frame, after the splash's own first pictures are ready, so no splash frame runs long.
    protected override void Update()
    {
        if (FerrisWheelController.Live != null) { Enabled = false; return; }
        // The arms' pictures are packed on the start-up worker: built before that, they would not draw from the atlas.
        if (!StartupPreload.WheelPicturesSettled) return;
        if (WheelArmStock.Count < Arms) { WheelArmStock.BuildOne(); return; }
        if (nextText < FirstTexts.Length)
        {
            var (font, size) = FirstTexts[nextText++];
            Fonts.Prepare(font, size);
            return;
        }
        // The wheel picks its riders with a shuffle whose sort the runtime compiles on first use
        // (about 12 ms, the same code for any list of objects): that first use is here.
        _ = new List<object> { 0, 1 }.PickRandom(1);
        Enabled = false;
    }
}

/// <summary>Arms built ahead, kept inactive across the scene change until the wheel's pool takes them.</summary>
public static class WheelArmStock
{
    static WheelArmStock() => Runtime.OnReset(() => holder = null);

    private static GameObject holder;

    public static int Count => holder != null && !holder.IsDestroyed ? holder.Transform.ChildCount : 0;

    public static void BuildOne()
    {
        if (holder == null || holder.IsDestroyed)
        {
            holder = new GameObject("WheelArmStock", typeof(RectTransform));
            holder.SetActive(false);
            EngineObject.DontDestroyOnLoad(holder);
        }
        MainMenuScene.BuildArm(holder.Transform);
    }

    /// <summary>Moves every stocked arm into the wheel's pool, inactive, as the pool holds them.</summary>
    public static void MoveInto(GameObject pool)
    {
        if (holder == null || holder.IsDestroyed) { holder = null; return; }
        while (holder.Transform.ChildCount > 0)
        {
            var arm = holder.Transform.GetChild(0).GameObject;
            arm.SetActive(false);
            arm.Transform.SetParent(pool.Transform, false);
        }
        EngineObject.Destroy(holder);
        holder = null;
    }
}
