/*
 * Drives the ambulance into level 1's drop-off zone and checks how the loading bar fills, empties
 * and finally raises endPosition on the HUD. Most tests call StandInZone first, which builds a
 * mission scene without its game manager and parks the vehicle; they then advance time with Run
 * and read the bar through S. The last test instead starts the real Level1 and leaves the checks
 * to a studio script.
 */
using System.Numerics;
using Lifeline.Game.Mission;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Mission;

public sealed class DropOffTests : MissionTestBase
{
    RayCastController C => S.Controller!;

    /// <summary>Holds the ambulance still inside the drop-off zone of level 1, which stands shown.</summary>
    void StandInZone(bool withHud = true)
    {
        Load(new MissionSceneOptions { WithGameManager = false, WithHud = withHud });
        // No game manager runs in this scene to switch thing 4 on, so the helper does it before
        // parking the vehicle there.
        S.Thing(1, 4).SetActive(true);
        S.Body!.IsKinematic = true;
        Place(S.DropOff(1).Transform.Position);
    }

    [Fact]
    public void Standing_in_the_zone_fills_the_bar_in_about_three_and_a_third_seconds_then_raises_endPosition()
    {
        StandInZone();
        Run(1);
        Assert.True(S.LoadingBar!.ActiveSelf);
        Assert.Equal(1, Prefs.GetInt("Position1"));
        Assert.Equal(0, Prefs.GetInt("Position2"));
        // Both the body and the arrow's volume touch the zone; the bar fills once a physics step all the same.
        Assert.InRange(S.LoadingImage!.FillAmount, 0.28f, 0.32f);

        // The bar gains about 0.3 a second: 1 + 2.2 seconds give roughly 0.96, and another 0.3
        // seconds pass the full mark.
        Run(2.2);
        Assert.InRange(S.LoadingImage.FillAmount, 0.9f, 0.99f);
        Assert.False(S.Hud!.endPosition);
        Run(0.3);
        Assert.Equal(1f, S.LoadingImage.FillAmount);
        Assert.True(S.Hud.endPosition);
        AssertNoErrors();
    }

    [Fact]
    public void Leaving_the_zone_for_one_physics_step_loses_all_progress()
    {
        StandInZone();
        Run(2);
        var inside = S.Vehicle!.Transform.Position;
        Place(inside + new Vector3(40, 0, 0));
        E.Frame(0.02);
        Assert.Equal(0f, S.LoadingImage!.FillAmount);
        Assert.False(S.LoadingBar!.ActiveSelf);

        Place(inside);
        Run(3.2);
        // 3.2 seconds since coming back give about 0.96. Had the first two seconds still counted,
        // the bar would have been full long before.
        Assert.False(S.Hud!.endPosition);
        Run(0.3);
        Assert.True(S.Hud.endPosition);
    }

    [Fact]
    public void The_ambulance_is_in_the_zone_only_while_its_own_body_touches_it()
    {
        StandInZone();
        Run(1);
        var zone = S.DropOff(1).Transform.Position;
        // The body's box is out; the arrow's round volume above the roof still reaches over the zone's edge,
        // which is no reason to fill the bar.
        Place(zone + new Vector3(7f, 0, 0));
        // The bar held about 0.3 before the move, so an empty bar here means the progress was
        // dropped, not merely paused.
        Run(0.5);
        Assert.False(S.LoadingBar!.ActiveSelf);
        Assert.Equal(0f, S.LoadingImage!.FillAmount);

        Place(zone + new Vector3(20f, 0, 0));
        E.Frame(0.02);
        Assert.False(S.LoadingBar.ActiveSelf);
        Assert.Equal(0f, S.LoadingImage.FillAmount);
    }

    [Fact]
    public void A_zone_with_another_tag_does_nothing()
    {
        StandInZone();
        S.DropOff(1).Tag = "Untagged";
        // Four seconds is longer than a full bar needs, so an empty one cannot be put down to too
        // short a wait.
        Run(4);
        Assert.False(S.LoadingBar!.ActiveSelf);
        Assert.Equal(0f, S.LoadingImage!.FillAmount);
        Assert.False(S.Hud!.endPosition);
    }

    [Fact]
    public void Without_a_hud_a_full_bar_just_stays_full()
    {
        StandInZone(withHud: false);
        // At 0.3 a second five seconds would add up to 1.5; the fill must stop at exactly 1, and
        // finding no HUD to tell must log no error.
        Run(5);
        Assert.Equal(1f, S.LoadingImage!.FillAmount);
        AssertNoErrors();
    }

    [Fact]
    public void Parked_beside_the_bay_with_only_the_arrow_over_it_fills_no_bar_and_in_the_bay_it_does()
    {
        var host = GameHost.Start("Level1");
        StudioScripts.Passes(host, "dropoff-beside.txt");
    }
}
