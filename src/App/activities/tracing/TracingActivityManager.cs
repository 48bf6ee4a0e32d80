using BrimLark.Engine;

namespace BrimLark;

/// <summary>The album scene's frame: first visit, the back key while shown, the screen view and the timed exit to the menu.</summary>
public sealed class TracingActivityManager : Component
{
    private ActivityFrame frame;

    public ActivityFrame Frame => frame;

    protected override void Awake() => frame = new ActivityFrame(this, ActivitySceneInfo.Tracing);
    protected override void OnEnable() => frame.Shown(OnBack);
    protected override void OnDisable() => frame.Hidden();
    protected override void Start() => frame.Started();

    public void OnBack() => frame.Exit();
}
