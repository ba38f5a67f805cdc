/*
 * Checks that a mask clips what lies beneath it in the tree, both in the draw list and for the
 * pointer and the search by name. Masks sit on panels of known size at the centre of a 960 × 640
 * screen, so the expected edges can be read off as pixels. Nested masks narrow the clip to their
 * overlap, and a widget with nothing left inside it drops out.
 */
using System.Numerics;

namespace Lifeline.Runtime.Tests.Interface;

public sealed class UiMaskTests : UiTestBed
{
    readonly List<UiDrawItem> items = new();

    /// <summary>
    /// Refills the shared list on each call, then needs exactly one widget of that name: Single
    /// throws if clipping has dropped it or if two widgets share the name.
    /// </summary>
    UiDrawItem ItemOf(string name)
    {
        Engine.Ui.CollectDrawList(items);
        return items.Single(i => i.Widget.Name == name);
    }

    [Fact]
    public void Children_of_a_mask_are_clipped_to_it_and_nested_masks_intersect()
    {
        // 960 × 640 screen: design units are pixels.
        var outer = Panel("Outer", CanvasObject, Vector2.Zero, new(400, 200));
        outer.Owner.AddComponent<UiMask>();
        var inner = Panel("Inner", outer.Owner, new(150, 0), new(200, 100));
        inner.Owner.AddComponent<UiMask>();
        Panel("Deep", inner.Owner, Vector2.Zero, new(300, 300));
        Panel("Free", CanvasObject, Vector2.Zero, new(50, 50));

        Assert.False(ItemOf("Outer").IsClipped);              // a mask's own graphic is whole
        var innerItem = ItemOf("Inner");
        Assert.True(innerItem.IsClipped);
        // The inner mask's own graphic is cut by the outer rect and not by its own, the same rule
        // that leaves the outer graphic whole.
        Near(new RectF(280, 220, 400, 200), innerItem.ClipRect);
        var deep = ItemOf("Deep");
        Near(new RectF(530, 270, 150, 100), deep.ClipRect);   // inner (530..730) ∩ outer (280..680)
        Assert.False(ItemOf("Free").IsClipped);
    }

    [Fact]
    public void Widgets_wholly_outside_their_mask_are_left_out_of_the_draw_list()
    {
        var view = Panel("View", CanvasObject, Vector2.Zero, new(200, 200));
        view.Owner.AddComponent<UiMask>();
        Panel("Inside", view.Owner, Vector2.Zero, new(50, 50));
        Panel("Partly", view.Owner, new(100, 0), new(50, 50));
        Panel("Outside", view.Owner, new(300, 0), new(50, 50));
        Engine.Ui.CollectDrawList(items);
        // The view ends at x = 580. Partly spans 555..605 and stays, since some of it shows, while
        // Outside starts at 755 and goes.
        Assert.Equal(new[] { "View", "Inside", "Partly" }, items.Select(i => i.Widget.Name));
    }

    [Fact]
    public void Taps_outside_the_mask_do_not_reach_clipped_buttons()
    {
        var view = Panel("View", CanvasObject, Vector2.Zero, new(200, 200));
        view.TakesPointer = false;
        var mask = view.Owner.AddComponent<UiMask>();
        // The button pokes out to the right of the view (x 530..630 on screen; the view ends at 580).
        var (_, clicks) = Button("Level", view.Owner, new(100, 0), new(100, 60));
        TapDesign(610, 320);
        Assert.Empty(clicks);
        TapDesign(560, 320);
        Assert.Single(clicks);

        // Disabling the mask component lifts the clip, so the point that was ignored at first now
        // reaches the button and makes the second click.
        mask.Enabled = false;
        TapDesign(610, 320);
        Assert.Equal(2, clicks.Count);
    }

    [Fact]
    public void An_element_scrolled_wholly_out_of_its_mask_is_not_found_and_a_partly_shown_one_shows_its_visible_part()
    {
        var view = Panel("View", CanvasObject, Vector2.Zero, new(200, 200));   // 380..580 × 220..420
        view.Owner.AddComponent<UiMask>();
        Panel("Level", view.Owner, new(300, 0), new(50, 50));
        var partly = Panel("Level", view.Owner, new(100, 0), new(60, 50));     // 550..610
        Assert.Same(partly.Owner, Engine.Ui.FindVisibleElement("Level")!.Owner);
        // The element's 550..610 is cut at the view's edge, 580, which leaves 30; its height,
        // 295..345, lies wholly inside and stays 50.
        Near(new RectF(550, 295, 30, 50), UiSystem.VisibleScreenRect(partly.GetComponent<UiRect>()!));
        partly.Owner.SetActive(false);
        // The other Level is still active, but at 755..805 it is wholly clipped, so the name finds
        // nothing.
        Assert.Null(Engine.Ui.FindVisibleElement("Level"));
    }
}
