/*
 * Checks the sizes and positions that layout groups and size fitters give to their children and to
 * themselves. Tests build a parent with a group, add children that carry layout requests, run a
 * frame so that the layout takes place, and compare the resulting canvas rects. Later tests change
 * a child, a text or the parent's size and expect the next frames to follow without an explicit
 * request. Others count rebuilds, or force one without a frame.
 */
using System.Numerics;
using Tarnwicks.Engine.UI;
using static Tarnwicks.Engine.Tests.UI.RectTransformTests;

namespace Tarnwicks.Engine.Tests.UI;

public class LayoutTests : UIFixture
{
    /// <summary>
    /// Makes a 10 by 10 box whose layout requests differ from that size, so a group that ignored
    /// them would show up in the result. Callers leave -1 where they make no request.
    /// </summary>
    private static RectTransform Item(RectTransform parent, string name, float prefW = -1, float prefH = -1, float flexW = -1, float flexH = -1)
    {
        var rt = Box(name, parent, 0, 0, 10, 10);
        var e = rt.GameObject.AddComponent<LayoutElement>();
        e.PreferredWidth = prefW;
        e.PreferredHeight = prefH;
        e.FlexibleWidth = flexW;
        e.FlexibleHeight = flexH;
        return rt;
    }

    /// <summary>
    /// The children take 370 of the 980 inside the padding, so 610 is free: the first top is 10 for
    /// upper, 10 + 305 = 315 for middle and 620 for lower.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 10f)]
    [InlineData(TextAnchor.MiddleCenter, 10f + (1000 - 20 - 370) / 2f)]
    [InlineData(TextAnchor.LowerRight, 10f + 1000 - 20 - 370)]
    public void A_vertical_group_stacks_children_with_padding_spacing_and_alignment(TextAnchor alignment, float firstTop)
    {
        var group = Box("Group", Root, 40, 0, 600, 1000);
        var g = group.GameObject.AddComponent<VerticalLayoutGroup>();
        g.Padding = new RectOffset(20, 30, 10, 10);
        g.Spacing = 15;
        g.ChildAlignment = alignment;
        var a = Item(group, "A", 200, 100);
        var b = Item(group, "B", 300, 120);
        var c = Item(group, "C", 100, 120);
        Frame();

        // Heights 100 + 120 + 120 and two gaps of 15: 370 of the 980 inside.
        Assert.Equal(firstTop, a.CanvasRect.Y, 2);
        Assert.Equal(a.CanvasRect.Bottom + 15, b.CanvasRect.Y, 2);
        Assert.Equal(b.CanvasRect.Bottom + 15, c.CanvasRect.Y, 2);
        Assert.Equal(300, b.CanvasRect.Width, 2);
        // Across the axis each child sits by the alignment inside the padding.
        var inner = 600 - 50;
        // Relies on the anchors being numbered row by row in threes: the remainder 0, 1 or 2
        // becomes 0, 0.5 or 1 of the free width. For the 200 wide child, 350 is free, so its left
        // edge is at 60, 235 or 410.
        var col = (int)alignment % 3 / 2f;
        Assert.Equal(40 + 20 + (inner - 200) * col, a.CanvasRect.X, 2);
    }

    [Fact]
    public void A_horizontal_group_shares_surplus_by_flexible_width()
    {
        var group = Box("Row", Root, 0, 0, 1000, 100);
        var g = group.GameObject.AddComponent<HorizontalLayoutGroup>();
        g.Spacing = 20;
        // Stretches the children from their preferred 50 to the row's full 100.
        g.ChildForceExpandHeight = true;
        var a = Item(group, "A", 100, 50, 1);
        var b = Item(group, "B", 100, 50, 3);
        var fixedOne = Item(group, "C", 160, 50, 0);
        Frame();
        // 1000 - (100 + 100 + 160 + 40) = 600 surplus, split 1 : 3.
        AssertRect(new RectF(0, 0, 250, 100), a.CanvasRect);
        // A takes 150 of the surplus and is 250 wide; B takes 450 and is 550 wide, starting at 250
        // + 20. C has a flexible width of 0, so it keeps its 160.
        AssertRect(new RectF(270, 0, 550, 100), b.CanvasRect);
        AssertRect(new RectF(840, 0, 160, 100), fixedOne.CanvasRect);
    }

    /// <summary>
    /// The minimums add up to 200 and the preferred widths to 400. A row of 300 lies halfway, so
    /// each child gets 100 + 0.5 * 100 = 150.
    /// </summary>
    [Fact]
    public void A_squeezed_horizontal_group_lerps_between_minimum_and_preferred()
    {
        var group = Box("Row", Root, 0, 0, 300, 100);
        group.GameObject.AddComponent<HorizontalLayoutGroup>();
        var a = Item(group, "A", 200);
        a.GetComponent<LayoutElement>()!.MinWidth = 100;
        var b = Item(group, "B", 200);
        b.GetComponent<LayoutElement>()!.MinWidth = 100;
        Frame();
        Assert.Equal(150, a.CanvasRect.Width, 2);
        Assert.Equal(150, b.CanvasRect.X, 2);
    }

    /// <summary>
    /// Seven cells in two fixed rows need four columns, since three would hold six. The flexible
    /// grid has 450 inside its padding, and four cells with three gaps take 430, so a fifth doesn't
    /// fit.
    /// </summary>
    [Theory]
    [InlineData(GridConstraint.FixedColumnCount, 3, 3, 3)]
    [InlineData(GridConstraint.FixedRowCount, 2, 4, 2)]
    [InlineData(GridConstraint.Flexible, 0, 4, 2)]
    public void A_grid_fills_rows_of_cells(GridConstraint constraint, int count, int columns, int rows)
    {
        var group = Box("Grid", Root, 0, 0, 460, 800);
        var g = group.GameObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(100, 80);
        g.Spacing = new Vector2(10, 20);
        g.Padding = new RectOffset(5, 5, 5, 5);
        g.Constraint = constraint;
        // The flexible case passes 0 and keeps the default count.
        if (count > 0) g.ConstraintCount = count;
        group.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var items = new List<RectTransform>();
        for (var i = 0; i < 7; i++) items.Add(Box($"I{i}", group, 0, 0, 1, 1));
        Frame();
        // Cells repeat every 110 across and every 100 down, starting at the padding of 5. With
        // four columns, item 4 opens the second row at (5, 105).
        for (var i = 0; i < items.Count; i++)
            AssertRect(new RectF(5 + i % columns * 110, 5 + i / columns * 100, 100, 80), items[i].CanvasRect);
        // The fitter sets the height from the rows: 190 for two and 290 for three, in place of the
        // 800 given above.
        Assert.Equal(10 + rows * 80 + (rows - 1) * 20, group.CanvasRect.Height, 2);
    }

    [Fact]
    public void A_fitted_column_grows_with_its_children_and_ignores_ignored_and_inactive_ones()
    {
        var content = Box("Content", Root, 0, 0, 500, 10);
        var g = content.GameObject.AddComponent<VerticalLayoutGroup>();
        g.Padding = new RectOffset(0, 0, 12, 8);
        g.Spacing = 10;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        Item(content, "A", -1, 100);
        var hidden = Item(content, "Hidden", -1, 100);
        hidden.GameObject.SetActive(false);
        var badge = Item(content, "Badge", -1, 500);
        badge.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        Item(content, "B", -1, 50);
        Frame();
        // A child left out must take its spacing with it, so there is one gap here. Waking the
        // hidden child below adds 100 and a second gap of 10.
        Assert.Equal(12 + 100 + 10 + 50 + 8, content.CanvasRect.Height, 2);

        hidden.GameObject.SetActive(true);
        Frame();
        Assert.Equal(12 + 100 + 10 + 100 + 10 + 50 + 8, content.CanvasRect.Height, 2);
    }

    /// <summary>
    /// Destroying and reparenting must end alike, with B alone in the column at height 50.
    /// Reordering keeps both children, so the positions are what change: B at 0, then A below its
    /// 50.
    /// </summary>
    [Theory]
    [InlineData("destroy")]
    [InlineData("reparent")]
    [InlineData("reorder")]
    public void A_column_follows_children_that_leave_or_move(string change)
    {
        var content = Box("Content", Root, 0, 0, 500, 10);
        content.GameObject.AddComponent<VerticalLayoutGroup>();
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var a = Item(content, "A", -1, 100);
        var b = Item(content, "B", -1, 50);
        Frame();
        switch (change)
        {
            case "destroy": EngineObject.Destroy(a.GameObject); break;
            case "reparent": a.SetParent(Root, worldPositionStays: false); break;
            default: b.SiblingIndex = 0; break;
        }
        Frame(2);
        if (change == "reorder")
        {
            Assert.Equal(0, b.CanvasRect.Y, 2);
            Assert.Equal(50, a.CanvasRect.Y, 2);
        }
        else
        {
            Assert.Equal(50, content.CanvasRect.Height, 2);
            Assert.Equal(0, b.CanvasRect.Y, 2);
        }
    }

    [Fact]
    public void Text_reports_its_measured_width_to_a_fitter()
    {
        var rt = Box("Label", Root, 0, 0, 10, 10, graphic: false);
        var text = rt.GameObject.AddComponent<Text>();
        text.Value = "Fábrica Фабрика";
        text.FontSize = 40;
        // Keeps the text on one line, so the fitted height is a single line height and the width
        // is that of the whole string.
        text.Wrap = false;
        var fit = rt.GameObject.AddComponent<ContentSizeFitter>();
        fit.HorizontalFit = FitMode.PreferredSize;
        fit.VerticalFit = FitMode.PreferredSize;
        Frame();
        Assert.Equal(text.Font.MeasureWidth("Fábrica Фабрика", 40), rt.Size.X, 2);
        Assert.Equal(text.Font.LineHeight(40), rt.Size.Y, 2);

        text.Value = "Fábrica";
        Frame();
        Assert.Equal(text.Font.MeasureWidth("Fábrica", 40), rt.Size.X, 2);
    }

    [Fact]
    public void Idle_frames_run_no_layout_and_a_resize_of_a_group_runs_one()
    {
        var group = Box("Group", Root, 0, 0, 400, 400);
        group.GameObject.AddComponent<VerticalLayoutGroup>().ChildForceExpandWidth = true;
        var a = Item(group, "A", -1, 50);
        // Lets the first layout settle, so that the count taken next isn't raised by the setup.
        Frame(2);
        var layout = UISystem.Current.Layout;
        var before = layout.RebuildCount;
        Frame(10);
        Assert.Equal(before, layout.RebuildCount);

        group.SizeDelta = new Vector2(700, 400);
        Frame();
        Assert.Equal(700, a.CanvasRect.Width, 2);
        // Exactly one more: the resize must cause a rebuild, and the rebuild's own changes to the
        // child must not set off another.
        Assert.Equal(before + 1, layout.RebuildCount);
    }

    [Fact]
    public void A_forced_rebuild_lays_out_at_once()
    {
        var group = Box("Group", Root, 0, 0, 400, 400);
        group.GameObject.AddComponent<VerticalLayoutGroup>();
        var a = Item(group, "A", 100, 50);
        var b = Item(group, "B", 100, 50);
        // No frame runs in this test, so the positions below come from this call alone.
        LayoutRebuilder.ForceRebuildLayoutImmediate(group);
        Assert.Equal(50, b.CanvasRect.Y, 2);
        Assert.Equal(0, a.CanvasRect.Y, 2);
    }
}
