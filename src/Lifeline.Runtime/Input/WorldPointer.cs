using System.Numerics;

namespace Lifeline.Runtime;

/// <summary>
/// The pointer in the 3D world, for screens whose buttons are objects with colliders: a ray from the main
/// camera through the pointer. A point covered by an interface element that takes the pointer belongs to the
/// interface, not to the world behind it.
/// </summary>
public static class WorldPointer
{
    /// <summary>The first collider under the pointer, seen through the main camera.</summary>
    public static bool Raycast(out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers)
    {
        hit = default;
        var cam = Camera.Main;
        if (cam == null) return false;
        var at = Input.PointerPosition;
        if (Engine.Current.Ui.Pick(at) != null) return false;
        return Raycast(cam, at, out hit, maxDistance, layerMask);
    }

    /// <summary>The first collider along the ray from <paramref name="camera"/> through a screen pixel, within its far clip.</summary>
    public static bool Raycast(Camera camera, Vector2 screenPoint, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers)
    {
        camera.ScreenPointToRay(screenPoint, out var origin, out var direction);
        return Physics.Raycast(origin, direction, out hit, MathF.Min(maxDistance, camera.FarClip), layerMask);
    }

    /// <summary>
    /// True on the frame the pointer is released over <paramref name="target"/> (or one of its children):
    /// a component's way to answer a tap on its object, called from its frame step.
    /// </summary>
    public static bool TappedThisFrame(SceneObject target)
    {
        if (!Input.PointerUp) return false;
        return Raycast(out var hit) && IsPartOf(hit.Object, target);
    }

    /// <summary>Whether <paramref name="o"/> is <paramref name="root"/> or lies below it.</summary>
    public static bool IsPartOf(SceneObject o, SceneObject root)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t.Owner == root) return true;
        return false;
    }
}
