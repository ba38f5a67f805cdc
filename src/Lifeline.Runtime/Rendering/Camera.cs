using System.Numerics;

namespace Lifeline.Runtime;

public enum CameraClear { SolidColor, DepthOnly, Nothing }

/// <summary>
/// A view into the scene from its object's place, looking along the object's forward (+z) axis.
/// Enabled cameras are drawn in order of <see cref="Depth"/>, lowest first; the main camera is the one tagged "MainCamera".
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    /// <summary>Nothing farther than this is drawn.</summary>
    public float FarClip { get; set; } = 1000f;
    /// <summary>Drawing order among cameras: lower depth draws first, higher depth draws over it.</summary>
    public float Depth { get; set; }
    /// <summary>Whether the host's finishing effects (grading, vignette) apply to this camera's picture.</summary>
    public bool PostProcessing { get; set; } = true;
    public Color ClearColor { get; set; } = new(0.62f, 0.78f, 0.92f);
    public CameraClear Clear { get; set; } = CameraClear.SolidColor;
    /// <summary>
    /// Layers the camera draws, one bit per layer of <see cref="SceneObject.Layer"/> (all by default), so a preview
    /// camera can film a stage that the main camera leaves out. Set layers of static scenery before it is shown.
    /// </summary>
    public int CullingMask { get; set; } = EveryLayer;
    public const int EveryLayer = -1;

    /// <summary>Whether objects on <paramref name="layer"/> are drawn by this camera.</summary>
    public bool Draws(int layer) => CullingMask == EveryLayer || ((uint)layer < 32 && (CullingMask & (1 << layer)) != 0);

    /// <summary>Part of the screen (or of the target texture) drawn into, as fractions: x, y from the top left, width, height.</summary>
    public Vector4 Viewport { get; set; } = new(0, 0, 1, 1);
    /// <summary>
    /// Set, the camera draws into this picture at its rate instead of onto the screen. It then clears to exactly
    /// <see cref="ClearColor"/>, alpha included, and draws no sky, so a preview can stand on a menu's backdrop.
    /// Its screen points and rays are in the picture's pixels.
    /// </summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Order of enabling, to keep cameras of equal depth in a stable order.</summary>
    public int EnableOrder { get; internal set; }

    /// <summary>The enabled camera on the first active object tagged "MainCamera", if any.</summary>
    public static Camera? Main
    {
        get
        {
            if (!Engine.IsRunning) return null;
            var cams = RenderWorld.Current.Cameras;
            Camera? best = null;
            for (int i = 0; i < cams.Count; i++)
            {
                var c = cams[i];
                if (c.Owner.Tag != MainCameraTag) continue;
                if (best == null || c.EnableOrder < best.EnableOrder) best = c;
            }
            return best;
        }
    }

    public static IReadOnlyList<Camera> AllEnabled => RenderWorld.Current.Cameras;

    /// <summary>Pixel rectangle of the viewport on a screen of the given size.</summary>
    public (float x, float y, float w, float h) PixelRect(int screenWidth, int screenHeight)
    {
        if (TargetTexture is { } t) { screenWidth = t.Width; screenHeight = t.Height; }
        var v = Viewport;
        return (v.X * screenWidth, v.Y * screenHeight, MathF.Max(1, v.Z * screenWidth), MathF.Max(1, v.W * screenHeight));
    }

    public float AspectFor(int screenWidth, int screenHeight)
    {
        var (_, _, w, h) = PixelRect(screenWidth, screenHeight);
        return w / h;
    }

    /// <summary>World to camera space (left-handed, +z ahead).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            var world = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }

    /// <summary>Camera space to clip space with depth 0 (near) to 1 (far).</summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        float near = MathF.Max(0.001f, NearClip);
        float far = MathF.Max(near + 0.001f, FarClip);
        float fov = Math.Clamp(FieldOfView, 1f, 179f) * MathUtil.Deg2Rad;
        return Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(fov, MathF.Max(0.01f, aspect), near, far);
    }

    public Matrix4x4 ViewProjection(int screenWidth, int screenHeight) =>
        ViewMatrix * ProjectionMatrix(AspectFor(screenWidth, screenHeight));

    /// <summary>
    /// Screen pixel (origin top left, y down) and distance ahead of the camera for a world point;
    /// z is negative for points behind the camera.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        int sw = Math.Max(1, Engine.Current.Device.ScreenWidth), sh = Math.Max(1, Engine.Current.Device.ScreenHeight);
        var (x, y, w, h) = PixelRect(sw, sh);
        var camSpace = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(world, 1), ViewProjection(sw, sh));
        if (MathF.Abs(clip.W) < 1e-8f) return new Vector3(x + w / 2, y + h / 2, camSpace.Z);
        float nx = clip.X / clip.W, ny = clip.Y / clip.W;
        return new Vector3(x + (nx * 0.5f + 0.5f) * w, y + (0.5f - ny * 0.5f) * h, camSpace.Z);
    }

    /// <summary>The ray from the camera through a screen pixel (origin top left, y down).</summary>
    public void ScreenPointToRay(Vector2 pixel, out Vector3 origin, out Vector3 direction)
    {
        int sw = Math.Max(1, Engine.Current.Device.ScreenWidth), sh = Math.Max(1, Engine.Current.Device.ScreenHeight);
        var (x, y, w, h) = PixelRect(sw, sh);
        float nx = (pixel.X - x) / w * 2 - 1;
        float ny = 1 - (pixel.Y - y) / h * 2;
        float tanHalf = MathF.Tan(Math.Clamp(FieldOfView, 1f, 179f) * MathUtil.Deg2Rad / 2);
        var local = new Vector3(nx * tanHalf * (w / h), ny * tanHalf, 1);
        var t = Transform;
        direction = Vector3.Normalize(Vector3.Transform(local, t.Rotation));
        origin = t.Position + direction * NearClip / Vector3.Dot(direction, t.Forward);
    }

    protected internal override void OnEnabled() => RenderWorld.Current.Add(this);
    protected internal override void OnDisabled() => RenderWorld.Current.Remove(this);
    protected internal override void OnDestroyed() => RenderWorld.Current.Remove(this);
}
