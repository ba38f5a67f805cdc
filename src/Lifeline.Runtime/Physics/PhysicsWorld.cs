using System.Numerics;

namespace Lifeline.Runtime;

/// <summary>The physics world of an engine (placeholder until the physics layer lands).</summary>
public sealed class PhysicsWorld
{
    readonly Engine engine;
    internal PhysicsWorld(Engine engine) { this.engine = engine; }
    internal void Step(float dt) { }
}

/// <summary>A shape on a scene object that takes part in contacts and ray casts.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}

/// <summary>What a collision-enter call is told about the other side.</summary>
public sealed class Collision
{
    public Collider Collider { get; init; } = null!;
    public SceneObject Other => Collider.Owner;
    public string OtherTag => Collider.Owner.Tag;
    public Vector3 Point { get; init; }
    public Vector3 Normal { get; init; }
    public Vector3 RelativeVelocity { get; init; }
}
