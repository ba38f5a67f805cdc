using System.Numerics;
using Lifeline.Runtime;

namespace Lifeline.Game.Town;

/// <summary>Spins about its own vertical axis.</summary>
public class Rotate : Component
{
    public float speed;

    protected override void FrameStep() => Transform.Rotate(new Vector3(0, speed * GameClock.DeltaTime, 0));
}
