/*
 * Works toggles, toggle groups and sliders with a simulated pointer and checks the value, the
 * visuals that follow it and what listeners hear. Two helpers build the controls under the canvas,
 * and the tests then tap or drag in coordinates whose centre is (480, 320). Listeners are added
 * after the helpers return, so values set while building are not among the recorded events.
 */
using System.Numerics;

namespace Lifeline.Runtime.Tests.Interface;

public sealed class UiToggleSliderTests : UiTestBed
{
    /// <summary>
    /// The position counts from the canvas centre, so (100, 0) is tapped at (580, 320). The state
    /// is set before the group, so a toggle can join a group already on.
    /// </summary>
    UiToggle Toggle(string name, Vector2 pos, UiToggleGroup? group = null, bool on = false)
    {
        var o = Node(name, CanvasObject, new(0.5f, 0.5f), pos, new(80, 40));
        // The image gives the object something that takes the pointer.
        o.AddComponent<UiImage>();
        var check = Node(name + "Check", o, new(0.5f, 0.5f), Vector2.Zero, new(20, 20)).AddComponent<UiImage>();
        var t = o.AddComponent<UiToggle>();
        t.Graphic = check;
        t.IsOn = on;
        t.Group = group;
        return t;
    }

    [Fact]
    public void A_tap_flips_a_toggle_shows_its_mark_and_tells_the_listeners()
    {
        var t = Toggle("Sound", Vector2.Zero, on: true);
        var seen = new List<bool>();
        t.OnValueChanged.AddListener(seen.Add);
        TapDesign(480, 320);
        Assert.False(t.IsOn);
        Assert.False(t.Graphic!.Enabled);
        TapDesign(480, 320);
        Assert.True(t.IsOn);
        Assert.True(t.Graphic.Enabled);
        Assert.Equal(new[] { false, true }, seen);

        t.SetIsOnWithoutNotify(false);           // restoring a stored setting says nothing
        Assert.Equal(2, seen.Count);
        t.Interactable = false;
        // The silent call left the toggle off, so a tap that got through would turn it on and fail
        // the check.
        TapDesign(480, 320);
        Assert.False(t.IsOn);
    }

    [Theory]
    [InlineData(false, false)]    // a group that must keep one on: tapping the chosen one keeps it
    [InlineData(true, true)]      // one that may be empty: the tap turns it off
    public void Toggles_in_a_group_take_turns(bool allowOff, bool emptyAfterSecondTap)
    {
        var holder = new SceneObject("Steering", CanvasObject);
        var group = holder.AddComponent<UiToggleGroup>();
        group.AllowSwitchOff = allowOff;
        var arrows = Toggle("Arrows", new(-100, 0), group, on: true);
        var wheel = Toggle("Wheel", new(100, 0), group);
        var arrowsSeen = new List<bool>();
        arrows.OnValueChanged.AddListener(arrowsSeen.Add);

        // Hits the wheel, 100 right of the centre; the arrows go off without being touched.
        TapDesign(580, 320);
        Assert.Equal((false, true), (arrows.IsOn, wheel.IsOn));
        Assert.Same(wheel, group.ActiveToggle);
        Assert.Equal(new[] { false }, arrowsSeen);  // the one turned off by the group is told too

        TapDesign(580, 320);
        Assert.Equal(!emptyAfterSecondTap, wheel.IsOn);
        Assert.False(arrows.IsOn);

        arrows.IsOn = true;                          // set from code: the group still holds
        Assert.False(wheel.IsOn);
    }

    (UiSlider slider, UiRect handle, UiRect fill) Slider(float min, float max, bool whole = false)
    {
        // A 400 wide track at the centre (280..680 on a 960 × 640 screen), a 40 wide handle.
        var o = Node("Volume", CanvasObject, new(0.5f, 0.5f), Vector2.Zero, new(400, 40));
        o.AddComponent<UiImage>();
        // Fill and handle each sit in a stretched area, because the slider moves them by their
        // anchors, which are fractions of the parent's size.
        var fillArea = new SceneObject("FillArea", o); fillArea.AddComponent<UiRect>().Stretch();
        var fill = new SceneObject("Fill", fillArea); var fr = fill.AddComponent<UiRect>(); fr.Stretch(); fill.AddComponent<UiImage>();
        var area = new SceneObject("HandleArea", o); area.AddComponent<UiRect>().Stretch();
        // Anchored at the left edge with a centred pivot, the handle has its centre at 280 + 400 ×
        // the normalized value.
        var handle = Node("Handle", area, new(0, 0.5f), Vector2.Zero, new(40, 40), pivot: new(0.5f, 0.5f));
        handle.AddComponent<UiImage>();
        var s = o.AddComponent<UiSlider>(x => { x.MinValue = min; x.MaxValue = max; x.WholeNumbers = whole; });
        s.HandleRect = handle.GetComponent<UiRect>(); s.FillRect = fr;
        // Starts at the minimum without an event, so a later tap on the minimum is no change.
        s.SetValueWithoutNotify(min);
        return (s, handle.GetComponent<UiRect>()!, fr);
    }

    [Theory]
    [InlineData(0f, 1f, false, 380f, 0.25f)]
    [InlineData(0f, 1f, false, 280f, 0f)]      // the very ends
    [InlineData(0f, 1f, false, 680f, 1f)]
    [InlineData(0f, 10f, true, 395f, 3f)]      // 2.875 rounds to 3
    [InlineData(-5f, 5f, false, 480f, 0f)]
    public void A_tap_on_the_track_jumps_the_value_there(float min, float max, bool whole, float x, float expected)
    {
        var (s, handle, fill) = Slider(min, max, whole);
        var seen = new List<float>();
        s.OnValueChanged.AddListener(seen.Add);
        // The value comes from (x - 280) / 400 scaled to the range: 380 gives 0.25, and 480 on
        // -5..5 gives the midpoint 0.
        TapDesign(x, 320);
        Assert.Equal(expected, s.Value, 3);
        // Handle and fill must both follow the value: a tap at 380 puts the handle's left anchor
        // and the fill's right anchor at 0.25.
        Assert.Equal(s.NormalizedValue, handle.AnchorMin.X, 3);
        Assert.Equal(s.NormalizedValue, fill.AnchorMax.X, 3);
        // The slider already stands at the minimum, so a tap there must not reach the listeners.
        Assert.Equal(expected == min ? 0 : 1, seen.Count);
    }

    [Fact]
    public void Dragging_the_handle_moves_it_without_a_jump_under_the_finger()
    {
        var (s, _, _) = Slider(0, 100);
        s.Value = 50;                                  // handle centre at 480
        Down(new Vector2(490, 320));                   // grabbed 10 right of its centre
        // Taking the pointer position as the value would give (490 - 280) / 400, or 52.5; the 10
        // units between finger and handle centre are kept instead.
        Assert.Equal(50, s.Value, 3);
        Engine.Input.SetPointer(new Vector2(590, 320), true);
        Engine.Frame(1 / 60.0);
        Assert.Equal(75, s.Value, 3);                  // 100 units of 400
        // Less the grab offset this is 930, beyond the end at 680, so the value is clamped to 100.
        // The drag goes on although the pointer has left the slider.
        Engine.Input.SetPointer(new Vector2(940, 320), true);   // far past the end, off the slider
        Engine.Frame(1 / 60.0);
        Assert.Equal(100, s.Value, 3);
        Up(new Vector2(590, 320));
        // Clamping does not use up the grab offset: 590 - 10 gives 75 again, as before the
        // overshoot.
        Assert.Equal(75, s.Value, 3);
        Assert.Null(Engine.Ui.DragTarget);
    }

    [Fact]
    public void Values_are_clamped_and_a_bad_number_does_not_stick()
    {
        var (s, _, _) = Slider(0, 10, whole: true);
        s.Value = 42; Assert.Equal(10, s.Value);
        // The value was 10, so the 0 shows that NaN is replaced and not merely ignored.
        s.Value = float.NaN; Assert.Equal(0, s.Value);
        // 0.44 of 0..10 is 4.4, which whole numbers round to 4.
        s.NormalizedValue = 0.44f; Assert.Equal(4, s.Value);
    }
}
