using System.Numerics;

namespace Lifeline.Runtime;

internal enum ShapeKind : byte { Box, Round }

/// <summary>
/// A shape on a scene object that takes part in contacts and ray casts. It joins the physics world
/// while enabled; a rigid body on its object or an ancestor carries it along.
/// </summary>
public abstract class Collider : Component
{
    // Ids key contact pairs; they are looked up, never ordered by, so one process-wide counter serves every run.
    static int nextId;
    bool isTrigger;
    Vector3 center;
    int shapeVersion;

    internal readonly int Id = Interlocked.Increment(ref nextId);
    internal PhysicsWorld? World;
    internal RigidBody? Body;

    // World placement, refreshed when the transform or a shape value changes.
    internal ShapeKind Kind;
    internal Vector3 WCenter;           // box centre, or segment midpoint
    internal Vector3 AxisX, AxisY, AxisZ;
    internal Vector3 Half;              // box half extents along the axes
    internal Vector3 SegA, SegB;        // round shapes: segment end points (equal for a sphere)
    internal float WRadius;
    internal Aabb Bounds;
    int cachedTransformVersion = -1;
    int cachedShapeVersion = -1;
    Transform? cachedTransform;

    // Broad-phase bookkeeping.
    internal int IndexedVersion = int.MinValue;
    internal int CellMinX, CellMinZ, CellMaxX, CellMaxZ;
    internal int ListSlot = -1;         // position in the world's static, large or body list
    internal byte ListKind;             // 0 none, 1 grid, 2 large, 3 body
    internal int QueryStamp;

    /// <summary>A trigger volume reports overlaps but never pushes anything.</summary>
    public bool IsTrigger { get => isTrigger; set { if (isTrigger != value) { isTrigger = value; Changed(); } } }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center { get => center; set { if (center != value) { center = value; Changed(); } } }

    /// <summary>Sliding friction against other colliders (0 ice, 1 rubber); pairs use the mean.</summary>
    public float Friction { get; set; } = 0.4f;

    /// <summary>Share of the closing speed given back on impact (0 dead, 1 fully elastic); pairs use the larger.</summary>
    public float Bounciness { get; set; }

    /// <summary>The rigid body that carries this collider, if any.</summary>
    public RigidBody? AttachedBody => Body;

    /// <summary>World-space bounding box, up to date with the transform.</summary>
    public (Vector3 Min, Vector3 Max) WorldBounds { get { EnsureWorld(); return (Bounds.Min, Bounds.Max); } }

    protected void Changed()
    {
        shapeVersion++;
        if (Body != null) Body.MassDirty = true;
    }

    /// <summary>Combined version of the transform and the shape values, for the broad phase.</summary>
    internal int PlacementVersion => Transform.Version * 31 + shapeVersion;

    protected internal override void OnEnabled() => Engine.Current.Physics.Add(this);
    protected internal override void OnDisabled() => World?.Remove(this);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void EnsureWorld()
    {
        var t = cachedTransform;
        if (t != null && t.Version == cachedTransformVersion && shapeVersion == cachedShapeVersion) return;
        RefreshWorld();
    }

    void RefreshWorld()
    {
        var t = Owner.Transform;
        cachedTransform = t;
        cachedTransformVersion = t.Version;
        cachedShapeVersion = shapeVersion;
        var rot = t.Rotation;
        var scale = t.LossyScale;
        var c = t.TransformPoint(center);
        AxisX = Vector3.Transform(Vector3.UnitX, rot);
        AxisY = Vector3.Transform(Vector3.UnitY, rot);
        AxisZ = Vector3.Transform(Vector3.UnitZ, rot);
        ComputeWorldShape(c, Vector3.Abs(scale));
        if (Kind == ShapeKind.Box)
        {
            var e = Vector3.Abs(AxisX) * Half.X + Vector3.Abs(AxisY) * Half.Y + Vector3.Abs(AxisZ) * Half.Z;
            Bounds = new Aabb(WCenter - e, WCenter + e);
        }
        else
        {
            var r = new Vector3(WRadius);
            Bounds = new Aabb(Vector3.Min(SegA, SegB) - r, Vector3.Max(SegA, SegB) + r);
        }
    }

    /// <summary>Sets the world shape fields from the world centre and the absolute world scale.</summary>
    private protected abstract void ComputeWorldShape(Vector3 worldCenter, Vector3 scale);

    /// <summary>Volume in world units, for the body's centre of mass.</summary>
    internal float Volume
    {
        get
        {
            EnsureWorld();
            if (Kind == ShapeKind.Box) return 8 * Half.X * Half.Y * Half.Z;
            var len = Vector3.Distance(SegA, SegB);
            return MathF.PI * WRadius * WRadius * (len + 4f / 3f * WRadius);
        }
    }

    /// <summary>Casts a ray against this collider alone; a ray that starts inside reports nothing.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        var len = direction.Length();
        if (!(len > 1e-12f)) return false;
        var dir = direction / len;
        EnsureWorld();
        if (!Geometry.RayShape(this, origin, dir, maxDistance, out var t, out var n)) return false;
        hit = new RayHit(this, origin + dir * t, n, t);
        return true;
    }

    /// <summary>The point of this collider nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        EnsureWorld();
        return Geometry.ClosestPoint(this, point);
    }
}

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/>, turned and scaled with its object.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 size = Vector3.One;
    public Vector3 Size { get => size; set { if (size != value) { size = value; Changed(); } } }

    private protected override void ComputeWorldShape(Vector3 c, Vector3 scale)
    {
        Kind = ShapeKind.Box;
        WCenter = c;
        Half = Vector3.Abs(size) * scale * 0.5f;
    }
}

/// <summary>A sphere; a non-uniform scale grows it by the largest axis.</summary>
public sealed class SphereCollider : Collider
{
    float radius = 0.5f;
    public float Radius { get => radius; set { if (radius != value) { radius = value; Changed(); } } }

    private protected override void ComputeWorldShape(Vector3 c, Vector3 scale)
    {
        Kind = ShapeKind.Round;
        WCenter = c;
        SegA = SegB = c;
        WRadius = MathF.Abs(radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
    }
}

/// <summary>Axis of a capsule in its object's local space.</summary>
public enum CapsuleAxis { X = 0, Y = 1, Z = 2 }

/// <summary>A capsule: <see cref="Height"/> end to end including the round caps, along <see cref="Direction"/>.</summary>
public sealed class CapsuleCollider : Collider
{
    float radius = 0.5f, height = 2f;
    CapsuleAxis direction = CapsuleAxis.Y;
    public float Radius { get => radius; set { if (radius != value) { radius = value; Changed(); } } }
    public float Height { get => height; set { if (height != value) { height = value; Changed(); } } }
    public CapsuleAxis Direction { get => direction; set { if (direction != value) { direction = value; Changed(); } } }

    private protected override void ComputeWorldShape(Vector3 c, Vector3 scale)
    {
        Kind = ShapeKind.Round;
        WCenter = c;
        float axisScale, sideScale;
        Vector3 axis;
        switch (direction)
        {
            case CapsuleAxis.X: axisScale = scale.X; sideScale = MathF.Max(scale.Y, scale.Z); axis = AxisX; break;
            case CapsuleAxis.Z: axisScale = scale.Z; sideScale = MathF.Max(scale.X, scale.Y); axis = AxisZ; break;
            default: axisScale = scale.Y; sideScale = MathF.Max(scale.X, scale.Z); axis = AxisY; break;
        }
        WRadius = MathF.Abs(radius) * sideScale;
        var halfSeg = MathF.Max(0, MathF.Abs(height) * axisScale * 0.5f - WRadius);
        SegA = c - axis * halfSeg;
        SegB = c + axis * halfSeg;
    }
}

/// <summary>What a ray cast found: the first collider along the ray.</summary>
public readonly struct RayHit
{
    public Collider Collider { get; }
    public Vector3 Point { get; }
    /// <summary>Surface normal at the hit point, facing the ray's origin side.</summary>
    public Vector3 Normal { get; }
    public float Distance { get; }
    public SceneObject Object => Collider.Owner;
    public Transform Transform => Collider.Owner.Transform;
    public string Tag => Collider.Owner.Tag;
    public RigidBody? Body => Collider.Body;

    internal RayHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider; Point = point; Normal = normal; Distance = distance;
    }
}

/// <summary>What a collision-enter call is told about the other side.</summary>
public readonly struct Collision
{
    /// <summary>The other side's collider.</summary>
    public Collider Collider { get; init; }
    public SceneObject Other => Collider.Owner;
    public string OtherTag => Collider.Owner.Tag;
    /// <summary>The other side's rigid body, if it has one.</summary>
    public RigidBody? Body => Collider.Body;
    public Vector3 Point { get; init; }
    /// <summary>Contact normal pointing from the other side toward the receiver.</summary>
    public Vector3 Normal { get; init; }
    /// <summary>Velocity of the receiver relative to the other side at the contact, as they met.</summary>
    public Vector3 RelativeVelocity { get; init; }
}

/// <summary>Whether a query reports trigger volumes.</summary>
public enum TriggerQuery { SceneSetting, Hit, Ignore }

internal struct Aabb(Vector3 min, Vector3 max)
{
    public Vector3 Min = min, Max = max;

    public readonly bool Overlaps(in Aabb o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    public readonly Aabb Inflated(float m) => new(Min - new Vector3(m), Max + new Vector3(m));

    /// <summary>Slab test: the entry distance of a ray, or false.</summary>
    public readonly bool Ray(Vector3 o, Vector3 invDir, float maxT, out float tEnter)
    {
        var t1 = (Min - o) * invDir;
        var t2 = (Max - o) * invDir;
        var tmin = Vector3.Min(t1, t2);
        var tmax = Vector3.Max(t1, t2);
        tEnter = MathF.Max(MathF.Max(tmin.X, tmin.Y), MathF.Max(tmin.Z, 0));
        float tExit = MathF.Min(MathF.Min(tmax.X, tmax.Y), MathF.Min(tmax.Z, maxT));
        return tEnter <= tExit;
    }
}
