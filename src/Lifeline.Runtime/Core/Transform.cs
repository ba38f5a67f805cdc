/*
 * Places an object by its local position, rotation and scale, and derives the world matrix and
 * rotation from the parent chain on demand. Local setters mark the transform and its descendants
 * dirty; reading a world value then refreshes the ancestors first. World setters convert their
 * value into the parent's space and store it as local. Reparenting also updates the scene's root
 * list and calls the owner, which settles scene membership and active state. The math helpers work
 * in degrees and share the same axis conventions.
 */
using System.Numerics;

namespace Lifeline.Runtime;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent.
/// World values are cached and recomputed only after something up the chain moved.
/// Conventions: y is up, +z is forward, +x is right; headings turn clockwise seen from above.
/// </summary>
public sealed class Transform
{
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Transform? parent;
    readonly List<Transform> children = new();

    /// <summary>
    /// Valid only while `dirty` is false, so read them through `LocalToWorld` and `Rotation`, which
    /// refresh first.
    /// </summary>
    Matrix4x4 world = Matrix4x4.Identity;
    Quaternion worldRotation = Quaternion.Identity;
    bool dirty = true;
    /// <summary>Bumped whenever the world placement may have changed (renderers and physics read it).</summary>
    public int Version { get; private set; }

    public SceneObject Owner { get; }

    internal Transform(SceneObject owner) { Owner = owner; }

    public Transform? Parent => parent;
    public IReadOnlyList<Transform> Children => children;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    /// <summary>
    /// A linear search on each call; a root with no scene reports 0.
    /// </summary>
    public int SiblingIndex => parent == null ? Owner.Scene?.IndexOfRoot(Owner) ?? 0 : parent.children.IndexOf(this);

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; MarkDirty(); } }
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; MarkDirty(); } }

    /// <summary>Local rotation as Euler angles in degrees (pitch about x, yaw about y, roll about z).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(localRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    public Matrix4x4 LocalToWorld { get { Refresh(); return world; } }

    public Matrix4x4 WorldToLocal
    {
        get { Matrix4x4.Invert(LocalToWorld, out var inv); return inv; }
    }

    public Vector3 Position
    {
        get { Refresh(); return world.Translation; }
        // With an unrotated, unscaled parent at (10, 0, 0), world (12, 0, 0) is stored as local
        // (2, 0, 0).
        set => LocalPosition = parent == null ? value : Vector3.Transform(value, parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        // Undoes the parent's turn on the left, because `Refresh` composes parent * local.
        set => LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    /// <summary>The world scale, ignoring any shear that rotated parents introduce.</summary>
    public Vector3 LossyScale => parent == null ? localScale : parent.LossyScale * localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Heading in degrees 0 to 360: 0 along +z, clockwise seen from above.</summary>
    public float Heading => MathUtil.Heading(Forward);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    /// <summary>
    /// Applies rotation only, so unlike `InverseTransformPoint` it ignores position and scale and
    /// keeps the vector's length.
    /// </summary>
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>
    /// A local delta is turned but not scaled: at yaw 90, (0, 0, 1) moves the object one world unit
    /// along +x.
    /// </summary>
    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Turns by Euler degrees about the object's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * MathUtil.FromEuler(eulerDegrees);

    /// <summary>Turns so that forward points at <paramref name="target"/>, keeping <paramref name="worldUp"/> up.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var dir = target - Position;
        // A target at the object's own position gives no direction to normalize, so the rotation
        // stays as it was.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(dir, worldUp ?? Vector3.UnitY);
    }

    public void SetParent(Transform? newParent, bool keepWorld = true)
    {
        if (newParent == parent) return;
        // The walk starts at the new parent itself, so parenting a transform to itself throws too.
        // A cycle would make `Refresh` recurse without end.
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become its own descendant.");
        // Read before the links change, since all three depend on the old parent.
        var pos = Position; var rot = Rotation; var scale = LossyScale;
        if (parent != null) parent.children.Remove(this);
        else Owner.Scene?.RemoveRoot(Owner);
        parent = newParent;
        if (parent != null) parent.children.Add(this);
        // Must follow the relinking: the owner reads the new parent to choose its scene, root
        // entry and active state.
        Owner.OnParentChanged();
        if (keepWorld)
        {
            Position = pos; Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            // World scale 2 under a parent of scale 4 becomes local 0.5. An axis where the
            // parent's scale is 0 keeps the world figure, avoiding a division by zero.
            localScale = new Vector3(Safe(scale.X, ps.X), Safe(scale.Y, ps.Y), Safe(scale.Z, ps.Z));
        }
        // Needed even without `keepWorld`, as the cached matrix was built from the old parent;
        // `localScale` above also bypasses its setter.
        MarkDirty();
        static float Safe(float a, float b) => b == 0 ? a : a / b;
    }

    /// <summary>Depth-first search of the descendants for a name.</summary>
    public Transform? Find(string name)
    {
        // Each child's whole subtree is searched before its next sibling; hidden objects count,
        // this transform does not.
        foreach (var c in children)
        {
            if (c.Owner.Name == name) return c;
            var hit = c.Find(name);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>
    /// Changes only this list; the child's own `parent` reference stays set.
    /// </summary>
    internal void DetachChild(Transform child) => children.Remove(child);

    void MarkDirty()
    {
        // Refreshing a child refreshes its parent first, so everything below a dirty transform is
        // already dirty and the walk can stop here.
        if (dirty) { Version++; return; }
        dirty = true;
        Version++;
        foreach (var c in children) c.MarkDirty();
    }

    void Refresh()
    {
        if (!dirty) return;
        // Vectors are rows in System.Numerics, so the product applies left to right: scale,
        // rotate, translate, then the parent's matrix.
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent == null) { world = local; worldRotation = localRotation; }
        else { world = local * parent.LocalToWorld; worldRotation = Quaternion.Normalize(parent.Rotation * localRotation); }
        dirty = false;
    }
}

public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Rotation from Euler degrees, applied roll (z), then pitch (x), then yaw (y).</summary>
    public static Quaternion FromEuler(Vector3 deg) =>
        Quaternion.CreateFromYawPitchRoll(deg.Y * Deg2Rad, deg.X * Deg2Rad, deg.Z * Deg2Rad);

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    /// <summary>Euler degrees (0 to 360) that <see cref="FromEuler(Vector3)"/> turns back into the same rotation.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Matrix rows are the images of the unit axes.
        var m = Matrix4x4.CreateFromQuaternion(q);
        float sinPitch = -m.M32;
        float pitch, yaw, roll;
        // Within about 0.26 degrees of vertical, yaw and roll turn about the same axis. Roll
        // becomes 0 and yaw carries both: pitch 90, yaw 50, roll 20 reads back as 90, 30, 0.
        if (MathF.Abs(sinPitch) > 0.99999f)
        {
            pitch = MathF.CopySign(MathF.PI / 2, sinPitch);
            yaw = MathF.Atan2(-m.M13, m.M11);
            roll = 0;
        }
        else
        {
            pitch = MathF.Asin(sinPitch);
            yaw = MathF.Atan2(m.M31, m.M33);
            roll = MathF.Atan2(m.M12, m.M22);
        }
        return new Vector3(Wrap(pitch * Rad2Deg), Wrap(yaw * Rad2Deg), Wrap(roll * Rad2Deg));
    }

    public static float Wrap(float deg)
    {
        deg %= 360f;
        if (deg < 0) deg += 360f;
        // Rounding noise just below a full turn counts as zero: -0.0001 becomes 359.9999, then 0.
        return deg >= 359.9995f ? 0 : deg;
    }

    /// <summary>Signed difference b − a folded into −180..180.</summary>
    public static float DeltaAngle(float a, float b)
    {
        // From 350 to 10 the remainder is -340, which folds to 20.
        var d = (b - a) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }

    /// <summary>
    /// Height is ignored: +x gives 90, -x gives 270.
    /// </summary>
    public static float Heading(Vector3 forward) => Wrap(MathF.Atan2(forward.X, forward.Z) * Rad2Deg);

    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, forward);
        // When `up` is parallel to `forward` the cross product vanishes, so another axis, one not
        // close to `forward`, stands in.
        if (right.LengthSquared() < 1e-10f)
            right = Vector3.Cross(MathF.Abs(forward.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX, forward);
        right = Vector3.Normalize(right);
        var realUp = Vector3.Cross(forward, right);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            realUp.X, realUp.Y, realUp.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    /// <summary>
    /// Takes the short way round and leaves the result unwrapped: halfway from 350 to 10 is 360.
    /// </summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Math.Clamp(t, 0f, 1f);

    /// <summary>
    /// Lands exactly on the target instead of overshooting: 0 towards 5 by 2 gives 2, 4, 5.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
}
