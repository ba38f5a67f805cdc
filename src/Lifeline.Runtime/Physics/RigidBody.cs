using System.Numerics;

namespace Lifeline.Runtime;

/// <summary>
/// Makes its object move under forces, gravity and contacts. Colliders on the object and its descendants
/// (up to another body) move with it. A kinematic body holds still and is moved only by code.
/// </summary>
public sealed class RigidBody : Component
{
    float mass = 1f;
    bool isKinematic;
    Vector3 centerOfMass;
    bool customCenterOfMass;
    Vector3 inertia = new(0.1f);
    bool customInertia;

    internal PhysicsWorld? World;
    internal readonly List<Collider> Colliders = new();
    internal int ListSlot = -1;
    internal bool MassDirty = true;
    internal Vector3 ForceSum, TorqueSum;
    // Pose kept by the world during a step, so the solver need not ask the transform.
    internal Vector3 ComW;
    internal Quaternion RotW = Quaternion.Identity;
    Vector3 inverseInertia = new(10f);

    /// <summary>Linear velocity in world units per second.</summary>
    public Vector3 Velocity { get; set; }
    /// <summary>Angular velocity in world space, radians per second.</summary>
    public Vector3 AngularVelocity { get; set; }
    public bool UseGravity { get; set; } = true;
    /// <summary>Linear drag per second: velocity falls by the factor 1 / (1 + drag × step).</summary>
    public float Drag { get; set; }
    public float AngularDrag { get; set; } = 0.05f;
    /// <summary>
    /// Side contacts (walls, poles, the flanks of other bodies: any contact whose face stands steeper than about 50°)
    /// push this body only level, through the height of its centre of mass, and rub it only level: they turn it
    /// about the vertical and never lift, pitch or roll it. Its own colliders' friction and bounciness rule them.
    /// A car wants this: a bumper that meets a wall above the axles would otherwise throw it on its nose.
    /// </summary>
    public bool LevelSideContacts { get; set; }
    /// <summary>
    /// With <see cref="LevelSideContacts"/>: the level direction out of whatever it leant on sideways in the last
    /// physics step (the mean over its side contacts), or zero when it touched nothing so.
    /// </summary>
    public Vector3 SideContactNormal { get; private set; }
    internal Vector3 SideTouch;

    internal void PublishSideTouch()
    {
        float len = SideTouch.Length();
        SideContactNormal = len > 1e-4f ? SideTouch / len : Vector3.Zero;
        SideTouch = Vector3.Zero;
    }
    /// <summary>Upper bound of the angular speed, radians per second.</summary>
    public float MaxAngularSpeed { get; set; } = 14f;

    public float Mass { get => mass; set { mass = float.IsFinite(value) ? MathF.Max(1e-4f, value) : 1f; MassDirty = true; } }
    internal float InverseMass => isKinematic ? 0 : 1f / mass;

    /// <summary>
    /// A kinematic body holds still: forces, gravity and contacts do not move it, only code does.
    /// Making it kinematic stops it dead; releasing it starts it from rest.
    /// </summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            Velocity = Vector3.Zero;
            AngularVelocity = Vector3.Zero;
            ForceSum = TorqueSum = Vector3.Zero;
        }
    }

    /// <summary>Centre of mass in the object's local space; worked out from the colliders until set.</summary>
    public Vector3 CenterOfMass
    {
        get { RefreshMass(); return centerOfMass; }
        set { centerOfMass = value; customCenterOfMass = true; }
    }

    /// <summary>Forgets a set centre of mass and works it out from the colliders again.</summary>
    public void ResetCenterOfMass() { customCenterOfMass = false; MassDirty = true; }

    /// <summary>Principal moments of inertia about the object's local axes; worked out from the colliders until set.</summary>
    public Vector3 InertiaTensor
    {
        get { RefreshMass(); return inertia; }
        set { inertia = Vector3.Max(value, new Vector3(1e-6f)); customInertia = true; MassDirty = true; }
    }

    public Vector3 WorldCenterOfMass => Transform.TransformPoint(CenterOfMass);

    /// <summary>A steady force in newtons for the next physics step.</summary>
    public void AddForce(Vector3 force) { if (!isKinematic) ForceSum += force; }

    /// <summary>A steady force applied at a world point, which also turns the body.</summary>
    public void AddForceAtPoint(Vector3 force, Vector3 worldPoint)
    {
        if (isKinematic) return;
        ForceSum += force;
        TorqueSum += Vector3.Cross(worldPoint - WorldCenterOfMass, force);
    }

    public void AddTorque(Vector3 torque) { if (!isKinematic) TorqueSum += torque; }

    /// <summary>An instant change of momentum (newton-seconds).</summary>
    public void AddImpulse(Vector3 impulse) { if (!isKinematic) Velocity += impulse / mass; }

    public void AddImpulseAtPoint(Vector3 impulse, Vector3 worldPoint)
    {
        if (isKinematic) return;
        Velocity += impulse / mass;
        AngularVelocity += ApplyInverseInertia(Vector3.Cross(worldPoint - WorldCenterOfMass, impulse));
    }

    /// <summary>Velocity of a world point carried by the body.</summary>
    public Vector3 PointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>World inverse inertia applied to a vector: R · I⁻¹ · Rᵀ · v.</summary>
    internal Vector3 ApplyInverseInertia(Vector3 v)
    {
        if (isKinematic) return Vector3.Zero;
        RefreshMass();
        var rot = Transform.Rotation;
        var local = Vector3.Transform(v, Quaternion.Conjugate(rot));
        local /= inertia;
        return Vector3.Transform(local, rot);
    }

    internal void CachePose()
    {
        var t = Transform;
        RotW = t.Rotation;
        ComW = t.TransformPoint(CenterOfMass);
    }

    internal Vector3 CachedPointVelocity(Vector3 p) => Velocity + Vector3.Cross(AngularVelocity, p - ComW);

    internal Vector3 CachedInverseInertia(Vector3 v)
    {
        if (isKinematic) return Vector3.Zero;
        var local = Vector3.Transform(v, Quaternion.Conjugate(RotW)) * inverseInertia;
        return Vector3.Transform(local, RotW);
    }

    protected internal override void OnEnabled() => Engine.Current.Physics.AddBody(this);
    protected internal override void OnDisabled() => World?.RemoveBody(this);

    internal void RefreshMass()
    {
        if (!MassDirty) return;
        MassDirty = false;
        var t = Transform;
        var inv = t.WorldToLocal;
        var rot = t.Rotation;
        float volume = 0;
        var weighted = Vector3.Zero;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var c in Colliders)
        {
            if (c.IsTrigger) continue;
            c.EnsureWorld();
            float v = MathF.Max(c.Volume, 1e-6f);
            volume += v;
            weighted += Vector3.Transform(c.WCenter, inv) * v;
            // Extent of the collider in the body's frame, from its world bounds turned back.
            var bmin = c.Bounds.Min; var bmax = c.Bounds.Max;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) != 0 ? bmax.X : bmin.X, (i & 2) != 0 ? bmax.Y : bmin.Y, (i & 4) != 0 ? bmax.Z : bmin.Z);
                var l = Vector3.Transform(corner - t.Position, Quaternion.Conjugate(rot));
                min = Vector3.Min(min, l); max = Vector3.Max(max, l);
            }
        }
        if (!customCenterOfMass) centerOfMass = volume > 0 ? weighted / volume : Vector3.Zero;
        if (!customInertia)
        {
            if (volume > 0)
            {
                // A solid box of the colliders' extent; bounds of turned shapes overstate it a little, which only steadies the body.
                var s = Vector3.Max(max - min, new Vector3(0.05f));
                inertia = mass / 12f * new Vector3(s.Y * s.Y + s.Z * s.Z, s.X * s.X + s.Z * s.Z, s.X * s.X + s.Y * s.Y);
            }
            else inertia = new Vector3(0.1f * mass);
        }
        inverseInertia = Vector3.One / inertia;
    }
}
