using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>
/// One cabin of the learning wheel. Its object's name is the index of the topic it shows. A cabin
/// that turns into view while the wheel is being turned takes the topic after (or before) its
/// neighbour's, so the topics run on endlessly round a ring with fewer cabins than topics.
/// </summary>
public class RollerCoasterCabin : UIPanel
{
    public const float HighlightSeconds = 0.25f;
    public const float OutlineSeconds = 0.15f;

    public Image Thumbnail;
    public Image ThumbnailBG;
    public Image ThumbnailBGOutline;
    public Color SelectedColor = ColourHex.Parse("#fff3a0");
    public Color SelectedColorOutline = ColourHex.Parse("#ff9f1c");
    public Color UnSelectedColor = Color.White;
    public Color UnSelectedColorOutline = new(1f, 1f, 1f, 0.6f);

    private static RollerCoasterCabin selectedCabin;

    /// <summary>The highlighted cabin; a destroyed one reads as none.</summary>
    public static RollerCoasterCabin SelectedCabin
    {
        get => selectedCabin != null && !selectedCabin.IsDestroyed ? selectedCabin : null;
        set
        {
            var previous = SelectedCabin;
            previous?.SetSelected(false);
            selectedCabin = value;
            SelectedCabin?.SetSelected(true);
        }
    }

    internal static void ForgetSelection() => selectedCabin = null;

    public int TopicIndex => Utilities.ToInt(GameObject.Name);

    public override void OnCreated()
    {
        base.OnCreated();
        SetSelected(false);
    }

    public void SetSelected(bool selected)
    {
        if (ThumbnailBG != null) ThumbnailBG.ColorTo(selected ? SelectedColor : UnSelectedColor, HighlightSeconds);
        if (ThumbnailBGOutline != null) ThumbnailBGOutline.ColorTo(selected ? SelectedColorOutline : UnSelectedColorOutline, OutlineSeconds);
    }

    public override void OnVisible()
    {
        if (!Tweens.IsTweening(RollerCoasterController.RotatingTweenId)) return;
        var cabins = RollerCoasterController.Cabins;
        var topics = RollerCoasterController.AllActivities;
        var k = cabins.IndexOf(this);
        if (k < 0 || cabins.Count == 0 || topics.Count == 0) return;
        // Right or left of the wheel's own centre, wherever the canvas puts it.
        var centreX = Transform.Parent != null ? Transform.Parent.Position.X : 0f;
        int topic;
        if (Transform.Position.X > centreX)
        {
            var neighbour = cabins[k == 0 ? cabins.Count - 1 : k - 1];
            topic = neighbour.TopicIndex + 1;
            if (topic > topics.Count - 1) topic = 0;
        }
        else
        {
            var neighbour = cabins[k == cabins.Count - 1 ? 0 : k + 1];
            topic = neighbour.TopicIndex - 1;
            if (topic < 0) topic = topics.Count - 1;
        }
        if (Thumbnail != null) Thumbnail.SetImage(topics[topic].Thumbnail);
        LocalDataManager.Instance?.SaveData?.IncrementCurrentActivitySession();
        GameObject.Name = topic.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
