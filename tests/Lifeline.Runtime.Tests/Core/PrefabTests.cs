/*
 * Covers prefabs: named builders that fill a root object, and the instances made from them. Tests
 * boot an engine, instantiate during a scene build or in mid-game, and then look at the tree, its
 * positions, the physics world or a journal. Recorder components write each life-cycle moment into
 * a shared list, so the order of entries shows when and in what order an instance was woken. Other
 * tests cover hidden instances, a builder that throws and a parent that has been destroyed.
 */
using System.Numerics;

namespace Lifeline.Runtime.Tests.Core;

public class PrefabTests
{
    sealed class Recorder : Component
    {
        /// <summary>
        /// Stays null until the builder sets it, so a moment that ran too early would throw in Note
        /// instead of passing unnoticed.
        /// </summary>
        public List<string> Journal = null!;
        public string Id = "";
        void Note(string m) => Journal.Add($"{Id}:{m}");
        protected internal override void OnCreated() => Note("created");
        protected internal override void OnEnabled() => Note("enabled");
        protected internal override void OnFirstFrame() => Note("first");
        protected internal override void FrameStep() => Note("frame");
    }

    /// <summary>A vehicle-like tree: a body with a door, a list of its own, and a field pointing at the door.</summary>
    sealed class Van : Component
    {
        public SceneObject Door = null!;
        public Van Self = null!;
        public List<int> Cargo = new();
        public string Label = "";
    }

    /// <summary>
    /// Constructing a prefab does not run its builder; that waits for Instantiate, which supplies
    /// the root and the label. The one static prefab serves several instances, so the door, the
    /// self reference and the cargo list must come out separate for each.
    /// </summary>
    static readonly Prefab<string> VanPrefab = new("Van", (root, label) =>
    {
        var body = new SceneObject("Body", root);
        body.Transform.LocalPosition = new Vector3(0, 1, 0);
        var door = new SceneObject("Door", body);
        door.Transform.LocalPosition = new Vector3(1, 0, 0);
        var van = root.AddComponent<Van>();
        van.Door = door;
        van.Self = van;
        van.Cargo.Add(1);
        van.Label = label;
    });

    [Fact]
    public void Instances_are_independent_and_their_fields_point_into_themselves()
    {
        TestEngine.Boot();
        SceneObject a = null!, b = null!;
        TestEngine.LoadScene(_ =>
        {
            a = VanPrefab.Instantiate("red", new Vector3(10, 0, 0), Quaternion.Identity);
            b = VanPrefab.Instantiate("blue", new Vector3(-10, 0, 0), Quaternion.Identity, name: "Van2");
        });
        var va = a.GetComponent<Van>()!;
        var vb = b.GetComponent<Van>()!;
        Assert.Equal(("Van", "Van2"), (a.Name, b.Name));
        Assert.Equal(("red", "blue"), (va.Label, vb.Label));
        // Door sits under Body, not directly under the root, so this relies on Find searching
        // below the first level.
        Assert.Same(a.Transform.Find("Door")!.Owner, va.Door);
        Assert.Same(b.Transform.Find("Door")!.Owner, vb.Door);
        Assert.Same(va, va.Self);
        Assert.Same(vb, vb.Self);

        va.Cargo.Add(2);
        va.Door.Transform.LocalPosition = new Vector3(5, 0, 0);
        // The third instance is made after the first was changed, so the loop checks both a van
        // that already existed and one built later: neither may show the extra cargo or the moved
        // door.
        var c = VanPrefab.Instantiate("green");
        foreach (var other in new[] { vb, c.GetComponent<Van>()! })
        {
            Assert.Equal(new[] { 1 }, other.Cargo);
            Assert.Equal(new Vector3(1, 0, 0), other.Door.Transform.LocalPosition);
        }
        // The root at -10, the body's 1 up and the door's 1 sideways add up to (-9, 1, 0), as
        // nothing is rotated.
        Assert.Equal(new Vector3(-9, 1, 0), vb.Door.Transform.Position);
    }

    [Fact]
    public void Placement_is_in_the_parent_space_and_nested_prefabs_compose()
    {
        TestEngine.Boot();
        var wheel = new Prefab("Wheel", root => new SceneObject("Hub", root).Transform.LocalPosition = new Vector3(0, 0, 0.5f));
        // This builder instantiates another prefab inside itself, with the axle as parent, so the
        // wheel positions are relative to the axle.
        var car = new Prefab("Car", root =>
        {
            var axle = new SceneObject("Axle", root);
            axle.Transform.LocalPosition = new Vector3(0, 0, 2);
            wheel.Instantiate(new Vector3(1, 0, 0), Quaternion.Identity, axle, "WheelR");
            wheel.Instantiate(new Vector3(-1, 0, 0), Quaternion.Identity, axle, "WheelL");
        });
        SceneObject parent = null!, instance = null!;
        TestEngine.LoadScene(s =>
        {
            parent = new SceneObject("Traffic");
            parent.Transform.Position = new Vector3(100, 0, 0);
            instance = car.Instantiate(new Vector3(0, 0, 10), MathUtil.FromEuler(0, 90, 0), parent);
        });
        Assert.Same(parent.Transform, instance.Transform.Parent);
        // An instance given a parent must not also be listed as a root of the scene.
        Assert.Equal(new[] { "Traffic" }, Engine.Current.ActiveScene!.Roots.Select(r => r.Name));
        var hub = instance.Transform.Find("WheelR")!.Find("Hub")!;
        // Car turned to face +x: its local +z (axle, hub) points along world +x and its local +x along world -z.
        var p = hub.Position;
        // Along the car's z axis, the axle's 2 and the hub's 0.5 make 2.5, which the turn lays
        // along world x. The wheel's sideways 1 becomes -1 on world z, counted from the car's 10.
        Assert.Equal(100 + 2.5f, p.X, 3);
        Assert.Equal(10 - 1f, p.Z, 3);
        Assert.Equal(90f, instance.Transform.Heading, 2);
    }

    public static TheoryData<bool> Moments => new() { true, false };

    /// <summary>
    /// When true, the instance is made while the scene is being built and wakes together with it;
    /// when false, it is made in a running scene and wakes inside Instantiate.
    /// </summary>
    [Theory]
    [MemberData(nameof(Moments))]
    public void Call_moments_run_as_for_hand_built_objects(bool duringSceneBuild)
    {
        var host = TestEngine.Boot();
        var journal = new List<string>();
        // Fields are set after AddComponent, as a builder wires them; no moment may see them unset.
        var prefab = new Prefab<string>("Rec", (root, id) =>
        {
            // The child gets its recorder before the root does, so a journal with p ahead of p.c
            // shows that waking follows the hierarchy and not the order of adding.
            var child = new SceneObject("child", root);
            var rc = child.AddComponent<Recorder>();
            var r = root.AddComponent<Recorder>();
            r.Journal = journal; r.Id = id;
            rc.Journal = journal; rc.Id = id + ".c";
        });
        TestEngine.LoadScene(_ =>
        {
            new SceneObject("a").AddComponent<Recorder>(r => { r.Journal = journal; r.Id = "a"; });
            if (duringSceneBuild) prefab.Instantiate("p");
            new SceneObject("b").AddComponent<Recorder>(r => { r.Journal = journal; r.Id = "b"; });
        });
        if (!duringSceneBuild)
        {
            host.StepFrame();
            // The scene's own created, enabled, first and frame entries are dropped, so what
            // follows starts with the instance.
            journal.Clear();
            prefab.Instantiate("p");
            Assert.Equal(new[] { "p:created", "p:enabled", "p.c:created", "p.c:enabled" }, journal);
            host.StepFrame();
            // Skips the four entries checked above. The instance gets its first-frame moments
            // before any object steps, while a and b, which had theirs in the earlier frame, only
            // step.
            Assert.Equal(new[] { "p:first", "p.c:first", "a:frame", "b:frame", "p:frame", "p.c:frame" }, journal.Skip(4));
            return;
        }
        // Woken with the scene in hierarchy order: the instance sits between a and b.
        Assert.Equal(new[] { "a:created", "a:enabled", "p:created", "p:enabled", "p.c:created", "p.c:enabled", "b:created", "b:enabled" }, journal);
        host.StepFrame();
        Assert.Equal(new[] { "a:first", "p:first", "p.c:first", "b:first" }, journal.Skip(8).Take(4));
    }

    [Theory]
    [InlineData(false)]   // the instance itself is made inactive
    [InlineData(true)]    // it is placed under a hidden parent
    public void An_instance_that_is_not_shown_wakes_only_when_shown(bool hiddenParent)
    {
        var host = TestEngine.Boot();
        var journal = new List<string>();
        var prefab = new Prefab("Rec", root => root.AddComponent<Recorder>(r => { r.Journal = journal; r.Id = "p"; }));
        TestEngine.LoadScene(_ => { });
        var parent = new SceneObject("holder");
        if (hiddenParent) parent.SetActive(false);
        // With a hidden parent the instance itself is active and only its parent hides it;
        // otherwise the instance is created inactive under a visible parent.
        var o = prefab.Instantiate(parent, active: hiddenParent);
        host.StepFrames(3);
        Assert.Empty(journal);
        Assert.Null(SceneObject.Find("Rec"));
        Assert.Same(o, SceneObject.FindIncludingHidden("Rec"));
        if (hiddenParent) parent.SetActive(true); else o.SetActive(true);
        host.StepFrame();
        // Even the created moment is put off until the object is shown, and it then runs only
        // once, in the usual order.
        Assert.Equal(new[] { "p:created", "p:enabled", "p:first", "p:frame" }, journal);
    }

    [Fact]
    public void Colliders_of_instances_join_the_physics_world_and_leave_with_them()
    {
        var host = TestEngine.Boot();
        var crate = new Prefab("Crate", root => root.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2));
        SceneObject first = null!;
        TestEngine.LoadScene(_ => first = crate.Instantiate(new Vector3(0, 0, 10), Quaternion.Identity));
        var second = crate.Instantiate(new Vector3(5, 0, 10), Quaternion.Identity);   // mid-game

        // No frame has been stepped since either crate was made, so their colliders must be known
        // to the physics world as soon as Instantiate returns.
        Assert.True(Runtime.Physics.Raycast(new Vector3(0, 0, 0), Vector3.UnitZ, out var hit));
        Assert.Same(first, hit.Object);
        // The crate is 2 deep and centred at z = 10, so a ray from the origin meets its near face
        // at 9.
        Assert.Equal(9f, hit.Distance, 3);
        Assert.True(Runtime.Physics.Raycast(new Vector3(5, 0, 0), Vector3.UnitZ, out hit));
        Assert.Same(second, hit.Object);

        SceneObject.Destroy(second);
        // The ray is cast only after a frame, so the test asks that the collider be gone by then,
        // not at the moment of Destroy.
        host.StepFrame();
        Assert.False(Runtime.Physics.Raycast(new Vector3(5, 0, 0), Vector3.UnitZ, out _));
    }

    [Fact]
    public void A_failing_builder_names_the_prefab_and_leaves_nothing_behind()
    {
        TestEngine.Boot();
        var journal = new List<string>();
        // Adds a component and a child before it throws, so there is a half-built tree to clear
        // away.
        var broken = new Prefab("Broken", root =>
        {
            root.AddComponent<Recorder>(r => { r.Journal = journal; r.Id = "x"; });
            new SceneObject("part", root);
            throw new FormatException("no wheels");
        });
        var scene = TestEngine.LoadScene(_ => { });
        // The builder's FormatException reaches the caller as an InvalidOperationException whose
        // message carries both the prefab name and the original text.
        var e = Assert.Throws<InvalidOperationException>(() => broken.Instantiate());
        Assert.Contains("'Broken'", e.Message);
        Assert.Contains("no wheels", e.Message);
        Assert.Empty(scene.Roots);
        Assert.Empty(journal);
        // The search includes hidden objects, so a leftover that was merely inactive would be
        // found too.
        Assert.Null(SceneObject.FindIncludingHidden("part"));
    }

    [Fact]
    public void A_destroyed_parent_is_refused()
    {
        var host = TestEngine.Boot();
        TestEngine.LoadScene(_ => { });
        var parent = new SceneObject("gone");
        SceneObject.Destroy(parent);
        host.StepFrame();
        // The builder is empty, so the exception can only come from the parent; its name must
        // still be readable after it was destroyed.
        var e = Assert.Throws<InvalidOperationException>(() => new Prefab("P", _ => { }).Instantiate(parent));
        Assert.Contains("gone", e.Message);
    }
}
