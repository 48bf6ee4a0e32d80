/*
 * Turns pointer events on one dot into links of a join-the-dots figure and shows the dot's state
 * by sprite, colour and scale tweens. A press only sets the manager's shared flags; entering
 * during a drag or tapping goes on to Link, which reports to the PuzzleObject. Dot 0 closes the
 * figure, so linking it ends the drag and solves the puzzle.
 */
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>
/// One dot of a figure. Entering it while a line is being dragged links it (with its label spoken);
/// tapping it links it silently; a press on the first or the current dot starts a line.
/// </summary>
public class Dot : Component, IPointerEnterHandler, IPointerDownHandler, IPointerClickHandler
{
    public enum State { Idle = 0, Current = 1, Next = 2, Joined = 3 }

    public static readonly Color Yellow = new(1f, 0.921569f, 0.0156863f, 1f);
    public static readonly Color[] IdleColours =
    {
        new(0, 1, 0), new(1, 0, 1), new(0, 1, 1), new(0.98f, 0.18f, 0.576f), new(0.874f, 0.18f, 0.98f), new(0.98f, 0.407f, 0.18f),
    };

    public Sprite Texture_Idle, Texture_Next;
    public Image Image;
    public Text Key;
    /// <summary>
    /// Kept apart from the state: SetState and Link set the link flags along with it, while SetData
    /// and a bare CurrentState assignment leave them as they were.
    /// </summary>
    public bool isLinked, isLinkable, isFirst;
    public Vector2 OrigPosition;
    internal int _dotIndex;
    internal PuzzleObject _puzzle;
    private State state;
    private string objectKey = "";

    /// <summary>
    /// Restyles on every assignment, even of the same value, so setting Idle again draws a new
    /// random colour and restarts the tween.
    /// </summary>
    public State CurrentState
    {
        get => state;
        set
        {
            state = value;
            Restyle();
        }
    }

    public string ObjectKey
    {
        get => objectKey;
        set
        {
            objectKey = value ?? "";
            if (Key != null) Key.Content = objectKey;
        }
    }

    public int Index => _dotIndex;

    protected override void Start()
    {
        if (Image != null) Image.AlphaHitTestMinimumThreshold = 0.5f;
    }

    public void SetData(State s, PuzzleObject puzzle, string key, int index, Vector2 origPos)
    {
        CurrentState = s;
        _puzzle = puzzle;
        ObjectKey = key;
        _dotIndex = index;
        OrigPosition = origPos;
    }

    public void SetState(State s, bool linkable, bool linked)
    {
        CurrentState = s;
        isLinkable = linkable;
        isLinked = linked;
    }

    /// <summary>
    /// Kills the running tweens first, since the Current pulse loops without end and would fight
    /// the new scale. Kill finds them by target, so each tween here needs SetTarget(t).
    /// </summary>
    private void Restyle()
    {
        if (Image == null) return;
        var t = Image.Transform;
        Tweens.Kill(t);
        switch (state)
        {
            case State.Idle:
                Image.Sprite = Texture_Idle;
                Image.Color = IdleColours[Rand.Range(0, IdleColours.Length)];
                t.ScaleTo(1f, 0.5f).SetTarget(t);
                break;
            case State.Current:
                Image.Sprite = Texture_Next;
                Image.Color = Yellow;
                t.ScaleTo(1f, 0.2f).SetTarget(t);
                // The delay equals the 0.2 s scaling above, so the pulse starts once the dot is
                // back at scale 1.
                t.PunchScale(new Vector3(0.3f, 0.3f, 0), 0.5f, 3, 1f).SetDelay(0.2f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetTarget(t);
                break;
            case State.Next:
                Image.Sprite = Texture_Next;
                Image.Color = Yellow;
                t.ScaleTo(1.5f, 0.5f).SetEase(Ease.OutElastic).SetTarget(t);
                break;
            case State.Joined:
                Image.Sprite = Texture_Idle;
                Image.Color = Color.White;
                t.ScaleTo(1f, 0.5f).SetTarget(t);
                break;
        }
    }

    private static JoinDotsActivityManager Manager => JoinDotsActivityManager.IsDestroyed ? null : JoinDotsActivityManager.Instance;

    public void OnPointerEnter(PointerEventData e)
    {
        var m = Manager;
        if (m == null || !m.LinkPossible || !isLinkable || isLinked) return;
        Log.Info("Touched " + Name);
        m.onTouch = true;
        var label = Key != null ? Key.Content : ObjectKey;
        Link();
        m.AudioController?.TriggerAudio(label);
    }

    /// <summary>
    /// Dot 0 reports the press even before it is linked; other dots must be linked. Only the
    /// Current dot sets LinkPossible, which the manager clears when the press is released or a
    /// second finger touches.
    /// </summary>
    public void OnPointerDown(PointerEventData e)
    {
        Log.Info("pointer Down");
        var m = Manager;
        if (m == null) return;
        if (_dotIndex == 0) isFirst = true;
        if (_dotIndex == 0 || isLinked)
        {
            m.onDots = true;
            JoinDotsActivityManager.RaiseClickOnDots(new Vector3(e.Position, 0));
        }
        if (state == State.Current) m.LinkPossible = true;
    }

    /// <summary>
    /// Needs no LinkPossible, as a tap is no drag. A dot already linked by dragging over it is
    /// ignored here, so it is not linked twice.
    /// </summary>
    public void OnPointerClick(PointerEventData e)
    {
        Log.Info("Clicked " + Name);
        var m = Manager;
        if (m == null || !isLinkable || isLinked || MakingLines.Instance == null) return;
        MakingLines.Instance.OnclickLine();
        JoinDotsActivityManager.RaiseClickOnDots(new Vector3(e.PressPosition, 0));
        m.onTouch = true;
        Link();
    }

    /// <summary>
    /// Does not check isLinkable; callers must. The dot becomes Current before Linking runs, so the
    /// puzzle sees it already linked. The line count stops at DotCount: with 5 dots, a count of 5
    /// stays 5.
    /// </summary>
    public void Link()
    {
        isLinked = true;
        isLinkable = false;
        CurrentState = State.Current;
        if (_puzzle == null) return;
        var lines = MakingLines.Instance;
        if (lines != null && lines.currLines < _puzzle.DotCount) lines.currLines++;
        _puzzle.Linking(_dotIndex);
        if (_dotIndex != 0) return;
        if (Manager is { } m) m.LinkPossible = false;
        _puzzle.PuzzleSolved();
    }
}
