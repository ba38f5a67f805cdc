using Lifeline.Game.Vehicles;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Vehicles;

[Collection("Engine")]
public sealed class SteeringTests
{
    [Theory]
    // wheel, tilt, buttons; wheel angle, tilt, left, right; expected steer, from the buttons
    [InlineData(true, false, false, 90f, 0.3f, false, true, 0.5f, false)]     // the wheel steers; tilt and buttons do not
    [InlineData(true, true, false, 90f, 0.45f, false, false, 1f, false)]      // tilt wins over the wheel
    [InlineData(false, true, false, 90f, -0.25f, false, false, -0.5f, false)]
    [InlineData(false, false, true, 90f, 0f, true, false, -1f, true)]         // "Controls" 2: buttons only
    [InlineData(true, false, true, 0f, 0f, false, true, 1f, true)]            // wheel at rest, a button held
    [InlineData(true, false, true, 45f, 0f, false, true, 1f, false)]          // wheel turned and a button: analogue
    [InlineData(false, false, false, 90f, 0.3f, false, true, 1f, true)]       // nothing on: buttons still steer
    [InlineData(false, true, false, 0f, 0.04f, false, false, 0f, false)]      // inside the tilt dead zone
    public void The_settings_choose_which_on_screen_control_steers(bool wheel, bool tilt, bool buttons,
        float wheelAngle, float tiltValue, bool left, bool right, float expected, bool digital)
    {
        var s = new SteeringOptions
        {
            UseSteeringWheel = wheel, UseTilt = tilt, UseButtons = buttons,
            WheelAngle = wheelAngle, Tilt = tiltValue, LeftHeld = left, RightHeld = right,
        };
        Assert.Equal(expected, s.Steer, 3);
        Assert.Equal(digital, s.SteerIsDigital);
    }

    [Fact]
    public void The_run_s_steering_reaches_the_vehicles_when_published_and_a_new_run_starts_fresh()
    {
        TestEngine.Boot();
        SteeringSettings.UseButtons = true;
        SteeringOptions.Current.LeftHeld = true;
        Assert.Equal(0f, TouchControls.Steer);   // nothing reaches the vehicles before the driving screen hands it on
        SteeringOptions.Current.Publish();
        Assert.Equal(-1f, TouchControls.Steer);
        Assert.True(TouchControls.SteerIsDigital);

        TestEngine.Boot();
        Assert.False(SteeringSettings.UseButtons);
        Assert.False(SteeringOptions.Current.LeftHeld);
        Assert.Equal(0f, TouchControls.Steer);
        TestEngine.End();
    }
}
