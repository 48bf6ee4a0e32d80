/*
 * Builds the jigsaw screen in code and wires it to one PuzzleActivityManager. The manager's object
 * stays inactive while the gallery, board, scatter area and preview are created and stored in its
 * fields, and is switched on as the last step. Both screens are left hidden here. Elements that
 * must line up, such as the board and its backing, are siblings given the same position.
 */
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>The jigsaw scene: gallery, board beside the scatter area with its spots, preview, back.</summary>
public static class PuzzleScene
{
    public static readonly string[] TemplatePaths =
    {
        "pictures/jigsaw/layouts/layout_2x2", "pictures/jigsaw/layouts/layout_3x2",
        "pictures/jigsaw/layouts/layout_3x3", "pictures/jigsaw/layouts/layout_4x3",
    };

    /// <summary>
    /// Shrinks the 800 by 600 board to 600 by 450 on screen. Centred at x -230 it ends at x 70,
    /// clear of the scatter area, which starts at 140 (380 - 240).
    /// </summary>
    public const float BoardScale = 0.75f;
    /// <summary>Loose pieces wait at a little over half the board's size, so a dozen fit beside it.</summary>
    public const float LooseScale = 0.42f;

    public static void Build(Scene scene)
    {
        var root = PuzzleSceneKit.Canvas("PuzzleActivity");
        var audio = PuzzleSceneKit.Audio(new[]
        {
            ("OnClick", "sounds/click"), (PuzzleActivityManager.CorrectSound, "sounds/puzzle_correct"),
            (PuzzleActivityManager.IncorrectSound, "sounds/buzz"), (PuzzleActivityManager.CompleteSound, "sounds/puzzle_complete"),
        });

        var go = new GameObject("PuzzleActivityManager");
        // Inactive before the component is added, so the manager does not run while its references
        // are still unset.
        go.SetActive(false);
        var m = go.AddComponent<PuzzleActivityManager>();
        m.LoosePieceScale = LooseScale;
        m.AudController = audio;
        // A layout that is missing or fails its checks comes back null, already logged, and is
        // skipped; the others keep the order of TemplatePaths.
        foreach (var path in TemplatePaths)
            if (PuzzleTemplate.Load(path) is { } t) m.PuzzlePieceCollection.Add(t);

        // Gallery: the pictures in a grid of three.
        var gallery = UIFactory.CreateElement("PuzzleGallery", root);
        gallery.Stretch();
        PuzzleSceneKit.Title(gallery, "Pick a picture!", new Vector2(0, 290));
        var grid = UIFactory.CreateElement("PuzzlesContainer", gallery);
        grid.SizeDelta = new Vector2(1000, 500);
        grid.AnchoredPosition = new Vector2(0, -40);
        m.PuzzlesContainer = grid;
        // Integer division picks the row and the remainder the column. Cell 4 is column 1, row 1,
        // so x = -330 + 330 = 0 and y = 125 - 255 = -130.
        m.FillCell = (cell, i) =>
        {
            var rt = (RectTransform)cell.Transform;
            rt.SizeDelta = new Vector2(300, 225);
            rt.AnchoredPosition = new Vector2(-330 + i % 3 * 330, 125 - i / 3 * 255);
            var frame = cell.AddComponent<Image>();
            frame.Sprite = UIKit.Sprite("ui/panel", 48);
            frame.Type = ImageType.Sliced;
            var thumb = UIFactory.CreateElement("Thumb", rt);
            thumb.SizeDelta = new Vector2(268, 193);
            var raw = thumb.GameObject.AddComponent<RawImage>();
            raw.RaycastTarget = false;
        };
        m.PuzzleGallery = gallery.GameObject;

        // Puzzle: the board on the left, loose pieces on the right.
        var play = UIFactory.CreateElement("PuzzleScreen", root);
        play.Stretch();
        // A sibling of the board, so the board's scale does not reach it and its size must include
        // BoardScale: 640 by 490, a margin of 20 on each side. Created first to lie behind the
        // board.
        var boardBack = UIFactory.CreateImage(play, "BoardBack", new Color(0.16f, 0.25f, 0.45f, 0.85f), new Vector2(800 * BoardScale + 40, 600 * BoardScale + 40), UIKit.Sprite("ui/panel_dark", 48));
        boardBack.Type = ImageType.Sliced;
        boardBack.RaycastTarget = false;
        boardBack.RectTransform.AnchoredPosition = new Vector2(-230, -10);
        var board = UIFactory.CreateElement("PuzzleActivityContainer", play);
        board.SizeDelta = new Vector2(800, 600);
        board.AnchoredPosition = new Vector2(-230, -10);
        board.LocalScale = new Vector3(BoardScale, BoardScale, 1);
        m.PuzzleActivityContainer = board;

        var scatter = UIFactory.CreateElement("ScatteredObjectContainer", play);
        scatter.SizeDelta = new Vector2(480, 560);
        scatter.AnchoredPosition = new Vector2(380, -10);
        m.ScatteredObjectContainer = scatter;
        // Same size and centre as the scatter container, so a spot's local position fits there
        // too.
        var spots = UIFactory.CreateElement("Positions", play);
        spots.SizeDelta = scatter.SizeDelta;
        spots.AnchoredPosition = scatter.AnchoredPosition;
        for (var r = 0; r < 4; r++)
            for (var c = 0; c < 3; c++)
            {
                var spot = UIFactory.CreateElement($"Spot{r}{c}", spots);
                spot.AnchoredPosition = new Vector2(-160 + c * 160, 210 - r * 140);
                m.positions.Add(spot);
            }
        // Scatter points in two groups (any depth counts).
        var points = UIFactory.CreateElement("RandomPositionContainer", play);
        points.AnchoredPosition = scatter.AnchoredPosition;
        for (var g = 0; g < 2; g++)
        {
            var group = UIFactory.CreateElement("Group" + g, points);
            for (var i = 0; i < 8; i++)
            {
                var p = UIFactory.CreateElement("Point" + i, group);
                // Numbers the points 0 to 15 across both groups, four to a row: group 1, point 3
                // is 11, so column 3, row 2, at (180, -70).
                p.AnchoredPosition = new Vector2(-180 + (g * 8 + i) % 4 * 120, 210 - (g * 8 + i) / 4 * 140);
            }
        }
        m.RandomPositionContainer = points;

        var preview = UIFactory.CreateElement("PreviewImage", play);
        preview.SizeDelta = new Vector2(160, 120);
        preview.AnchoredPosition = new Vector2(-230, 290);
        m.PreviewImage = preview.GameObject.AddComponent<RawImage>();
        m.PreviewImage.RaycastTarget = false;
        m.PuzzleActivity = play.GameObject;
        play.GameObject.SetActive(false);
        gallery.GameObject.SetActive(false);

        PuzzleSceneKit.BackButton(root, m.OnClickBackButton);
        go.SetActive(true);
    }
}
