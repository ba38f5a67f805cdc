using System.Numerics;

namespace Lifeline.Runtime;

/// <summary>
/// Draws a mesh with a material at its object's place. A static renderer promises not to move,
/// so the host may merge it with other static scenery into a few large meshes.
/// </summary>
public sealed class MeshRenderer : Component
{
    Mesh? mesh;
    Material? material;
    bool isStatic;
    internal int Slot = -1;

    // World bounds cache, keyed by the transform's and mesh's versions.
    int boundsTransformVersion = -1, boundsMeshVersion = -1;
    Mesh? boundsMesh;
    Bounds worldBounds;

    public Mesh? Mesh { get => mesh; set { if (mesh == value) return; mesh = value; Touch(); } }

    /// <summary>The material, shared with every renderer that was given the same one.</summary>
    public Material? SharedMaterial { get => material; set { if (material == value) return; material = value; Touch(); } }

    /// <summary>The material; the first read of a renderer without one gives it its own copy of the default.</summary>
    public Material Material
    {
        get => material ??= new Material(Material.Default) { Name = Name };
        set => SharedMaterial = value;
    }

    /// <summary>Unmoving scenery; set it before the object is shown.</summary>
    public bool Static
    {
        get => isStatic;
        set
        {
            if (isStatic == value) return;
            isStatic = value;
            if (Slot >= 0) RenderWorld.Current.StaticVersion++;
        }
    }

    /// <summary>Bumped when the mesh or material is swapped (merged scenery rebuilds).</summary>
    internal int ContentVersion;

    void Touch()
    {
        ContentVersion++;
        if (isStatic && Slot >= 0) RenderWorld.Current.StaticVersion++;
    }

    public Matrix4x4 WorldMatrix => Transform.LocalToWorld;

    /// <summary>The world-space box around the mesh.</summary>
    public Bounds WorldBounds
    {
        get
        {
            if (mesh == null) return Bounds.Empty;
            var tv = Transform.Version;
            if (tv != boundsTransformVersion || mesh != boundsMesh || mesh.Version != boundsMeshVersion)
            {
                worldBounds = mesh.Bounds.Transformed(Transform.LocalToWorld);
                boundsTransformVersion = tv; boundsMesh = mesh; boundsMeshVersion = mesh.Version;
            }
            return worldBounds;
        }
    }

    protected internal override void OnEnabled() => RenderWorld.Current.Add(this);
    protected internal override void OnDisabled() => RenderWorld.Current.Remove(this);
    protected internal override void OnDestroyed() => RenderWorld.Current.Remove(this);
}

/// <summary>Builders for objects that show a primitive shape.</summary>
public static class Primitives
{
    /// <summary>A new object with a renderer of the shared unit <paramref name="shape"/> and its own material.</summary>
    public static SceneObject Create(PrimitiveShape shape, string name, SceneObject? parent = null, Color? color = null)
    {
        var obj = new SceneObject(name, parent);
        obj.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = Mesh.Primitive(shape);
            r.SharedMaterial = new Material(color ?? Material.Default.Color, name);
        });
        return obj;
    }

    /// <summary>Marks every renderer at and below <paramref name="root"/> as static scenery.</summary>
    public static void MarkStatic(SceneObject root)
    {
        var list = new List<MeshRenderer>();
        root.GetComponentsInChildren(list, includeInactive: true);
        foreach (var r in list) r.Static = true;
    }
}
