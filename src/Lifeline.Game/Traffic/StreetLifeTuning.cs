using Lifeline.Runtime;

namespace Lifeline.Game.Traffic;

/// <summary>The numbers a designer tunes for the town's traffic, pedestrians and signals.</summary>
public static class StreetLifeTuning
{
    /// <summary>Free mode has no level; it gets this much life.</summary>
    public const int FreeModeTraffic = 8;
    public const int FreeModePedestrians = 10;

    /// <summary>Cruising speed of a traffic car in m/s, picked per car in this range.</summary>
    public const float CarSpeedMin = 6f, CarSpeedMax = 8.5f;
    public const float CarAccel = 3f, CarBrake = 7f;
    /// <summary>Room kept to whatever is ahead, bumper to bumper.</summary>
    public const float CarGap = 2.2f;
    /// <summary>How far ahead a car looks for something in its lane.</summary>
    public const float CarLookAhead = 22f;
    /// <summary>Cars start at least this far apart.</summary>
    public const float CarSpacing = 16f;
    /// <summary>A car shows its indicator from this many metres before the junction where it turns.</summary>
    public const float IndicateBefore = 25f;
    /// <summary>Speed a car slows to for a left or right turn.</summary>
    public const float TurnSpeed = 4.5f;
    /// <summary>A car decides whether to enter a junction this far before the point where it could just stop.</summary>
    public const float DecisionMargin = 4f;
    /// <summary>A car that left the streets comes in again at an edge no player is this near, tried this often.</summary>
    public const float EntryAwayFromPlayers = 45f, EntryInterval = 0.5f;

    /// <summary>A car this far ahead of an ambulance with its siren on, in the ambulance's lane, makes way for it…</summary>
    public const float SirenReach = 35f;
    /// <summary>…moving over this far toward the kerb (its outer wheels up on it, clear of an ambulance down the lane's middle), rolling to a stop as it does, at this many metres a second across.</summary>
    public const float PullAside = 2.5f, PullAsideRate = 1.8f;
    /// <summary>How hard a car brakes to make way: firm, not an emergency stop in front of the ambulance.</summary>
    public const float YieldBrake = 4.5f;
    /// <summary>People at the kerb stay there while a moving ambulance with its siren on is this near the crossing.</summary>
    public const float SirenCrossingReach = 40f;

    public const float WalkSpeedMin = 1.1f, WalkSpeedMax = 1.6f;
    /// <summary>How fast a walker's body turns to a new heading, degrees a second.</summary>
    public const float WalkTurnRate = 400f;
    /// <summary>How far a walk goes on along the pavement beyond its crossing, where that keeps clear of the spawn points.</summary>
    public const float SidewalkLeg = 8f;
    /// <summary>Seconds a pedestrian lingers at the end of its path before walking back.</summary>
    public const float WalkPauseMin = 1f, WalkPauseMax = 4f;
    /// <summary>A pedestrian about to step onto the road waits while a moving vehicle is this near and coming closer…</summary>
    public const float CrossingWatch = 16f;
    /// <summary>…or will reach the crossing within this many seconds.</summary>
    public const float CrossingSeconds = 3.5f;

    /// <summary>One cycle of a junction's lights in seconds: green, amber, all red, for each of its two axes.</summary>
    public const float Green = 9f, Amber = 2f, AllRed = 1.5f;

    public static readonly Color[] CarColours =
    {
        Color.Hex("#C8473B"), Color.Hex("#3E6FB0"), Color.Hex("#E2B54A"), Color.Hex("#4F8E5C"),
        Color.Hex("#D9D6CF"), Color.Hex("#5A5E66"),
    };

    public static readonly Color[] ClothesColours =
    {
        Color.Hex("#B5523F"), Color.Hex("#3C6E9E"), Color.Hex("#D6A53C"), Color.Hex("#6B8F4E"),
        Color.Hex("#8A5C8F"), Color.Hex("#E0DCD0"),
    };

    public static readonly Color[] SkinColours = { Color.Hex("#E8C4A0"), Color.Hex("#C18E64"), Color.Hex("#8C5A3C") };
    public static readonly Color[] TrouserColours = { Color.Hex("#2F3442"), Color.Hex("#5B4C3E"), Color.Hex("#3D4A3A") };
}
