/*
 * Checks the UI helpers that set text and sprites, switch toggles, apply anchor and pivot presets
 * and push a child rectangle back inside its parent. Each test builds its elements in a new
 * TestHost and reads the result straight after the call, without stepping a frame. The layout
 * tests get their rectangles from Rect, and their expected values follow from the sizes and
 * positions given there.
 */
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.Testing;
using BrimLark.Engine.UI;

namespace BrimLark.App.Tests.Foundation;

public class UIHelperTests
{
    /// <summary>
    /// The object must be created with RectTransform as its transform type, or the cast below
    /// fails. A null parent makes it a root.
    /// </summary>
    private static RectTransform Rect(string name, Transform parent, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform), parent);
        var rect = (RectTransform)go.Transform;
        rect.SizeDelta = size;
        return rect;
    }

    [Fact]
    public void SetText_assigns_only_changed_text_and_shows_empty_for_null()
    {
        using var host = new TestHost();
        var text = new GameObject("label", typeof(RectTransform)).AddComponent<Text>();
        text.SetText(3.5f);
        Assert.Equal("3.5", text.Content);
        // Null is shown as empty text, so the old "3.5" does not linger.
        text.SetText(null);
        Assert.Equal("", text.Content);
        ((Text)null).SetText("x");
    }

    [Fact]
    public void SetImage_from_a_missing_path_clears_the_sprite()
    {
        using var host = new TestHost();
        var image = new GameObject("img", typeof(RectTransform)).AddComponent<Image>();
        // A sprite is set first, so the null after the missing path is a real change and not the
        // starting state.
        image.SetImage(new Texture2D(4, 4, "a").GetSprite());
        Assert.NotNull(image.Sprite);
        image.SetImage("Pictures/definitely_missing");
        Assert.Null(image.Sprite);
        image.GameObject.SetImage(new Texture2D(2, 2, "b").GetSprite());
        Assert.Equal("b", image.Sprite.Name);
    }

    [Fact]
    public void Toggles_set_with_or_without_notification_and_the_group_reports_the_first_on()
    {
        using var host = new TestHost();
        var group = new GameObject("group", typeof(RectTransform)).AddComponent<ToggleGroup>();
        // Without this the group could insist on one toggle staying on, and the all-off state
        // checked below would not be allowed.
        group.AllowSwitchOff = true;
        // ToList matters: Select is lazy, so each later pass over the sequence would otherwise
        // create three new toggles.
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            var t = new GameObject("t" + i, typeof(RectTransform)).AddComponent<Toggle>();
            t.Group = group;
            return t;
        }).ToList();
        var heard = new List<bool>();
        toggles[0].OnValueChanged.AddListener(heard.Add);

        // With notify false the listener hears nothing. The later call with notify true reaches
        // only the first toggle and is heard once.
        toggles.SetActiveToggles(false, notify: false);
        Assert.Empty(heard);
        Assert.Null(group.GetActiveToggle());
        toggles.Take(1).SetActiveToggles(true, notify: true);
        Assert.Equal(new[] { true }, heard);
        Assert.Same(toggles[0], group.GetActiveToggle());

        toggles.SetActiveInteractables(false);
        Assert.All(toggles, t => Assert.False(t.Interactable));
    }

    /// <summary>
    /// The numbers are the minimum anchor's x and y, then the maximum's.
    /// </summary>
    [Theory]
    [InlineData(AnchorPresets.TopLeft, 0f, 1f, 0f, 1f)]
    [InlineData(AnchorPresets.BottonCenter, 0.5f, 0f, 0.5f, 0f)]
    [InlineData(AnchorPresets.VertStretchRight, 1f, 0f, 1f, 1f)]
    [InlineData(AnchorPresets.HorStretchMiddle, 0f, 0.5f, 1f, 0.5f)]
    [InlineData(AnchorPresets.StretchAll, 0f, 0f, 1f, 1f)]
    [InlineData(AnchorPresets.BottomStretch, 0.3f, 0.3f, 0.7f, 0.7f)]   // anchors stay as they were
    public void SetAnchor_sets_the_position_then_the_presets_anchors(AnchorPresets preset, float minX, float minY, float maxX, float maxY)
    {
        using var host = new TestHost();
        var rect = Rect("r", null, new Vector2(10, 10));
        // These starting anchors match none of the preset values in the rows, so a preset that
        // leaves the anchors alone can be told apart from one that sets them.
        rect.AnchorMin = new Vector2(0.3f, 0.3f);
        rect.AnchorMax = new Vector2(0.7f, 0.7f);
        rect.SetAnchor(preset, 12, -4);
        Assert.Equal(new Vector2(12, -4), rect.AnchoredPosition);
        Assert.Equal(new Vector2(minX, minY), rect.AnchorMin);
        Assert.Equal(new Vector2(maxX, maxY), rect.AnchorMax);
    }

    [Fact]
    public void SetPivot_uses_the_preset()
    {
        using var host = new TestHost();
        var rect = Rect("r", null, new Vector2(10, 10));
        rect.SetPivot(PivotPresets.TopRight);
        Assert.Equal(new Vector2(1, 1), rect.Pivot);
        // 42 is not a preset listed in the switch of pivots, so the pivot keeps the value set just
        // before.
        rect.SetPivot((PivotPresets)42);
        Assert.Equal(new Vector2(1, 1), rect.Pivot);
    }

    /// <summary>
    /// The parent reaches 50 from its centre and the child 35. At x = 30 the child's edge is at 65,
    /// 15 too far, so it ends at 15; at y = 42 it is at 77, 27 too far, and ends at 15 as well.
    /// </summary>
    [Theory]
    [InlineData(30f, 0f, 15f, 0f)]      // sticks out right: moves left by 15
    [InlineData(-30f, 0f, -15f, 0f)]    // sticks out left: moves right by 15
    [InlineData(0f, 42f, 0f, 15f)]      // sticks out top
    [InlineData(5f, 5f, 5f, 5f)]        // already inside: unchanged
    public void PutChildInsideParent_moves_by_the_signed_overlap(float x, float y, float expectedX, float expectedY)
    {
        using var host = new TestHost();
        var parent = Rect("parent", null, new Vector2(100, 100));
        // Moving the parent off the origin makes world and local coordinates differ, so mixing
        // them up would show in the result.
        parent.Position = new Vector3(200, 300, 0);   // positive coordinates
        var child = Rect("child", parent, new Vector2(70, 70));
        child.AnchoredPosition = new Vector2(x, y);

        child.PutChildInsideParent(parent);

        Assert.Equal(expectedX, child.AnchoredPosition.X, 3);
        Assert.Equal(expectedY, child.AnchoredPosition.Y, 3);
    }

    /// <summary>
    /// The child's right edge is at 50 + 10 = 60 against a limit of 50, so it must end at 40. At
    /// scale 2 the overlap is 20 in world units but 10 in the parent's own; moving by the world
    /// amount would give 30.
    /// </summary>
    [Fact]
    public void PutChildInsideParent_works_in_a_scaled_parent()
    {
        using var host = new TestHost();
        var parent = Rect("parent", null, new Vector2(100, 100));
        parent.LocalScale = new Vector3(2, 2, 1);
        var child = Rect("child", parent, new Vector2(20, 20));
        child.AnchoredPosition = new Vector2(50, 0);   // right edge at 60 of 50

        child.PutChildInsideParent(parent);

        Assert.Equal(40f, child.AnchoredPosition.X, 3);
        var inner = child.WorldRect;
        // The small tolerance allows for float rounding in the world rectangles.
        Assert.True(inner.XMax <= parent.WorldRect.XMax + 0.01f);
    }
}
