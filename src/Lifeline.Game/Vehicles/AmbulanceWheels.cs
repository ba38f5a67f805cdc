using System.Numerics;
using Lifeline.Runtime;

namespace Lifeline.Game.Vehicles;

/// <summary>
/// Turns the wheel models with the drive: all four roll with the speed, the front pair turns with the
/// steer through the same lock the controller uses, which narrows with speed.
/// </summary>
public sealed class AmbulanceWheels : Component
{
    /// <summary>Steering pivots of the front wheels (left, right).</summary>
    public Transform? FrontLeft { get; set; }
    public Transform? FrontRight { get; set; }
    /// <summary>The parts of all four wheels that roll.</summary>
    public Transform[] Rolling { get; set; } = Array.Empty<Transform>();

    VehicleController? controller;

    /// <summary>Roll of the wheels in degrees, 0 to 360.</summary>
    public float RollAngle { get; private set; }
    /// <summary>Steer of the front wheels in degrees, positive to the right.</summary>
    public float SteerAngle { get; private set; }

    protected override void FrameStep()
    {
        controller ??= GetComponent<VehicleController>();
        if (controller == null) return;
        var vc = controller;
        float ratio = Math.Clamp(MathF.Abs(vc.Speed) / MathF.Max(1f, vc.TopSpeed), 0, 1);
        float lockDeg = vc.MaxSteerAngle + (vc.TopSpeedSteerAngle - vc.MaxSteerAngle) * ratio;
        SteerAngle = vc.Steer * lockDeg;
        float radius = MathF.Max(0.05f, vc.WheelRadius);
        RollAngle = MathUtil.Wrap(RollAngle + vc.Speed / radius * GameClock.DeltaTime * MathUtil.Rad2Deg);

        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * MathUtil.Deg2Rad);
        if (FrontLeft != null) FrontLeft.LocalRotation = steer;
        if (FrontRight != null) FrontRight.LocalRotation = steer;
        var roll = Quaternion.CreateFromAxisAngle(Vector3.UnitX, RollAngle * MathUtil.Deg2Rad);
        for (int i = 0; i < Rolling.Length; i++) Rolling[i].LocalRotation = roll;
    }
}
