using System.Numerics;
using Lifeline.Game.Mission;
using Lifeline.Runtime;

namespace Lifeline.Game.Town;

/// <summary>What a gameplay scene gets from the town files: the built town and every level's spawn point and mission set.</summary>
public sealed class TownContent
{
    public TownData Data { get; init; } = null!;
    /// <summary>The town's root, or null when its map could not be read (the scene then has bare ground).</summary>
    public SceneObject? Town { get; init; }
    /// <summary>"spawnPoint": child i is level i + 1's spawn point, placed and turned for the vehicle.</summary>
    public SceneObject SpawnPoints { get; init; } = null!;
    /// <summary>"parkingPoint": child i is level i + 1's mission set.</summary>
    public SceneObject MissionSets { get; init; } = null!;
}

/// <summary>Builds the town files into the scene being built.</summary>
public static class TownScene
{
    /// <summary>The town with the spawn points and mission sets of <paramref name="levels"/> levels.</summary>
    public static TownContent Build(int levels = 20)
    {
        var data = TownData.Load();
        var town = BuildTownOrGround(data);
        var (spawns, sets) = MissionSetBuilder.BuildAll(data, levels);
        return new TownContent { Data = data, Town = town, SpawnPoints = spawns, MissionSets = sets };
    }

    /// <summary>The town's root; without a map, a plain field to drive on and null.</summary>
    public static SceneObject? BuildTownOrGround(TownData data)
    {
        if (data.Map != null) return TownBuilder.Build(data.Map);
        var root = new SceneObject("Town");
        var ground = TownPieces.Box(root, "Ground", new Vector3(0, -0.5f, 0), new Vector3(400, 1, 400), TownPieces.Grass);
        ground.AddComponent<BoxCollider>();
        Primitives.MarkStatic(root);
        return null;
    }

    /// <summary>
    /// The corners of a traffic path in world space, in the right-hand lane, each with the heading to drive on
    /// from it; the last corner keeps the heading of the last run.
    /// </summary>
    public static List<RoadPoint> TrafficLane(TownMap map, TownPath path)
    {
        var points = new List<RoadPoint>(path.Corners.Count);
        for (int i = 0; i < path.Corners.Count; i++)
        {
            var at = path.Corners[i];
            float heading = i + 1 < path.Corners.Count ? StepHeading(at, path.Corners[i + 1]) : StepHeading(path.Corners[i - 1], at);
            points.Add(new RoadPoint(map.Center(at) + RoutePlanner.Right(heading) * (map.TileSize / 4), heading, at));
        }
        return points;
    }

    /// <summary>The corners of a pedestrian path in world space at tile centres, with the heading to walk on.</summary>
    public static List<RoadPoint> Walk(TownMap map, TownPath path)
    {
        var points = new List<RoadPoint>(path.Corners.Count);
        for (int i = 0; i < path.Corners.Count; i++)
        {
            var at = path.Corners[i];
            float heading = i + 1 < path.Corners.Count ? StepHeading(at, path.Corners[i + 1]) : StepHeading(path.Corners[i - 1], at);
            points.Add(new RoadPoint(map.Center(at), heading, at));
        }
        return points;
    }

    static float StepHeading(TilePos a, TilePos b) =>
        TownMap.HeadingOf(a, new TilePos(a.Col + Math.Sign(b.Col - a.Col), a.Row + Math.Sign(b.Row - a.Row)));
}
