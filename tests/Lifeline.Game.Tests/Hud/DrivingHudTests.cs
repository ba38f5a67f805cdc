/*
 * Runs level 1 headless through the base class's Host, Player, Hud and MissionSet, and compares
 * the gauge and the minimap with values worked out again from the world. Still freezes the
 * ambulance so that Put can place it exactly, and Put steps a frame so that the map has caught up
 * before it is read. On the map X grows to the right and Y downwards, with the ambulance in the
 * middle, so what lies ahead has a negative Y. The second class checks the gauge's arithmetic
 * without a scene.
 */
using System.Numerics;
using Lifeline.Game.Ads;
using Lifeline.Game.Hud;
using Lifeline.Game.Tests.Mission;
using Lifeline.Game.Town;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Hud;

/// <summary>The speed gauge and the minimap of a mission.</summary>
public sealed class DrivingHudTests : LevelOneTestBase
{
    static Minimap Map => SceneObject.FindComponent<Minimap>()!;
    static Speedometer Gauge => SceneObject.FindComponent<Speedometer>()!;

    /// <summary>Level 1 running, the ambulance held still by hand so nothing drifts between looks.</summary>
    void Still()
    {
        Ready();
        // A kinematic body is not moved by forces or gravity, so the ambulance stays where Put
        // sets it.
        Player.GetComponent<RigidBody>()!.IsKinematic = true;
    }

    /// <summary>
    /// The heading is in degrees: 0 faces north, along +Z, and 90 faces east, along +X. Call Still
    /// first, or physics moves the ambulance on during the frame.
    /// </summary>
    void Put(Vector3 at, float heading)
    {
        Player.Transform.Position = at;
        Player.Transform.Rotation = MathUtil.FromEuler(0, heading, 0);
        Host.StepFrame();
    }

    [Fact]
    public void The_speedometer_reads_the_ambulance_speed_forward_and_in_reverse()
    {
        Ready();
        var vehicle = Player.GetComponent<VehicleController>()!;
        var label = SceneObject.Find("SpeedValue")!.GetComponent<UiText>()!;
        Assert.Equal("0", label.Text);
        Host.Engine.Input.SetKey(Key.W, true);
        Host.StepSeconds(2.5);
        Host.Engine.Input.SetKey(Key.W, false);
        // 8 m/s is 28.8 km/h, enough for the arc to be clearly lit in the check below.
        Assert.True(vehicle.Speed > 8, $"at {vehicle.Speed} m/s");
        Assert.Equal(Speedometer.Kmh(vehicle.Speed), Gauge.ShownKmh);
        Assert.Equal(Gauge.ShownKmh.ToString(System.Globalization.CultureInfo.InvariantCulture), label.Text);
        Assert.Equal(Speedometer.ShareFor(Gauge.ShownKmh), Gauge.ArcShare, 3);
        // The arc is lit up to the speed: its picture is clear past that share of the sweep.
        Assert.InRange(Gauge.ArcShare, 0.2f, 0.9f);
        // Not found stands for not shown: the mark must be absent while driving forward.
        Assert.Null(SceneObject.Find("SpeedReverse"));

        Host.Engine.Input.SetKey(Key.S, true);
        // Long enough to brake from forward speed to a stop first and then gather speed backwards.
        Host.StepSeconds(4);
        Host.Engine.Input.SetKey(Key.S, false);
        Assert.True(vehicle.Speed < -1, $"not reversing: {vehicle.Speed} m/s");
        // Speed is negative in reverse but the gauge shows it without a sign; the separate mark
        // tells the direction.
        Assert.Equal(Speedometer.Kmh(vehicle.Speed), Gauge.ShownKmh);
        Assert.True(Gauge.ShownKmh > 3);
        Assert.True(SceneObject.Find("SpeedReverse")?.ActiveInHierarchy == true, "no reverse mark backing up");
    }

    [Fact]
    public void The_gauges_come_and_go_with_the_controls()
    {
        Ready();
        var controller = Hud.vehicle!.GetComponent<Lifeline.Game.Mission.RayCastController>()!.controller!;
        // Both objects are fetched while they are showing, so the checks after hiding do not
        // depend on finding a hidden object.
        var gauge = Gauge.Owner;
        var map = Map.Owner;
        Assert.Equal("Speedometer", gauge.Name);
        Assert.Equal("Minimap", map.Name);
        Assert.True(gauge.ActiveInHierarchy && map.ActiveInHierarchy);
        controller.SetActive(false);
        // ActiveInHierarchy also counts hidden parents, so this holds whether the gauge itself or
        // something above it is switched off.
        Assert.False(gauge.ActiveInHierarchy);
        Assert.False(map.ActiveInHierarchy);
        controller.SetActive(true);
        Assert.True(gauge.ActiveInHierarchy && map.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(35f)]
    [InlineData(90f)]
    [InlineData(180f)]
    [InlineData(270f)]
    public void The_map_turns_with_the_ambulance_and_keeps_north_on_its_rim(float heading)
    {
        Still();
        Put(Player.Transform.Position, heading);
        var map = Map;
        // Headings stay within a full turn as given: 270 must read 270 and not -90.
        Assert.Equal(heading, map.Heading, 2);
        float h = heading * MathUtil.Deg2Rad;
        // North turns against the heading. At 0 this gives (0, -1), the top of the rim; at 90 it
        // gives (-1, 0), the left; at 180 it gives (0, 1), the bottom.
        var north = new Vector2(-MathF.Sin(h), -MathF.Cos(h)) * map.RimRadius;
        Assert.True(Vector2.Distance(north, map.NorthOnMap) < 0.05f, $"north at {map.NorthOnMap}, wanted {north}");
        var badge = SceneObject.Find("MinimapNorth")!.GetComponent<UiRect>()!;
        Assert.True(Vector2.Distance(map.NorthOnMap, badge.AnchoredPosition) < 0.2f);
    }

    [Fact]
    public void The_picture_turns_a_quarter_when_the_ambulance_does()
    {
        Still();
        var at = Player.Transform.Position;
        Put(at, 0);
        // A copy is needed because the next drawing may reuse the same pixel array, and the
        // picture would then be compared with itself.
        var north = (byte[])Map.Picture!.Pixels.Clone();
        // The place is the same as before, so only the turn can change the picture.
        Put(at, 90);
        var east = Map.Picture!.Pixels;
        int n = Map.Picture.Width;
        // Facing east, what lies ahead is what lay to the right when facing north: east(dx, dy) = north(-dy, dx).
        double turned = 0, same = 0;
        int count = 0;
        // Samples every third pixel of a square reaching a third of the width from the middle. Its
        // corners lie about 0.47 widths out, so they stay within the round map, and the turned
        // points stay inside the array.
        for (int dy = -n / 3; dy <= n / 3; dy += 3)
            for (int dx = -n / 3; dx <= n / 3; dx += 3)
            {
                // For example the point 10 pixels ahead, (0, -10), is compared with (10, 0) in the
                // north picture, 10 pixels to the right.
                turned += Diff(east, n, dx, dy, north, -dy, dx);
                same += Diff(east, n, dx, dy, north, dx, dy);
                count++;
            }
        turned /= count; same /= count;
        Assert.True(turned < 6, $"turned picture differs by {turned:F1} a channel");
        // Guards against a plain picture that looks alike both ways: with a turned difference of
        // 2, the unturned one must exceed 10.
        Assert.True(same > 3 * turned + 4, $"the picture did not turn ({same:F1} against {turned:F1})");
    }

    /// <summary>
    /// The mean difference of the first three channels at two points given as offsets from the
    /// middle. Pixels are 4 bytes each, row by row, and the fourth byte is left out. Both pictures
    /// must be n wide.
    /// </summary>
    static double Diff(byte[] a, int n, int ax, int ay, byte[] b, int bx, int by)
    {
        int i = ((n / 2 + ay) * n + n / 2 + ax) * 4, j = ((n / 2 + by) * n + n / 2 + bx) * 4;
        return (Math.Abs(a[i] - b[j]) + Math.Abs(a[i + 1] - b[j + 1]) + Math.Abs(a[i + 2] - b[j + 2])) / 3.0;
    }

    [Fact]
    public void A_far_target_is_pinned_to_the_rim_at_its_bearing_and_a_near_one_shows_where_it_is()
    {
        Still();
        var map = Map;
        var accident = MissionSet.Transform.GetChild(1).Find("AccidentPoint")!.Owner;
        var goal = accident.Transform.Position;
        var marker = SceneObject.Find("MinimapTarget")!.GetComponent<UiRect>()!;

        // 110 m east of it, facing north: the target lies to the left, beyond the map.
        Put(goal + new Vector3(110, 0, 0), 0);
        Assert.Same(accident, map.Target);
        Assert.True(map.TargetPinned);
        // Due west while facing north is straight left, so the mark sits at (-RimRadius, 0).
        Assert.True(Vector2.Distance(new Vector2(-map.RimRadius, 0), map.TargetOnMap) < 0.5f, $"pinned at {map.TargetOnMap}");
        Assert.True(Vector2.Distance(map.TargetOnMap, marker.AnchoredPosition) < 0.2f);
        Assert.True(SceneObject.Find("MinimapAccident")!.ActiveInHierarchy);
        // Facing east, the same target is behind: the bottom of the rim.
        Put(goal + new Vector3(110, 0, 0), 90);
        Assert.True(Vector2.Distance(new Vector2(0, map.RimRadius), map.TargetOnMap) < 0.5f, $"pinned at {map.TargetOnMap}");

        // 20 m south of it, facing north: on the map, straight ahead, at its own distance.
        Put(goal - new Vector3(0, 0, 20), 0);
        Assert.False(map.TargetPinned);
        // Map units per metre, so 20 metres ahead is a Y of -20 * scale.
        float scale = map.Diameter / map.metresAcross;
        Assert.True(Vector2.Distance(new Vector2(0, -20 * scale), map.TargetOnMap) < 0.5f, $"shown at {map.TargetOnMap}");
        Assert.True(map.TargetOnMap.Length() < map.RimRadius);

        // The patient aboard, the map leads to the drop-off, marked as a hospital.
        accident.SetActive(false);
        Host.StepFrame();
        Assert.Equal("endPosition", map.Target!.Name);
        Assert.True(SceneObject.Find("MinimapHospital")!.ActiveInHierarchy);
        Assert.Null(SceneObject.Find("MinimapAccident"));
        Assert.StartsWith("HOSPITAL", SceneObject.Find("MinimapDistanceText")!.GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void The_route_follows_the_level_roads_to_the_target_and_finds_the_way_back_from_elsewhere()
    {
        Still();
        var map = Map;
        var town = map.map!;
        var goal = map.Target!.Transform.Position;
        // The ambulance starts on the first tile of the level's own road list, so the route must
        // begin there.
        AssertRoute(map, town, map.firstLeg[0], goal);
        // The card under the map gives the way along the route, to ten metres.
        float along = Vector2.Distance(new Vector2(Player.Transform.Position.X, Player.Transform.Position.Z), new Vector2(map.RoutePoint(0).X, map.RoutePoint(0).Z));
        for (int i = 0; i + 1 < map.RouteLength; i++) along += Vector3.Distance(map.RoutePoint(i), map.RoutePoint(i + 1));
        Assert.Equal(along, map.RouteMetres, 2);
        var card = SceneObject.Find("MinimapDistanceText")!.GetComponent<UiText>()!;
        // Rounded to tens: 347 metres reads 350. An exact half goes to the even ten, so 345 reads
        // 340.
        Assert.Equal($"ACCIDENT  {(int)MathF.Round(along / 10) * 10} m", card.Text);
        // The last route point is left out, as it lies at the target and need not be on a tile of
        // the list.
        for (int i = 0; i + 1 < map.RouteLength; i++)
            Assert.Contains(town.TileAt(map.RoutePoint(i)), map.firstLeg);

        // From a street off the level's roads the map finds its own way.
        var elsewhere = Enumerable.Range(0, town.Width * town.Height).Select(i => new TilePos(i % town.Width, i / town.Width))
            .First(t => town[t] == Tile.Road && !map.firstLeg.Contains(t) && Vector3.Distance(town.Center(t), goal) > 60);
        // Placed on the middle of the tile found, one metre up; the route must now begin at that
        // tile and not at the start of firstLeg.
        Put(town.Center(elsewhere) + new Vector3(0, 1, 0), 0);
        AssertRoute(map, town, elsewhere, goal);
    }

    static void AssertRoute(Minimap map, TownMap town, TilePos from, Vector3 goal)
    {
        Assert.True(map.RouteLength >= 2, $"{map.RouteLength} route points");
        Assert.Equal(town.Center(from), map.RoutePoint(0));
        // Route points lie at height 0, so the target's own height is dropped before comparing.
        Assert.True(Vector3.Distance(goal with { Y = 0 }, map.RoutePoint(map.RouteLength - 1)) < 0.01f);
        // Along the streets: every leg but the last (onto the target's lane) runs north-south or east-west over road.
        for (int i = 0; i + 2 < map.RouteLength; i++)
        {
            // With 4 points this checks legs 0-1 and 1-2 and skips 2-3; with only 2 points there
            // is no leg to check.
            var a = map.RoutePoint(i); var b = map.RoutePoint(i + 1);
            Assert.True(MathF.Abs(a.X - b.X) < 0.01f || MathF.Abs(a.Z - b.Z) < 0.01f, $"diagonal route leg {a} to {b}");
            Assert.True(town.IsRoad(town.TileAt(a)) && town.IsRoad(town.TileAt(b)));
        }
    }

    [Theory]
    [InlineData(960, 640)]
    [InlineData(1280, 720)]
    public void The_gauges_sit_on_screen_clear_of_the_banner_and_every_control(int width, int height)
    {
        Ready();
        // The size changes while the level is running, so a frame has to pass before the layout is
        // measured.
        Host.Engine.Device.ScreenWidth = width;
        Host.Engine.Device.ScreenHeight = height;
        Host.StepFrame();
        var screen = new RectF(0, 0, width, height);
        float scale = Host.Engine.Ui.DesignScale;
        // The banner's size is in design units, so it is scaled to pixels and centred along the
        // top edge.
        var banner = new RectF(width / 2f - TestBanner.Size.X / 2 * scale, 0, TestBanner.Size.X * scale, TestBanner.Size.Y * scale);
        string[] others = { "SteeringWheel", "LeftButton", "RightButton", "GasPedal", "BrakePedal", "TiltGauge", "pauseFunction", "SierenMute", "SierenON",
            "ClockCard", "PayCard", "LampStrip", "LoadingBar" };
        foreach (var name in new[] { "Speedometer", "Minimap", "MinimapDistance" })
        {
            var r = Rect(name);
            // The far corner is pulled in by one pixel, so a gauge that ends flush with the screen
            // edge still counts as inside.
            Assert.True(screen.Contains(new Vector2(r.X, r.Y)) && screen.Contains(new Vector2(r.Right - 1, r.Bottom - 1)), $"{name} off screen at {r}");
            Assert.False(r.Overlaps(banner), $"{name} under the banner");
            foreach (var other in others)
                Assert.False(r.Overlaps(Rect(other)), $"{name} over {other} at {width}x{height}");
        }
    }

    static RectF Rect(string name)
    {
        // Fails with the missing name, so a renamed object is not mistaken for a layout fault.
        var o = FindAny(name) ?? throw new Xunit.Sdk.XunitException($"no {name}");
        return o.GetComponent<UiRect>()!.ScreenRect;
    }

    /// <summary>
    /// Walks the whole tree without asking what is active, so controls hidden at the moment are
    /// measured too and a gauge cannot sit where one would appear.
    /// </summary>
    static SceneObject? FindAny(string name)
    {
        foreach (var root in Engine.Current.ActiveScene!.Roots)
            if (Find(root.Transform, name) is { } hit) return hit;
        return null;
    }

    /// <summary>
    /// Depth first, the object itself before its children; with two of the same name the first one
    /// met wins.
    /// </summary>
    static SceneObject? Find(Transform t, string name)
    {
        if (t.Owner.Name == name) return t.Owner;
        for (int i = 0; i < t.ChildCount; i++) if (Find(t.GetChild(i), name) is { } hit) return hit;
        return null;
    }

    [Fact]
    public void Driving_and_turning_with_the_gauges_up_allocates_about_nothing()
    {
        Load(1);
        // Set before the frames run up to the start, so the one-off scheduling of reminders stays
        // out of the count.
        Prefs.SetInt("NotificationsSent", 1);
        Assert.True(Host.RunUntil(() => Hud.GameStart, 15));
        Host.Engine.Input.SetKey(Key.W, true);
        Host.Engine.Input.SetKey(Key.D, true);
        // Brings the ambulance up to speed and gets first-use allocations out of the way.
        Host.StepFrames(120);
        int draws = Map.Draws;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.StepFrames(300);
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 300;
        // The keys are released before the assertions, so a failure does not leave them held down.
        Host.Engine.Input.SetKey(Key.W, false);
        Host.Engine.Input.SetKey(Key.D, false);
        // Drawn again as it moves and turns: 250 physics steps fall in 300 frames of 1/60 s.
        Assert.True(Map.Draws - draws >= 100, $"the map was drawn {Map.Draws - draws} times in 300 frames");
        // Together with the draw count above, this shows that redrawing the map reuses its memory:
        // a map that stood still would pass this check alone.
        Assert.True(perFrame < 64, $"{perFrame} bytes a frame");
    }
}

/// <summary>The gauge's reading, apart from any scene.</summary>
public sealed class SpeedometerReadingTests
{
    /// <summary>
    /// Metres per second times 3.6: 33.4 gives 120.24, shown as 120, where the arc is full. 60
    /// gives 216, yet the share stays at 1. The rows with a share of 0 set no lower bound of their
    /// own.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(10f, 36f, 0f)]
    [InlineData(-5f, 18f, 0f)]
    [InlineData(33.4f, 120f, 1f)]
    [InlineData(60f, 216f, 1f)]
    public void Km_per_hour_are_whole_either_way_and_the_arc_ends_at_full_scale(float metresPerSecond, float kmh, float shareAtLeast)
    {
        Assert.Equal((int)kmh, Speedometer.Kmh(metresPerSecond));
        Assert.True(Speedometer.ShareFor(kmh) >= shareAtLeast);
        Assert.InRange(Speedometer.ShareFor(kmh), 0, 1);
    }

}
