/*
 * Checks the on-screen driving controls by placing the pointer, stepping a frame and reading the
 * shared steering and pedal state that results. The first class works on the mission set up
 * through its base class, and its tests get the HUD going with Ready, or with Load and a wait for
 * the clock, before they touch it. The second class needs no mission: it boots a bare engine and
 * builds a camera and one box to try the button script in the world. Input only counts once a
 * frame has run, so a step stands between each pointer change and its assertion.
 */
using Lifeline.Game.Hud;
using Lifeline.Game.Vehicles;
using Lifeline.Runtime;
using Lifeline.Game.Tests.Mission;

namespace Lifeline.Game.Tests.Hud;

public sealed class HudControlsTests : LevelOneTestBase
{
    /// <summary>
    /// Sets place and held state together and runs one frame, so the controls have seen the pointer
    /// on return. A drag is two calls in a row with held true.
    /// </summary>
    void Pointer(System.Numerics.Vector2 at, bool held)
    {
        Host.Engine.Input.SetPointer(at, held);
        Host.StepFrame();
    }

    [Fact]
    public void Holding_a_pedal_feeds_the_vehicle_and_shows_the_pressed_sprite_until_release()
    {
        Ready();
        var gas = Controls.gasPedal!;
        var look = gas.Owner.GetComponent<HudBtnScript>()!;
        Pointer(gas.ScreenRect.Center, true);
        Assert.True(TouchControls.GasHeld);
        Assert.False(TouchControls.BrakeHeld);
        Assert.Same(look.pressBtnSprite, gas.Texture);
        // Nothing changes the pointer during this second, so the pedal stays held and the
        // ambulance has time to pick up speed.
        Host.StepSeconds(1);
        Assert.True(Player.GetComponent<RigidBody>()!.Velocity.Length() > 1);
        Pointer(gas.ScreenRect.Center, false);
        Assert.False(TouchControls.GasHeld);
        Assert.Same(look.normalBtnSprite, gas.Texture);
    }

    [Fact]
    public void Dragging_the_wheel_turns_it_up_to_the_lock_and_letting_go_centres_it()
    {
        Ready();
        var wheel = Controls.wheel!;
        var c = wheel.ScreenRect.Center;
        Pointer(c, true);
        // The press at the centre sets where the drag starts. Moving 0.3 of the width from there
        // must leave the wheel part way, between a tenth and nine tenths of its lock.
        Pointer(c + new System.Numerics.Vector2(wheel.ScreenRect.Width * 0.3f, 0), true);
        Assert.InRange(SteeringOptions.Current.WheelAngle, 0.1f * SteeringSettings.WheelLockAngle, 0.9f * SteeringSettings.WheelLockAngle);
        // Five widths away is far outside the wheel, so the drag has to go on beyond its edge
        // while the angle stops exactly at the lock.
        Pointer(c + new System.Numerics.Vector2(wheel.ScreenRect.Width * 5, 0), true);
        Assert.Equal(SteeringSettings.WheelLockAngle, SteeringOptions.Current.WheelAngle);
        Pointer(c, false);
        Assert.Equal(0, SteeringOptions.Current.WheelAngle);
    }

    /// <summary>
    /// The columns are wheel, tilt, buttons, then wheel shown and arrow buttons shown. Tilt hides
    /// both kinds, wheel and buttons can show together, and with all three off the arrow buttons
    /// appear, so there is still something to steer with.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, true, false)]
    [InlineData(true, false, true, true, true)]
    [InlineData(false, false, false, false, true)]
    [InlineData(true, true, false, false, false)]
    public void The_steering_settings_pick_the_controls_shown(bool wheel, bool tilt, bool buttons, bool wheelShown, bool buttonsShown)
    {
        Ready();
        SteeringSettings.UseSteeringWheel = wheel;
        SteeringSettings.UseTilt = tilt;
        SteeringSettings.UseButtons = buttons;
        // The settings change while the HUD is running, and one frame must be enough to swap the
        // controls.
        Host.StepFrame();
        Assert.Equal(wheelShown, Controls.wheel!.Owner.ActiveSelf);
        Assert.Equal(buttonsShown, Controls.leftButton!.Owner.ActiveSelf);
        Assert.Equal(buttonsShown, Controls.rightButton!.Owner.ActiveSelf);
        // Only a row that shows the arrow buttons can go on to press one.
        if (!buttonsShown) return;
        Pointer(Controls.rightButton.ScreenRect.Center, true);
        Assert.True(SteeringOptions.Current.RightHeld);
        Assert.False(SteeringOptions.Current.LeftHeld);
    }

    [Fact]
    public void The_lamps_flicker_one_at_a_time()
    {
        Ready();
        var lamps = new[] { Hud.L1!, Hud.L2!, Hud.L3!, Hud.L4!, Hud.L5! };
        var seen = new HashSet<SceneObject>();
        // Checking in each frame rules out a moment with no lamp or two lamps lit. The set then
        // asks for three different lamps out of five, so a light stuck on one lamp fails.
        for (int i = 0; i < 300; i++)
        {
            Host.StepFrame();
            var on = lamps.Where(l => l.ActiveSelf).ToArray();
            Assert.Single(on);
            seen.Add(on[0]);
        }
        Assert.True(seen.Count >= 3, $"{seen.Count} lamps lit");
    }

    [Fact]
    public void The_siren_buttons_mute_and_restore_the_siren_and_swap_places()
    {
        Ready();
        var siren = Player.GetComponent<AudioSource>()!;
        var mute = SceneObject.Find("SierenMute")!.GetComponent<UiButton>()!;
        mute.OnClick.Invoke();
        Assert.False(siren.Enabled);
        // The swap is read through Find: the mute button cannot be found while the siren is off,
        // and is found again once it is back on.
        Assert.Null(SceneObject.Find("SierenMute"));
        SceneObject.Find("SierenON")!.GetComponent<UiButton>()!.OnClick.Invoke();
        Assert.True(siren.Enabled);
        Assert.NotNull(SceneObject.Find("SierenMute"));
    }

    [Fact]
    public void Steady_frames_with_the_clock_running_allocate_about_nothing()
    {
        Load(1);
        // A device that scheduled its reminders before: a first start's one-off scheduling is no steady frame.
        Prefs.SetInt("NotificationsSent", 1);
        Assert.True(Host.RunUntil(() => Hud.GameStart, 15));
        Host.StepFrame();
        // These frames are not measured; they let work done only on first use finish before the
        // count is taken.
        Host.StepFrames(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.StepFrames(300);
        // The counter covers this thread only. Whole-number division rounds down, so up to 19,199
        // bytes over the 300 frames still pass as 63 a frame.
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 300;
        Assert.True(perFrame < 64, $"{perFrame} bytes a frame");
    }
}

public sealed class HudBtnScriptTests : IDisposable
{
    readonly HeadlessHost host = TestEngine.Boot(960, 640);

    public void Dispose() => TestEngine.End();

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void An_in_world_button_looks_pressed_only_when_the_press_lands_on_it(bool aimed, bool pressedLook)
    {
        var normal = Texture.Solid(Color.White, 4, "Normal");
        var pressed = Texture.Solid(Color.Black, 4, "Pressed");
        HudBtnScript? look = null;
        Camera? cam = null;
        TestEngine.LoadScene(_ =>
        {
            cam = new SceneObject("HudCamera").AddComponent<Camera>();
            var button = Primitives.Create(PrimitiveShape.Box, "Button", null, Color.White);
            // Straight ahead of the camera, which stays at the origin, so the box covers the
            // middle of the 960 by 640 screen. A press at 480, 320 meets it and one at 20, 20
            // misses.
            button.Transform.Position = new System.Numerics.Vector3(0, 0, 10);
            button.AddComponent<BoxCollider>();
            look = button.AddComponent<HudBtnScript>(b => { b.hudCamera = cam; b.normalBtnSprite = normal; b.pressBtnSprite = pressed; });
        });
        host.StepFrame();
        var material = look!.GetComponent<MeshRenderer>()!.SharedMaterial!;
        var at = aimed ? new System.Numerics.Vector2(480, 320) : new System.Numerics.Vector2(20, 20);
        host.Engine.Input.SetPointer(at, true);
        host.StepFrame();
        Assert.Equal(pressedLook, material.MainTexture == pressed);
        // Letting go anywhere brings the normal look back.
        host.Engine.Input.SetPointer(new System.Numerics.Vector2(20, 20), false);
        host.StepFrame();
        Assert.Same(normal, material.MainTexture);
    }
}
