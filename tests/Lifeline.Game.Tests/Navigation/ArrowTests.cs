/*
 * Checks how ArrowScript and ArrowCollider step through a list of targets, and how a separate
 * Arrow points along the second route. ArrowFixture boots an engine and lays out the targets and
 * the carrier; the derived classes put the script under test on the carrier and run a frame so
 * that it starts. xUnit builds a new instance for each test, so the constructors are the set-up
 * and Dispose the tear-down. Tests move the carrier with Touch, which steps the physics, then read
 * WPindexPointer, waypoint and the targets' ActiveSelf.
 */
using System.Numerics;
using Lifeline.Game.Navigation;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Navigation;

/// <summary>A row of ten targets along +x and a carrier volume moved onto them by hand.</summary>
public abstract class ArrowFixture : IDisposable
{
    protected readonly Engine E;
    protected readonly SceneObject group;
    protected readonly SceneObject[] targets = new SceneObject[10];
    protected readonly SceneObject carrier;

    /// <summary>
    /// Targets stand at x = 20, 40 and so on to 200 in boxes of size 4, so a carrier of size 2
    /// placed on one centre cannot reach a neighbour. Its parking place at z = -50 is clear of them
    /// all.
    /// </summary>
    protected ArrowFixture()
    {
        E = TestEngine.Boot().Engine;
        group = new SceneObject("targetObjects");
        for (int i = 0; i < 10; i++)
        {
            var t = new SceneObject("Target" + i, group) { Tag = "Target" };
            t.Transform.Position = new Vector3(i * 20 + 20, 0, 0);
            t.AddComponent<BoxCollider>(c => { c.Size = new Vector3(4, 4, 4); c.IsTrigger = true; });
            targets[i] = t;
        }
        carrier = new SceneObject("ArrowVolume");
        carrier.Transform.Position = new Vector3(0, 0, -50);
        carrier.AddComponent<RigidBody>(b => b.IsKinematic = true);
        carrier.AddComponent<BoxCollider>(c => { c.Size = new Vector3(2, 2, 2); c.IsTrigger = true; });
    }

    public void Dispose() => TestEngine.Shutdown(E);

    /// <summary>Puts the carrier on a point for two physics steps, then takes it away again.</summary>
    protected void Touch(Vector3 at)
    {
        carrier.Transform.Position = at;
        E.Frame(0.02); E.Frame(0.02);
        carrier.Transform.Position = new Vector3(0, 0, -50);
        // This frame lets the physics see the carrier gone, so a later Touch of the same place is
        // a new contact and not a continued one.
        E.Frame(0.02);
    }

    protected void Touch(SceneObject target) => Touch(target.Transform.Position);

    protected static float HeadingTo(Transform from, Vector3 to) => MathUtil.Heading(to - from.Position);
}

public sealed class ArrowScriptTests : ArrowFixture
{
    readonly ArrowScript arrow;
    /// <summary>
    /// Field initialisers of a derived class run before the base constructor, so the capture is
    /// open before the engine boots and catches the lines ArrowScript writes as it loads.
    /// </summary>
    readonly EngineLog.Capture log = EngineLog.StartCapture();

    public ArrowScriptTests()
    {
        arrow = carrier.AddComponent<ArrowScript>(a => a.targetObjects = group);
        E.Frame(0.02);
    }

    [Fact]
    public void Before_the_first_frame_it_loads_ten_targets_with_a_log_line_each()
    {
        Assert.Equal(10, arrow.waypoints.Length);
        for (int i = 0; i < 10; i++) Assert.Same(targets[i].Transform, arrow.waypoints[i]);
        Assert.Equal(0, arrow.WPindexPointer);
        var lines = log.Lines.Where(l => l.StartsWith(" Object Num = ")).ToArray();
        Assert.Equal(Enumerable.Range(0, 10).Select(i => " Object Num = " + i), lines);
        log.Dispose();
    }

    [Fact]
    public void Each_frame_it_points_at_the_current_target()
    {
        // Off the row the carrier touches nothing, so the index stays 0 and the expected heading
        // is the one along (-80, 0, 40) to target 0.
        carrier.Transform.Position = new Vector3(100, 0, -40);
        E.Frame(1 / 60.0);
        Assert.Same(targets[0].Transform, arrow.waypoint);
        Assert.Equal(HeadingTo(carrier.Transform, targets[0].Transform.Position), carrier.Transform.Heading, 2);
    }

    [Fact]
    public void It_advances_on_any_target_it_touches_hiding_it_and_ignores_other_tags()
    {
        var other = new SceneObject("Lamp") { Tag = "Untagged" };
        other.Transform.Position = new Vector3(0, 0, 60);
        other.AddComponent<BoxCollider>(c => c.Size = new Vector3(4, 4, 4));
        Touch(other);
        Assert.Equal(0, arrow.WPindexPointer);
        Assert.True(other.ActiveSelf);

        // The index goes up by one, from 0 to 1, and does not jump to the number of the target
        // touched.
        Touch(targets[6]);   // not the current one
        Assert.Equal(1, arrow.WPindexPointer);
        Assert.False(targets[6].ActiveSelf);
        E.Frame(1 / 60.0);
        Assert.Same(targets[1].Transform, arrow.waypoint);
    }

    [Fact]
    public void A_second_touch_of_a_target_does_nothing()
    {
        Touch(targets[0]);
        Touch(targets[0]);
        Assert.Equal(1, arrow.WPindexPointer);
    }

    [Fact]
    public void After_the_tenth_target_it_wraps_to_the_first_and_keeps_pointing_at_it()
    {
        // Ten touches take the index from 0 through 9 and back to 0. The wrap does not show the
        // targets again, which is why the last touch of target 0 below leaves the index alone.
        for (int i = 0; i < 10; i++) Touch(targets[i]);
        Assert.Equal(0, arrow.WPindexPointer);
        Assert.All(targets, t => Assert.False(t.ActiveSelf));
        // From (20, 0, 30) to target 0 at (20, 0, 0) the way is straight along -z, a heading of
        // 180.
        carrier.Transform.Position = new Vector3(20, 0, 30);
        E.Frame(1 / 60.0);
        Assert.Same(targets[0].Transform, arrow.waypoint);
        Assert.Equal(180f, carrier.Transform.Heading, 2);
        Touch(targets[0]);
        Assert.Equal(0, arrow.WPindexPointer);
    }
}

public sealed class ShortRouteTests : ArrowFixture
{
    [Fact]
    public void A_group_of_fewer_than_ten_fills_what_it_has_and_keeps_running()
    {
        for (int i = 3; i < 10; i++) SceneObject.Destroy(targets[i]);
        // The frame lets the removals take effect before ArrowScript reads the group.
        E.Frame(0.02);
        using var log = EngineLog.StartCapture();
        var arrow = carrier.AddComponent<ArrowScript>(a => a.targetObjects = group);
        E.Frame(0.02);
        // A line is logged for each of the ten slots, filled or not. Slots 3 to 9 stay null, and
        // after three touches the index rests on the first of them.
        Assert.Equal(10, log.Lines.Count(l => l.StartsWith(" Object Num = ")));
        Assert.NotNull(arrow.waypoints[2]);
        Assert.Null(arrow.waypoints[3]);
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("Exception"));
        for (int i = 0; i < 3; i++) Touch(targets[i]);
        E.Frame(1 / 60.0);
        Assert.Equal(3, arrow.WPindexPointer);
        Assert.Null(arrow.waypoint);
    }
}

public sealed class ArrowColliderTests : ArrowFixture
{
    readonly ArrowCollider route;
    readonly SceneObject pointer;

    public ArrowColliderTests()
    {
        // The route is set in the scene: here the first four targets in order.
        route = carrier.AddComponent<ArrowCollider>(a =>
        {
            a.targetObjects = group;
            a.waypoints = new Transform?[] { targets[0].Transform, targets[1].Transform, targets[2].Transform, targets[3].Transform };
        });
        pointer = new SceneObject("Arrow");
        pointer.Transform.Position = new Vector3(0, 10, -10);
        // The Arrow is handed the carrier object, not the route; it finds the ArrowCollider on it
        // by itself, as the first test checks.
        pointer.AddComponent<Arrow>(a => a.arrowCollider = carrier);
        E.Frame(0.02);
    }

    [Fact]
    public void It_starts_at_the_first_entry_and_the_visible_arrow_points_there()
    {
        Assert.Equal(0, route.WPindexPointer);
        Assert.Same(targets[0].Transform, route.waypoint);
        Assert.Same(route, pointer.GetComponent<Arrow>()!.arrowColliderScript);
        E.Frame(1 / 60.0);
        Assert.Equal(HeadingTo(pointer.Transform, targets[0].Transform.Position), pointer.Transform.Heading, 2);
    }

    [Fact]
    public void It_advances_only_on_the_current_target_and_a_second_touch_does_nothing()
    {
        // Unlike ArrowScript, a target touched out of turn neither moves the index nor gets
        // hidden.
        Touch(targets[2]);
        Assert.Equal(0, route.WPindexPointer);
        Assert.True(targets[2].ActiveSelf);

        Touch(targets[0]);
        Assert.Equal(1, route.WPindexPointer);
        Assert.Same(targets[1].Transform, route.waypoint);
        Assert.False(targets[0].ActiveSelf);

        Touch(targets[0]);
        Assert.Equal(1, route.WPindexPointer);
    }

    [Fact]
    public void Whatever_the_tag_the_current_target_counts_and_the_route_wraps()
    {
        targets[1].Tag = "Untagged";
        for (int i = 0; i < 4; i++) Touch(targets[i]);
        Assert.Equal(0, route.WPindexPointer);
        Assert.Same(targets[0].Transform, route.waypoint);
        E.Frame(1 / 60.0);
        Assert.Equal(HeadingTo(pointer.Transform, targets[0].Transform.Position), pointer.Transform.Heading, 2);
    }

    [Fact]
    public void Load_targets_fills_each_entry_from_the_group_by_position()
    {
        // The array's length decides how many entries are filled: six here, though the group holds
        // ten.
        route.waypoints = new Transform?[6];
        route.loadTargets();
        for (int i = 0; i < 6; i++) Assert.Same(targets[i].Transform, route.waypoints[i]);
    }
}
