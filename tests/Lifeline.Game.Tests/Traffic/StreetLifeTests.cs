/*
 * Runs the street life of a level or of free mode and checks how cars and pedestrians behave
 * towards lights, each other, the ambulance and the spawn points. The broad tests step the host
 * for up to ninety seconds and check positions along the way. The narrow ones first stop the
 * signal cycles, take the other cars or walkers out of play and place what they need, then step
 * until the behaviour must have shown. Many pair a safety check with one that something moved,
 * waited or came close, since a street where nothing happens would pass the first alone.
 */
using System.Numerics;
using Lifeline.Game.Mission;
using Lifeline.Game.Town;
using Lifeline.Game.Traffic;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Traffic;

public sealed class StreetLifeTests : StreetLifeFixture
{
    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    [InlineData(20)]
    public void Each_level_gets_the_cars_and_people_its_data_asks_for(int level)
    {
        var life = Scene(level, 3, out var town);
        var data = town.Data.Level(level)!;
        Assert.Equal(data.Traffic, life.Cars.Count);
        Assert.Equal(data.Pedestrians, life.Pedestrians.Count);
        // The scene is counted as well as the list, so a car built but not listed, or the reverse,
        // is caught.
        Assert.Equal(data.Traffic, SceneObject.Find("Traffic")!.Transform.ChildCount);
        foreach (var p in life.Pedestrians) Assert.Equal("Men", p.Owner.Tag);
        Assert.NotEmpty(life.Signals);
        Assert.True(life.Cars.Count > 0 && life.Pedestrians.Count > 0, $"level {level} has empty streets");
        // Even a quiet level's cars differ in body, so the street does not look cloned.
        var bodies = life.Cars.Select(c => c.Owner.Transform.Find("Body")!.Owner.GetComponent<MeshRenderer>()!.Mesh!.Name).Distinct().Count();
        // With fewer cars than shapes no two may share a body; with more, each shape has to turn
        // up at least once.
        Assert.Equal(Math.Min(life.Cars.Count, StreetLifePrefabs.CarShapeCount), bodies);
    }

    [Fact]
    public void Free_mode_has_its_default_life_and_the_cars_report_their_signal_contacts()
    {
        var life = Level0(out _);
        Assert.Equal(StreetLifeTuning.FreeModeTraffic, life.Cars.Count);
        Assert.Equal(StreetLifeTuning.FreeModePedestrians, life.Pedestrians.Count);
        // Long enough for some car to drive both into and out of a signal zone, which the two log
        // lines below stand for.
        host.StepSeconds(30);
        Assert.Contains("Signal Start", log.Lines);
        Assert.Contains("Signal End", log.Lines);
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("Exception") || l.StartsWith("Error"));
    }

    [Fact]
    public void Over_a_minute_cars_keep_to_the_streets_and_nothing_comes_near_a_spawn_point()
    {
        var life = Level0(out var map);
        var data = TownData.Load();
        // Spawns of all the levels are checked, although free mode is what runs here.
        var spawns = data.Levels.Select(l => l.Spawn.Position).ToList();
        var moved = new float[life.Cars.Count];
        var last = life.Cars.Select(c => c.Transform.Position).ToArray();
        // One minute at 60 frames a second, 3600 frames, with positions checked on every fifth.
        for (int frame = 0; frame < 60 * 60; frame++)
        {
            host.StepFrame();
            if (frame % 5 != 0) continue;
            for (int i = 0; i < life.Cars.Count; i++)
            {
                // A car out of town still has its last position refreshed, so the jump to where it
                // next comes in is not counted as distance driven.
                if (!life.Cars[i].InTown) { last[i] = life.Cars[i].Transform.Position; continue; }
                var p = life.Cars[i].Transform.Position;
                Assert.True(map.IsRoad(map.TileAt(p)), $"car {i} off the road at {p} (tile {map.TileAt(p)})");
                moved[i] += Vector3.Distance(p, last[i]);
                last[i] = p;
                foreach (var s in spawns) Assert.True(Flat(p - s) > 6, $"car {i} at {p} within 6 m of spawn {s}");
            }
            foreach (var w in life.Pedestrians)
                foreach (var s in spawns) Assert.True(Flat(w.Transform.Position - s) > 6, $"pedestrian at {w.Transform.Position} near spawn {s}");
        }
        // Red lights hold cars up, but every car gets somewhere in a minute.
        Assert.All(moved, m => Assert.True(m > 60, $"moved only {m} m"));
    }

    [Fact]
    public void A_car_stops_at_its_stop_line_on_red_and_drives_on_at_green()
    {
        var life = Scene(20, 5, out _);
        // A running cycle would overwrite the lights set by hand below, so the cycles are switched
        // off first.
        foreach (var c in life.Signals) c.Enabled = false;
        var zones = SceneObject.FindAllWithTag("signal").Select(o => o.GetComponent<SignalZoneState>()).Where(z => z != null).ToList();
        foreach (var z in zones) z!.Light = SignalLight.Red;
        var car = life.Cars[0];
        // With the other cars reported as gone, a red light is what should stop this one, and
        // BlockedBy can be expected to be a zone and not a car ahead.
        foreach (var c in life.Cars) if (c != car) life.Registry.Left(c);
        host.StepSeconds(60);
        Assert.Equal(0, car.Speed);
        Assert.IsType<SignalZoneState>(car.BlockedBy);
        var zone = (SignalZoneState)car.BlockedBy!;
        // Distance from the car's nose to the line, measured along the zone's direction: positive
        // while short of it, negative once over. The range lets the nose stand up to 0.6 m past
        // the line or 2.5 m before it.
        float toLine = Vector3.Dot(zone.StopPoint - car.Transform.Position, zone.Forward) - LaneFollower.HalfLength;
        Assert.InRange(toLine, -0.6f, 2.5f);

        // Standing at the line: brake lights on, and the indicator blinks if it turns there.
        Assert.True(car.Braking);
        var tail = car.Owner.Transform.Find("TailLamp")!.Owner.GetComponent<MeshRenderer>()!;
        Assert.True(tail.SharedMaterial!.EmissionColor.R > 0.8f, "brake lights dark");
        // The indicator blinks, so Indicating is 0 in its dark phase. A full second is watched,
        // and the lit frames must show the side of the next lane's turn; a car going straight on
        // must show none.
        int turn = car.NextLane!.Turn, seen = 0;
        for (int i = 0; i < 60; i++) { host.StepFrame(); if (car.Indicating != 0) { Assert.Equal(turn, car.Indicating); seen++; } }
        Assert.Equal(turn != 0, seen > 0);

        foreach (var z in zones) z!.Light = SignalLight.Green;
        host.StepSeconds(3);
        Assert.True(car.Speed > 3, $"speed {car.Speed}");
        // It is the car's centre that has to be past the line, so a nose creeping over it is not
        // enough.
        Assert.True(Vector3.Dot(car.Transform.Position - zone.StopPoint, zone.Forward) > 0, "still before the line");
    }

    [Fact]
    public void Junction_lights_take_turns_and_the_lamps_show_what_the_zones_say()
    {
        var cycle = new TrafficSignalCycle();
        bool nsGreen = false, ewGreen = false;
        // Samples a whole cycle in steps of 0.1 s without a scene, since LightAt takes the time as
        // an argument.
        for (float t = 0; t < cycle.CycleLength; t += 0.1f)
        {
            var ns = cycle.LightAt(t, true);
            var ew = cycle.LightAt(t, false);
            Assert.True(ns == SignalLight.Red || ew == SignalLight.Red, $"both ways open at {t} s");
            nsGreen |= ns == SignalLight.Green;
            ewGreen |= ew == SignalLight.Green;
        }
        // Two directions that stayed red throughout would pass the check in the loop, so both must
        // also have had a green.
        Assert.True(nsGreen && ewGreen);

        Scene(20, 2, out _);
        // Nulls are left in this list on purpose: the next line fails if an object tagged as a
        // signal has no state.
        var zones = SceneObject.FindAllWithTag("signal").Select(o => o.GetComponent<SignalZoneState>()).ToList();
        Assert.All(zones, Assert.NotNull);
        var signals = SceneObject.Find("Signals")!.Transform;
        var poles = Enumerable.Range(0, signals.ChildCount).Select(i => signals.GetChild(i).Owner).Where(o => o.Name == "SignalPole").ToList();
        Assert.NotEmpty(poles);
        var seen = new HashSet<SignalLight>();
        // The lamps are read after each of thirty seconds, and the zones' lights are gathered on
        // the way so that red, amber and green must all have come up by the end.
        for (int step = 0; step < 30; step++)
        {
            host.StepSeconds(1);
            foreach (var pole in poles)
            {
                var lamps = Enumerable.Range(0, pole.Transform.ChildCount).Select(i => pole.Transform.GetChild(i).Owner)
                    .Where(o => o.Name is "Red" or "Amber" or "Green").Select(o => o.GetComponent<MeshRenderer>()!).ToList();
                Assert.Equal(3, lamps.Count);
                Assert.All(lamps, l => Assert.False(l.Static));
                // One lit lamp per pole: none lit or two lit at once both fail.
                Assert.Single(lamps, l => l.SharedMaterial!.IsEmissive);
            }
            foreach (var z in zones) seen.Add(z!.Light);
        }
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void A_fast_car_behind_a_slow_one_never_runs_into_it()
    {
        var life = Scene(20, 11, out _);
        foreach (var c in life.Signals) c.Enabled = false;
        foreach (var z in Zones()) z.Light = SignalLight.Green;
        var (slow, fast) = (life.Cars[0], life.Cars[1]);
        foreach (var c in life.Cars) if (c != slow && c != fast) life.Registry.Left(c);
        // The longest street gives the pair the most room before the slow car reaches its end.
        var street = life.Network.Streets.OrderByDescending(l => l.Length).First();
        // The fast car starts 25 m behind and at full speed gains 7 m a second, so without holding
        // back it would run into the slow one in under four seconds.
        slow.cruise = 2f;
        fast.cruise = 9f;
        slow.Place(street, 30);
        fast.Place(street, 5);
        float closest = float.MaxValue;
        for (int frame = 0; frame < 60 * 20; frame++)
        {
            host.StepFrame();
            // Once either has left town the distance between them says nothing about following, so
            // measuring ends there.
            if (!slow.InTown || !fast.InTown) break;
            // Centre distance less half a length for each car, which is the gap from bumper to
            // bumper while both are on the straight street.
            closest = MathF.Min(closest, Flat(slow.Transform.Position - fast.Transform.Position) - 2 * LaneFollower.HalfLength);
        }
        Assert.True(closest > 0.5f, $"closest gap {closest} m");
        // The upper bound shows that the fast car did close up. Had it stayed far behind, the
        // check above would hold without having tested anything.
        Assert.True(closest < 6f, $"the fast car never caught up ({closest} m)");
    }

    [Fact]
    public void A_pedestrian_waits_for_an_ambulance_parked_across_its_crossing()
    {
        var life = Level0(out var map);
        // With the cars switched off, the ambulance is the obstacle left on the crossing.
        foreach (var c in life.Cars) c.Owner.SetActive(false);
        var walker = life.Pedestrians[0];
        var ambulance = SceneObject.FindWithTag("Player")!;
        // A kinematic body is not moved by forces or contacts, so the ambulance stays where it is
        // put.
        ambulance.GetComponent<RigidBody>()!.IsKinematic = true;
        var heading = walker.Heading;
        ambulance.Transform.Position = walker.CrossingMiddle + new Vector3(0, LevelData.RideHeight, 0);
        // Turns the ambulance at right angles to the walk. A walker heading along +Z, (0, 1),
        // gives 90 degrees, so the ambulance faces +X and its long side bars the way.
        ambulance.Transform.Rotation = MathUtil.FromEuler(0, MathF.Atan2(heading.Z, -heading.X) * 180 / MathF.PI, 0);
        int waited = 0;
        for (int frame = 0; frame < 60 * 40; frame++)
        {
            host.StepFrame();
            var rel = walker.Transform.Position - ambulance.Transform.Position; rel.Y = 0;
            var f = ambulance.Transform.Forward; f.Y = 0; f = Vector3.Normalize(f);
            // Tests the walker's centre against the ambulance's rectangle grown by the walker's
            // radius on all sides. The dot product is the distance along the ambulance, the cross
            // product the distance to its side.
            bool inside = MathF.Abs(Vector3.Dot(rel, f)) < StreetLifeRegistry.PlayerHalfLength + PedestrianWalker.Radius
                && MathF.Abs(rel.X * f.Z - rel.Z * f.X) < StreetLifeRegistry.PlayerHalfWidth + PedestrianWalker.Radius;
            Assert.False(inside, $"walked into the ambulance at frame {frame}");
            if (walker.Waiting) waited++;
        }
        // More than a second of waiting in all. A walker that never reached the crossing would
        // also stay clear of the ambulance.
        Assert.True(waited > 60, "never waited");
    }

    [Fact]
    public void A_pedestrian_at_the_kerb_lets_a_coming_car_stop_then_crosses_before_it()
    {
        var life = Level0(out _);
        foreach (var c in life.Signals) c.Enabled = false;
        var zones = Zones();
        foreach (var z in zones) z.Light = SignalLight.Green;
        foreach (var w in life.Pedestrians) w.Owner.SetActive(false);
        // A walker whose crossing the traffic drives over, and the street that runs into it.
        var (walker, street) = life.Pedestrians.Where(w => w.crossingZone != null)
            .SelectMany(w => life.Network.Streets.Where(st => st.Zone == w.crossingZone).Select(st => (w, st))).First();
        var car = life.Cars[0];
        foreach (var c in life.Cars) if (c != car) life.Registry.Left(c);
        car.Place(street, street.StopAt - 45);
        // Red for the car is the walker's go; lots of it left.
        walker.crossingZone!.Light = SignalLight.Red;
        // With the cycles off the test sets the time left as well as the colour, because a walker
        // also goes by how much red remains.
        walker.crossingZone.RedLeft = 100;
        // Brings the car to within 16 m of its stop line, giving up after twenty seconds.
        for (int i = 0; i < 60 * 20 && street.StopAt - car.s > 16; i++) host.StepFrame();
        // The car must still be rolling here, or the walker would have nothing to wait for.
        Assert.True(car.Speed > 4, $"car at {car.Speed} m/s");
        walker.Owner.SetActive(true);
        // Half a metre short of the kerb and walking towards the road, so the decision to wait or
        // go comes almost at once.
        walker.Place(walker.roadFrom - 0.5f, 1);
        host.StepFrames(2);
        Assert.True(walker.Waiting, "stepped out in front of the car");
        // Five seconds have to cover both the car's stop and the walker's first steps onto the
        // road.
        host.StepSeconds(5);
        Assert.Equal(0, car.Speed);
        Assert.True(walker.s > walker.roadFrom, "never crossed once the car had stopped");
        // The light changes while the walker is still on the road: the car waits for it.
        walker.crossingZone.Light = SignalLight.Green;
        walker.crossingZone.RedLeft = 0;
        for (int i = 0; i < 60 * 15; i++)
        {
            host.StepFrame();
            bool onRoad = walker.s > walker.roadFrom && walker.s < walker.roadTo;
            // A circle round the car's centre is enough here: it reaches as far as the nose, which
            // is the end that faces the walker.
            if (onRoad) Assert.False(Flat(walker.Transform.Position - car.Transform.Position) < LaneFollower.HalfLength + PedestrianWalker.Radius, "drove into the walker");
        }
        // Driving on can show in three ways: the car has speed now, it has left town, or it is
        // already on another lane and may be waiting there.
        Assert.True(car.Speed > 2 || !car.InTown || car.Lane != street, "never drove on");
    }

    [Fact]
    public void A_pedestrian_waits_at_the_kerb_while_its_crossing_shows_green_to_the_cars()
    {
        var life = Level0(out _);
        foreach (var c in life.Signals) c.Enabled = false;
        foreach (var c in life.Cars) life.Registry.Left(c);
        // A walker without a zone has no light to obey, so one whose crossing has a signal is
        // picked.
        var walker = life.Pedestrians.First(w => w.crossingZone != null);
        walker.crossingZone!.Light = SignalLight.Green;
        walker.crossingZone.RedLeft = 0;
        walker.Place(walker.roadFrom - 0.5f, 1);
        host.StepSeconds(5);
        // Here s is the distance along the walk and roadFrom the kerb, so staying at or below it
        // means not having stepped into the road.
        Assert.True(walker.s <= walker.roadFrom, "walked into a green road");
        // Red with too little of it left to get across is no go either.
        walker.crossingZone.Light = SignalLight.Red;
        walker.crossingZone.RedLeft = 2;
        host.StepSeconds(1);
        Assert.True(walker.s <= walker.roadFrom, "set off as the light was about to change");
        // The light is still red and the time left is all that changes, so the crossing that
        // follows is owed to that.
        walker.crossingZone.RedLeft = 60;
        host.StepSeconds(5);
        Assert.True(walker.s > walker.roadFrom, "never crossed on its red");
    }

    [Fact]
    public void The_same_seed_places_and_moves_everything_the_same_way()
    {
        // Builds the level anew, steps ten seconds and writes all positions with two decimals, so
        // two runs can be compared as text. Both runs share one host, so anything carried over
        // from the first would show as a difference.
        string Run(int seed)
        {
            var life = Scene(18, seed, out _);
            host.StepSeconds(10);
            return string.Join(";", life.Cars.Select(c => c.Transform.Position.ToString("F2", null)))
                + "|" + string.Join(";", life.Pedestrians.Select(p => p.Transform.Position.ToString("F2", null)));
        }
        var a = Run(42);
        Assert.Equal(a, Run(42));
        // A different seed must give a different picture, or the equality above could come from a
        // seed that is ignored.
        Assert.NotEqual(a, Run(43));
    }

    [Theory]
    [InlineData(9)]
    [InlineData(21)]
    [InlineData(33)]
    [InlineData(58)]
    public void In_the_busiest_level_nobody_runs_into_anybody(int seed)
    {
        var life = Scene(20, seed, out _);
        var cars = life.Cars;
        var moved = new float[cars.Count];
        var last = cars.Select(c => c.Transform.Position).ToArray();
        // Ninety seconds, 5400 frames, and unlike the spawn test it looks at each one, since a
        // brief overlap is a failure too.
        for (int frame = 0; frame < 60 * 90; frame++)
        {
            host.StepFrame();
            for (int i = 0; i < cars.Count; i++)
            {
                var a = cars[i].Transform;
                // Adds at most 2 m a frame. A car that comes back into town 80 m from where it was
                // last seen gains 2 m by that and not 80, so such jumps cannot hide a car that is
                // stuck.
                if (cars[i].InTown) moved[i] += MathF.Min(2, Vector3.Distance(a.Position, last[i]));
                last[i] = a.Position;
                if (!cars[i].InTown) continue;
                // Starting at i + 1 visits each pair once and never sets a car against itself.
                for (int j = i + 1; j < cars.Count; j++)
                {
                    if (!cars[j].InTown) continue;
                    var b = cars[j].Transform;
                    Assert.False(Overlap(a.Position, a.Forward, LaneFollower.HalfLength, LaneFollower.HalfWidth, b.Position, b.Forward, LaneFollower.HalfLength, LaneFollower.HalfWidth),
                        $"cars {i} and {j} overlap at frame {frame}: {a.Position} {b.Position}");
                }
                foreach (var w in life.Pedestrians)
                    Assert.False(Overlap(a.Position, a.Forward, LaneFollower.HalfLength, LaneFollower.HalfWidth, w.Transform.Position, w.Transform.Forward, PedestrianWalker.Radius, PedestrianWalker.Radius),
                        $"car {i} ran into a pedestrian at frame {frame}: {a.Position} {w.Transform.Position}");
            }
            // Walkers are compared as circles, so their centres must stay more than two radii
            // apart whichever way they face.
            for (int i = 0; i < life.Pedestrians.Count; i++)
                for (int j = i + 1; j < life.Pedestrians.Count; j++)
                    Assert.True(Flat(life.Pedestrians[i].Transform.Position - life.Pedestrians[j].Transform.Position) > 2 * PedestrianWalker.Radius,
                        $"pedestrians {i} and {j} inside each other at frame {frame}");
        }
        // Nobody is stuck for good: lights and give-way let every car on.
        Assert.All(moved, d => Assert.True(d > 90, $"a car moved only {d} m"));
    }

    [Fact]
    public void A_car_waits_behind_an_ambulance_parked_in_its_lane()
    {
        var life = Level0(out _);
        foreach (var c in life.Signals) c.Enabled = false;
        foreach (var z in SceneObject.FindAllWithTag("signal")) if (z.GetComponent<SignalZoneState>() is { } st) st.Light = SignalLight.Green;
        var car = life.Cars[0];
        foreach (var c in life.Cars) if (c != car) life.Registry.Left(c);
        var street = life.Network.Streets.OrderByDescending(l => l.Length).First();
        car.Place(street, 5);
        // The point 35 m along the street, 30 m ahead of where the car starts.
        var ahead = street.At(35, out _);
        var ambulance = SceneObject.FindWithTag("Player")!;
        ambulance.GetComponent<RigidBody>()!.IsKinematic = true;
        ambulance.Transform.Position = ahead + new Vector3(0, LevelData.RideHeight, 0);
        // Facing the same way as the car puts the two in line, so the gap below can be taken from
        // their half lengths.
        ambulance.Transform.Rotation = car.Transform.Rotation;
        host.StepSeconds(20);
        Assert.True(car.InTown);
        Assert.Equal(0, car.Speed);
        Assert.Same(ambulance, car.BlockedBy);
        float gap = Flat(ambulance.Transform.Position - car.Transform.Position) - LaneFollower.HalfLength - StreetLifeRegistry.PlayerHalfLength;
        // The car must stop close behind as well as clear of it: halting far back, over a metre
        // beyond the usual gap, fails.
        Assert.InRange(gap, 0.5f, StreetLifeTuning.CarGap + 1);
    }

    [Fact]
    public void No_lane_or_walk_line_passes_near_a_level_spawn_point_or_the_free_start()
    {
        var life = Scene(20, 1, out var town);
        var map = town.Data.Map!;
        var spawns = town.Data.Levels.Select(l => (l.Number.ToString(), l.Spawn.Position)).ToList();
        var (tile, h) = map.FreeStart!.Value;
        // The free start is a tile and not a level's spawn, so its centre is added by hand.
        spawns.Add(("free start", map.Center(tile)));
        var lanes = life.Network.Streets.Concat(life.Network.Movements).ToList();
        Assert.NotEmpty(life.Network.Movements);
        foreach (var (name, at) in spawns)
        {
            foreach (var lane in lanes)
                for (int i = 0; i + 1 < lane.Points.Length; i++)
                    Assert.True(SegmentDistance(at, lane.Points[i], lane.Points[i + 1]) > 8, $"a lane passes spawn {name} at {at}");
            foreach (var w in life.Pedestrians)
                for (int i = 0; i + 1 < w.points.Length; i++)
                    Assert.True(SegmentDistance(at, w.points[i], w.points[i + 1]) > 8, $"a walk passes spawn {name} at {at}");
        }
    }

    /// <summary>
    /// Flat distance from p to the segment from a to b. For a segment from (0, 0) to (10, 0), the
    /// point (3, 4) gives t = 0.3 and 4 m; the point (-3, 4) is clamped to t = 0 and gives 5 m,
    /// measured to the end. A segment of no length also takes t = 0, which avoids dividing by zero.
    /// </summary>
    static float SegmentDistance(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = new Vector2(b.X - a.X, b.Z - a.Z); var ap = new Vector2(p.X - a.X, p.Z - a.Z);
        float t = ab.LengthSquared() > 0 ? Math.Clamp(Vector2.Dot(ap, ab) / ab.LengthSquared(), 0, 1) : 0;
        return (ap - ab * t).Length();
    }
}
