using System.Numerics;

namespace Lifeline.Runtime;

/// <summary>
/// Makes a canvas a surface in the 3D world (signs, billboards, labels over objects): a rectangle centred on
/// the canvas's object, <see cref="Size"/> world units across, read by a viewer looking along the object's
/// forward. Its widgets are laid out on <see cref="Size"/> × <see cref="PixelsPerUnit"/> design units and drawn
/// into <see cref="Texture"/>, which the 3D pass shows depth-tested against the scenery.
/// </summary>
public sealed class WorldCanvas
{
    public const int MaxPixels = 2048;

    Vector2 size = new(4, 1);
    float pixelsPerUnit = 100, resolutionScale = 1;

    /// <summary>Width and height in world units.</summary>
    public Vector2 Size { get => size; set { size = new Vector2(Positive(value.X, 0.01f), Positive(value.Y, 0.01f)); Fit(); } }
    /// <summary>Design units per world unit: a 4 × 1 sign at 100 lays out on 400 × 100.</summary>
    public float PixelsPerUnit { get => pixelsPerUnit; set { pixelsPerUnit = Positive(value, 1); Fit(); } }
    /// <summary>Texture pixels per design unit; more keeps text sharp up close. The texture stays within 2048 a side.</summary>
    public float ResolutionScale { get => resolutionScale; set { resolutionScale = Positive(value, 0.05f); Fit(); } }
    /// <summary>Shaded by the scene's light like any surface; unlit shows the widgets' own colours.</summary>
    public bool Lit { get; set; } = true;
    /// <summary>Turns to face each camera (a billboard) instead of following the object's rotation.</summary>
    public bool FaceCamera { get; set; }

    // The drawing list that last had the canvas in a view, and in which of its builds.
    internal DrawList? SeenBy;
    internal long SeenInBuild = -1;

    /// <summary>The picture of the widgets; its <see cref="RenderTexture.UpdateRate"/> sets how often they are drawn again.</summary>
    public RenderTexture Texture { get; }

    public WorldCanvas()
    {
        Texture = new RenderTexture(1, 1, RenderTexture.EveryFrame, "World canvas");
        Fit();
    }

    /// <summary>The design rect the widgets are laid out on.</summary>
    public Vector2 DesignSize => size * pixelsPerUnit;

    /// <summary>Texture pixels per design unit, after the size limit.</summary>
    public float PixelScale => Texture.Width / DesignSize.X;

    void Fit()
    {
        var d = DesignSize * resolutionScale;
        // Both sides shrink by the same factor, so the widgets keep their shape.
        float shrink = MathF.Min(1, MaxPixels / MathF.Max(d.X, d.Y));
        Texture.Resize((int)MathF.Ceiling(d.X * shrink - 0.001f), (int)MathF.Ceiling(d.Y * shrink - 0.001f));
    }

    static float Positive(float v, float min) => float.IsFinite(v) ? MathF.Max(min, v) : min;

    /// <summary>
    /// The quad's placement: the unit square (−½..½ on x and y, facing −z) scaled to <see cref="Size"/> and put at
    /// the object, turned like the object or, for a billboard, like the camera.
    /// </summary>
    public Matrix4x4 WorldMatrix(Transform at, Quaternion cameraRotation)
    {
        var rotation = FaceCamera ? cameraRotation : at.Rotation;
        return Matrix4x4.CreateScale(size.X, size.Y, 1) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(at.Position);
    }
}
