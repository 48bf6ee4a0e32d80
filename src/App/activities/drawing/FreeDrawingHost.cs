/*
 * Assembles the drawing scene in code and wires its parts together before returning the manager. A
 * press inside the frame makes the drawer ask the manager for a stroke; the manager calls the
 * factory supplied here, and the line becomes a child of the frame. On release the manager weighs
 * those children and may enable the proceed button, whose click shakes the frame.
 */
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>
/// The developer's host of the free-drawing component (no menu entry opens it): a cream frame
/// under an orthographic camera, twelve colour buckets, the eraser and the proceed button along
/// the bottom. Proceed shakes the frame; it leads nowhere else.
/// </summary>
public static class FreeDrawingHost
{
    public static readonly Color32 Paper = new(250, 248, 240);
    public static readonly Vector2 FrameSize = new(100, 50);
    public static readonly Vector2 FrameCentre = new(0, 4);
    /// <summary>World units per half screen height: ten pixels to a unit on a 720-pixel screen.</summary>
    public const float CameraSize = 36f;

    public static DrawingActivityManager Build()
    {
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.GameObject.Tag = "MainCamera";
        camera.OrthographicSize = CameraSize;
        camera.BackgroundColor = new Color(0.55f, 0.8f, 0.95f);

        var frame = new GameObject("Frame");
        frame.Transform.Position = new Vector3(FrameCentre, 0);
        // This collider both limits where strokes can start and sets the target of IsFrameFilled:
        // 2 * (100 + 50) - 100 = 200 units of summed stroke perimeters.
        var box = frame.AddComponent<BoxCollider2D>();
        box.Size = FrameSize;

        // A single flat colour, because the eraser paints with pixel (0, 0) and would show on a
        // patterned sheet.
        var paper = new Texture2D(16, 8, "paper");
        paper.Fill(Paper);
        paper.Apply();
        var bg = new GameObject("Background").AddComponent<SpriteRenderer>();
        // 16 pixels over 100 units is 0.16 pixels per unit, so the 16 by 8 texture covers 100 by
        // 50; the height fits only while texture and frame share the 2:1 ratio.
        bg.Sprite = Sprite.Create(paper, new PixelRect(0, 0, paper.Width, paper.Height), new Vector2(0.5f, 0.5f), paper.Width / FrameSize.X);
        bg.Transform.Position = new Vector3(FrameCentre, 1);

        var canvas = UIFactory.CreateCanvas("Drawing Canvas");
        var row = UIFactory.CreateElement("ColourButtons", canvas.Transform);
        row.SizeDelta = new Vector2(12 * 80, 90);
        row.AnchoredPosition = new Vector2(-80, -290);
        // The manager's Start gives child i palette colour i, so creation order matters. Centres
        // run from -440 to 440, filling the 960-wide row.
        for (var i = 0; i < 12; i++)
        {
            var button = UIFactory.CreateButton(row, "Colour" + i, null, new Vector2(72, 72), null, Color.White);
            ((Image)button.TargetGraphic).Sprite = UIKit.Sprite("ui/colouring/bucket");
            ((Image)button.TargetGraphic).PreserveAspect = true;
            button.RectTransform.AnchoredPosition = new Vector2(-440 + i * 80, 0);
        }
        var eraser = UITemplates.KitButton(canvas.Transform, "Eraser", null, "pictures/icons/eraser", new Vector2(80, 80), new Vector2(450, -290));
        var proceed = UITemplates.KitButton(canvas.Transform, "Proceed", null, "ui/ok_button", new Vector2(90, 90), new Vector2(560, -290));
        // CheckIfCanProceed only switches the button on, so it has to begin disabled.
        proceed.Interactable = false;

        var drawer = new GameObject("DrawLine").AddComponent<GenericDrawLine>();
        drawer.thisCamera = camera;
        drawer.Frame = box;

        var manager = new GameObject("DrawingActivityManager").AddComponent<DrawingActivityManager>();
        manager.colorPalette = row;
        manager.eraser = eraser;
        manager.bg = bg;
        manager.proceed = proceed;
        manager.currFrame = frame;
        manager.drawLine = drawer;
        manager.lineRendererObject = parent =>
        {
            var go = new GameObject("Stroke");
            // The stroke must be a direct child of the frame, since the proceed check counts and
            // measures only those.
            go.Transform.SetParent(parent, false);
            var line = go.AddComponent<LineRenderer>();
            line.NumCapVertices = 4;
            line.NumCornerVertices = 2;
            return line;
        };
        proceed.OnClick.AddListener(() =>
        {
            Log.Info("Drawing: proceed");
            manager.PlayAnimation();
        });
        return manager;
    }
}
