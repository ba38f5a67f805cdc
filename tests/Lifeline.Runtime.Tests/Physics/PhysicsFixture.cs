/*
 * Gives physics tests a running engine and short helpers for filling its world. xUnit creates a
 * new instance of the test class for each test case, so the field initializer boots a fresh engine
 * and Dispose shuts it down afterwards. Tests create objects, call Step to let physics act, and
 * read results from the objects or from a ContactLog.
 */
using System.Numerics;

namespace Lifeline.Runtime.Tests.Physics;

/// <summary>Boots an in-memory engine and builds small worlds of colliders and bodies.</summary>
public abstract class PhysicsFixture : IDisposable
{
    protected readonly Engine E = TestEngine.Boot().Engine;

    public void Dispose() => TestEngine.Shutdown(E);

    /// <summary>One frame of exactly one physics step.</summary>
    protected void Step(int count = 1) { for (int i = 0; i < count; i++) E.Frame(Clock.FixedStep); }

    /// <summary>
    /// The position is in world space without a parent and local with one, whereas a given rotation
    /// is always in world space.
    /// </summary>
    protected static SceneObject Box(string name, Vector3 pos, Vector3 size, bool trigger = false, Quaternion? rot = null, SceneObject? parent = null)
    {
        var o = new SceneObject(name, parent);
        if (parent == null) o.Transform.Position = pos; else o.Transform.LocalPosition = pos;
        if (rot != null) o.Transform.Rotation = rot.Value;
        o.AddComponent<BoxCollider>(c => { c.Size = size; c.IsTrigger = trigger; });
        return o;
    }

    protected static SceneObject Sphere(string name, Vector3 pos, float radius, bool trigger = false)
    {
        var o = new SceneObject(name);
        o.Transform.Position = pos;
        o.AddComponent<SphereCollider>(c => { c.Radius = radius; c.IsTrigger = trigger; });
        return o;
    }

    /// <summary>
    /// By default there is no gravity and the mass is 1, so a body moves only by what the test does
    /// to it.
    /// </summary>
    protected static RigidBody Body(SceneObject o, bool gravity = false, bool kinematic = false, float mass = 1)
    {
        return o.AddComponent<RigidBody>(b => { b.UseGravity = gravity; b.IsKinematic = kinematic; b.Mass = mass; });
    }
}

/// <summary>Writes down every contact call its object receives.</summary>
public sealed class ContactLog : Component
{
    public readonly List<string> Lines = new();
    /// <summary>
    /// Filled alongside the "hit" lines, so entry 0 belongs to the first of them.
    /// </summary>
    public readonly List<Collision> Collisions = new();
    protected internal override void OnTriggerEnter(Collider other) => Lines.Add("enter " + other.Name);
    protected internal override void OnTriggerStay(Collider other) => Lines.Add("stay " + other.Name);
    protected internal override void OnTriggerExit(Collider other) => Lines.Add("exit " + other.Name);
    protected internal override void OnCollisionEnter(Collision c) { Lines.Add("hit " + c.Other.Name + " " + c.OtherTag); Collisions.Add(c); }
}
