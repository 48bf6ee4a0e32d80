using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>One gondola of the wheel: its picture, its label and the characters peeking out.</summary>
public class FerrisCabin : UIPanel
{
    public Image Thumbnail;
    public new Text Name;
    public List<GameObject> Characters = new();
    public Sprite sprite;
    /// <summary>The menu row the cabin was built for; -1 for the promotion cabin.</summary>
    public int MenuIndex = -1;
    public Button Button;

    public void SetImage(Sprite picture)
    {
        sprite = picture;
        if (Thumbnail != null) Thumbnail.Sprite = picture;
    }

    /// <summary>Sets the remembered picture again so it is redrawn.</summary>
    public void ReloadImage()
    {
        if (Thumbnail == null) return;
        Thumbnail.Sprite = null;
        Thumbnail.Sprite = sprite;
    }

    // After the wheel's tweens moved this frame, so the gondola never lags a frame behind the turn.
    protected override void LateUpdate() => KeepUpright();

    public void KeepUpright()
    {
        var holder = Transform?.Parent;
        if (holder != null) holder.EulerZ = 0f;
    }

    // Downloads asked for this cabin must not call back into a hidden one.
    protected override void OnDisable() => FileManager.RemoveReference(this);
}
