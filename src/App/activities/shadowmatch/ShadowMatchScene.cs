/*
 * Builds the shadow-matching scene in code and hands it to a MatchItemController. Build loads the
 * sprites from the picture folders, then lays out four black-tinted images with drop scripts above
 * four images with drag scripts. The controller gives these images their sprites puzzle by puzzle.
 * Its object stays inactive until everything is filled in, since its enable and start steps read
 * these fields.
 */
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>The shadow-match scene: a row of four shadows over a row of four pictures, drawn from animals, fruits and vehicles.</summary>
public static class ShadowMatchScene
{
    public static readonly string[] PictureFolders = { "pictures/animals", "pictures/fruits", "pictures/vehicles" };
    // Black times the picture: a true silhouette of its shape.
    public static readonly Color ShadowTint = new(0f, 0f, 0f, 1f);
    public const float RowY = 140f, PictureY = -165f, Spacing = 300f;

    public static void Build(Scene scene)
    {
        var root = PuzzleSceneKit.Canvas("ShadowMatchActivity");
        var audio = PuzzleSceneKit.Audio(new[]
        {
            ("OnClick", "sounds/click"), (MatchItemController.CorrectSound, "sounds/correct"),
            (MatchItemController.IncorrectSound, "sounds/buzz"), (MatchItemController.CheerSound, "voice/en/cheerup"),
        });
        var go = new GameObject("MatchItemController");
        go.SetActive(false);
        var m = go.AddComponent<MatchItemController>();
        m.AudController = audio;
        // Ordinal sorting keeps the list in the same order on each visit, which matters because
        // the controller's static offset points into it.
        foreach (var folder in PictureFolders)
            foreach (var path in Resources.ListAll(folder, ResourceKind.Texture).OrderBy(p => p, StringComparer.Ordinal))
            {
                var sprite = UIKit.Sprite(path);
                if (sprite == null) continue;
                // The controller copies this name to the image objects and uses it to tell sprites
                // apart.
                sprite.Name = Path.GetFileNameWithoutExtension(path);
                m.MatchItems.Add(sprite);
            }

        var shadows = UIFactory.CreateElement("Shadows", root);
        shadows.Stretch();
        var pictures = UIFactory.CreateElement("Pictures", root);
        pictures.Stretch();
        m.ParentTransform = pictures;
        for (var i = 0; i < MatchItemController.PerPuzzle; i++)
        {
            // Centres the row on 0: x is -450, -150, 150 and 450.
            var x = (i - 1.5f) * Spacing;
            var shadow = UIFactory.CreateImage(shadows, "Shadow" + i, ShadowTint, new Vector2(256, 256));
            shadow.RectTransform.AnchoredPosition = new Vector2(x, RowY);
            // Pixels below half alpha do not take the pointer, so a drop has to land on the shape
            // rather than its box.
            shadow.AlphaHitTestMinimumThreshold = 0.5f;
            shadow.GameObject.AddComponent<PuzzleDropScript>();
            m.MatchDropSpots.Add(shadow);

            var picture = UIFactory.CreateImage(pictures, "Picture" + i, Color.White, new Vector2(256, 256));
            picture.RectTransform.AnchoredPosition = new Vector2(x, PictureY);
            picture.AlphaHitTestMinimumThreshold = 0.5f;
            picture.GameObject.AddComponent<CanvasGroup>();
            picture.GameObject.AddComponent<PuzzleDragScript>();
            m.MatchImages.Add(picture);
        }
        var flyTo = UIFactory.CreateElement("OnCompletePosition", root);
        flyTo.AnchoredPosition = new Vector2(0, 330);
        m.OnCompletePosition = flyTo;

        PuzzleSceneKit.BackButton(root, m.OnClickExitButton);
        go.SetActive(true);
    }
}
