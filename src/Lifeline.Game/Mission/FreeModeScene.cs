/*
 * Builds the free-drive scene in dependency order: the town data yields one start pose, which the
 * ambulance, street life and chase camera share, and the HUD comes last because it takes the
 * ambulance and the overlay. A component on the overlay's object then polls the back key and
 * requests the garage once.
 */
using System.Numerics;
using Lifeline.Game.Boot;
using Lifeline.Game.Hud;
using Lifeline.Game.Town;
using Lifeline.Game.Traffic;
using Lifeline.Runtime;

namespace Lifeline.Game.Mission;

/// <summary>Free mode: the whole town to drive round in one ambulance, with no mission; back returns to the garage.</summary>
public static class FreeModeScene
{
    public const string Name = "Level0";
    /// <summary>Free mode's traffic and people start the same way every time.</summary>
    public const int StreetLifeSeed = 7;

    [GameScene(Name)]
    public static void Build(Scene scene)
    {
        CommonObjects.AdManager();
        var data = TownData.Load();
        var town = TownScene.BuildTownOrGround(data);
        var start = new Vector3(0, LevelData.RideHeight, 0);
        float heading = 0;
        // Without a map the start stays at the origin, at ride height, with heading 0.
        if (data.Map != null)
        {
            var spawn = (data.Level(1) ?? MissionSetBuilder.Placeholder(1, data.Map)).Spawn;
            start = spawn.Position;
            heading = spawn.Heading;
            // The pattern matches only a non-null FreeStart, which then replaces the level 1
            // spawn.
            if (data.Map.FreeStart is var (tile, h))
            {
                heading = h;
                // Shifts a quarter tile to the right of the heading from the tile's centre; a tile
                // size of 40 would give 10.
                start = data.Map.Center(tile) + RoutePlanner.Right(h) * (data.Map.TileSize / 4) + new Vector3(0, LevelData.RideHeight, 0);
            }
        }

        var ambulance = DrivingRig.Ambulance(null, start, heading);
        StreetLife.Populate(data, town, StreetLifeTuning.FreeModeTraffic, StreetLifeTuning.FreeModePedestrians, new Random(StreetLifeSeed), new[] { start });
        DrivingRig.FollowCamera(start, heading);
        var light = new SceneObject("Directional Light");
        light.Transform.Rotation = MathUtil.FromEuler(50, -30, 0);
        light.AddComponent<DirectionalLight>();

        var loading = CommonObjects.LoadingOverlay("Tip: free mode has no clock; drive wherever you like.");
        loading.Owner.AddComponent<FreeModeBack>();
        HudCanvas.BuildFreeMode(ambulance, data, loading);
    }
}

/// <summary>The back key leaves free mode for the garage through the loading overlay.</summary>
public class FreeModeBack : Component
{
    bool leaving;

    protected override void FrameStep()
    {
        // The latch keeps further presses from requesting a second load while the first is under
        // way.
        if (leaving || !Input.BackKeyDown) return;
        leaving = true;
        var overlay = LoadingManager.instance;
        if (overlay != null) overlay.LoadLevel("Ambulance Selection", FreeModeScene.Name);
        else SceneLoader.Load("Ambulance Selection");
    }
}
