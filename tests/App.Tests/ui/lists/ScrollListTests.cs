/*
 * Checks how UIScrollable and UIScrollableGrid turn a data collection into copies of a template
 * inside a scroll view, and how they size and scroll the content. The List and Grid helpers build
 * the canvas, the scroll view, the layout group on its content and a hidden template. The tests
 * then chain SetTemplate and SetData, call Initialize, and read the result back through
 * GetContents and GetScrollRect.Content. Each test opens a TestHost first and steps it by hand
 * where removals or scroll moves need frames to finish.
 */
using System.Collections;
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.Testing;
using BrimLark.Engine.UI;

namespace BrimLark.App.Tests.UIWidgets;

public class ScrollListTests
{
    /// <summary>
    /// The layout group sits on the scroll view's content and is added before UIScrollable. The
    /// template is a child of the canvas, not of the content, so it adds nothing to ChildCount; it
    /// is inactive, and Initialize has to activate the copies.
    /// </summary>
    private static (UIScrollable List, GameObject Template) List(bool vertical, Vector2 viewport, Vector2 element, float spacing = 0)
    {
        var canvas = UIFactory.CreateCanvas();
        var scroll = UIFactory.CreateScrollView(canvas.Transform, "List", viewport, vertical);
        if (vertical) scroll.Content.GameObject.AddComponent<VerticalLayoutGroup>().Spacing = spacing;
        else scroll.Content.GameObject.AddComponent<HorizontalLayoutGroup>().Spacing = spacing;
        var template = UIFactory.CreateImage(canvas.Transform, "Item", Color.White, element).GameObject;
        template.SetActive(false);
        return (scroll.GameObject.AddComponent<UIScrollable>(), template);
    }

    [Fact]
    public void Initialize_names_fills_and_sizes_a_column_and_refresh_runs_from_the_last()
    {
        using var host = new TestHost();
        var (list, template) = List(true, new Vector2(300, 400), new Vector2(280, 90), 10);
        var filled = new List<int>();
        var ok = list.SetTemplate(template).SetData(new[] { "a", "b", "c", "d", "e" })
            .SetFunction((d, i, go) => filled.Add(i)).Initialize();
        Assert.True(ok);
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, filled);
        Assert.Equal(new[] { "0", "1", "2", "3", "4" }, list.GetContents().Select(r => r.Name));
        Assert.All(list.GetContents(), r => Assert.True(r.GameObject.ActiveSelf));
        var content = list.GetScrollRect.Content;
        // A gap is counted after each element, the last one too: (90 + 10) * 5 = 500, not 490. The
        // width stays at the viewport's 300 instead of shrinking to the template's 280.
        Assert.Equal(100f * 5, content.SizeDelta.Y);
        Assert.Equal(300f, content.Width);

        filled.Clear();
        // Refresh runs the fill function again on the existing elements, last index first, the
        // reverse of the order Initialize uses.
        list.Refresh();
        Assert.Equal(new[] { 4, 3, 2, 1, 0 }, filled);

        // A rebuild in the same frame replaces the elements; the doomed ones are not refilled.
        list.UpdateData(new List<string> { "x", "y" });
        filled.Clear();
        list.Refresh();
        Assert.Equal(new[] { 1, 0 }, filled);
        // Replaced elements stay in the hierarchy until a frame has passed, so the child count is
        // read only after a step.
        host.Step();
        Assert.Equal(2, content.ChildCount);

        list.UpdateData(new List<string>());
        host.Step();
        Assert.Equal(0, content.ChildCount);
        Assert.Equal(0f, content.SizeDelta.Y);
    }

    [Fact]
    public void Set_data_refuses_what_is_not_a_collection()
    {
        using var host = new TestHost();
        var (list, _) = List(true, new Vector2(300, 400), new Vector2(280, 90));
        // A plain int fails inside SetData itself, so the caller sees the exception before
        // Initialize is reached.
        Assert.Throws<InvalidCastException>(() => list.SetData(42));
    }

    [Fact]
    public void Missing_pieces_are_logged_and_build_nothing()
    {
        using var host = new TestHost();
        var (list, template) = List(true, new Vector2(300, 400), new Vector2(280, 90));
        // Initialize reports a missing piece by returning false and logging, not by throwing.
        Assert.False(list.SetData(new[] { 1 }).Initialize());
        Assert.True(host.Logs.Contains("Template not set"));

        var canvas = UIFactory.CreateCanvas();
        var bare = UIFactory.CreateScrollView(canvas.Transform, "Bare", new Vector2(300, 300));
        var noLayout = bare.GameObject.AddComponent<UIScrollable>();
        // The bare scroll view has no layout group on its content. Its message is checked before
        // the grid component runs, because the grid's message ends in the same words.
        Assert.False(noLayout.SetTemplate(template).SetData(new[] { 1 }).Initialize());
        Assert.True(host.Logs.Contains("Layout Group Not Set"));
        var grid = bare.GameObject.AddComponent<UIScrollableGrid>();
        Assert.False(grid.SetTemplate(template).SetData(new[] { 1 }).Initialize());
        Assert.True(host.Logs.Contains("Grid Layout Group Not Set"));
        bare.Content = null;
        Assert.False(noLayout.Initialize());
        Assert.True(host.Logs.Contains("container not set"));
    }

    [Fact]
    public void Scroll_to_index_centres_the_element_and_a_full_width_move_takes_the_max_duration()
    {
        using var host = new TestHost();
        var (list, template) = List(false, new Vector2(1000, 200), new Vector2(200, 180));
        list.SetTemplate(template).SetData(Enumerable.Range(0, 20).ToList()).Initialize();
        var content = list.GetScrollRect.Content;
        Assert.Equal(4000f, content.SizeDelta.X);

        // Centring element 0 would need the content at +400 (500 - 100), which would open a gap on
        // the left, so it stays at 0.
        list.ScrollToIndex(0, 3);
        host.Step();
        Assert.Equal(0f, content.AnchoredX);

        // Element 10: centre at 2100, so the content moves to -(2100 - 500) = -1600 in 1600 * 3 / 4000 s.
        list.ScrollToIndex(10, 3);
        // The move lasts 1.2 s: at 1.1 s it is still under way, at 1.3 s it has ended.
        host.RunFor(1.1f);
        Assert.NotEqual(-1600f, content.AnchoredX);
        host.RunFor(0.2f);
        Assert.Equal(-1600f, content.AnchoredX, 1);

        // The last element aims at its centre (-3400); the scroll view's edge then settles it at the right border.
        list.ScrollToIndex(19, 3);
        host.RunFor(3f);
        Assert.Equal(-3000f, content.AnchoredX, 1);
        // An index below the range is ignored, and the content stays where the last move left it.
        list.ScrollToIndex(-1, 3);
        host.Step();
        Assert.Equal(-3000f, content.AnchoredX, 1);
    }

    [Fact]
    public void Vertical_scroll_to_index_centres_the_element_by_moving_the_content_up()
    {
        using var host = new TestHost();
        var (list, template) = List(true, new Vector2(300, 400), new Vector2(280, 100));
        list.SetTemplate(template).SetData(Enumerable.Range(0, 30).ToList()).Initialize();
        var content = list.GetScrollRect.Content;
        list.ScrollToIndex(10, 2);
        host.RunFor(2f);
        // Element 10's centre is 1050 down; with the viewport's half (200) above it the content sits at 850.
        Assert.Equal(850f, content.AnchoredY, 1);
        // Element 1's centre is 150 down, and 150 - 200 = -50 lies above the top of the list, so
        // the content ends at 0.
        list.ScrollToIndex(1, 2);
        host.RunFor(2f);
        Assert.Equal(0f, content.AnchoredY, 1);
    }

    [Fact]
    public void Scroll_to_index_on_an_empty_list_sets_at_once()
    {
        using var host = new TestHost();
        var (list, template) = List(false, new Vector2(1000, 200), new Vector2(200, 180));
        list.SetTemplate(template).SetData(new int[0]).Initialize();
        // The time for a move is distance * max duration / content length. With no elements that
        // length is 0, and a 0 / 0 would spread NaN into the position.
        list.ScrollToIndex(3, 3);
        host.Step();
        Assert.False(float.IsNaN(list.GetScrollRect.Content.AnchoredX));
    }

    /// <summary>
    /// Cells of 100 by 80 with gaps of 20 make a step of 120 across and 100 down, the figures
    /// behind the expected sizes. The count is the fixed number of columns or rows; the flexible
    /// cases pass 0.
    /// </summary>
    private static UIScrollableGrid Grid(bool vertical, Vector2 viewport, GridConstraint constraint, int count, out GameObject template)
    {
        var canvas = UIFactory.CreateCanvas();
        var scroll = UIFactory.CreateScrollView(canvas.Transform, "Grid", viewport, vertical);
        var layout = scroll.Content.GameObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(100, 80);
        layout.Spacing = new Vector2(20, 20);
        layout.Constraint = constraint;
        layout.ConstraintCount = count;
        template = UIFactory.CreateImage(canvas.Transform, "Cell", Color.White, new Vector2(100, 80)).GameObject;
        template.SetActive(false);
        return scroll.GameObject.AddComponent<UIScrollableGrid>();
    }

    /// <summary>
    /// Height is the row count, rounded up, times 100. Flexible columns are rounded down but kept
    /// at 1 or more: 500 / 120 gives 4, 80 / 120 gives 1. With no items the columns are still
    /// worked out and the height is 0.
    /// </summary>
    [Theory]
    // Vertical, fixed 3 columns: 10 items are 4 rows of 100.
    [InlineData(true, 500f, GridConstraint.FixedColumnCount, 3, 10, 3, 400f)]
    // Vertical, flexible: 500 / 120 = 4 columns, so 3 rows.
    [InlineData(true, 500f, GridConstraint.Flexible, 0, 10, 4, 300f)]
    // Narrower than one cell: still one column, 10 rows.
    [InlineData(true, 80f, GridConstraint.Flexible, 0, 10, 1, 1000f)]
    [InlineData(true, 500f, GridConstraint.Flexible, 0, 0, 4, 0f)]
    public void Vertical_grid_rows(bool vertical, float width, GridConstraint constraint, int count, int items, int columns, float height)
    {
        using var host = new TestHost();
        var grid = Grid(vertical, new Vector2(width, 300), constraint, count, out var template);
        Assert.True(grid.SetTemplate(template).SetData(Enumerable.Range(0, items).ToArray()).Initialize());
        Assert.Equal(columns, grid.numberOfColumns);
        Assert.Equal(height, grid.GetScrollRect.Content.SizeDelta.Y);
        // The start axis follows the scroll direction: a vertical grid fills row by row, a
        // horizontal one column by column. The Grid helper doesn't set it.
        Assert.Equal(GridAxis.Horizontal, grid.GetGridLayoutGroup.StartAxis);
        Assert.Equal(items, grid.GetContents().Count);
    }

    [Fact]
    public void Horizontal_grid_with_fixed_rows_is_as_wide_as_its_columns()
    {
        using var host = new TestHost();
        var grid = Grid(false, new Vector2(600, 300), GridConstraint.FixedRowCount, 2, out var template);
        grid.SetTemplate(template).SetData(Enumerable.Range(0, 7).ToList()).Initialize();
        Assert.Equal(2, grid.numberOfRows);
        // 7 items in 2 rows need 4 columns, the last one half full, at 120 each.
        Assert.Equal(120f * 4, grid.GetScrollRect.Content.SizeDelta.X);
        Assert.Equal(GridAxis.Vertical, grid.GetGridLayoutGroup.StartAxis);
    }

    [Fact]
    public void Example_list_shows_its_numbers()
    {
        using var host = new TestHost();
        var (list, template) = List(true, new Vector2(300, 400), new Vector2(280, 60));
        // The label is put on the template so that each copy carries a Text for the example to
        // write into.
        UIFactory.CreateText(template.Transform, "Label", "", 20, new Vector2(280, 60));
        var example = new GameObject("Example").AddComponent<UIScrollableExample>();
        example.scroll = list;
        example.template = template;
        example.ItemMax = 5;
        // Nothing here calls Initialize: the example builds the list itself during these frames,
        // after its fields have been set, and counts from 1.
        host.Frames(2);
        Assert.Equal(new[] { "1", "2", "3", "4", "5" }, list.GetContents().Select(r => r.GetComponentInChildren<Text>().Content));
    }
}
