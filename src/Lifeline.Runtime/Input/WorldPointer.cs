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

    /// <summary>
    /// Where to tap an object of the world: its collider's centre seen through the main camera, provided the ray
    /// through that point reaches it first and no interface element takes the pointer there. Returns why not, or null.
    /// </summary>
    public static string? TapPoint(SceneObject o, out Vector2 at)
    {
        at = default;
        var name = o.Name;
        var collider = o.GetComponent<Collider>() ?? o.GetComponentInChildren<Collider>();
        if (collider == null || !collider.IsActiveAndEnabled)
            return $"no visible interface element or object with a collider named '{name}'";
        var cam = Camera.Main;
        if (cam == null) return $"no active camera to tap '{name}' through";
        var (min, max) = collider.WorldBounds;
        var screen = cam.WorldToScreenPoint((min + max) / 2);
        var device = Engine.Current.Device;
        if (screen.Z <= cam.NearClip || screen.Z > cam.FarClip || screen.X < 0 || screen.Y < 0 || screen.X >= device.ScreenWidth || screen.Y >= device.ScreenHeight)
            return $"'{name}' is off screen";
        var point = new Vector2(screen.X, screen.Y);
        var cover = Engine.Current.Ui.Pick(point);
        if (cover != null) return $"'{name}' is behind the interface element '{cover.Owner.Name}'";
        if (!Raycast(cam, point, out var hit)) return $"the ray to '{name}' hits nothing";
        if (!IsPartOf(hit.Object, o)) return $"the ray to '{name}' hits '{hit.Object.Name}' first";
        at = point;
        return null;
    }

    /// <summary>Whether <paramref name="o"/> is <paramref name="root"/> or lies below it.</summary>
    public static bool IsPartOf(SceneObject o, SceneObject root)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t.Owner == root) return true;
        return false;
    }
}
