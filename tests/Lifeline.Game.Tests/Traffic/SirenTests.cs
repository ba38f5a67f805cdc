using System.Numerics;
using Lifeline.Game.Mission;
using Lifeline.Game.Traffic;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Traffic;

/// <summary>The street makes way for an ambulance whose siren sounds, and only then.</summary>
public sealed class SirenTests : StreetLifeFixture
{
    /// <summary>Free mode with only one car left on the streets, its lights all green, no one walking, and the ambulance moved by hand.</summary>
    (StreetLifeContent Life, LaneFollower Car, SceneObject Ambulance, RigidBody Body) Street(bool siren)
    {
        var life = Level0(out _);
        foreach (var c in life.Signals) c.Enabled = false;
        foreach (var z in Zones()) z.Light = SignalLight.Green;
        foreach (var w in life.Pedestrians) w.Owner.SetActive(false);
        var car = life.Cars[0];
        foreach (var c in life.Cars) if (c != car) life.Registry.Left(c);
        life.Registry.waiting.Clear();
        var ambulance = SceneObject.FindWithTag("Player")!;
        ambulance.GetComponent<AudioSource>()!.Enabled = siren;
        var body = ambulance.GetComponent<RigidBody>()!;
        body.IsKinematic = true;
        return (life, car, ambulance, body);
    }

    /// <summary>
    /// Puts the ambulance on the lane's line at <paramref name="s"/> (before its start or past its end along the
    /// same straight), <paramref name="across"/> metres right of its middle, moving along it.
    /// </summary>
    static void Drive(SceneObject ambulance, RigidBody body, LaneSegment lane, float s, float across, float speed)
    {
        var p = lane.At(Math.Clamp(s, 0, lane.Length), out var t);
        t.Y = 0; t = Vector3.Normalize(t);
        p += t * (s - Math.Clamp(s, 0, lane.Length));
        ambulance.Transform.Position = p + new Vector3(t.Z, 0, -t.X) * across + new Vector3(0, LevelData.RideHeight, 0);
        ambulance.Transform.Rotation = MathUtil.FromEuler(0, MathF.Atan2(t.X, t.Z) * MathUtil.Rad2Deg, 0);
        body.Velocity = t * speed;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_car_ahead_in_the_lane_slows_and_pulls_aside_for_the_siren_and_drives_on_once_passed(bool siren)
    {
        var (_, car, ambulance, body) = Street(siren);
        var street = car.registry.Network!.Streets.Where(l => l.StopAt > 0).OrderByDescending(l => l.StopAt).First();
        car.Place(street, 2);
        // The car gets up to speed with the ambulance far behind.
        for (int i = 0; i < 150; i++) { Drive(ambulance, body, street, -200, 0, 10); host.StepFrame(); }
        Assert.Same(street, car.Lane);
        Assert.True(car.Speed > 5, $"car at {car.Speed} m/s");
        // The ambulance comes up behind at 12 m/s, a metre toward the middle of the road, and drives on past.
        float at = car.s - 22, maxAside = 0, minSpeed = float.MaxValue;
        bool passed = false, indicated = false;
        for (int frame = 0; frame < 60 * 8 && !passed; frame++)
        {
            Drive(ambulance, body, street, at, -1f, 12);
            host.StepFrame();
            at += 12f / 60;
            // Without a siren the car keeps its speed and may reach the junction first.
            if (!siren && car.Lane != street) break;
            Assert.Same(street, car.Lane);
            float behind = car.s - at;
            if (behind > 6) { maxAside = MathF.Max(maxAside, car.Aside); minSpeed = MathF.Min(minSpeed, car.Speed); }
            indicated |= car.Aside > 0 && car.Indicating > 0;
            if (siren)
                Assert.False(Overlap(car.Transform.Position, car.Transform.Forward, LaneFollower.HalfLength, LaneFollower.HalfWidth,
                    ambulance.Transform.Position, ambulance.Transform.Forward, StreetLifeRegistry.PlayerHalfLength, StreetLifeRegistry.PlayerHalfWidth),
                    $"the ambulance ran into the car at frame {frame}");
            passed = behind < -12;
        }
        if (!siren)
        {
            Assert.Equal(0, maxAside);
            Assert.True(minSpeed > 5, $"slowed to {minSpeed} m/s with no siren");
            return;
        }
        Assert.True(passed, "the ambulance never got past");
        Assert.True(maxAside >= StreetLifeTuning.PullAside - 0.01f, $"pulled aside only {maxAside} m");
        Assert.True(minSpeed < 0.5f, $"slowed only to {minSpeed} m/s");
        Assert.True(indicated, "pulled over without its right indicator");
        // Once it has gone by, the car moves back into its lane and drives on.
        for (int i = 0; i < 60 * 2; i++) { Drive(ambulance, body, street, at, -1f, 12); at += 12f / 60; host.StepFrame(); }
        Assert.Equal(0, car.Aside);
        Assert.Null(car.MakingWayFor);
        Assert.True(car.Speed > 2, $"still at {car.Speed} m/s");
    }

    [Fact]
    public void A_car_in_the_other_lane_keeps_going()
    {
        var (_, car, ambulance, body) = Street(true);
        var street = car.registry.Network!.Streets.Where(l => l.StopAt > 0).OrderByDescending(l => l.StopAt).First();
        car.Place(street, 10);
        // Six metres to the left: the ambulance is on the far side of the road.
        for (int frame = 0; frame < 60 * 2; frame++)
        {
            Drive(ambulance, body, street, frame * 8f / 60 - 10, -6f, 8);
            host.StepFrame();
            Assert.Null(car.MakingWayFor);
        }
        Assert.Equal(0, car.Aside);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void People_at_a_crossing_wait_while_a_siren_is_near_even_on_their_go(bool siren)
    {
        var (life, _, ambulance, body) = Street(siren);
        foreach (var c in life.Cars) if (c.InTown) life.Registry.Left(c);
        life.Registry.waiting.Clear();
        var walker = life.Pedestrians.First(w => w.crossingZone != null);
        walker.Owner.SetActive(true);
        walker.crossingZone!.Light = SignalLight.Red;
        walker.crossingZone.RedLeft = 100;
        walker.Place(walker.roadFrom - 0.5f, 1);
        // The ambulance drives away along the street the crossing spans, 25 m off: not coming, but near.
        var along = new Vector3(walker.Heading.Z, 0, -walker.Heading.X);
        var start = walker.CrossingMiddle + along * 25 + new Vector3(0, LevelData.RideHeight, 0);
        ambulance.Transform.Rotation = MathUtil.FromEuler(0, MathF.Atan2(along.X, along.Z) * MathUtil.Rad2Deg, 0);
        for (int frame = 0; frame < 90; frame++)
        {
            ambulance.Transform.Position = start + along * (frame * 6f / 60);
            body.Velocity = along * 6;
            host.StepFrame();
        }
        if (siren)
        {
            Assert.True(walker.Waiting, "did not wait for the siren");
            Assert.True(walker.s <= walker.roadFrom, "stepped onto the road with a siren near");
        }
        else Assert.True(walker.s > walker.roadFrom, "did not cross on its go");
    }
}
