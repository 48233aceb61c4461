/*
 * Checks the rectangles that layout groups, grids, fitters and layout elements give their objects.
 * Tests build boxes inside a 400 × 600 container, add layout components and step a headless host,
 * because layout runs as part of a frame; one test forces a rebuild instead. The engine's y axis
 * points up, while the expected numbers count down from the parent's top, and Edges converts
 * between the two. Children are laid out in the order they are created, so the order of the Box
 * calls matters.
 */
using Tavik.Engine;

namespace Tavik.Engine.Tests;

public class LayoutTests : IDisposable
{
    private readonly HeadlessHost m_host = new(new HostOptions { ScreenWidth = 1080, ScreenHeight = 1920 });
    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// Every box starts centred on its parent, so boxes under one parent overlap until a group
    /// moves them. The size given here is what a group uses when it does not control its children's
    /// sizes; a controlling group or a grid replaces it.
    /// </summary>
    private static RectTransform Box(string name, Transform parent, float w, float h)
    {
        var go = UIObjects.Create(name, parent);
        var rt = (RectTransform)go.Transform;
        rt.Place(new Vector2(0.5f, 0.5f), new Vector2(w, h), Vector2.zero);
        return rt;
    }

    /// <summary>A 400 × 600 box in the middle of an overlay canvas: its top-left corner is at (-200, 300) in
    /// its own space, so child edges read off directly.</summary>
    private static RectTransform Container(out Canvas canvas)
    {
        canvas = UIObjects.CreateCanvas("c");
        return Box("Container", canvas.Transform, 400, 600);
    }

    /// <summary>The child's rectangle in its parent's space: left, top, width, height (top down from the parent's top).</summary>
    private static (float left, float top, float w, float h) Edges(RectTransform child)
    {
        // Needs a child whose parent is a RectTransform; a missing or plain parent would throw
        // here.
        var parent = (RectTransform)child.Parent!;
        var pr = parent.Rect;
        var r = child.Rect;
        var lp = child.LocalPosition;
        // LocalPosition is the child's origin in the parent's space, and adding its own
        // rectangle's edge gives that edge in the same space. The top is flipped: with the
        // parent's yMax at 300, a child whose upper edge is at 270 has a top of 30. Scale and
        // rotation are not taken into account.
        return (lp.x + r.xMin - pr.xMin, pr.yMax - (lp.y + r.yMax), r.width, r.height);
    }

    // Three children 100 × 50, 200 × 80, 60 × 40 in a column with padding 10/20/30/40 (l/r/t/b) and spacing 5.
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 10f, 10f, 10f, 30f)]
    [InlineData(TextAnchor.UpperCenter, 145f, 95f, 165f, 30f)]
    [InlineData(TextAnchor.UpperRight, 280f, 180f, 320f, 30f)]
    // The column is 50 + 80 + 40 + 2 × 5 = 180 tall inside 600 − 70: centred, it starts 175 below the padding.
    [InlineData(TextAnchor.MiddleLeft, 10f, 10f, 10f, 205f)]
    [InlineData(TextAnchor.LowerRight, 280f, 180f, 320f, 380f)]
    public void AVerticalGroup_StacksChildrenTopDown_WithPaddingSpacingAndAlignment(TextAnchor alignment, float left0, float left1, float left2, float top0)
    {
        var box = Container(out _);
        var group = box.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(10, 20, 30, 40);
        group.Spacing = 5;
        // The horizontal part places each child by itself within the 370 left by the padding:
        // centred, a starts at 10 + (370 - 100) / 2 = 145 and b at 10 + (370 - 200) / 2 = 95. The
        // vertical part moves the column as a whole: at the bottom it starts at 600 - 40 - 180 =
        // 380.
        group.ChildAlignment = alignment;
        var a = Box("a", box, 100, 50);
        var b = Box("b", box, 200, 80);
        var c = Box("c", box, 60, 40);
        m_host.Step();
        Assert.Equal((left0, top0, 100f, 50f), Round(Edges(a)));
        // Only the column's start depends on the alignment. b always follows 50 + 5 below a, and c
        // another 80 + 5 below that, which makes 140.
        Assert.Equal((left1, top0 + 55, 200f, 80f), Round(Edges(b)));
        Assert.Equal((left2, top0 + 140, 60f, 40f), Round(Edges(c)));
    }

    // A row 400 wide, no padding, spacing 10, two children with preferred widths 100 and 50.
    [Theory]
    // Not controlling sizes: children keep their own widths.
    [InlineData(false, false, -1f, -1f, 0f, 100f, 110f, 50f)]
    // Controlled: each gets its preferred width.
    [InlineData(true, false, -1f, -1f, 0f, 100f, 110f, 50f)]
    // Controlled and forced to expand: the 240 spare split evenly.
    [InlineData(true, true, -1f, -1f, 0f, 220f, 230f, 170f)]
    // Controlled, flexible 1 and 3: the spare split 60 / 180.
    [InlineData(true, false, 1f, 3f, 0f, 160f, 170f, 230f)]
    public void AHorizontalGroup_SharesSpareRoomByFlexibleSize(bool control, bool expand, float flex0, float flex1,
        float left0, float w0, float left1, float w1)
    {
        var box = Container(out _);
        var group = box.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = 10;
        group.ChildControlWidth = control;
        group.ChildForceExpandWidth = expand;
        var a = Box("a", box, 100, 50);
        var b = Box("b", box, 50, 50);
        var ea = a.GameObject.AddComponent<LayoutElement>();
        // The spare room is 400 - 100 - 50 - 10 = 240. A flexible width of -1 claims none of it
        // unless expansion is forced, and then both children get 120. With 1 and 3 the widths are
        // 100 + 60 and 50 + 180, and the second child starts at 160 + 10 = 170.
        ea.PreferredWidth = 100; ea.FlexibleWidth = flex0;
        var eb = b.GameObject.AddComponent<LayoutElement>();
        eb.PreferredWidth = 50; eb.FlexibleWidth = flex1;
        m_host.Step();
        var (l0, _, ww0, _) = Round(Edges(a));
        var (l1, _, ww1, _) = Round(Edges(b));
        Assert.Equal((left0, w0, left1, w1), (l0, ww0, l1, ww1));
    }

    [Fact]
    public void AControlledRow_TooNarrow_ShrinksChildrenFromPreferredTowardsMinimum()
    {
        var box = Container(out _);
        // Narrowed from 400, where both children would fit at their preferred 200 and nothing
        // would need to shrink.
        box.SizeDelta = new Vector2(300, 100);
        var group = box.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.ChildControlWidth = true;
        var kids = new[] { Box("a", box, 10, 10), Box("b", box, 10, 10) };
        foreach (var k in kids)
        {
            var e = k.GameObject.AddComponent<LayoutElement>();
            // The group controls widths, so these values count and the box's own width of 10 does
            // not.
            e.MinWidth = 100; e.PreferredWidth = 200;
        }
        m_host.Step();
        // 300 lies halfway between the total minimum (200) and the total preferred (400).
        Assert.Equal(150f, kids[0].Rect.width, 2);
        Assert.Equal(150f, Edges(kids[1]).left, 2);
    }

    /// <summary>
    /// Unconstrained leaves the container's own 400 or 600 on that axis. MinSize gives the same
    /// result as PreferredSize, because children whose sizes the group does not control count with
    /// their full size towards both.
    /// </summary>
    [Theory]
    [InlineData(ContentSizeFitter.FitMode.PreferredSize, ContentSizeFitter.FitMode.PreferredSize, 230f, 310f)]
    [InlineData(ContentSizeFitter.FitMode.Unconstrained, ContentSizeFitter.FitMode.PreferredSize, 400f, 310f)]
    [InlineData(ContentSizeFitter.FitMode.MinSize, ContentSizeFitter.FitMode.MinSize, 230f, 310f)]
    [InlineData(ContentSizeFitter.FitMode.PreferredSize, ContentSizeFitter.FitMode.Unconstrained, 230f, 600f)]
    public void AFitter_SizesAGroupToItsContent_LeavingOutHiddenAndIgnoredChildren(ContentSizeFitter.FitMode h, ContentSizeFitter.FitMode v, float width, float height)
    {
        var box = Container(out _);
        var group = box.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(10, 20, 30, 40);
        group.Spacing = 5;
        var fitter = box.GameObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = h;
        fitter.VerticalFit = v;
        Box("a", box, 100, 50);
        Box("b", box, 200, 80);
        Box("c", box, 60, 100);
        // This box and the next are far larger than the rest, so counting either would show at
        // once: the width would be 900 + 30 = 930 and not 230.
        Box("hidden", box, 900, 900).GameObject.SetActive(false);
        Box("ignored", box, 900, 900).GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        m_host.Step();
        // Widest child 200 + 10 + 20 across; 30 + 50 + 5 + 80 + 5 + 100 + 40 down.
        Assert.Equal(width, box.Rect.width, 2);
        Assert.Equal(height, box.Rect.height, 2);
    }

    [Fact]
    public void ALayout_FollowsChangesOnTheNextFrame()
    {
        var box = Container(out _);
        box.GameObject.AddComponent<VerticalLayoutGroup>();
        box.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var a = Box("a", box, 100, 50);
        var b = Box("b", box, 100, 70);
        m_host.Step();
        Assert.Equal(120f, box.Rect.height, 2);
        // Hiding a removes its 50 from the total of 120, and b must also move up to the top.
        a.GameObject.SetActive(false);
        m_host.Step();
        Assert.Equal(70f, box.Rect.height, 2);
        Assert.Equal(0f, Edges(b).top, 2);
        // Resizing a child is enough by itself: the test makes no call to mark the layout as
        // changed, and the next frame must still pick it up.
        b.SizeDelta = new Vector2(100, 20);
        m_host.Step();
        Assert.Equal(20f, box.Rect.height, 2);
    }

    [Fact]
    public void NestedGroups_SizeInnerFirst_ThenPlaceOuter()
    {
        var box = Container(out _);
        var outer = box.GameObject.AddComponent<VerticalLayoutGroup>();
        outer.Spacing = 10;
        // Since the outer group controls sizes, the row gets what its own group asks for and not
        // the 10 × 10 it was created with.
        outer.ChildControlWidth = outer.ChildControlHeight = true;
        box.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var row = Box("row", box, 10, 10);
        var hg = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        hg.Spacing = 4;
        Box("r1", row, 40, 90);
        Box("r2", row, 40, 30);
        var tail = Box("tail", box, 10, 10);
        tail.GameObject.AddComponent<LayoutElement>().PreferredHeight = 25;
        m_host.Step();
        // The row needs the taller child's 90 in height and 40 + 4 + 40 = 84 in width. The tail
        // then starts at 90 + 10 = 100 and the box ends at 100 + 25 = 125. Had the outer group
        // measured the row before its contents, the box would be 10 + 10 + 25 = 45 high.
        Assert.Equal(90f, row.Rect.height, 2);
        Assert.Equal(84f, row.Rect.width, 2);
        Assert.Equal(100f, Edges(tail).top, 2);
        Assert.Equal(125f, box.Rect.height, 2);
    }

    [Fact]
    public void ALabel_UnderAFitter_TakesItsTextsSize()
    {
        var box = Container(out _);
        var label = box.GameObject.AddComponent<Label>();
        label.FontSize = 40;
        label.Text = "Hello";
        var fitter = box.GameObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        m_host.Step();
        // Headless metrics: 0.55 em per Latin letter, 1.2 em per line.
        Assert.Equal(5 * 0.55f * 40, box.Rect.width, 2);
        Assert.Equal(1.2f * 40, box.Rect.height, 2);
    }

    [Fact]
    public void ALayoutElement_OutranksTheLabelOnTheSameObject()
    {
        var box = Container(out _);
        box.GameObject.AddComponent<Label>().Text = "Hello";
        // Label and element both offer a preferred width for the same object; the fitter must take
        // the element's 333 and not add the two together.
        box.GameObject.AddComponent<LayoutElement>().PreferredWidth = 333;
        box.GameObject.AddComponent<ContentSizeFitter>().HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        m_host.Step();
        Assert.Equal(333f, box.Rect.width, 2);
    }

    // Five 50 × 40 cells, spacing 10 × 5, in a 400-wide box: where the first and the fifth land (left, top).
    [Theory]
    // Three columns from the upper left, row by row: the fifth cell is the second of row two.
    [InlineData(GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, GridLayoutGroup.ConstraintKind.FixedColumnCount, 3, 0f, 0f, 60f, 45f)]
    // From the upper right the columns run leftwards inside the 170-wide block.
    [InlineData(GridLayoutGroup.Corner.UpperRight, GridLayoutGroup.Axis.Horizontal, GridLayoutGroup.ConstraintKind.FixedColumnCount, 3, 120f, 0f, 60f, 45f)]
    // From the lower left the rows run upwards.
    [InlineData(GridLayoutGroup.Corner.LowerLeft, GridLayoutGroup.Axis.Horizontal, GridLayoutGroup.ConstraintKind.FixedColumnCount, 3, 0f, 45f, 60f, 0f)]
    // Two rows, column by column: the fifth cell is the first of column three.
    [InlineData(GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Vertical, GridLayoutGroup.ConstraintKind.FixedRowCount, 2, 0f, 0f, 120f, 0f)]
    // Flexible: as many columns as fit, (400 + 10) ÷ 60 = 6, so all five on one row.
    [InlineData(GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, GridLayoutGroup.ConstraintKind.Flexible, 1, 0f, 0f, 240f, 0f)]
    public void AGrid_PlacesCellsFromItsCornerAlongItsAxis(GridLayoutGroup.Corner corner, GridLayoutGroup.Axis axis,
        GridLayoutGroup.ConstraintKind constraint, int count, float firstLeft, float firstTop, float fifthLeft, float fifthTop)
    {
        var box = Container(out _);
        var grid = box.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(50, 40);
        grid.Spacing = new Vector2(10, 5);
        // Neighbouring cells are 50 + 10 = 60 apart across and 40 + 5 = 45 apart down. Three
        // columns span 3 × 50 + 2 × 10 = 170, so from the upper right the first cell starts at 170
        // - 50 = 120 and the fifth, one column further on, at 60. From the lower left the first of
        // the two rows lies at 45 and the second at 0.
        grid.StartCorner = corner;
        grid.StartAxis = axis;
        grid.Constraint = constraint;
        // Has no effect in the flexible case: a count of 1 is passed there, yet all five cells
        // share one row.
        grid.ConstraintCount = count;
        var cells = new RectTransform[5];
        // Created at 10 × 10, so the 50 × 40 asserted below can come only from CellSize.
        for (int i = 0; i < 5; i++) cells[i] = Box("cell" + i, box, 10, 10);
        m_host.Step();
        Assert.Equal((firstLeft, firstTop, 50f, 40f), Round(Edges(cells[0])));
        Assert.Equal((fifthLeft, fifthTop, 50f, 40f), Round(Edges(cells[4])));
    }

    [Fact]
    public void AGridUnderAFitter_TakesTheSizeOfItsRowsAndColumns()
    {
        var box = Container(out _);
        var grid = box.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(50, 40);
        grid.Spacing = new Vector2(10, 5);
        grid.Padding = RectOffset.All(8);
        grid.Constraint = GridLayoutGroup.ConstraintKind.FixedColumnCount;
        grid.ConstraintCount = 2;
        var fitter = box.GameObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        // Five cells in two columns take three rows, the last half empty but counted in full. With
        // 8 of padding on each side that makes 126 wide and 146 high.
        for (int i = 0; i < 5; i++) Box("cell" + i, box, 10, 10);
        m_host.Step();
        Assert.Equal(16 + 2 * 50 + 10f, box.Rect.width, 2);
        Assert.Equal(16 + 3 * 40 + 2 * 5f, box.Rect.height, 2);
    }

    [Fact]
    public void ADisabledGroup_LeavesItsChildrenWhereTheyAre()
    {
        var box = Container(out _);
        var group = box.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 10;
        var a = Box("a", box, 100, 50);
        var b = Box("b", box, 100, 50);
        m_host.Step();
        // Taken after a frame with the group enabled, so this is the laid-out position: disabling
        // the group must not put b back where it was created.
        var before = b.LocalPosition;
        group.Enabled = false;
        // With the group still active this would push b down by 250, so an unchanged position
        // proves that the group did nothing.
        a.SizeDelta = new Vector2(100, 300);
        m_host.Step();
        Assert.Equal(before, b.LocalPosition);
    }

    [Fact]
    public void ACopiedTemplate_KeepsItsLayoutSettings()
    {
        var box = Container(out var canvas);
        var grid = box.GameObject.AddComponent<GridLayoutGroup>();
        grid.Constraint = GridLayoutGroup.ConstraintKind.FixedColumnCount;
        grid.ConstraintCount = 4;
        grid.Padding = new RectOffset(1, 2, 3, 4);
        // The settings are read straight from the copy without a step, so they must be carried
        // over by Instantiate itself. The four paddings all differ, so a Top of 3 also shows that
        // the sides were not mixed up.
        var copy = EngineObject.Instantiate(box.GameObject, canvas.Transform).GetComponent<GridLayoutGroup>()!;
        Assert.Equal(4, copy.ConstraintCount);
        Assert.Equal(3f, copy.Padding.Top);
    }

    [Fact]
    public void ForceRebuildImmediate_LaysOutWithoutAFrame()
    {
        var box = Container(out _);
        box.GameObject.AddComponent<VerticalLayoutGroup>();
        box.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        Box("a", box, 100, 50);
        Box("b", box, 100, 70);
        // The result must be ready when the call returns. The rebuild has to include the fitter on
        // the box passed in, not only its children, for the height to become 50 + 70.
        LayoutRebuilder.ForceRebuildImmediate(box);
        Assert.Equal(120f, box.Rect.height, 2);
    }

    /// <summary>
    /// Tuples are compared exactly, with no tolerance, so tiny float errors are rounded away first:
    /// 119.99999 becomes 120.
    /// </summary>
    private static (float, float, float, float) Round((float a, float b, float c, float d) v) =>
        (MathF.Round(v.a, 2), MathF.Round(v.b, 2), MathF.Round(v.c, 2), MathF.Round(v.d, 2));
}
