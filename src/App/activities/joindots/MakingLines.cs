/*
 * Draws the links between dots by polling the pointer each frame. PuzzleObject makes a fresh
 * instance for every build and sets Puzzle. The manager's flags steer it: LinkPossible and onDots
 * allow a line to start, and onTouch reports that a dot was reached, which this class consumes by
 * clearing it. Connected lines stay under LinesHolder, while the field line refers only to the one
 * still open.
 */
using System.Globalization;
using System.Numerics;
using BrimLark.Engine;

namespace BrimLark;

/// <summary>
/// The lines of the figure on show: one follows the pointer from the current dot while the finger is
/// down, connects when a dot is linked, and is removed when the finger lifts between dots. Lines live
/// in the world under "LinesHolder" and go with this object.
/// </summary>
public class MakingLines : Component
{
    public const float Width = 0.23f;

    public static MakingLines Instance;

    public LineRenderer line;
    public GameObject LinesHolder;
    /// <summary>
    /// Index of the dot the open line starts from, only read here. It must already have moved on
    /// when ConnectLine runs, since the line then ends at this dot; a value equal to DotCount means
    /// the figure closes at dot 0.
    /// </summary>
    public int currLines;
    public PuzzleObject Puzzle;
    public Vector3 mousePos;

    protected override void Awake() => Instance = this;

    protected override void Start() => EnsureHolder();

    private void EnsureHolder()
    {
        // Also called from createLine, so a line can be made before Start has run or after the
        // holder was destroyed.
        if (LinesHolder == null || LinesHolder.IsDestroyed) LinesHolder = new GameObject("LinesHolder");
    }

    protected override void OnDestroy()
    {
        // The holder is a root object of its own, so it would outlive this one if not destroyed
        // here.
        if (LinesHolder != null && !LinesHolder.IsDestroyed) Destroy(LinesHolder);
        // A rebuild may already have put a newer instance here, which must not be cleared.
        if (Instance == this) Instance = null;
    }

    private static JoinDotsActivityManager Manager => JoinDotsActivityManager.IsDestroyed ? null : JoinDotsActivityManager.Instance;

    // Runs after the frame's pointer events, so a press that enabled linking starts its line now.
    protected override void Update()
    {
        var m = Manager;
        if (m == null || Puzzle == null) return;
        if (Input.GetMouseButtonDown(0) && m.LinkPossible && m.onDots) MakeLine();
        else if (Input.GetMouseButtonUp(0) && line != null)
        {
            // Lifting on a reached dot keeps the line; lifting anywhere else discards it.
            if (m.onTouch)
            {
                m.onTouch = false;
                ConnectLine();
            }
            else RemoveLine();
        }
        else if (Input.GetMouseButton(0) && line != null)
        {
            if (m.onTouch)
            {
                // Cleared first, so one touch links once. The finished line is then connected
                // before a new one starts from the same dot, as MakeLine reuses a line that is
                // still open.
                m.onTouch = false;
                ConnectLine();
                MakeLine();
            }
            if (line != null) DragLine();
        }
    }

    private static Vector3 PointerWorld()
    {
        var cam = Camera.Main;
        // Without a camera the raw pointer position is used. Z is flattened to keep lines in one
        // plane.
        var p = cam != null ? cam.ScreenToWorldPoint(Input.MousePosition) : new Vector3(Input.MousePosition, 0);
        return p with { Z = 0 };
    }

    public void MakeLine()
    {
        if (Puzzle == null) return;
        // Once currLines reaches DotCount there is no further dot to start from, so no line is
        // made.
        if (line == null && currLines < Puzzle.DotCount) createLine(Vector3.Zero);
        if (line == null) return;
        if (currLines < Puzzle.DotCount) line.SetPosition(0, Puzzle.DotWorld(currLines));
        line.SetPosition(1, PointerWorld());
    }

    public void createLine(Vector3 pos)
    {
        EnsureHolder();
        var go = new GameObject("Line" + currLines.ToString(CultureInfo.InvariantCulture), null, LinesHolder.Transform);
        line = go.AddComponent<LineRenderer>();
        line.PositionCount = 2;
        // The end points come from DotWorld and PointerWorld, which are world points.
        line.UseWorldSpace = true;
        line.StartWidth = line.EndWidth = Width;
        line.NumCornerVertices = 40;
        line.NumCapVertices = 5;
        line.SortingOrder = 1;
        var materials = Manager?.lineMaterial;
        if (materials is { Length: > 0 }) line.Material = materials[Rand.Range(0, materials.Length)];
    }

    public void DragLine() => line?.SetPosition(1, PointerWorld());

    public void ConnectLine()
    {
        if (Manager is { } m) m.onDots = false;
        if (line == null || Puzzle == null) return;
        // With 5 dots, currLines 3 ends the line on dot 3, and 5 ends it on dot 0, closing the
        // figure.
        if (currLines < Puzzle.DotCount) line.SetPosition(1, Puzzle.DotWorld(currLines));
        else
        {
            line.SetPosition(1, Puzzle.DotWorld(0));
            // Stops further Updates. The drawn lines remain, because their holder is not a child
            // of this object.
            GameObject.SetActive(false);
        }
        // Only the reference is dropped; the connected line stays on show.
        line = null;
    }

    public void RemoveLine()
    {
        if (line != null) Destroy(line.GameObject);
        line = null;
    }

    public void OnclickLine()
    {
        MakeLine();
        if (line == null || Puzzle == null || currLines >= Puzzle.DotCount) return;
        var at = Puzzle.DotWorld(currLines);
        // Both ends on the dot give a line of no length, replacing the pointer end that MakeLine
        // set.
        line.SetPosition(0, at);
        line.SetPosition(1, at);
    }

    /// <summary>The lines connected so far and the one being drawn, in order.</summary>
    public List<LineRenderer> Lines =>
        LinesHolder == null || LinesHolder.IsDestroyed ? new List<LineRenderer>()
            : LinesHolder.Transform.Children.Where(c => !c.IsDestroyed).Select(c => c.GameObject.GetComponent<LineRenderer>()).ToList();
}
