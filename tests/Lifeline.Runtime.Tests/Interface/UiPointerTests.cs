/*
 * Drives presses, moves and releases through the engine's input and checks which button gets the
 * click. A press marks the button under the pointer, and the release clicks it if the pointer is
 * over that button and it can still be used. Pick gives the top widget at a point, while ButtonAt
 * gives the button that answers for it, which may be a parent. The Button helper returns the
 * component with the list its clicks are written to; where order matters, several buttons share
 * one list.
 */
using System.Numerics;

namespace Lifeline.Runtime.Tests.Interface;

public sealed class UiPointerTests : UiTestBed
{
    /// <summary>
    /// The middle of a 960 × 640 screen, where a node anchored at the centre with no offset lies
    /// under the pointer.
    /// </summary>
    static readonly Vector2 Centre = new(480, 320);

    [Fact]
    public void A_tap_clicks_the_button_once()
    {
        var (b, clicks) = Button("Play", CanvasObject, Vector2.Zero, new(200, 80));
        Down(Centre);
        Assert.Empty(clicks);                      // the click comes on release
        Assert.Same(b, Engine.Ui.PressedButton);
        Up(Centre);
        Assert.Equal(new[] { "Play" }, clicks);
        // A further frame with the pointer up must not repeat the click.
        Engine.Frame(1 / 60.0);
        Assert.Single(clicks);
    }

    [Fact]
    public void The_top_most_of_overlapping_buttons_takes_the_tap()
    {
        var log = new List<string>();
        Button("Below", CanvasObject, Vector2.Zero, new(200, 200), log);
        Button("Above", CanvasObject, new(50, 0), new(200, 200), log);
        // Below spans 380..580 and Above 430..630, so x = 400 hits the first alone and x = 500
        // lies on both.
        TapDesign(400, 320);                       // only Below is there
        TapDesign(500, 320);                       // both: the later sibling is on top
        Assert.Equal(new[] { "Below", "Above" }, log);
    }

    /// <summary>
    /// Names the ways a button can be kept from a tap; the switch in the test below sets up one of
    /// them per case.
    /// </summary>
    public enum Block { Hidden, NotInteractable, ComponentDisabled, GroupNotInteractable, ParentHidden, CoveredByPanel, CoveredByLaterCanvas }

    [Theory]
    [InlineData(Block.Hidden)]
    [InlineData(Block.NotInteractable)]
    [InlineData(Block.ComponentDisabled)]
    [InlineData(Block.GroupNotInteractable)]
    [InlineData(Block.ParentHidden)]
    [InlineData(Block.CoveredByPanel)]
    [InlineData(Block.CoveredByLaterCanvas)]
    public void A_button_that_cannot_take_the_tap_ignores_it(Block block)
    {
        // The holder has no rect, so the button is still placed against the canvas. It gives the
        // group and hidden-parent cases an object above the button to act on.
        var holder = new SceneObject("Holder", CanvasObject);
        var (b, clicks) = Button("Play", holder, Vector2.Zero, new(200, 80));
        switch (block)
        {
            case Block.Hidden: b.Owner.SetActive(false); break;
            case Block.NotInteractable: b.Interactable = false; break;
            case Block.ComponentDisabled: b.Enabled = false; break;
            case Block.GroupNotInteractable: holder.AddComponent<UiCanvasGroup>().Interactable = false; break;
            case Block.ParentHidden: holder.SetActive(false); break;
            case Block.CoveredByPanel:
                // Nearly transparent, yet still on top: a later sibling that covers the button
                // takes the tap however faint it is.
                Panel("Panel", CanvasObject, Vector2.Zero, new(400, 400)).Color = new Color(0, 0, 0, 0.01f);
                break;
            case Block.CoveredByLaterCanvas:
                var top = new SceneObject("Popup");
                // The higher sort order puts this canvas above the one with the button. Its
                // stretched image is needed as the widget that catches the tap.
                top.AddComponent<UiCanvas>().SortOrder = 10;
                new SceneObject("Dim", top).AddComponent<UiRect>().Stretch().Owner.AddComponent<UiImage>();
                break;
        }
        Tap(Centre);
        Assert.Empty(clicks);
        Assert.False(b.IsPressed);
    }

    [Fact]
    public void A_covering_panel_takes_the_tap_even_when_it_is_fully_transparent()
    {
        var (_, clicks) = Button("Play", CanvasObject, Vector2.Zero, new(200, 80));
        var panel = Panel("Panel", CanvasObject, Vector2.Zero, new(400, 400));
        panel.Color = Color.Clear;
        Assert.Same(panel, Engine.Ui.Pick(Centre));
        Tap(Centre);
        Assert.Empty(clicks);

        // Colour plays no part in picking, TakesPointer does: once it is off, the same tap falls
        // through to the button.
        panel.TakesPointer = false;
        Tap(Centre);
        Assert.Single(clicks);
    }

    /// <summary>
    /// The expected click follows the blocking flag alone; both alpha values appear with both
    /// settings to show that fading changes nothing.
    /// </summary>
    [Theory]
    [InlineData(1f, true, false)]    // a visible blocking overlay takes the tap
    [InlineData(0f, true, false)]    // even when faded out, as long as it blocks
    [InlineData(0f, false, true)]    // faded out and not blocking: the button below gets it
    [InlineData(1f, false, true)]    // visible but not blocking: taps fall through
    public void A_canvas_group_decides_whether_the_overlay_blocks(float alpha, bool blocks, bool clicked)
    {
        var (_, clicks) = Button("Play", CanvasObject, Vector2.Zero, new(200, 80));
        var overlay = new SceneObject("Overlay", CanvasObject);
        var group = overlay.AddComponent<UiCanvasGroup>();
        group.Alpha = alpha; group.BlocksPointer = blocks;
        Panel("Shade", overlay, Vector2.Zero, new(400, 400));
        Tap(Centre);
        Assert.Equal(clicked ? 1 : 0, clicks.Count);
    }

    [Fact]
    public void Down_on_one_button_and_up_on_another_clicks_nothing()
    {
        var log = new List<string>();
        Button("Left", CanvasObject, new(-150, 0), new(100, 100), log);
        Button("Right", CanvasObject, new(150, 0), new(100, 100), log);
        Down(new Vector2(330, 320));
        Up(new Vector2(630, 320));
        Down(new Vector2(330, 320));
        Up(new Vector2(50, 50));                    // released over nothing
        Assert.Empty(log);
        // Left spans 280..380. The press stays with it while the pointer is away at 630, so coming
        // back to 340 before the release still clicks. The log then holds one entry, which also
        // shows that the two earlier releases clicked nothing.
        Down(new Vector2(330, 320));
        Engine.Input.SetPointer(new Vector2(630, 320), true);   // wander off while held, come back
        Engine.Frame(1 / 60.0);
        Up(new Vector2(340, 330));
        Assert.Equal(new[] { "Left" }, log);
    }

    [Fact]
    public void A_button_hidden_or_locked_while_held_does_not_click()
    {
        var (b, clicks) = Button("Play", CanvasObject, Vector2.Zero, new(200, 80));
        Down(Centre);
        b.Owner.SetActive(false);
        // A frame while the button is hidden drops the press for good: showing the button again
        // before the release does not bring it back.
        Engine.Frame(1 / 60.0);
        Assert.False(b.IsPressed);
        b.Owner.SetActive(true);
        Up(Centre);
        Down(Centre);
        // Locking after the press shows that being usable at press time is not enough to earn the
        // click on release.
        b.Interactable = false;
        Up(Centre);
        Assert.Empty(clicks);
    }

    [Fact]
    public void Children_of_a_button_pass_their_taps_to_it()
    {
        var (b, clicks) = Button("Play", CanvasObject, Vector2.Zero, new(200, 80));
        var icon = Panel("Icon", b.Owner, Vector2.Zero, new(40, 40));      // takes the pointer itself
        var label = new SceneObject("Label", b.Owner).AddComponent<UiText>();
        label.Text = "Play";
        // The icon is the top widget and is what Pick returns, but it has no button of its own, so
        // the tap goes up to the parent that has one.
        Assert.Same(icon, Engine.Ui.Pick(Centre));
        Assert.Same(b, Engine.Ui.ButtonAt(Centre));
        Tap(Centre);                                  // on the icon
        // The button spans 380..580 and the icon 460..500, so x = 400 misses the icon.
        Tap(new Vector2(400, 320));                   // on the label, which takes no pointer
        Assert.Equal(2, clicks.Count);
    }

    [Theory]
    [InlineData(960, 640)]
    [InlineData(1280, 800)]
    [InlineData(640, 960)]
    public void Tapping_an_element_by_name_hits_it_at_any_screen_size(int w, int h)
    {
        Screen(w, h);
        var log = new List<string>();
        var corner = Node("Corner", CanvasObject, new(1, 1), new(-20, -20), new(120, 60), pivot: new(1, 1));
        Button("Next", corner, Vector2.Zero, new(120, 60), log);
        Button("Back", CanvasObject, new(-300, 0), new(120, 60), log);
        // ScreenRect is in pixels, as the pointer is, so its centre is a valid tap point at any
        // canvas scale. On the 640 wide screen Back is centred at 320 - 300 = 20 and hangs over
        // the left edge, but its centre is still on screen.
        Tap(Engine.Ui.FindVisibleElement("Next")!.ScreenRect.Center);
        Tap(Engine.Ui.FindVisibleElement("Back")!.ScreenRect.Center);
        Assert.Equal(new[] { "Next", "Back" }, log);
    }

    [Fact]
    public void Handlers_may_change_the_interface_they_were_tapped_on()
    {
        var (b, _) = Button("Close", CanvasObject, Vector2.Zero, new(100, 100));
        var (other, otherClicks) = Button("Other", CanvasObject, Vector2.Zero, new(50, 50));
        other.Owner.SetActive(false);
        // The handler swaps the two buttons in the middle of the tap that called it. Other lies
        // under the same point, so it would be clicked too if the target were looked up again
        // after the handler ran.
        b.OnClick.AddListener(() => { b.Owner.SetActive(false); other.Owner.SetActive(true); });
        Tap(Centre);
        Assert.False(b.Owner.ActiveSelf);
        Assert.Empty(otherClicks);                    // the same tap does not reach what appeared
        Tap(Centre);
        Assert.Single(otherClicks);
    }
}
