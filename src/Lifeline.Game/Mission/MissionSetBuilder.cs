using System.Numerics;
using Lifeline.Game.Cameras;
using Lifeline.Game.Town;
using Lifeline.Runtime;

namespace Lifeline.Game.Mission;

/// <summary>
/// Builds each level's spawn point and mission set. A mission set's children, by position:
/// 0 "TargetThing" the target camera trails (at the accident point); 1 "AccidentScene", shown until the pickup,
/// holding the "AccidentPoint" and the red beacon over it, so both go at the pickup; 2 "PickupCrew" and
/// 3 "PickupStretcher", the pickup props; 4 "DropOffZone" with its "endPosition" trigger and marker;
/// 5 "Onlookers", people on the pavement by the accident, who gather when the opening view ends; 6 "Targets",
/// the arrow's ten "Target" objects in route order; 7 "Hurdles".
/// </summary>
public static class MissionSetBuilder
{
    public const string AccidentTag = "AccidentPoint";
    public const string EndTag = "endPosition";
    public const string TargetTag = "Target";
    public const string SpawnParentName = "spawnPoint";
    public const string MissionSetParentName = "parkingPoint";
    public const int TargetsChild = 6, HurdlesChild = 7;

    static readonly Material Marker = new(Color.Hex("#F2C230"), "TargetMarker") { EmissionColor = new Color(0.45f, 0.33f, 0.02f) };
    static readonly Material Alarm = new(Color.Hex("#E8372C"), "AccidentMarker") { EmissionColor = new Color(0.55f, 0.06f, 0.04f) };
    static readonly Material DropBlue = new(Color.Hex("#2F86E8"), "DropOffMarker") { EmissionColor = new Color(0.05f, 0.25f, 0.55f) };
    static readonly Material Skin = new(Color.Hex("#D9A982"), "Skin");
    static readonly Material Shirt = new(Color.Hex("#3E6FB0"), "Shirt");
    static readonly Material Medic = new(Color.Hex("#2E8A57"), "Medic");
    static readonly Material Sheet = new(Color.Hex("#EDEDE6"), "Sheet");
    static readonly Material Wreck = new(Color.Hex("#7C8FA8"), "Wreck");
    static readonly Material Tyre = new(Color.Hex("#26282B"), "Tyre");

    /// <summary>The spawn points ("spawnPoint", child i for level i + 1) and mission sets ("parkingPoint") of every level.</summary>
    public static (SceneObject SpawnPoints, SceneObject MissionSets) BuildAll(TownData data, int levels = 20, SceneObject? parent = null)
    {
        var spawns = new SceneObject(SpawnParentName, parent);
        var sets = new SceneObject(MissionSetParentName, parent);
        for (int n = 1; n <= levels; n++)
        {
            var level = data.Level(n) ?? Placeholder(n, data.Map);
            BuildSpawn(level, spawns);
            Build(level, sets, data.Map);
        }
        return (spawns, sets);
    }

    /// <summary>A stand-in for a level its file lost: the whole set at the first street tile, so the scene still works.</summary>
    public static LevelData Placeholder(int number, TownMap? map)
    {
        var at = Vector3.Zero;
        var tile = new TilePos(0, 0);
        if (map != null)
            for (int i = 0; i < map.Width * map.Height; i++)
                if (map.IsRoad(new TilePos(i % map.Width, i / map.Width))) { tile = new TilePos(i % map.Width, i / map.Width); at = map.Center(tile); break; }
        var point = new RoadPoint(at + new Vector3(0, LevelData.RideHeight, 0), 0, tile);
        return new LevelData
        {
            Number = number, Spawn = point, AccidentPoint = point, DropOff = new RoadPoint(at, 0, tile),
            Targets = Enumerable.Repeat(at + new Vector3(0, 2, 0), LevelData.TargetCount).ToArray(),
            FirstLegTargets = LevelData.TargetCount / 2, Message = "Drive safely.",
        };
    }

    public static SceneObject BuildSpawn(LevelData level, SceneObject parent)
    {
        var o = new SceneObject("SpawnPoint" + level.Number, parent);
        o.Transform.Position = level.Spawn.Position;
        o.Transform.Rotation = level.Spawn.Rotation;
        return o;
    }

    /// <summary>One level's mission set, as a child of <paramref name="parent"/>, named "Level N".</summary>
    public static SceneObject Build(LevelData level, SceneObject parent, TownMap? map = null)
    {
        var set = new SceneObject("Level" + level.Number, parent);
        var acc = level.AccidentPoint;
        var ground = acc.Position with { Y = 0 };

        var thing = new SceneObject("TargetThing", set);
        thing.Transform.Position = ground;
        thing.Transform.Rotation = acc.Rotation;

        AccidentScene(set, acc, ground);
        PickupCrew(set, acc, ground).SetActive(false);
        PickupStretcher(set, acc, ground).SetActive(false);
        DropOffZone(set, level.DropOff, HospitalSide(level, map)).SetActive(false);
        Onlookers(set, acc).SetActive(false);
        Targets(set, level);

        var hurdles = new SceneObject("Hurdles", set);
        foreach (var h in level.Hurdles)
            TownPieces.Hurdle.Instantiate(h.Position, h.Rotation, hurdles);
        return set;
    }

    static SceneObject Part(SceneObject parent, string name, Vector3 at, Vector3 size, Material m, PrimitiveShape shape = PrimitiveShape.Box, float heading = 0)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = at;
        o.Transform.LocalScale = size;
        if (heading != 0) o.Transform.LocalRotation = MathUtil.FromEuler(0, heading, 0);
        o.AddComponent<MeshRenderer>(r => { r.Mesh = Mesh.Primitive(shape); r.SharedMaterial = m; });
        return o;
    }

    /// <summary>
    /// The accident: a thin trigger on the lane, at the vehicle's centre height so the pickup puts the vehicle
    /// on the road, a red ring round it, the patient beside the lane and the car that hit the kerb.
    /// </summary>
    static void AccidentScene(SceneObject set, RoadPoint acc, Vector3 ground)
    {
        var scene = new SceneObject("AccidentScene", set);
        var f = RoutePlanner.Forward(acc.Heading); var rt = RoutePlanner.Right(acc.Heading);

        var point = new SceneObject("AccidentPoint", scene) { Tag = AccidentTag };
        point.Transform.Position = acc.Position;
        point.Transform.Rotation = acc.Rotation;
        point.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Center = new Vector3(0, 0.05f - LevelData.RideHeight, 0);
            c.Size = new Vector3(3.4f, 0.1f, 4.6f);
        });
        var lane = acc.Position with { Y = 0 };
        Part(point, "Ring", lane + new Vector3(0, 0.05f, 0), new Vector3(4.8f, 0.03f, 4.8f), Alarm, PrimitiveShape.Cylinder);
        Part(point, "RingInner", lane + new Vector3(0, 0.07f, 0), new Vector3(3.8f, 0.03f, 3.8f), TownPieces.Asphalt, PrimitiveShape.Cylinder);

        var side = lane + rt * 3.4f;
        Part(scene, "Patient", side + new Vector3(0, 0.25f, 0), new Vector3(0.5f, 0.25f, 1.7f), Shirt, PrimitiveShape.Box, acc.Heading);
        Part(scene, "PatientHead", side + f * 1.0f + new Vector3(0, 0.25f, 0), new Vector3(0.35f, 0.35f, 0.35f), Skin, PrimitiveShape.Sphere);
        var car = side + f * 5.5f;
        Part(scene, "WreckBody", car + new Vector3(0, 0.7f, 0), new Vector3(1.8f, 0.8f, 3.8f), Wreck, PrimitiveShape.Box, acc.Heading + 18);
        Part(scene, "WreckCabin", car + new Vector3(0, 1.35f, -0.2f), new Vector3(1.5f, 0.6f, 1.9f), Wreck, PrimitiveShape.Box, acc.Heading + 25);
        Part(scene, "WreckTyre", car - f * 2.6f + rt * 0.8f + new Vector3(0, 0.35f, 0), new Vector3(0.7f, 0.12f, 0.7f), Tyre, PrimitiveShape.Cylinder);
        foreach (float k in new[] { -3.5f, 3.5f })
            Part(scene, "Cone", lane - rt * 2.9f + f * k + new Vector3(0, 0.35f, 0), new Vector3(0.35f, 0.35f, 0.35f), TownPieces.Cone, PrimitiveShape.Cylinder);
        // The beacon belongs to the accident: it goes out with it at the pickup instead of standing over the van.
        Beacon(scene, ground);
    }

    /// <summary>Three people on the pavement by the accident, looking on; no collider and no "Men" tag, so nobody stops for them.</summary>
    static SceneObject Onlookers(SceneObject set, RoadPoint acc)
    {
        var group = new SceneObject("Onlookers", set);
        var f = RoutePlanner.Forward(acc.Heading); var rt = RoutePlanner.Right(acc.Heading);
        var lane = acc.Position with { Y = 0 };
        var looks = new[] { Shirt, Medic, Wreck };
        for (int i = 0; i < 3; i++)
        {
            var at = lane + rt * (5.6f + (i % 2) * 0.7f) + f * (-1.5f + i * 1.6f);
            Figure(group, "Onlooker" + i, at, looks[i]);
        }
        return group;
    }

    /// <summary>Which way from the bay's middle the hospital stands (flat, unit); the lane's right when the map does not say.</summary>
    static Vector3 HospitalSide(LevelData level, TownMap? map)
    {
        var h = map?.Hospitals.Find(x => x.Name == level.Hospital);
        if (map == null || h == null || h.Tiles.Count == 0) return RoutePlanner.Right(level.DropOff.Heading);
        var bay = map.Center(h.Bay);
        var nearest = h.Tiles[0];
        foreach (var t in h.Tiles)
            if (Vector3.DistanceSquared(map.Center(t), bay) < Vector3.DistanceSquared(map.Center(nearest), bay)) nearest = t;
        return RoutePlanner.Forward(TownMap.HeadingOf(h.Bay, nearest));
    }

    static void Figure(SceneObject parent, string name, Vector3 at, Material body)
    {
        Part(parent, name, at + new Vector3(0, 0.9f, 0), new Vector3(0.5f, 0.55f, 0.35f), body, PrimitiveShape.Capsule);
        Part(parent, name + "Head", at + new Vector3(0, 1.75f, 0), new Vector3(0.3f, 0.3f, 0.3f), Skin, PrimitiveShape.Sphere);
    }

    static SceneObject PickupCrew(SceneObject set, RoadPoint acc, Vector3 ground)
    {
        var crew = new SceneObject("PickupCrew", set);
        var f = RoutePlanner.Forward(acc.Heading); var rt = RoutePlanner.Right(acc.Heading);
        var lane = acc.Position with { Y = 0 };
        Figure(crew, "Paramedic1", lane - f * 4f + rt * 1.2f, Medic);
        Figure(crew, "Paramedic2", lane - f * 4f - rt * 1.2f, Medic);
        return crew;
    }

    static SceneObject PickupStretcher(SceneObject set, RoadPoint acc, Vector3 ground)
    {
        var props = new SceneObject("PickupStretcher", set);
        var f = RoutePlanner.Forward(acc.Heading);
        var at = acc.Position with { Y = 0 } - f * 4f;
        Part(props, "Stretcher", at + new Vector3(0, 0.8f, 0), new Vector3(0.7f, 0.12f, 2f), Sheet, PrimitiveShape.Box, acc.Heading);
        Part(props, "StretcherPatient", at + new Vector3(0, 1f, 0), new Vector3(0.45f, 0.2f, 1.5f), Shirt, PrimitiveShape.Box, acc.Heading);
        Part(props, "StretcherLegs", at + new Vector3(0, 0.4f, 0), new Vector3(0.5f, 0.7f, 1.6f), TownPieces.Metal, PrimitiveShape.Box, acc.Heading);
        return props;
    }

    /// <summary>The drop-off: a trigger over the bay tagged "endPosition", a blue square on the road and a beacon.</summary>
    static SceneObject DropOffZone(SceneObject set, RoadPoint drop, Vector3 hospitalSide)
    {
        var zone = new SceneObject("DropOffZone", set);
        var end = new SceneObject("endPosition", zone) { Tag = EndTag, Layer = Layers.IgnoreRaycast };
        end.Transform.Position = drop.Position + new Vector3(0, 1.5f, 0);
        end.Transform.Rotation = drop.Rotation;
        end.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(7, 3, 8); });
        Part(zone, "DropOffMarker", drop.Position + new Vector3(0, 0.045f, 0), new Vector3(6.5f, 0.02f, 7.5f), DropBlue, PrimitiveShape.Box, drop.Heading);
        // The beacon rises from the hospital's roof behind the bay: seen over the town, above the chase view in the
        // bay; should the camera still meet it, it fades.
        var bay = drop.Position with { Y = 0 };
        Part(zone, "DropOffBeacon", bay + hospitalSide * 11f + new Vector3(0, 25, 0), new Vector3(0.6f, 8, 0.6f), DropBlue, PrimitiveShape.Cylinder)
            .AddComponent<CameraFadeProp>();
        return zone;
    }

    /// <summary>A tall red column over the accident point, seen across the town.</summary>
    static SceneObject Beacon(SceneObject scene, Vector3 ground)
    {
        var beacon = new SceneObject("AccidentBeacon", scene);
        Part(beacon, "BeaconColumn", ground + new Vector3(0, 10, 0), new Vector3(0.7f, 10, 0.7f), Alarm, PrimitiveShape.Cylinder);
        Part(beacon, "BeaconTop", ground + new Vector3(0, 20.5f, 0), new Vector3(1.8f, 1.8f, 1.8f), Alarm, PrimitiveShape.Sphere);
        beacon.AddComponent<CameraFadeProp>();
        return beacon;
    }

    /// <summary>Ten trigger boxes over the street, in route order, each with a small marker on the road.</summary>
    static void Targets(SceneObject set, LevelData level)
    {
        var group = new SceneObject("Targets", set);
        for (int i = 0; i < level.Targets.Length; i++)
        {
            var t = new SceneObject("Target" + i, group) { Tag = TargetTag, Layer = Layers.IgnoreRaycast };
            t.Transform.Position = level.Targets[i];
            t.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(9, 4, 9); });
            var road = level.Targets[i] with { Y = 0 };
            Part(t, "Marker", road + new Vector3(0, 0.06f, 0), new Vector3(2.2f, 0.03f, 2.2f), Marker, PrimitiveShape.Cylinder);
        }
    }
}
