/*
 * Checks where the vertical, horizontal and grid layout groups put their children, and how a size
 * fitter grows scroll content. Each test adds a group to a rect, creates children at position
 * zero, and calls Step, which runs the layout before the positions are read. Screen rects here are
 * given as left, bottom, width and height with y growing upward, so later rows have smaller y
 * values.
 */
using System.Numerics;
using Xunit;
using Zendra.Engine.Backends;
using Zendra.Engine.UI;

namespace Zendra.Engine.Tests.UI;

public class LayoutGroupTests
{
    [Fact]
    public void A_vertical_list_stacks_rows_and_its_fitter_grows_the_scroll_content()
    {
        var ui = new UiFixture();
        // The content starts with height 0, so whatever height it has after the step comes from
        // the fitter.
        var scroll = ui.Build.CreateScrollView("List", ui.Root, Vector2.Zero, new Vector2(200, 100), new Vector2(200, 0));
        var content = scroll.Content!;
        var list = content.GameObject.AddComponent<VerticalLayoutGroup>();
        list.Spacing = 10;
        // The first component is the left padding, which puts the rows at x 300 + 4; the two fives
        // are the space above and below them.
        list.Padding = new Vector4(4, 0, 5, 5);
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 3; i++)
        {
            ui.Build.CreateRect($"Row{i}", content, Vector2.Zero, new Vector2(150, 30));
        }

        ui.Step();

        // The view spans screen y 250..350; the content hangs from its top.
        Assert.Equal(5 + 30 + 10 + 30 + 10 + 30 + 5, content.Rect.Height);
        // The first row's top is 350 - 5 = 345 and its bottom 315. Each further row lies 30 + 10
        // lower, so the third starts at 235.
        Assert.Equal(new Rect(304, 315, 150, 30), content.GetChild(0).GetComponent<RectTransform>()!.GetScreenRect());
        Assert.Equal(new Rect(304, 235, 150, 30), ((RectTransform)content.GetChild(2)).GetScreenRect());

        // A row added by code is placed before the next frame is drawn.
        ui.Build.CreateRect("Row3", content, Vector2.Zero, new Vector2(150, 30));
        ui.Step();
        Assert.Equal(new Rect(304, 195, 150, 30), ((RectTransform)content.GetChild(3)).GetScreenRect());
        // One more row adds its height and one gap: 120 + 30 + 10.
        Assert.Equal(160f, content.Rect.Height);
    }

    [Fact]
    public void A_row_centres_children_across_and_a_grid_fills_rows_of_cells()
    {
        var ui = new UiFixture();
        var row = ui.Build.CreateRect("Row", ui.Root, Vector2.Zero, new Vector2(300, 100));
        var horizontal = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        horizontal.Spacing = 5;
        horizontal.ChildAlignment = TextAlignment.MiddleCenter;
        ui.Build.CreateRect("A", row, Vector2.Zero, new Vector2(40, 20));
        ui.Build.CreateRect("B", row, Vector2.Zero, new Vector2(60, 40));

        var grid = ui.Build.CreateRect("Grid", ui.Root, new Vector2(0, -200), new Vector2(250, 200)).GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 10);
        for (var i = 0; i < 5; i++)
        {
            // The 7 x 7 size is there to be overwritten: the grid gives its children the cell
            // size.
            ui.Build.CreateRect($"Cell{i}", grid.Transform, Vector2.Zero, new Vector2(7, 7));
        }

        ui.Step();

        // 105 wide block centred in 300: starts at x 97.5 of the row (screen 250 + 97.5).
        Assert.Equal(new Rect(347.5f, 290, 40, 20), ((RectTransform)row.GetChild(0)).GetScreenRect());
        // B starts after A and the gap, at 347.5 + 40 + 5. Across the row each child is centred on
        // y 300 by its own height, hence 280 here and 290 for A.
        Assert.Equal(new Rect(392.5f, 280, 60, 40), ((RectTransform)row.GetChild(1)).GetScreenRect());

        // Two 100-wide columns fit in 250; the fifth cell opens the third row.
        var gridRect = (RectTransform)grid.Transform;
        var top = gridRect.GetScreenRect().YMax;
        var fifth = ((RectTransform)gridRect.GetChild(4)).GetScreenRect();
        Assert.Equal(new Vector2(100, 50), fifth.Size);
        Assert.Equal(gridRect.GetScreenRect().XMin, fifth.XMin);
        // The bottom of the third row lies three cells and two gaps below the top: 3 * 50 + 2 * 10
        // = 170.
        Assert.Equal(top - 170, fifth.YMin);
        Assert.Equal(gridRect.GetScreenRect().XMin + 110, ((RectTransform)gridRect.GetChild(1)).GetScreenRect().XMin);
    }
}
