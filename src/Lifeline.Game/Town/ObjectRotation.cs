using System.Numerics;
using Lifeline.Runtime;

namespace Lifeline.Game.Town;

/// <summary>Spins about any of its own axes, X first, then Y, then Z.</summary>
public class ObjectRotation : Component
{
    public float speed;
    public bool x, y, z;

    protected override void FrameStep()
    {
        float step = speed * GameClock.DeltaTime;
        if (x) Transform.Rotate(new Vector3(step, 0, 0));
        if (y) Transform.Rotate(new Vector3(0, step, 0));
        if (z) Transform.Rotate(new Vector3(0, 0, step));
    }
}
