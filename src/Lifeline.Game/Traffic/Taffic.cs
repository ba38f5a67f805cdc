using System.Numerics;
using Lifeline.Runtime;

namespace Lifeline.Game.Traffic;

/// <summary>
/// A traffic car that drives straight on along its own forward axis and, while inside a signal zone,
/// swings toward the heading held by <see cref="tempobj"/>. Give its object a kinematic body and a trigger
/// collider so that the static signal zones report their contacts.
/// </summary>
public class Taffic : Component
{
    public float speed;
    public bool turn;
    public SceneObject? tempobj;

    protected override void OnFirstFrame()
    {
        if (tempobj != null) tempobj.Transform.Rotation = MathUtil.FromEuler(0, 90, 0);
    }

    protected override void FrameStep()
    {
        float dt = GameClock.DeltaTime;
        Transform.Translate(Vector3.UnitZ * (speed * dt));
        if (turn && tempobj != null)
        {
            // Linear blend of rotations, renormalised: cheaper than a slerp and close enough for small steps.
            Transform.Rotation = Quaternion.Lerp(Transform.Rotation, tempobj.Transform.Rotation, Math.Clamp(dt * 3f, 0f, 1f));
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Owner.CompareTag("signal")) return;
        EngineLog.Write("Signal Start");
        turn = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.Owner.CompareTag("signal")) return;
        EngineLog.Write("Signal End");
        turn = false;
    }
}
