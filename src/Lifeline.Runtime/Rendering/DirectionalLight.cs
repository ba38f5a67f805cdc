using System.Numerics;

namespace Lifeline.Runtime;

/// <summary>Sun-like light: parallel rays along its object's forward direction.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color { get; set; } = new(1f, 0.97f, 0.9f);
    public float Intensity { get; set; } = 1f;

    /// <summary>The direction the light travels (world space).</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnabled() => RenderWorld.Current.Add(this);
    protected internal override void OnDisabled() => RenderWorld.Current.Remove(this);
    protected internal override void OnDestroyed() => RenderWorld.Current.Remove(this);
}
