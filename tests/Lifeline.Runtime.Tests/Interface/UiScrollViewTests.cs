/*
 * Drives a scroll view with simulated fingers and checks dragging, gliding, springing back,
 * snapping and jumping to a child. Build makes the view and its content, Drag moves the pointer
 * over a number of frames, and Run lets time pass so that motion can settle. Content is anchored
 * at the view's top-left corner, so scrolling towards the end makes AnchoredPosition negative,
 * down to the view size minus the content size. A pointer press may become a click or a drag, and
 * DragTarget names the view that holds the drag until the release.
 */
using System.Numerics;

namespace Lifeline.Runtime.Tests.Interface;

public sealed class UiScrollViewTests : UiTestBed
{
    /// <summary>
    /// One step of simulated time. Finger speed in these tests is distance per step × 60.
    /// </summary>
    const float Frame = 1 / 60f;

    /// <summary>A 400 × 300 view at the screen centre (280..680 × 170..470) over content of <paramref name="contentSize"/>.</summary>
    (UiScrollView view, UiRect content) Build(Vector2 contentSize, bool horizontal = false, bool vertical = true)
    {
        var v = Node("Levels", CanvasObject, new(0.5f, 0.5f), Vector2.Zero, new(400, 300));
        // The image gives the pointer something to land on where the content is empty; a fully
        // transparent one still takes the pointer.
        v.AddComponent<UiImage>().Color = Color.Clear;
        v.AddComponent<UiMask>();
        var c = Node("Content", v, Vector2.Zero, Vector2.Zero, contentSize).GetComponent<UiRect>()!;
        var sv = v.AddComponent<UiScrollView>(s => { s.Content = c; s.Horizontal = horizontal; s.Vertical = vertical; });
        // One frame runs before the test starts, so that the view has taken in its content and
        // sizes.
        Engine.Frame(Frame);
        return (sv, c);
    }

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="frames"/> even steps to <paramref name="to"/>, releases there.</summary>
    void Drag(Vector2 from, Vector2 to, int frames, bool release = true)
    {
        Down(from);
        // Counting from 1 skips the point already pressed and reaches the target exactly on the
        // last step. Fewer frames over the same distance make a faster flick.
        for (int i = 1; i <= frames; i++)
        {
            Engine.Input.SetPointer(Vector2.Lerp(from, to, (float)i / frames), true);
            Engine.Frame(Frame);
        }
        if (release) Up(to);
    }

    /// <summary>
    /// Rounds before the cast, since a product a hair below a whole number would otherwise lose a
    /// frame.
    /// </summary>
    void Run(double seconds) { for (int i = 0; i < (int)Math.Round(seconds * 60); i++) Engine.Frame(Frame); }

    [Theory]
    [InlineData(3f, true)]       // a tap that wobbles a little still clicks
    [InlineData(40f, false)]     // a drag scrolls and does not click
    public void A_drag_that_begins_on_a_button_scrolls_instead_of_clicking(float distance, bool clicks)
    {
        var (view, content) = Build(new(400, 1200));
        // Without inertia the content stops with the finger, so the end position can be compared
        // with the distance dragged.
        view.Inertia = false;
        var (_, log) = Button("Level3", content.Owner, Vector2.Zero, new(200, 80));
        var b = log;
        // The button sits at the content's centre: scroll it into the middle of the view.
        content.AnchoredPosition = new Vector2(0, -(600 - 150));
        Engine.Frame(Frame);
        var at = Engine.Ui.FindVisibleElement("Level3")!.ScreenRect.Center;
        var start = content.AnchoredPosition;

        Drag(at, at - new Vector2(0, distance), 6);
        Assert.Equal(clicks ? 1 : 0, b.Count);
        // Once the drag takes over, the content has moved the full 40 and not 40 less the distance
        // it took to tell a drag from a tap. The 3 unit wobble moves nothing.
        Assert.Equal(clicks ? 0 : -distance, content.AnchoredPosition.Y - start.Y, 2);
        Assert.Equal(0, content.AnchoredPosition.X - start.X);   // no horizontal scrolling
    }

    [Fact]
    public void A_pressed_button_lets_go_once_the_drag_takes_over()
    {
        var (_, content) = Build(new(400, 1200));
        var (b, _) = Button("Level1", content.Owner, Vector2.Zero, new(200, 80));
        content.AnchoredPosition = new Vector2(0, -450);
        Engine.Frame(Frame);
        var at = b.GetComponent<UiRect>()!.ScreenRect.Center;
        // The finger stays down, because the state to inspect exists in mid-drag: the button has
        // been let go while the view holds the drag. The release then clears DragTarget.
        Drag(at, at + new Vector2(0, -30), 4, release: false);
        Assert.False(b.IsPressed);
        Assert.NotNull(Engine.Ui.DragTarget);
        Up(at);
        Assert.Null(Engine.Ui.DragTarget);
    }

    [Theory]
    [InlineData(1.0)]
    [InlineData(0.001)]          // a paused game: menus still glide
    public void A_flick_glides_on_after_release_slows_down_and_stops(double clockScale)
    {
        // Content of 5000 in a 300 view leaves 4700 to scroll, which gives the glide room to die
        // out by itself.
        var (view, content) = Build(new(400, 5000));
        // The game clock is almost stopped in the second case, yet the same distances are
        // expected, so the glide must run on real frame time.
        Engine.Clock.Scale = clockScale;
        Drag(new(480, 400), new(480, 250), 5);            // 150 units in 5 frames: 1800 a second
        float atRelease = content.AnchoredPosition.Y;
        // Moving up the screen is negative. The bound is well short of the finger's 1800 a second,
        // so the test does not depend on how the speed is averaged.
        Assert.True(view.Velocity.Y < -500, $"velocity {view.Velocity}");
        Run(0.25);
        float after = content.AnchoredPosition.Y;
        Assert.True(after < atRelease - 100, $"glided from {atRelease} to {after}");
        var speed = MathF.Abs(view.Velocity.Y);
        Run(0.25);
        Assert.True(MathF.Abs(view.Velocity.Y) < speed);
        Run(5);
        // The speed must reach exactly 0 and not just become small; otherwise the position
        // compared below would still creep.
        Assert.Equal(0, view.Velocity.Y);
        float rest = content.AnchoredPosition.Y;
        Run(0.5);
        Assert.Equal(rest, content.AnchoredPosition.Y);
        Engine.Clock.Scale = 1;
    }

    [Theory]
    [InlineData(60f, 10f, "Cars")]       // mostly sideways: the carousel
    [InlineData(10f, 60f, "Levels")]     // mostly up or down: the list holding it
    public void A_drag_goes_to_the_view_that_scrolls_the_way_the_finger_moves(float dx, float dy, string expected)
    {
        var (list, content) = Build(new(400, 1200));
        list.Inertia = false;
        var lane = Node("Cars", content.Owner, new(0.5f, 0), new(0, 100), new(400, 120));
        // Without a widget on the lane the pointer would have nothing of the carousel's to land
        // on.
        lane.AddComponent<UiImage>();
        var cars = Node("CarContent", lane, Vector2.Zero, Vector2.Zero, new(1200, 120)).GetComponent<UiRect>()!;
        var carousel = lane.AddComponent<UiScrollView>(s => { s.Content = cars; s.Horizontal = true; s.Vertical = false; s.Inertia = false; });
        Engine.Frame(Frame);
        var at = lane.GetComponent<UiRect>()!.ScreenRect.Center;
        // The finger is kept down so that DragTarget can still be read.
        Drag(at, at - new Vector2(dx, dy), 6, release: false);
        Assert.Same(expected == "Cars" ? carousel : list, Engine.Ui.DragTarget);
        // The view that wins takes the movement along its own axis and the rest is dropped: with
        // (60, 10) the cars move by -60 and the list stays at 0.
        Assert.Equal(expected == "Cars" ? -dx : 0, cars.AnchoredPosition.X, 2);
        Assert.Equal(expected == "Levels" ? -dy : 0, content.AnchoredPosition.Y, 2);
        Up(at);
    }

    [Fact]
    public void A_finger_put_on_a_gliding_list_stops_it_without_tapping_the_level_under_it()
    {
        var (view, content) = Build(new(400, 5000));
        content.Owner.AddComponent<UiVerticalLayout>();
        var log = new List<string>();
        for (int i = 0; i < 40; i++) Button("Level" + i, content.Owner, Vector2.Zero, new(400, 100), log);
        Engine.Frame(Frame);
        Drag(new(480, 400), new(480, 250), 5);
        // Six frames leave the list still moving when the finger lands, which is the case under
        // test.
        Run(0.1);
        // This press is used up by stopping the glide, so its release clicks nothing although a
        // level lies under it. A later tap on the resting list clicks as usual.
        Tap(new(480, 300));
        float held = content.AnchoredPosition.Y;
        Assert.Equal(Vector2.Zero, view.Velocity);
        Assert.Empty(log);
        Run(0.3);
        Assert.Equal(held, content.AnchoredPosition.Y);
        Tap(new(480, 300));                                  // once it rests, a tap is a tap
        Assert.Single(log);
    }

    [Fact]
    public void Pulling_past_the_end_gives_less_and_less_and_springs_back()
    {
        var (view, content) = Build(new(400, 1200));
        Drag(new(480, 200), new(480, 400), 10, release: false);   // pull the top end down by 200
        // The content starts at its top end, so a downward pull gives a positive offset, past the
        // 0 that normal scrolling stops at.
        float pulled = content.AnchoredPosition.Y;
        Assert.InRange(pulled, 20, 150);                            // shows some pull, less than the finger
        Up(new(480, 400));
        Run(1);
        Assert.Equal(0, content.AnchoredPosition.Y, 1);

        view.Movement = ScrollMovement.Clamped;
        Drag(new(480, 200), new(480, 400), 10, release: false);
        // With Clamped the same pull must not move the content at all, so the comparison is exact.
        Assert.Equal(0, content.AnchoredPosition.Y);
        Up(new(480, 400));

        // The finger covers 270 in 3 frames, 5400 a second, so the glide reaches the end instead
        // of stopping short.
        Drag(new(480, 450), new(480, 180), 3);                      // a hard flick to the bottom end
        Run(3);
        Assert.Equal(-900, content.AnchoredPosition.Y, 1);          // 1200 of content in a 300 view
        Assert.Equal(1, view.NormalizedPosition.Y, 3);
    }

    [Fact]
    public void Pages_snap_one_at_a_time_and_browse_arrows_glide_between_them()
    {
        var (view, content) = Build(new(1200, 300), horizontal: true, vertical: false);
        view.Snap = ScrollSnap.Pages;
        // Content of 1200 in a 400 wide view gives 1200 / 400 = 3 pages, resting at 0, -400 and
        // -800.
        Assert.Equal(3, view.SnapCount);
        Drag(new(600, 320), new(420, 320), 20);                     // a slow drag almost half a page
        Run(1.5);
        // The drag covers 180 of a 400 page, so page 0 is still the nearer at release. The view
        // goes on to page 1 all the same, so nearness alone does not choose the page.
        Assert.Equal(-400, content.AnchoredPosition.X, 1);
        Assert.Equal(1, view.SnapIndex);

        // The content goes from -400 to about -760 under the finger and then settles on page 2 at
        // -800.
        Drag(new(660, 320), new(300, 320), 2);                      // a fast flick goes one page on, not two
        Run(1.5);
        Assert.Equal(2, view.SnapIndex);
        Assert.Equal(-800, content.AnchoredPosition.X, 1);

        view.Previous();
        Run(1.5);
        Assert.Equal(-400, content.AnchoredPosition.X, 1);
        // An index past the end is held to the last page and does not throw.
        view.SnapTo(99);
        Run(1.5);
        Assert.Equal(-800, content.AnchoredPosition.X, 1);
    }

    [Fact]
    public void Children_snap_to_the_centre_of_the_view()
    {
        var (view, content) = Build(new(1200, 300), horizontal: true, vertical: false);
        view.Snap = ScrollSnap.Children;
        content.Owner.AddComponent<UiHorizontalLayout>(h => { h.Spacing = 0; });
        for (int i = 0; i < 4; i++) Node("Truck" + i, content.Owner, Vector2.Zero, Vector2.Zero, new(300, 300));
        // The layout places the trucks during a frame, and their places must exist before the snap
        // points are read.
        Engine.Frame(Frame);
        Assert.Equal(4, view.SnapCount);
        view.SnapTo(1);
        Run(1.5);
        // Truck1 spans 300..600 of the content: its centre 450 meets the view's centre 200.
        Assert.Equal(-250, content.AnchoredPosition.X, 1);
        view.SnapTo(3);                                             // the last one cannot centre: the end stops it
        Run(1.5);
        // Truck3 spans 900..1200, so centring it would need 200 - 1050 = -850, but the content
        // ends at 400 - 1200 = -800.
        Assert.Equal(-800, content.AnchoredPosition.X, 1);
    }

    [Fact]
    public void Scrolling_to_a_level_button_centres_it_as_far_as_the_ends_allow()
    {
        var (view, content) = Build(new(400, 10));
        // Twenty cells in four columns make five rows, so the fitted content grows from 10 to 500
        // high and can scroll by 200.
        content.Owner.AddComponent<UiGridLayout>(g => { g.Columns = 4; g.CellSize = new(100, 100); g.FitToContent = true; });
        var levels = new List<UiRect>();
        for (int i = 0; i < 20; i++) levels.Add(Node("Level" + (i + 1), content.Owner, Vector2.Zero, Vector2.Zero, new(1, 1)).GetComponent<UiRect>()!);
        Engine.Frame(Frame);
        view.ScrollTo(levels[9], instantly: true);          // row 3 (200..300): its centre 250 meets the view's 150
        // No frame runs after the call: an instant scroll has to move the content before it
        // returns.
        Assert.Equal(-100, content.AnchoredPosition.Y, 1);
        // The last row spans 400..500, and centring it would take 450 - 150 = 300, more than the
        // 200 there is.
        view.ScrollTo(levels[19]);                           // the last row: the end stops it at 500 - 300
        Run(1.5);
        Assert.Equal(-200, content.AnchoredPosition.Y, 1);
        Assert.Equal(0, content.AnchoredPosition.X);
    }

    [Fact]
    public void The_normalised_position_reads_and_moves_the_content()
    {
        var (view, content) = Build(new(800, 900), horizontal: true, vertical: true);
        var seen = new List<Vector2>();
        view.OnValueChanged.AddListener(seen.Add);
        view.NormalizedPosition = new Vector2(0.5f, 1);
        // The scrollable distance is 800 - 400 = 400 across and 900 - 300 = 600 down, so (0.5, 1)
        // gives 200 and 600, negated.
        Assert.Equal(new Vector2(-200, -600), content.AnchoredPosition);
        Assert.Equal(new Vector2(0.5f, 1), view.NormalizedPosition);
        // Setting both axes at once must notify listeners one time, not once per axis.
        Assert.Equal(new Vector2(0.5f, 1), Assert.Single(seen));
        view.NormalizedPosition = new Vector2(float.NaN, 7);
        // NaN is taken as 0 and 7 is held to 1. If NaN got into the position, the arithmetic built
        // on it would turn to NaN as well.
        Assert.Equal(new Vector2(0, 1), view.NormalizedPosition);
    }

    [Fact]
    public void Dragging_and_gliding_frames_allocate_nothing()
    {
        var (view, content) = Build(new(400, 20000));
        // Fitting makes the content as tall as its twenty buttons of 80, whatever height it was
        // built with.
        content.Owner.AddComponent<UiVerticalLayout>(v => v.FitToContent = true);
        for (int i = 0; i < 20; i++) Button("L" + i, content.Owner, Vector2.Zero, new(300, 80));
        var items = new List<UiDrawItem>();
        long allocated = 0;
        // The total is overwritten in each round, so the assertion below sees the second round's
        // figure alone.
        for (int round = 0; round < 2; round++)   // the first round warms up the code paths
        {
            // The press and the start of the drag lie outside the measurement, and the finger
            // stays down for the loop that follows.
            Drag(new(480, 450), new(480, 400), 5, release: false);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 60; i++)
            {
                Engine.Input.SetPointer(new Vector2(480, 400 - i * 3), true);
                Engine.Frame(Frame);
                Engine.Ui.CollectDrawList(items);
            }
            // Lifting the pointer here starts the glide inside the measured stretch, so 60 frames
            // of dragging and 60 of gliding are counted together.
            Engine.Input.SetPointer(new Vector2(480, 220), false);
            for (int i = 0; i < 60; i++) { Engine.Frame(Frame); Engine.Ui.CollectDrawList(items); }
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.True(view.Velocity.Y < 0);   // still gliding: the measured frames covered both phases
        Assert.True(allocated < 1024, $"allocated {allocated} bytes");
    }
}
