using System.Numerics;
using Lifeline.Runtime;

namespace Lifeline.Game;

/// <summary>
/// A camera rig that hangs behind and high above the object it is given and keeps looking at it,
/// turning and climbing with damping. The level set-up gives it the object to trail.
/// </summary>
public class SmoothFollowArrow : Component
{
    public Transform? target;
    public float distance = 6f;
    public float height = 130f;
    public float heightDamping = 2f;
    public float rotationDamping = 3f;
    public SceneObject? tempObj;
    public float side;

    protected override void OnFirstFrame()
    {
        heightDamping = 2f;
        rotationDamping = 1f;
    }

    protected override void AfterFrame()
    {
        target = tempObj != null ? tempObj.Transform : null;
        if (target == null) return;
        FollowRig.Step(Transform, target, distance, height, heightDamping, rotationDamping, side);
    }
}

/// <summary>The damped trailing step both follow rigs share.</summary>
internal static class FollowRig
{
    public static void Step(Transform self, Transform target, float distance, float height, float heightDamping, float rotationDamping, float side)
    {
        float dt = GameClock.DeltaTime;
        var targetPos = target.Position;
        float wantedHeading = target.EulerAngles.Y + side;
        float wantedHeight = targetPos.Y + height;
        float currentHeading = self.EulerAngles.Y;
        float currentHeight = self.Position.Y;

        currentHeading = MathUtil.LerpAngle(currentHeading, wantedHeading, rotationDamping * dt);
        currentHeight = MathUtil.Lerp(currentHeight, wantedHeight, heightDamping * dt);

        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, currentHeading * MathUtil.Deg2Rad);
        var pos = targetPos - Vector3.Transform(Vector3.UnitZ, turn) * distance;
        pos.Y = currentHeight;
        self.Position = pos;
        self.LookAt(targetPos);
    }
}
