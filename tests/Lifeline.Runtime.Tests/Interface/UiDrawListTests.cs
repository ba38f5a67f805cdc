/*
 * Checks the list of items the interface produces for drawing: their order, what is left out, and
 * the colours and rectangles they carry. Tests build widgets on the test bed's canvas, call
 * CollectDrawList and inspect the result, through Names where only the order matters. List order
 * is paint order, so a later item covers an earlier one. The default screen has its centre at
 * (480, 320), where a panel with zero offset lands.
 */
using System.Numerics;

namespace Lifeline.Runtime.Tests.Interface;

public sealed class UiDrawListTests : UiTestBed
{
    /// <summary>
    /// Reused between calls: CollectDrawList replaces the contents, so indexes into it refer to the
    /// latest call only.
    /// </summary>
    readonly List<UiDrawItem> items = new();

    List<string> Names()
    {
        Engine.Ui.CollectDrawList(items);
        return items.Select(i => i.Widget.Name).ToList();
    }

    /// <summary>
    /// Builds P with children C1 and C2, and C1a inside C1. Depth first that draws P, C1, C1a, C2,
    /// while going level by level would put C2 before C1a. The prefix tells the canvases apart in
    /// the expected lists.
    /// </summary>
    void Tree(SceneObject canvas, string prefix)
    {
        var p = Panel(prefix + "P", canvas, Vector2.Zero, new(300, 300));
        var c1 = Panel(prefix + "C1", p.Owner, Vector2.Zero, new(100, 100));
        Panel(prefix + "C1a", c1.Owner, Vector2.Zero, new(50, 50));
        Panel(prefix + "C2", p.Owner, Vector2.Zero, new(100, 100));
    }

    [Fact]
    public void Canvases_and_screen_textures_stack_by_sort_order_then_hierarchy_and_draw_depth_first()
    {
        Canvas.SortOrder = 1;
        Tree(CanvasObject, "B");
        var second = new SceneObject("Canvas2");
        second.AddComponent<UiCanvas>().SortOrder = 0;
        Tree(second, "A");
        var same = new SceneObject("Canvas3");
        same.AddComponent<UiCanvas>().SortOrder = 1;                 // same order as the first: later in the hierarchy, on top
        Panel("D", same, Vector2.Zero, new(10, 10));
        new SceneObject("Under").AddComponent<ScreenTexture>().SortOrder = -1;
        new SceneObject("Over").AddComponent<ScreenTexture>().SortOrder = 5;

        // By sort order: "Under" at -1, the A tree at 0, the B tree and then D at 1, "Over" at 5.
        Assert.Equal(new[] { "Under", "AP", "AC1", "AC1a", "AC2", "BP", "BC1", "BC1a", "BC2", "D", "Over" }, Names());

        Canvas.SortOrder = 9;   // re-sorted on the next call
        Assert.Equal(new[] { "Under", "AP", "AC1", "AC1a", "AC2", "D", "Over", "BP", "BC1", "BC1a", "BC2" }, Names());
    }

    [Fact]
    public void Hidden_objects_disabled_widgets_and_disabled_canvases_draw_nothing()
    {
        Tree(CanvasObject, "");
        // Hiding C1 takes its child C1a along, while C2 stays active and loses only its image, so
        // P alone is left.
        SceneObject.Find("C1")!.SetActive(false);
        SceneObject.Find("C2")!.GetComponent<UiImage>()!.Enabled = false;
        Assert.Equal(new[] { "P" }, Names());
        // The canvas component and its object are switched off in turn, with the first restored in
        // between, so each is shown to be enough by itself.
        Canvas.Enabled = false;
        Assert.Empty(Names());
        Canvas.Enabled = true;
        CanvasObject.SetActive(false);
        Assert.Empty(Names());
        CanvasObject.SetActive(true);
        Assert.Equal(new[] { "P" }, Names());
    }

    [Fact]
    public void A_nested_canvas_draws_in_its_own_place_in_the_order()
    {
        var p = Panel("P", CanvasObject, Vector2.Zero, new(100, 100));
        var inner = new SceneObject("Inner", p.Owner);
        inner.AddComponent<UiCanvas>().SortOrder = -3;
        Panel("Q", inner, Vector2.Zero, new(10, 10));
        Panel("R", CanvasObject, Vector2.Zero, new(10, 10));
        // Q comes first because the inner canvas sorts by its own -3, although it is a child of P.
        Assert.Equal(new[] { "Q", "P", "R" }, Names());
        // A 10 by 10 panel centred on (480, 320) starts at (475, 315).
        Near(new RectF(475, 315, 10, 10), items[0].ScreenRect);      // laid out on the full screen, not inside P
    }

    [Fact]
    public void Group_alphas_multiply_and_fully_transparent_items_are_left_out()
    {
        var outer = Panel("Outer", CanvasObject, Vector2.Zero, new(200, 200));
        outer.Owner.AddComponent<UiCanvasGroup>().Alpha = 0.5f;
        var inner = Panel("Inner", outer.Owner, Vector2.Zero, new(100, 100));
        inner.Owner.AddComponent<UiCanvasGroup>().Alpha = 0.5f;
        inner.Color = new Color(1, 0, 0, 0.8f);
        Engine.Ui.CollectDrawList(items);
        Assert.Equal(0.5f, items[0].Color.A, 4);
        // The drawn alpha is the widget's own times both groups: 0.8 * 0.5 * 0.5 = 0.2. GroupAlpha
        // holds the groups' part alone, 0.25.
        Assert.Equal(new Color(1, 0, 0, 0.2f), items[1].Color);
        Assert.Equal(0.25f, items[1].GroupAlpha, 4);

        // A zero in the outer group makes the product zero for Inner too, so both items drop out.
        outer.Owner.GetComponent<UiCanvasGroup>()!.Alpha = 0;
        Assert.Empty(Names());
        outer.Owner.GetComponent<UiCanvasGroup>()!.Enabled = false;    // a disabled group changes nothing
        Assert.Equal(new[] { "Outer", "Inner" }, Names());
    }

    [Fact]
    public void Button_state_tints_its_target_graphic()
    {
        var (b, _) = Button("B", CanvasObject, Vector2.Zero, new(100, 100));
        var img = b.Owner.GetComponent<UiImage>()!;
        img.Color = new Color(1, 0.5f, 0, 1);
        var label = new SceneObject("Label", b.Owner).AddComponent<UiText>();
        label.Text = "Play";
        label.Color = Color.Black;

        Engine.Ui.CollectDrawList(items);
        Assert.Equal(img.Color, items[0].Color);
        Assert.Equal(Color.Black, items[1].Color);                     // only the target is tinted

        // Pressed without a release, so the held state can be inspected before Up ends it.
        Down(new Vector2(480, 320));
        Assert.True(b.IsPressed);
        Assert.Equal(b.PressedColor, b.CurrentTint);
        Engine.Ui.CollectDrawList(items);
        // The tint is multiplied into the collected item only; the image's own Color stays as set,
        // which the later comparisons rely on.
        Assert.Equal(img.Color * b.PressedColor, items[0].Color);
        Up(new Vector2(480, 320));
        Assert.False(b.IsPressed);

        b.Interactable = false;
        Engine.Ui.CollectDrawList(items);
        Assert.Equal(img.Color * b.DisabledColor, items[0].Color);

        b.Interactable = true;
        // The button's own flag is true again here, so the disabled tint must come from the group
        // above it.
        CanvasObject.AddComponent<UiCanvasGroup>().Interactable = false;
        Assert.Equal(b.DisabledColor, b.CurrentTint);

        b.TargetGraphic = label;                                        // an explicit target moves the tint
        Engine.Ui.CollectDrawList(items);
        Assert.Equal(img.Color, items[0].Color);
        Assert.Equal(Color.Black * b.DisabledColor, items[1].Color);
    }

    [Fact]
    public void Screen_texture_sits_at_its_pixel_inset_from_the_top_left()
    {
        Screen(1280, 800);
        var st = new SceneObject("Logo").AddComponent<ScreenTexture>();
        st.PixelInset = new RectF(10, 20, 155, 190);
        st.Color = Color.Red;
        Engine.Ui.CollectDrawList(items);
        var item = Assert.Single(items);
        Assert.Equal(UiDrawKind.ScreenTexture, item.Kind);
        Assert.Equal(new RectF(10, 20, 155, 190), item.ScreenRect);
        Assert.Equal(Color.Red, item.Color);
        st.ScreenAnchor = new Vector2(0.5f, 1);
        // The anchor is a fraction of the screen: (0.5, 1) of 1280 by 800 is (640, 800), and the
        // inset of (10, 20) moves that to (650, 820).
        Assert.Equal(new RectF(650, 820, 155, 190), st.ScreenRect);
    }

    [Fact]
    public void Kinds_are_reported_for_the_host()
    {
        Panel("I", CanvasObject, Vector2.Zero, new(10, 10));
        new SceneObject("R", CanvasObject).AddComponent<UiRawImage>();
        new SceneObject("T", CanvasObject).AddComponent<UiText>().Text = "t";
        Engine.Ui.CollectDrawList(items);
        // Siblings are drawn in the order they were created, so the kinds come out in that order
        // too.
        Assert.Equal(new[] { UiDrawKind.Image, UiDrawKind.RawImage, UiDrawKind.Text }, items.Select(i => i.Kind));
    }

    [Fact]
    public void Collecting_into_a_reused_list_allocates_nothing()
    {
        for (int i = 0; i < 20; i++)
        {
            var (b, _) = Button("B" + i, CanvasObject, new(i * 10, 0), new(50, 50));
            var t = new SceneObject("L", b.Owner).AddComponent<UiText>();
            t.Text = "Label number " + i;
        }
        new SceneObject("S").AddComponent<ScreenTexture>();
        var text = SceneObject.Find("L")!.GetComponent<UiText>()!;
        // One unmeasured round first, so that growing the list and other first-use work does not
        // count against the loop.
        Engine.Ui.CollectDrawList(items);
        text.LayoutFor(items[1]);
        Engine.Ui.Pick(new Vector2(480, 320));

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            Engine.Ui.CollectDrawList(items);
            text.LayoutFor(items[1]);
            Engine.Ui.Pick(new Vector2(480, 320));
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The allowance is about 10 bytes a round, less than the smallest object, so an allocation
        // made in each of the 100 rounds would exceed it.
        Assert.True(allocated < 1024, $"allocated {allocated} bytes");
        // 20 buttons, 20 labels and one screen texture; this shows that the measured rounds really
        // collected everything.
        Assert.Equal(41, items.Count);
    }
}
