/*
 * Builds collider-only scenery, a floor and walls without meshes, for tests that drive an
 * ambulance.
 */
using System.Numerics;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Vehicles;

/// <summary>The flat proving ground the handling and feel tests drive on.</summary>
internal static class AmbulanceStage
{
    public static void Ground()
    {
        var ground = new SceneObject("Ground");
        // The box is 1 m thick, so a centre at -0.5 puts its upper face at height 0.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(600, 1, 600));
    }

    public static SceneObject Wall(Vector3 center, Vector3 size, string tag = "Untagged")
    {
        var w = new SceneObject("Wall") { Tag = tag };
        w.Transform.Position = center;
        w.AddComponent<BoxCollider>(c => c.Size = size);
        return w;
    }
}
