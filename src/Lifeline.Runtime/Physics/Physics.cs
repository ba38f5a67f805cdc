using System.Numerics;

namespace Lifeline.Runtime;

/// <summary>The physics world of the running engine.</summary>
public static class Physics
{
    public const int AllLayers = ~0;
    /// <summary>Every layer except <see cref="Layers.IgnoreRaycast"/>.</summary>
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);

    static PhysicsWorld W => Engine.Current.Physics;

    /// <summary>The first collider along the ray; see <see cref="PhysicsWorld.Raycast"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, TriggerQuery triggers = TriggerQuery.SceneSetting) =>
        W.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>The first collider along the ray that <paramref name="accept"/> takes, triggers never; see <see cref="PhysicsWorld.Raycast(Vector3, Vector3, out RayHit, float, Func{Collider, bool}, int)"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance, Func<Collider, bool> accept, int layerMask = DefaultRaycastLayers) =>
        W.Raycast(origin, direction, out hit, maxDistance, accept, layerMask);

    /// <summary>Whether ray casts report trigger volumes; a setting of the scene that sets it, on by default.</summary>
    public static bool QueriesHitTriggers { get => W.QueriesHitTriggers; set => W.QueriesHitTriggers = value; }

    public static Vector3 Gravity { get => W.Gravity; set => W.Gravity = value; }
}
