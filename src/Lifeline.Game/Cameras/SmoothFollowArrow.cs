using System.Numerics;
using Lifeline.Runtime;

namespace Lifeline.Game.Cameras;

/// <summary>
/// A camera rig that hangs behind and high above the object it is given and keeps looking at it,
/// turning and climbing with damping. The level set-up gives it the object to trail.
/// </summary>
public class SmoothFollowArrow : FollowRigComponent
{
}

/// <summary>What both follow rigs have: their fields, the damping reset and the trailing step after every frame.</summary>
public abstract class FollowRigComponent : Component
{
    public Transform? target;
    public float distance = 6f;
    public float height = 130f;
    public float heightDamping = 2f;
    public float rotationDamping = 3f;
    public SceneObject? tempObj;
    public float side;

    /// <summary>The object to trail this frame; the plain rig trails <see cref="tempObj"/>.</summary>
    protected virtual SceneObject? FindTrailed() => tempObj;

    protected override void OnFirstFrame()
    {
        heightDamping = 2f;
        rotationDamping = 1f;
    }

    protected override void AfterFrame()
    {
        var trailed = FindTrailed();
        target = trailed != null ? trailed.Transform : null;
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
