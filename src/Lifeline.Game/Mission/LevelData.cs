using System.Numerics;
using Lifeline.Game.Town;

namespace Lifeline.Game.Mission;

/// <summary>A place on the road with the heading a vehicle faces there (degrees, 0 north, 90 east).</summary>
public readonly record struct RoadPoint(Vector3 Position, float Heading, TilePos Tile)
{
    public Quaternion Rotation => Lifeline.Runtime.MathUtil.FromEuler(0, Heading, 0);
}

/// <summary>One level as the level file gives it, with its route worked out over the town's roads.</summary>
public sealed class LevelData
{
    /// <summary>Ten targets make one route for the arrow.</summary>
    public const int TargetCount = 10;
    /// <summary>Height of a vehicle's centre over the road, where spawn and accident points sit.</summary>
    public const float RideHeight = 1.25f;

    public int Number { get; init; }
    /// <summary>Line of the level's "level N" in the file.</summary>
    public int Line { get; init; }
    public RoadPoint Spawn { get; internal set; }
    public RoadPoint AccidentPoint { get; internal set; }
    /// <summary>The drop-off zone: the bay in front of <see cref="Hospital"/>.</summary>
    public RoadPoint DropOff { get; internal set; }
    public string Hospital { get; internal set; } = "";
    /// <summary>The arrow's route in order: the first <see cref="FirstLegTargets"/> lead to the accident point, the rest to the drop-off.</summary>
    public Vector3[] Targets { get; internal set; } = Array.Empty<Vector3>();
    public int FirstLegTargets { get; internal set; }
    /// <summary>Road tiles from the spawn to the accident point, and from there to the bay.</summary>
    public List<TilePos> FirstLeg { get; internal set; } = new();
    public List<TilePos> SecondLeg { get; internal set; } = new();
    /// <summary>Obstacles standing in one lane of the route.</summary>
    public List<RoadPoint> Hurdles { get; } = new();
    public int Traffic { get; internal set; }
    public int Pedestrians { get; internal set; }
    /// <summary>The time limit the level is tuned for, in seconds.</summary>
    public int TimeLimit { get; internal set; }
    /// <summary>Distance and height of the target camera over target thing 0.</summary>
    public float CameraDistance { get; internal set; } = 6;
    public float CameraHeight { get; internal set; } = 130;
    /// <summary>The objective shown to the player.</summary>
    public string Message { get; internal set; } = "";

    /// <summary>Length of the whole route in metres.</summary>
    public float RouteLength { get; internal set; }
    /// <summary>Turns along the whole route.</summary>
    public int Turns { get; internal set; }
}
