using BrimLark.Engine;

namespace BrimLark;

/// <summary>
/// While the finger is down, the sprite character under it plays its tap clip; a clip already
/// playing is not restarted, and a finger still held when idle returns starts it again.
/// </summary>
public class SpriteInputController : Component
{
    public Camera MainCamera;

    protected override void Update()
    {
        if (!Input.GetMouseButton(0)) return;
        var hit = RhymeLayer.TopmostAt(MainCamera, Input.MousePosition);
        hit?.GetComponent<RhymeSpriteController>()?.OnPointerClick();
    }
}
