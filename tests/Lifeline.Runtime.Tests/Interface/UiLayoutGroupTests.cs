/*
 * Checks where row, column and grid layout groups put their children, and that settled layout
 * frames do not allocate. Build makes a group of known size, gives it children and runs a frame,
 * because the groups arrange their children during Engine.Frame. The tests then compare LayoutRect
 * with rectangles worked out by hand. After a child is hidden or added, a further frame has to run
 * before the new places can be read.
 */
using System.Numerics;

namespace Lifeline.Runtime.Tests.Interface;

public sealed class UiLayoutGroupTests : UiTestBed
{
    /// <summary>A 300 × 200 group at the canvas's top-left corner, with children of the given sizes.</summary>
    (SceneObject group, List<UiRect> kids) Build<T>(Action<T> setup, params (float w, float h)[] sizes) where T : UiLayoutGroup, new()
    {
        var g = Node("Group", CanvasObject, Vector2.Zero, Vector2.Zero, new(300, 200));
        g.AddComponent(setup);
        var kids = new List<UiRect>();
        // The 999 offset is a decoy: the expected rects come out only if the group overrides the
        // position a child was given.
        for (int i = 0; i < sizes.Length; i++)
            kids.Add(Node("Kid" + i, g, new(0.5f, 0.5f), new(999, 999), new(sizes[i].w, sizes[i].h)).GetComponent<UiRect>()!);
        Engine.Frame(1 / 60.0);
        return (g, kids);
    }

    static RectF R(UiRect r) => r.LayoutRect;

    /// <summary>
    /// For the centred row the children take 40 + 8 + 60 = 108 of the 280 inside the padding, so x
    /// starts at 10 + (280 - 108) / 2 = 96 and the second child follows at 96 + 40 + 8 = 144.
    /// Heights are centred separately: 5 + (190 - 20) / 2 = 90 and 5 + (190 - 30) / 2 = 85.
    /// </summary>
    [Theory]
    // alignment, expected rects of children 40×20 and 60×30 with padding (10, 5, 10, 5) and spacing 8
    [InlineData(UiAlignment.UpperLeft, 10, 5, 58, 5)]
    [InlineData(UiAlignment.MiddleCenter, 96, 90, 144, 85)]
    [InlineData(UiAlignment.LowerRight, 182, 175, 230, 165)]
    public void A_row_places_children_side_by_side_by_its_alignment(UiAlignment align, float x0, float y0, float x1, float y1)
    {
        var (_, kids) = Build<UiHorizontalLayout>(h => { h.Padding = new UiInsets(10, 5, 10, 5); h.Spacing = 8; h.ChildAlignment = align; }, (40, 20), (60, 30));
        Near(new RectF(x0, y0, 40, 20), R(kids[0]));
        Near(new RectF(x1, y1, 60, 30), R(kids[1]));
    }

    [Fact]
    public void A_column_stacks_children_skips_hidden_ones_and_lays_out_again_when_they_change()
    {
        var (g, kids) = Build<UiVerticalLayout>(v => { v.Spacing = 10; v.ChildAlignment = UiAlignment.UpperCenter; }, (100, 20), (50, 30), (80, 40));
        Near(new RectF(100, 0, 100, 20), R(kids[0]));
        Near(new RectF(125, 30, 50, 30), R(kids[1]));
        Near(new RectF(110, 70, 80, 40), R(kids[2]));

        kids[1].Owner.SetActive(false);
        Engine.Frame(1 / 60.0);
        Near(new RectF(110, 30, 80, 40), R(kids[2]));      // no gap where the hidden one was

        var added = Node("Added", g, new(0.5f, 0.5f), Vector2.Zero, new(20, 20)).GetComponent<UiRect>()!;
        Engine.Frame(1 / 60.0);
        // The new child follows the last visible one, at 30 + 40 + 10 = 80, and is centred at (300
        // - 20) / 2 = 140.
        Near(new RectF(140, 80, 20, 20), R(added));
    }

    [Fact]
    public void Stretched_children_fill_the_cross_axis_and_keep_their_pivot()
    {
        var (_, kids) = Build<UiVerticalLayout>(v => { v.Padding = UiInsets.All(10); v.StretchChildren = true; }, (50, 30));
        // The width becomes 300 - 2 × 10 = 280, while the height along the stacking axis stays the
        // child's own 30.
        Near(new RectF(10, 10, 280, 30), R(kids[0]));
        Assert.Equal(new Vector2(0.5f, 0.5f), kids[0].Pivot);
    }

    [Theory]
    [InlineData(0, 3)]      // as many columns as fit: (300 - 20 + 10) / (80 + 10) = 3
    [InlineData(2, 2)]      // a fixed count
    public void A_grid_fills_rows_from_the_top_left(int columns, int expectedColumns)
    {
        // The children ask for 1 × 1, so a rect of 80 × 50 shows that the cell size replaces their
        // own.
        var sizes = Enumerable.Repeat((1f, 1f), 5).ToArray();
        var (_, kids) = Build<UiGridLayout>(g => { g.Padding = UiInsets.All(10); g.CellSize = new(80, 50); g.Spacing = new(10, 6); g.Columns = columns; }, sizes);
        for (int i = 0; i < 5; i++)
        {
            // Child 4 lands in column 1, row 1 with three columns, at (100, 66), and in column 0,
            // row 2 with two, at (10, 122).
            int col = i % expectedColumns, row = i / expectedColumns;
            Near(new RectF(10 + col * 90, 10 + row * 56, 80, 50), R(kids[i]));
        }
    }

    [Fact]
    public void A_fitted_grid_grows_to_hold_twenty_cells()
    {
        var g = Node("Grid", CanvasObject, new(0.5f, 0), Vector2.Zero, new(500, 10), pivot: new(0.5f, 0));
        var grid = g.AddComponent<UiGridLayout>(x => { x.Columns = 5; x.CellSize = new(80, 80); x.Spacing = new(20, 20); x.Padding = UiInsets.All(10); x.FitToContent = true; });
        for (int i = 0; i < 20; i++) Node("L" + i, g, Vector2.Zero, Vector2.Zero, new(1, 1));
        Engine.Frame(1 / 60.0);
        // The height grows from 10 to 400. The pivot on the top edge keeps y at 0, so the growth
        // goes downwards, and x stays at 480 - 250 = 230.
        Near(new RectF(230, 0, 500, 4 * 80 + 3 * 20 + 20), g.GetComponent<UiRect>()!.LayoutRect);
        Assert.Equal(new Vector2(500, 400), grid.PreferredSize);
    }

    [Fact]
    public void Layout_frames_allocate_nothing()
    {
        var (g, _) = Build<UiGridLayout>(x => { x.Columns = 4; x.FitToContent = true; }, Enumerable.Repeat((10f, 10f), 20).ToArray());
        var items = new List<UiDrawItem>();
        // Warm-up rounds let the reused list reach its capacity and let first-call costs pass
        // before the count starts.
        for (int i = 0; i < 5; i++) { Engine.Frame(1 / 60.0); Engine.Ui.CollectDrawList(items); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) { Engine.Frame(1 / 60.0); Engine.Ui.CollectDrawList(items); }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The limit tolerates a few stray bytes, but a single 24-byte object per frame would
        // already come to 2400.
        Assert.True(allocated < 1024, $"allocated {allocated} bytes");
    }
}
