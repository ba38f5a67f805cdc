using System.Numerics;

namespace Lifeline.Runtime;

/// <summary>
/// A soft dark patch on the ground under a car or a person, for quality levels without the sun's shadow map.
/// It lies flat at its object's height plus <see cref="Offset"/>, turned with the object's heading.
/// </summary>
public sealed class BlobShadow : Component
{
    /// <summary>Width (across) and length (along the object's forward axis), in metres.</summary>
    public Vector2 Size { get; set; } = new(1, 1);
    /// <summary>From the object's origin to the middle of the patch, in the object's axes (unscaled).</summary>
    public Vector3 Offset { get; set; }
    /// <summary>How dark the middle is, 0–1.</summary>
    public float Opacity { get; set; } = 0.6f;

    /// <summary>The patch's middle in the world, a couple of centimetres over the ground under the object.</summary>
    public Vector3 Centre => Transform.Position + Vector3.Transform(Offset, Transform.Rotation);

    /// <summary>The object's forward axis laid flat; +z when it points straight up or down.</summary>
    public Vector2 Heading
    {
        get
        {
            var f = Transform.Forward;
            var h = new Vector2(f.X, f.Z);
            float l = h.Length();
            return l > 1e-4f ? h / l : Vector2.UnitY;
        }
    }

    protected internal override void OnEnabled() => RenderWorld.Current.Add(this);
    protected internal override void OnDisabled() => RenderWorld.Current.Remove(this);
    protected internal override void OnDestroyed() => RenderWorld.Current.Remove(this);
}
