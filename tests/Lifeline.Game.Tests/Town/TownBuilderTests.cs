/*
 * Checks the town and mission sets built from map and level data. Tests of exact counts use the
 * tiny map in Small, while tests of the shipped town load the real data folder and compare the
 * scene with what the map itself says. TownBuilder makes streets, buildings, water and signals;
 * MissionSetBuilder makes one spawn point and one set of mission objects for each level, in level
 * order, so level n is child n - 1. Two tests also run frames, to try the ray that finds the
 * accident point and to drive the ambulance away from each spawn.
 */
using System.Numerics;
using Lifeline.Game.DevTools;
using Lifeline.Game.Mission;
using Lifeline.Game.Town;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Town;

public sealed class TownBuilderTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of the class for each test, so each one boots its
    /// own engine here and shuts it down in Dispose. Building needs a running engine, even in tests
    /// that step no frame.
    /// </summary>
    readonly Engine E = TestEngine.Boot().Engine;

    public void Dispose() => TestEngine.Shutdown(E);

    // Four junctions with two streets each, one hospital, water in an L (a column run and a lone tile), one building.
    const string Small = """
        map
        .......
        .+===+.
        .=1~~=.
        .=H~P=.
        .+h==+.
        .......
        end
        """;

    /// <summary>
    /// For maps that are meant to be valid: a parse error fails the test here, before it can turn
    /// into a puzzling count later.
    /// </summary>
    static TownMap Parse(string text)
    {
        var errors = new List<string>();
        var map = TownParser.Parse(text, errors)!;
        Assert.Empty(errors);
        return map;
    }

    static T[] Under<T>(SceneObject root) where T : class
    {
        var list = new List<T>();
        root.GetComponentsInChildren(list, includeInactive: true);
        return list.ToArray();
    }

    /// <summary>
    /// Yields the root first and then each child's whole subtree in order. It follows the
    /// transforms without looking at whether an object is active, so it also finds things in parts
    /// that start hidden, such as the drop-off zone.
    /// </summary>
    static IEnumerable<SceneObject> All(SceneObject root)
    {
        yield return root;
        foreach (var child in root.Transform.Children)
            foreach (var o in All(child.Owner)) yield return o;
    }

    static SceneObject[] Tagged(SceneObject root, string tag) => All(root).Where(o => o.Tag == tag).ToArray();

    [Fact]
    public void A_small_map_gives_its_signals_water_hospital_and_buildings()
    {
        var town = TownBuilder.Build(Parse(Small));
        var signals = Tagged(town, "signal");
        // One zone for each street that meets a junction: four corners with two streets each.
        Assert.Equal(8, signals.Length);
        Assert.All(signals, s => Assert.True(s.GetComponent<BoxCollider>()!.IsTrigger));
        var water = Tagged(town, "Water");
        // Water tiles are joined into runs down a column: the two in the fourth column make one
        // object and the lone tile beside them makes the second. They are solid, while the signal
        // zones are triggers that let vehicles through.
        Assert.Equal(2, water.Length);
        Assert.All(water, w => Assert.False(w.GetComponent<BoxCollider>()!.IsTrigger));
        Assert.Single(All(town), o => o.Name == "HospitalSign");
        Assert.Single(All(town), o => o.Name == "Building");
        Assert.All(Under<MeshRenderer>(town), r => Assert.True(r.Static, r.Owner.Name));
    }

    [Fact]
    public void Every_signal_zone_lies_on_the_lane_that_drives_into_its_junction()
    {
        var map = Parse(Small);
        var town = TownBuilder.Build(map);
        foreach (var zone in Tagged(town, "signal"))
        {
            var at = zone.Transform.Position;
            var tile = map.TileAt(at);
            // A hospital bay is part of the street and may lie next to a junction, as the h in the
            // small map does, so a zone on a bay tile counts as being on the road.
            Assert.Equal(Tile.Road, map[tile] == Tile.Bay ? Tile.Road : map[tile]);
            // Driving along the zone's heading leads into the junction next door.
            var next = map.TileAt(at + zone.Transform.Forward * map.TileSize);
            Assert.Equal(Tile.Junction, map[next]);
            // The right-hand lane: the zone sits right of the street's middle.
            var offset = Vector3.Dot(at - map.Center(tile), zone.Transform.Right);
            Assert.InRange(offset, 1, map.TileSize / 2);
        }
    }

    [Fact]
    public void The_shipped_town_has_its_hospitals_signals_and_water_and_stays_a_sane_size()
    {
        var data = TownData.Load(TownData.DataFolder, log: false);
        var map = data.Map!;
        var town = TownBuilder.Build(map);
        // Counts the road neighbours of each junction tile, which is the number of signal zones
        // the builder should make. Taking it from the map keeps the test valid when the town's
        // layout changes, unlike the fixed counts of hospitals and water below.
        int arms = 0;
        for (int r = 0; r < map.Height; r++)
            for (int c = 0; c < map.Width; c++)
                if (map[c, r] == Tile.Junction) arms += map.RoadNeighbours(new TilePos(c, r));
        Assert.Equal(arms, Tagged(town, "signal").Length);
        Assert.Equal(3, All(town).Count(o => o.Name == "HospitalSign"));
        // The river in runs between bridges, a lone tile at each end of it, and the park pond.
        Assert.Equal(7, Tagged(town, "Water").Length);
        int objects = All(town).Count();
        Assert.InRange(objects, 2000, 12000);
    }

    [Fact]
    public void Buildings_show_windows_and_shop_fronts_from_the_facade_texture_and_have_a_parapet()
    {
        var data = TownData.Load(TownData.DataFolder, log: false);
        var town = TownBuilder.Build(data.Map!);
        var buildings = All(town).Count(o => o.Name == "Building");
        var facades = All(town).Where(o => o.Name == "Facade").Select(o => o.GetComponent<MeshRenderer>()!).ToArray();
        // One façade a building and one a hospital, all on the one texture, so they merge into few batches.
        Assert.Equal(buildings + data.Map!.Hospitals.Count, facades.Length);
        Assert.All(facades, r => Assert.Same(FacadeAtlas.Material, r.SharedMaterial));
        Assert.All(facades, r => Assert.True(r.Static));
        // Every kind of window, shop front, awning and door shows somewhere in town.
        var used = facades.SelectMany(r => r.Mesh!.Uvs).Select(FacadeAtlas.CellAt).ToHashSet();
        foreach (var cell in Enum.GetValues<FacadeAtlas.Cell>())
            Assert.Contains(cell, used);
        Assert.Equal(4 * buildings + 4 * data.Map.Hospitals.Count, All(town).Count(o => o.Name == "Parapet"));
        // The atlas's cells are drawn: no cell is left blank.
        var tex = FacadeAtlas.Texture;
        // The atlas has four cells to a row, and the centre pixel of each is sampled. Cell 5 is
        // column 1, row 1, so its sample lies one and a half cells in from the origin both ways.
        // An opaque pixel shows that the cell was painted.
        for (int k = 0; k < Enum.GetValues<FacadeAtlas.Cell>().Length; k++)
        {
            int x = (k % 4) * FacadeAtlas.CellPixels + FacadeAtlas.CellPixels / 2, y = (k / 4) * FacadeAtlas.CellPixels + FacadeAtlas.CellPixels / 2;
            Assert.Equal(1f, tex.GetPixel(x, y).A);
        }
    }

    [Fact]
    public void Each_hospital_sign_hangs_at_the_back_of_its_bay_at_the_chase_camera_s_height()
    {
        var data = TownData.Load(TownData.DataFolder, log: false);
        var map = data.Map!;
        var town = TownBuilder.Build(map);
        foreach (var h in map.Hospitals)
        {
            var sign = All(town).Single(o => o.Name == "HospitalSign" && o.Transform.Parent!.Owner.Name == h.Name);
            var bay = map.Center(h.Bay);
            var p = sign.Transform.Position;
            // Off the road on the hospital's side, so it is never between the chase camera and a van in the bay ...
            var off = (p - bay) with { Y = 0 };
            // The offset is taken flat, and its longer part must exceed half a tile, which puts
            // the sign outside the square of the bay whichever side the hospital is on.
            Assert.True(MathF.Max(MathF.Abs(off.X), MathF.Abs(off.Z)) > map.TileSize / 2, $"{h.Name}: sign over the road");
            Assert.Contains(map.TileAt(p), h.Tiles);
            // ... and low enough to be in the view from the street (the camera rides about 6 m up).
            Assert.InRange(p.Y, 3.5f, 7.5f);
        }
        // The drop-off's beacon stands behind the bay too, not in it.
        var (_, sets) = MissionSetBuilder.BuildAll(data);
        foreach (var level in data.Levels)
        {
            var beacon = sets.Transform.GetChild(level.Number - 1).Find("DropOffZone")!.Find("DropOffBeacon")!;
            Assert.NotEqual(level.DropOff.Tile, map.TileAt(beacon.Position));
        }
    }

    [Fact]
    public void Beyond_the_hedge_the_town_is_ringed_by_trees_and_hills_on_wide_fields()
    {
        var map = TownData.Load(TownData.DataFolder, log: false).Map!;
        var town = TownBuilder.Build(map);
        // Half the town's width and depth. The town is centred on the origin, so its edges lie at
        // plus and minus these values.
        float w = map.Width * map.TileSize / 2, d = map.Height * map.TileSize / 2;
        var trunks = All(town.Transform.Find("Countryside")!.Owner).Where(o => o.Name == "Trunk").Select(o => o.Transform.Position).ToArray();
        Assert.Contains(trunks, p => p.Z > d); Assert.Contains(trunks, p => p.Z < -d);
        Assert.Contains(trunks, p => p.X > w); Assert.Contains(trunks, p => p.X < -w);
        // Being past one edge is enough: a tree north of the town may have any x within it.
        Assert.All(trunks, p => Assert.True(MathF.Abs(p.X) > w || MathF.Abs(p.Z) > d, "a tree of the tree line inside the town"));
        Assert.True(All(town).Count(o => o.Name == "Hill") >= 12);
        var ground = town.Transform.Find("Ground")!;
        // Half the ground's size must reach at least 300 beyond the town's edge on both axes.
        Assert.True(ground.LocalScale.X / 2 > w + 300 && ground.LocalScale.Z / 2 > d + 300, "the fields end in sight");
    }

    [Fact]
    public void A_mission_set_has_its_children_in_order_with_the_tags_the_mission_looks_for()
    {
        var data = TownData.Load(TownData.DataFolder, log: false);
        var (spawns, sets) = MissionSetBuilder.BuildAll(data);
        Assert.Equal("spawnPoint", spawns.Name);
        Assert.Equal("parkingPoint", sets.Name);
        Assert.Equal(20, spawns.Transform.ChildCount);
        Assert.Equal(20, sets.Transform.ChildCount);

        var level = data.Level(7)!;
        var set = sets.Transform.GetChild(6).Owner;
        // The order is part of the contract, since children are also reached by index, as with
        // TargetsChild. A new child put in the middle would shift the ones after it.
        Assert.Equal(new[] { "TargetThing", "AccidentScene", "PickupCrew", "PickupStretcher", "DropOffZone", "Onlookers", "Targets", "Hurdles" },
            set.Transform.Children.Select(c => c.Owner.Name));
        // The crew, the stretcher, the drop-off zone and the onlookers start hidden; the rest is
        // there from the beginning.
        Assert.Equal(new[] { true, true, false, false, false, false, true, true }, set.Transform.Children.Select(c => c.Owner.ActiveSelf));

        var accident = Assert.Single(Tagged(set, "AccidentPoint"));
        Assert.Same(set.Transform.GetChild(1), accident.Transform.Parent);
        Assert.Equal(level.AccidentPoint.Position, accident.Transform.Position);
        var end = Assert.Single(Tagged(set, "endPosition"));
        Assert.True(end.Transform.Parent == set.Transform.GetChild(4));
        Assert.True(end.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.Equal(level.DropOff.Tile, data.Map!.TileAt(end.Transform.Position));

        var targets = set.Transform.GetChild(MissionSetBuilder.TargetsChild);
        Assert.Equal(10, targets.ChildCount);
        for (int i = 0; i < 10; i++)
        {
            Assert.Equal("Target", targets.GetChild(i).Owner.Tag);
            Assert.Equal(level.Targets[i], targets.GetChild(i).Position);
        }
        Assert.Equal(level.Hurdles.Count, Tagged(set, "Hardle").Length);
        Assert.Equal(level.Spawn.Position, spawns.Transform.GetChild(6).Position);
    }

    [Fact]
    public void The_downward_ray_from_a_vehicle_on_the_accident_point_finds_it_through_the_other_triggers()
    {
        var data = TownData.Load(TownData.DataFolder, log: false);
        TownBuilder.Build(data.Map!);
        var (_, sets) = MissionSetBuilder.BuildAll(data);
        E.Frame(1 / 60.0);
        foreach (var level in data.Levels)
        {
            // Shows just the set of the level under test, so that another level's objects cannot
            // take the ray. The frame that follows lets the physics see the change before the ray
            // is cast.
            for (int i = 0; i < sets.Transform.ChildCount; i++) sets.Transform.GetChild(i).Owner.SetActive(i == level.Number - 1);
            E.Frame(1 / 60.0);
            Assert.True(Physics.Raycast(level.AccidentPoint.Position, -Vector3.UnitY, out var hit), $"level {level.Number}");
            Assert.Equal("AccidentPoint", hit.Tag);
        }
    }

    /// <summary>
    /// The level text is empty, so no level is known and both sets have to come from fallbacks.
    /// They must still have the full eight children and ten targets, and a spawn on a road, because
    /// the mission reaches them by index.
    /// </summary>
    [Fact]
    public void A_level_the_file_lost_still_gets_a_full_mission_set()
    {
        var data = TownData.FromText(Small, "");
        var (spawns, sets) = MissionSetBuilder.BuildAll(data, levels: 2);
        Assert.Equal(2, spawns.Transform.ChildCount);
        var set = sets.Transform.GetChild(1).Owner;
        Assert.Equal(8, set.Transform.ChildCount);
        Assert.Equal(10, set.Transform.GetChild(MissionSetBuilder.TargetsChild).ChildCount);
        Assert.True(data.Map!.IsRoad(data.Map.TileAt(spawns.Transform.GetChild(1).Position)));
    }

    [Fact]
    public void The_scene_hook_builds_the_town_with_twenty_spawn_points_and_mission_sets()
    {
        var content = TownScene.Build();
        Assert.NotNull(content.Town);
        Assert.Equal(20, content.SpawnPoints.Transform.ChildCount);
        Assert.Equal(20, content.MissionSets.Transform.ChildCount);
        Assert.Same(content.SpawnPoints, SceneObject.Find("spawnPoint"));
        Assert.Equal(200, content.Data.Level(1)!.TimeLimit);
    }

    /// <summary>
    /// A lane has one point for each corner of its path, a quarter of a tile right of the street's
    /// centre, which is the middle of the right-hand half. Each heading must point toward the next
    /// corner; the last point has none, so its direction is not checked.
    /// </summary>
    [Fact]
    public void Traffic_lanes_keep_to_the_right_of_the_street_and_head_along_the_path()
    {
        var map = TownData.Load(TownData.DataFolder, log: false).Map!;
        foreach (var path in map.TrafficPaths)
        {
            var lane = TownScene.TrafficLane(map, path);
            Assert.Equal(path.Corners.Count, lane.Count);
            for (int i = 0; i < lane.Count; i++)
            {
                var p = lane[i];
                Assert.Equal(p.Tile, map.TileAt(p.Position));
                var forward = RoutePlanner.Forward(p.Heading);
                var right = RoutePlanner.Right(p.Heading);
                Assert.Equal(map.TileSize / 4, Vector3.Dot(p.Position - map.Center(p.Tile), right), 3);
                if (i + 1 < lane.Count)
                    Assert.True(Vector3.Dot(map.Center(path.Corners[i + 1]) - map.Center(p.Tile), forward) > 0);
            }
        }
    }

    /// <summary>
    /// Holds the throttle for 90 frames, which is 1.5 s, and expects more than 8 units of travel
    /// along the spawn's heading, still on a road. Only the level's own set is shown, as the
    /// hurdles of other levels could stand in the way.
    /// </summary>
    [Fact]
    public void From_every_spawn_point_the_ambulance_drives_ahead_on_the_street_without_hitting_anything()
    {
        var data = TownData.Load(TownData.DataFolder, log: false);
        var map = data.Map!;
        TownBuilder.Build(map);
        var (_, sets) = MissionSetBuilder.BuildAll(data);
        foreach (var level in data.Levels)
        {
            for (int i = 0; i < sets.Transform.ChildCount; i++) sets.Transform.GetChild(i).Owner.SetActive(i == level.Number - 1);
            var ambulance = DrivingRig.Ambulance(null, level.Spawn.Position, level.Spawn.Heading);
            var body = ambulance.GetComponent<RigidBody>()!;
            E.Input.SetKey(Key.W, true);
            for (int f = 0; f < 90; f++) E.Frame(1 / 60.0);
            // The engine is shared by all levels in the loop, so a key left down would also drive
            // the next ambulance.
            E.Input.SetKey(Key.W, false);
            var moved = ambulance.Transform.Position - level.Spawn.Position;
            Assert.True(Vector3.Dot(moved, RoutePlanner.Forward(level.Spawn.Heading)) > 8, $"level {level.Number}: moved {moved}");
            Assert.True(map.IsRoad(map.TileAt(ambulance.Transform.Position)), $"level {level.Number}: left the street");
            // DeltaAngle takes the short way round, so headings of 359 and 1 differ by 2 and not
            // by 358.
            Assert.InRange(MathUtil.DeltaAngle(level.Spawn.Heading, ambulance.Transform.Heading), -5, 5);
            SceneObject.Destroy(ambulance);
            // Lets the destroyed ambulance leave the scene before the next one is placed.
            E.Frame(1 / 60.0);
        }
    }

    [Fact]
    public void Bad_files_in_the_data_folder_become_log_lines_and_the_scene_still_builds()
    {
        var dir = Directory.CreateDirectory(TestFolders.NewDir("town")).FullName;
        File.WriteAllText(Path.Combine(dir, "town.txt"), Small.Replace(".=1~~=.", ".=1~?=."));
        // The small map is 7 tiles by 6, so 9 9 lies outside it and cannot be a road.
        File.WriteAllText(Path.Combine(dir, "levels.txt"), "level 1\nspawn 1 2 north\naccident 9 9\nend\n");
        using var log = EngineLog.StartCapture();
        var data = TownData.Load(dir);
        Assert.NotNull(TownScene.BuildTownOrGround(data));
        var (spawns, sets) = MissionSetBuilder.BuildAll(data);
        Assert.Equal(20, sets.Transform.ChildCount);
        // The whole list of errors is compared, so a follow-up error caused by either bad entry
        // would fail the test as well.
        Assert.Equal(new[] { "Error: town.txt line 4: unknown tile '?' in column 5", "Error: levels.txt line 3: accident point 9 9 is not on a road" },
            log.Lines.Where(l => l.StartsWith("Error")));
        Assert.DoesNotContain(log.Lines, l => l.Contains("Exception") || l.Contains("   at "));
    }
}
