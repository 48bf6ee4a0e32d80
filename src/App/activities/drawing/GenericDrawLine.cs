using System.Numerics;
using BrimLark.Engine;

namespace BrimLark;

/// <summary>
/// Samples the finger while it is pressed on the drawing frame and feeds the current stroke with
/// every point that moved more than the threshold. A press off the frame starts nothing (sliding
/// onto it afterwards draws nothing either); dragging off it adds nothing but keeps the stroke.
/// </summary>
public class GenericDrawLine : Component
{
    public List<Vector3> linePoints = new();
    public LineRenderer lineRenderer;
    public float startWidth = 1f;
    public float endWidth = 1f;
    public float threshold = 0.001f;
    public Camera thisCamera;
    public int lineCount;
    public Vector3 lastPos = new(float.MaxValue, float.MaxValue, float.MaxValue);
    public bool isNewLineRequired = true;
    /// <summary>The frame's collider: only presses on it draw.</summary>
    public Collider2D Frame;

    private bool pressedOnFrame;

    protected override void Update()
    {
        var camera = thisCamera ?? Camera.Main;
        if (camera == null) return;
        var p = camera.ScreenToWorldPoint(Input.MousePosition);
        var hit = Physics2D.OverlapPoint(new Vector2(p.X, p.Y));
        var onFrame = hit != null && (Frame == null || hit == Frame);
        if (Input.GetMouseButtonDown(0))
        {
            pressedOnFrame = onFrame;
            if (onFrame) SetNewLine();
        }
        // A finger that came down off the frame and slides in would extend the last stroke with a jump.
        else if (Input.GetMouseButton(0) && onFrame && pressedOnFrame)
        {
            var point = new Vector3(p.X, p.Y, 0);
            if (Vector3.Distance(lastPos, point) > threshold)
            {
                linePoints.Add(point);
                lastPos = point;
                UpdateLine();
                isNewLineRequired = true;
            }
        }
        else if (Input.GetMouseButtonUp(0))
        {
            Log.Info("Can proceed: " + DrawingActivityManager.Instance.CheckIfCanProceed());
        }
    }

    public void SetNewLine()
    {
        if (!isNewLineRequired) return;
        DrawingActivityManager.Instance.CreateNewLineRenderer();
        linePoints.Clear();
        UpdateLine();
    }

    public void UpdateLine()
    {
        if (lineRenderer == null) return;
        lineRenderer.StartWidth = startWidth;
        lineRenderer.EndWidth = endWidth;
        lineRenderer.PositionCount = linePoints.Count;
        for (var i = lineCount; i < linePoints.Count; i++) lineRenderer.SetPosition(i, linePoints[i]);
        lineCount = linePoints.Count;
    }
}
