using System.Numerics;
using System.Runtime.CompilerServices;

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

    /// <summary>
    /// A fingerprint of what the widgets show: which widgets, where, in what colour, and the settings of texts and
    /// images that change their look. A host draws the picture again only when it changes (or the texture is marked
    /// dirty), so a still sign costs nothing a frame; something it cannot see calls <see cref="RenderTexture.MarkDirty"/>.
    /// </summary>
    public static int Signature(List<UiDrawItem> items)
    {
        var h = new HashCode();
        h.Add(items.Count);
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            h.Add(RuntimeHelpers.GetHashCode(item.Widget));
            h.Add(item.Kind); h.Add(item.ScreenRect); h.Add(item.Color); h.Add(item.GroupAlpha); h.Add(item.PixelScale);
            switch (item.Widget)
            {
                case UiText t:
                    h.Add(t.Text); h.Add(t.FontSize); h.Add(t.Alignment); h.Add(t.Bold); h.Add(t.Wrap); h.Add(t.LineSpacing);
                    h.Add(t.OutlineColor); h.Add(t.OutlineWidth); h.Add(t.ShadowColor); h.Add(t.ShadowOffset);
                    break;
                case UiImage m:
                    AddTexture(ref h, m.Texture);
                    h.Add(m.Kind); h.Add(m.Fill); h.Add(m.FillOrigin); h.Add(m.FillClockwise); h.Add(m.FillAmount);
                    h.Add(m.PreserveAspect); h.Add(m.CornerRadius); h.Add(m.SliceBorder);
                    break;
                case UiRawImage r:
                    AddTexture(ref h, r.Texture);
                    h.Add(r.RenderTexture is { } rt ? RuntimeHelpers.GetHashCode(rt) ^ rt.DrawCount : 0);
                    h.Add(r.UvRect);
                    break;
            }
        }
        return h.ToHashCode();
    }

    static void AddTexture(ref HashCode h, Texture? t)
    {
        h.Add(t == null ? 0 : RuntimeHelpers.GetHashCode(t));
        h.Add(t?.Version ?? 0);
    }

    /// <summary>The <see cref="Signature"/> of the picture last drawn; set by the host.</summary>
    public int DrawnSignature { get; set; }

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
