using System.Numerics;
using Lifeline.Runtime;

namespace Lifeline.Game.Town;

/// <summary>Holds the trailer's centre of mass where the scene puts it, so it does not tip over.</summary>
public class Trailer : Component
{
    public Vector3 centerOfMass;

    RigidBody? body;

    protected override void OnCreated() => body = GetComponent<RigidBody>();

    protected override void FrameStep()
    {
        if (body != null && body.CenterOfMass != centerOfMass) body.CenterOfMass = centerOfMass;
    }
}
