/*
 * Checks the lanes and walks that the traffic is built on, then the traffic that follows them. The
 * first tests sample lines along their length and compare them with the town's tiles, painted stop
 * lines and spawn points. The later ones step the game for one or two minutes and look for jumps,
 * wrong turns, thin traffic and contact with a standing ambulance. One more drives the watch
 * command through a script and reads the camera it leaves. Heading and Turned supply the angles.
 */
using System.Numerics;
using Lifeline.Game.DevTools;
using Lifeline.Game.Mission;
using Lifeline.Game.Town;
using Lifeline.Game.Traffic;
using Lifeline.Runtime;
using Lifeline.Game.Tests.Mission;

namespace Lifeline.Game.Tests.Traffic;

public sealed class TrafficNetworkTests : StreetLifeFixture
{
    /// <summary>
    /// Compass angle in degrees from 0 up to 360, with 0 along +Z and 90 along +X. A vector along
    /// -X gives -90 from Atan2 and comes out as 270.
    /// </summary>
    static float Heading(Vector3 v) => (MathF.Atan2(v.X, v.Z) * 180 / MathF.PI + 360) % 360;

    static float Turned(float from, float to)
    {
        // Smallest angle between two headings, 0 to 180, across the wrap at 360. From 350 to 10:
        // (10 - 350 + 540) % 360 - 180 = 20. Adding 540 keeps the left side of % positive, which
        // matters because C# keeps the sign.
        float d = (to - from + 540) % 360 - 180;
        return MathF.Abs(d);
    }

    [Fact]
    public void The_lanes_keep_to_the_streets_on_the_right_and_never_turn_back()
    {
        var life = Scene(20, 1, out var town);
        var map = town.Data.Map!;
        var net = life.Network;
        Assert.NotEmpty(net.Streets);
        foreach (var lane in net.Streets.Concat(net.Movements))
            for (float d = 0; d <= lane.Length; d += 0.5f)
            {
                var p = lane.At(d, out var f);
                Assert.True(map.IsRoad(map.TileAt(p)), $"lane point {p} off the streets");
                // Right-hand traffic: the street's middle is on the car's left.
                var tile = map.TileAt(p);
                // Inside a junction a turning car may cross the middle, so the side is judged on
                // plain road tiles.
                if (map[tile] != Tile.Road) continue;
                var rel = p - map.Center(tile);
                // The vector (f.Z, 0, -f.X) points to the right of travel: heading +Z gives +X. A
                // positive side therefore means right of the tile's centre.
                float side = Vector3.Dot(rel, new Vector3(f.Z, 0, -f.X));
                Assert.True(side > 1.5f, $"lane point {p} heading {Heading(f)} keeps {side} m right of the middle");
            }
        foreach (var m in net.Movements)
        {
            // A change of 180 degrees would send the car back the way it came.
            Assert.NotEqual(180f, Turned(m.StartHeading, m.EndHeading));
            // Where one street follows, the movement must end exactly on its heading, or the car
            // would swing as it passes from one to the other.
            if (m.Next.Length == 1) Assert.Equal(m.EndHeading, m.Next[0].StartHeading);
        }
        // Where four traffic streets meet, a car may go left, straight on or right.
        var fourWay = net.Streets.Where(s => s.Next.Length == 3).ToList();
        Assert.NotEmpty(fourWay);
        // Turn is -1 for left, 0 for straight on and 1 for right; sorting makes the order of the
        // exits irrelevant.
        Assert.All(fourWay, s => Assert.Equal(new[] { -1, 0, 1 }, s.Next.Select(m => m.Turn).OrderBy(t => t)));
        // Every street runs into a junction with a light over its stop line.
        Assert.Contains(net.Streets, s => s.StopAt >= 0);
        Assert.All(net.Streets.Where(s => s.StopAt >= 0), s => Assert.NotNull(s.Zone));
        // Where the traffic's streets end, cars leave onto the other streets and new ones come in.
        Assert.NotEmpty(net.Entries);
        Assert.Contains(net.Movements, m => m.Next.Length == 0);
    }

    [Fact]
    public void The_stop_line_cars_wait_at_is_the_one_painted_on_the_street()
    {
        var life = Scene(20, 1, out _);
        var lines = new List<SceneObject>();
        // Walks the whole tree below the town, since the painted lines may sit at any depth.
        void Collect(Transform t) { if (t.Owner.Name == "StopLine") lines.Add(t.Owner); for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i)); }
        Collect(SceneObject.Find("Town")!.Transform);
        foreach (var street in life.Network.Streets.Where(s => s.StopAt >= 0))
        {
            var stop = street.At(street.StopAt, out _);
            // Min throws on an empty list, so a town without painted lines fails here and does not
            // pass unnoticed.
            float nearest = lines.Min(l => new Vector2(l.Transform.Position.X - stop.X, l.Transform.Position.Z - stop.Z).Length());
            Assert.True(nearest < 0.1f, $"stop line at {stop} is {nearest} m from the painted one");
        }
    }

    [Fact]
    public void Over_two_minutes_cars_turn_every_way_steadily_and_keep_the_levels_density()
    {
        var life = Scene(20, 4, out var town);
        var cars = life.Cars;
        var lastHeading = cars.Select(c => Heading(c.Transform.Forward)).ToArray();
        var lastPos = cars.Select(c => c.Transform.Position).ToArray();
        // Remembers who was in town a frame ago, because a car that has just come in has no
        // earlier place or heading worth comparing.
        var wasIn = cars.Select(c => c.InTown).ToArray();
        int swings = 0, lowestInTown = cars.Count;
        for (int frame = 0; frame < 60 * 120; frame++)
        {
            host.StepFrame();
            int inTown = 0;
            for (int i = 0; i < cars.Count; i++)
            {
                var c = cars[i];
                var h = Heading(c.Transform.Forward);
                if (c.InTown && wasIn[i])
                {
                    inTown++;
                    // One steady car: no jump in heading or place from one frame to the next.
                    Assert.True(Turned(lastHeading[i], h) < 4f, $"car {i} swung {Turned(lastHeading[i], h)}° in a frame");
                    // A quarter of a metre a frame equals 15 m/s, so any sudden shift of place
                    // stands out from driving.
                    Assert.True(Vector3.Distance(lastPos[i], c.Transform.Position) < 0.25f, $"car {i} jumped {Vector3.Distance(lastPos[i], c.Transform.Position)} m");
                    // Taffic's signal swing aims where the lane goes.
                    var taffic = c.Owner.GetComponent<Taffic>()!;
                    if (taffic.turn)
                    {
                        swings++;
                        Assert.True(Turned(h, Heading(taffic.tempobj!.Transform.Forward)) < 50f, $"car {i} swings toward {Heading(taffic.tempobj!.Transform.Forward)}° heading {h}°");
                    }
                }
                else if (c.InTown) inTown++;
                lastHeading[i] = h;
                lastPos[i] = c.Transform.Position;
                wasIn[i] = c.InTown;
            }
            // The first ten seconds are left out, so the minimum describes settled traffic.
            if (frame > 60 * 10) lowestInTown = Math.Min(lowestInTown, inTown);
        }
        Assert.True(swings > 0, "no car ever passed a signal zone");
        Assert.True(cars.Sum(c => c.Lefts) > 0 && cars.Sum(c => c.Rights) > 0 && cars.Sum(c => c.Straights) > 0,
            $"turns: {cars.Sum(c => c.Lefts)} left, {cars.Sum(c => c.Straights)} straight, {cars.Sum(c => c.Rights)} right");
        // At the emptiest moment at most two cars may be missing from the streets.
        Assert.True(lowestInTown >= cars.Count - 2, $"only {lowestInTown} of {cars.Count} cars on the streets at one time");
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("Exception") || l.StartsWith("Error"));
    }

    [Fact]
    public void Walks_keep_to_the_pavement_but_for_their_crossing_and_go_on_along_it()
    {
        var life = Scene(20, 2, out var town);
        var map = town.Data.Map!;
        int legs = 0;
        foreach (var w in life.Pedestrians)
        {
            // A negative roadFrom would mean that the walk has no crossing, and the stretch
            // skipped below would make no sense.
            Assert.True(w.roadFrom >= 0, "a walk that crosses no street");
            for (float d = 0; d <= w.Length; d += 0.25f)
            {
                // Leaves out the crossing itself and 0.3 m on either side, where a sample may
                // already fall on the road's tile.
                if (d > w.roadFrom - 0.3f && d < w.roadTo + 0.3f) continue;
                var tile = map.TileAt(w.At(d));
                Assert.False(map.IsRoad(tile) || map[tile] == Tile.Water, $"walk point {w.At(d)} on {map[tile]}");
            }
            // Beyond the kerb the walk turns along the pavement.
            if (w.Length - (w.roadTo - w.roadFrom) > 8) legs++;
        }
        // A walk counts when more than 8 m of it lies off the road, and at least half of the walks
        // must.
        Assert.True(legs >= life.Pedestrians.Count / 2, $"only {legs} walks go on along the pavement");
    }

    [Theory]
    [InlineData(13, 9, 0)]
    [InlineData(13, 9, 45)]
    [InlineData(21, 9, 90)]
    public void An_ambulance_standing_in_a_junction_is_never_run_into(int col, int row, float heading)
    {
        host.Engine.LoadSceneNow(FreeModeScene.Name);
        host.StepFrame();
        var map = TownData.Load().Map!;
        var registry = SceneObject.Find("StreetLife")!.GetComponent<StreetLifeRegistry>()!;
        var ambulance = SceneObject.FindWithTag("Player")!;
        ambulance.GetComponent<RigidBody>()!.IsKinematic = true;
        // Raised by the ride height, so that the ambulance stands on the road and not in it.
        ambulance.Transform.Position = map.Center(new TilePos(col, row)) + new Vector3(0, LevelData.RideHeight, 0);
        ambulance.Transform.Rotation = MathUtil.FromEuler(0, heading, 0);
        int waited = 0;
        for (int frame = 0; frame < 60 * 60; frame++)
        {
            host.StepFrame();
            foreach (var c in registry.Cars)
            {
                if (!c.InTown) continue;
                var a = ambulance.Transform; var b = c.Transform;
                Assert.False(Overlap(a.Position, a.Forward, StreetLifeRegistry.PlayerHalfLength, StreetLifeRegistry.PlayerHalfWidth, b.Position, b.Forward, LaneFollower.HalfLength, LaneFollower.HalfWidth),
                    $"a car ran into the ambulance standing at {col} {row} at frame {frame}");
                // Counts a car once for each frame it is held, so this is a sum over cars and not
                // a time.
                if (c.BlockedBy == ambulance) waited++;
            }
        }
        // Without a car held up by the ambulance, the overlap check would have proved nothing
        // about giving way.
        Assert.True(waited > 0, "no car ever came up to the ambulance");
    }

    public static IEnumerable<object[]> Levels() => Enumerable.Range(1, 20).Select(l => new object[] { l });

    [Theory]
    [MemberData(nameof(Levels))]
    public void No_lane_or_walk_of_the_level_comes_near_its_spawn_and_an_ambulance_waiting_there_is_never_hit(int level)
    {
        // Both choices are stored before the scene loads; the car count checked below shows that
        // the chosen level was the one built.
        Prefs.SetInt("Level", level);
        Prefs.SetInt("Vehicle", 1);
        host.Engine.LoadSceneNow(Lifeline.Game.Mission.MissionScene.Name);
        host.StepFrame();
        var data = TownData.Load().Level(level)!;
        var registry = SceneObject.Find("StreetLife")!.GetComponent<StreetLifeRegistry>()!;
        Assert.Equal(data.Traffic, registry.Cars.Count);
        var spawn = data.Spawn.Position;
        // Checks the lines first, which covers cars and walkers that do not pass the spawn during
        // the minute that follows.
        foreach (var lane in registry.Network!.Streets.Concat(registry.Network.Movements))
            for (float d = 0; d <= lane.Length; d += 0.5f)
                Assert.True(Flat(lane.At(d, out _) - spawn) > 8, $"a lane passes level {level}'s spawn");
        foreach (var w in registry.People)
            for (float d = 0; d <= w.Length; d += 0.25f)
                Assert.True(Flat(w.At(d) - spawn) > 8, $"a walk passes level {level}'s spawn");

        var player = SceneObject.FindWithTag("Player")!;
        var start = player.Transform.Position;
        // The ambulance is left an ordinary body here, so a push would move it and show in the
        // last check.
        for (int frame = 0; frame < 60 * 60; frame++)
        {
            host.StepFrame();
            if (frame % 3 != 0) continue;
            var at = player.Transform.Position;
            foreach (var c in registry.Cars)
                if (c.InTown)
                    Assert.False(Near(at, c.Transform.Position, StreetLifeRegistry.PlayerHalfLength + LaneFollower.HalfLength + 1),
                        $"level {level}: a car came up to the waiting ambulance at frame {frame}");
            foreach (var w in registry.People)
                Assert.False(Near(at, w.Transform.Position, StreetLifeRegistry.PlayerHalfLength + 1),
                    $"level {level}: a pedestrian walked into the waiting ambulance at frame {frame}");
        }
        Assert.True(Flat(player.Transform.Position - start) < 0.5f, $"level {level}: the waiting ambulance was moved {Flat(player.Transform.Position - start)} m");
    }

    [Fact]
    public void The_watch_command_looks_down_at_a_tile_and_refuses_what_is_not_one()
    {
        // The command has to be registered before a script that uses it can be parsed.
        StreetWatch.Register();
        host.Engine.LoadSceneNow(FreeModeScene.Name);
        host.StepFrame();
        var map = TownData.Load().Map!;
        // Column 13, row 9 and a height of 20 m, which the camera's Y is checked against.
        WebPump.Script(host, "watch 13 9 20\nwait 1\n");
        var cam = Camera.Main!;
        var over = map.Center(new TilePos(13, 9));
        Assert.InRange(cam.Transform.Position.Y, 19.5f, 20.5f);
        Assert.True(Flat(cam.Transform.Position - over) < 20, "the camera is not over the tile");
        // A dot product above 0.99 means the view is within about 8 degrees of the tile's centre.
        Assert.True(Vector3.Dot(cam.Transform.Forward, Vector3.Normalize(over - cam.Transform.Position)) > 0.99f, "the camera does not look at the tile");
        // A tile outside the map is well-formed and is refused in the script's output when run; a
        // word in place of a number already fails in the parser.
        Assert.Contains("outside the town", WebPump.Script(host, "watch 99 2\n"));
        var bad = Assert.Throws<ScriptSyntaxException>(() => ScriptParser.Parse("watch north 2"));
        Assert.Contains("watch wants a column and a row", bad.Message);
    }

    static bool Near(Vector3 a, Vector3 b, float within) => Flat(b - a) < within;
}
