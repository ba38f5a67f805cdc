/*
 * Checks how anchors, pivots, offsets, sizes and local scale turn into rectangles, in design units
 * and in screen pixels. A test sets the screen size, builds a small tree under the shared canvas
 * and reads ScreenRect, DesignRect or LayoutRect. These reads need no frame, since the rects
 * follow the current screen and tree when asked. The expected numbers rest on the canvas scale,
 * which is 1 at 960 × 640 and about 1.290994 at 1280 × 800 with the even blend. The last tests
 * cover point conversion and the search for a visible element by name.
 */
using System.Numerics;

namespace Lifeline.Runtime.Tests.Interface;

public sealed class UiLayoutTests : UiTestBed
{
    /// <summary>
    /// The blend is geometric: 1280 / 960 = 1.3333 and 800 / 640 = 1.25 give √(1.3333 × 1.25) =
    /// 1.290994 at a match of 0.5, where a plain average would give 1.2917 and fail at four
    /// decimals. Match 0 takes the width ratio and 1 the height ratio. On the portrait screen the
    /// two ratios, 2/3 and 3/2, cancel to 1.
    /// </summary>
    [Theory]
    [InlineData(960, 640, 0.5f, 1f)]
    [InlineData(1920, 1280, 0.5f, 2f)]
    [InlineData(1280, 800, 0.5f, 1.290994f)]
    [InlineData(640, 960, 0.5f, 1f)]
    [InlineData(1280, 800, 0f, 1.333333f)]
    [InlineData(1280, 800, 1f, 1.25f)]
    public void Canvas_scale_blends_width_and_height_ratios(int w, int h, float match, float expected)
    {
        Screen(w, h);
        Canvas.MatchWidthOrHeight = match;
        Assert.Equal(expected, Canvas.ScaleFactor, 4);
        Assert.Equal(new RectF(0, 0, w, h), Canvas.ScreenRect);
    }

    /// <summary>
    /// With these point anchors the left edge is anchor × screen width + (position - pivot × size)
    /// × scale, and the top edge works the same way. For the bottom-right case at 1280 × 800 that
    /// is 1280 + (-10 - 100) × 1.290994 = 1137.991.
    /// </summary>
    public static IEnumerable<object[]> PlacedRects => new[]
    {
        // screen, anchor, pivot, anchored position, size, expected screen rect
        new object[] { 960, 640, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(200, 100), new RectF(380, 270, 200, 100) },
        new object[] { 1280, 800, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(200, 100), new RectF(510.901f, 335.450f, 258.199f, 129.099f) },
        new object[] { 640, 960, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(200, 100), new RectF(220, 430, 200, 100) },
        // top left, y down: a positive y moves the rect down
        new object[] { 960, 640, new Vector2(0, 0), new Vector2(0, 0), new Vector2(10, 20), new Vector2(100, 50), new RectF(10, 20, 100, 50) },
        new object[] { 1280, 800, new Vector2(0, 0), new Vector2(0, 0), new Vector2(10, 20), new Vector2(100, 50), new RectF(12.910f, 25.820f, 129.099f, 64.550f) },
        // bottom right corner, pivot on the rect's own bottom-right
        new object[] { 960, 640, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-10, -10), new Vector2(100, 50), new RectF(850, 580, 100, 50) },
        new object[] { 1280, 800, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-10, -10), new Vector2(100, 50), new RectF(1137.991f, 722.540f, 129.099f, 64.550f) },
        new object[] { 640, 960, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-10, -10), new Vector2(100, 50), new RectF(530, 900, 100, 50) },
        // anchor at the top centre with the pivot at the rect's top
        new object[] { 640, 960, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(300, 60), new RectF(170, 30, 300, 60) },
    };

    [Theory, MemberData(nameof(PlacedRects))]
    public void Anchors_and_pivot_place_a_rect_at_any_screen_size(int w, int h, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size, RectF expected)
    {
        Screen(w, h);
        var r = Node("R", CanvasObject, anchor, pos, size, pivot).GetComponent<UiRect>()!;
        Near(expected, r.ScreenRect, 0.01f);
        // The design rect must be the same rectangle with the canvas scale divided out, so both
        // reads are checked against one expected value.
        Near(expected.Scaled(1 / Canvas.ScaleFactor), r.DesignRect, 0.01f);
    }

    /// <summary>
    /// The margin is in design units and scales with the canvas: 20 × 1.290994 = 25.820 on both
    /// sides leaves 1280 - 51.640 = 1228.360.
    /// </summary>
    [Theory]
    [InlineData(960, 640, 20, 20, 920, 600)]
    [InlineData(1280, 800, 25.820f, 25.820f, 1228.360f, 748.360f)]
    [InlineData(640, 960, 20, 20, 600, 920)]
    public void Stretch_anchors_follow_the_screen_with_fixed_margins(int w, int h, float x, float y, float rw, float rh)
    {
        Screen(w, h);
        var r = new SceneObject("Full", CanvasObject).AddComponent<UiRect>().Stretch(20);
        Near(new RectF(x, y, rw, rh), r.ScreenRect);
    }

    [Theory]
    [InlineData(640, 960, 0, 0, 640, 80, 570, 10, 60)]
    [InlineData(1280, 800, 0, 0, 1280, 103.280f, 1189.630f, 12.910f, 77.460f)]
    public void Nested_rects_lay_out_inside_their_parent(int w, int h, float bx, float by, float bw, float bh, float cx, float cy, float cs)
    {
        Screen(w, h);
        // a top bar across the screen, with a square icon at its right end
        var bar = new SceneObject("Bar", CanvasObject);
        var br = bar.AddComponent<UiRect>();
        // The anchors are apart in x, so the width is the parent's plus a SizeDelta of 0; they
        // coincide in y, so SizeDelta.Y is the height itself.
        br.AnchorMin = new(0, 0); br.AnchorMax = new(1, 0); br.Pivot = new(0.5f, 0); br.SizeDelta = new(0, 80);
        var icon = Node("Icon", bar, new(1, 0.5f), new(-10, 0), new(60, 60), pivot: new(1, 0.5f));
        Near(new RectF(bx, by, bw, bh), br.ScreenRect);
        // The icon's right edge sits 10 units in from the bar's end: 640 - 10 - 60 = 570 at scale
        // 1, and 1280 - 70 × 1.290994 = 1189.630 on the larger screen.
        Near(new RectF(cx, cy, cs, cs), icon.GetComponent<UiRect>()!.ScreenRect);
    }

    [Fact]
    public void Objects_without_a_rect_pass_the_parent_rect_through()
    {
        var panel = Node("Panel", CanvasObject, new(0, 0), new(100, 100), new(200, 200), pivot: new(0, 0));
        // This object gets no UiRect, so what lies under it must resolve against the panel,
        // 100..300 on both axes: the corner node ends at 300 and starts at 300 - 20 = 280.
        var plain = new SceneObject("Group", panel);
        var corner = Node("Corner", plain, new(1, 1), Vector2.Zero, new(20, 20), pivot: new(1, 1));
        var fill = new SceneObject("Fill", plain).AddComponent<UiImage>();
        Near(new RectF(280, 280, 20, 20), corner.GetComponent<UiRect>()!.ScreenRect);
        Near(new RectF(100, 100, 200, 200), fill.ScreenRect);
    }

    [Fact]
    public void Local_scale_scales_about_the_pivot_and_carries_the_children()
    {
        var corner = Node("Corner", CanvasObject, new(0, 0), new(100, 100), new(100, 100), pivot: new(0, 0));
        corner.Transform.LocalScale = new Vector3(2, 2, 1);
        // With the pivot on the top-left corner that point stays put, and the doubled size grows
        // right and down.
        Near(new RectF(100, 100, 200, 200), corner.GetComponent<UiRect>()!.ScreenRect);

        var button = Node("Button", CanvasObject, new(0.5f, 0.5f), Vector2.Zero, new(100, 100));
        button.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1);
        var label = Node("Label", button, new(0, 0), Vector2.Zero, new(50, 50), pivot: new(0, 0));
        var text = label.AddComponent<UiText>();
        var lr = label.GetComponent<UiRect>()!;

        // Growing about the centre (480, 320), the button's 100 becomes 150 and its left edge 480
        // - 75 = 405. The label inherits the factor, 50 × 1.5 = 75, although its own scale is
        // untouched.
        Near(new RectF(405, 245, 150, 150), button.GetComponent<UiRect>()!.ScreenRect);
        Near(new RectF(405, 245, 75, 75), lr.ScreenRect);
        // LayoutRect leaves local scale out: the label is still 50 wide and starts at the unscaled
        // button corner, 480 - 50 = 430.
        Near(new RectF(430, 270, 50, 50), lr.LayoutRect);

        var items = new List<UiDrawItem>();
        text.Text = "x";
        Engine.Ui.CollectDrawList(items);
        // The label's text is the one widget in this tree, so the list holds a single item. It
        // must carry the inherited scale, or the glyphs would be drawn at the wrong size inside a
        // correctly scaled box.
        var item = Assert.Single(items);
        Near(new RectF(405, 245, 75, 75), item.ScreenRect);
        Assert.Equal(1.5f, item.PixelScale.X, 4);
        Assert.Equal(36f, text.ScreenFontSize(item), 3);
    }

    [Fact]
    public void A_mirroring_scale_still_gives_a_positive_rect()
    {
        var r = Node("Flip", CanvasObject, new(0, 0), new(100, 100), new(100, 50), pivot: new(0, 0));
        r.Transform.LocalScale = new Vector3(-1, 1, 1);
        // Flipping about the left edge at x = 100 sends 100..200 to 0..100. The rect is
        // normalised, so its width is positive and hit tests and clipping can work with it.
        Near(new RectF(0, 100, 100, 50), r.GetComponent<UiRect>()!.ScreenRect);
    }

    [Fact]
    public void Layout_follows_a_resize_without_any_frame()
    {
        var r = new SceneObject("Full", CanvasObject).AddComponent<UiRect>().Stretch();
        Near(new RectF(0, 0, 960, 640), r.ScreenRect);
        // No frame runs between the resize and the next read, so a rect cached until the next
        // frame would still report 960 × 640 here.
        Screen(1920, 1080);
        Near(new RectF(0, 0, 1920, 1080), r.ScreenRect);
    }

    [Fact]
    public void Design_and_screen_points_convert_with_the_design_canvas_scale()
    {
        Screen(1280, 800);
        var p = Engine.Ui.DesignToScreen(new Vector2(480, 320));
        // 480 × 1.290994 = 619.677. Converting back must return the starting point, which ties the
        // two directions to the same scale.
        Assert.Equal(619.677f, p.X, 2);
        Assert.Equal(413.118f, p.Y, 2);
        var back = Engine.Ui.ScreenToDesign(p);
        Assert.Equal(480f, back.X, 3);
        Assert.Equal(320f, back.Y, 3);
    }

    [Fact]
    public void Finds_the_first_visible_element_by_name()
    {
        var hidden = Node("Play", CanvasObject, new(0, 0), Vector2.Zero, new(10, 10));
        hidden.SetActive(false);
        new SceneObject("Play", CanvasObject);                       // no rect: not an interface element
        var shown = Node("Play", CanvasObject, new(0, 0), Vector2.Zero, new(10, 10));
        // The search has to pass over two earlier objects of the same name, one inactive and one
        // without a rect, instead of stopping at the first match.
        Assert.Same(shown.GetComponent<UiRect>(), Engine.Ui.FindVisibleElement("Play"));
        shown.SetActive(false);
        Assert.Null(Engine.Ui.FindVisibleElement("Play"));
        Assert.Null(Engine.Ui.FindVisibleElement("Nothing"));
    }
}
