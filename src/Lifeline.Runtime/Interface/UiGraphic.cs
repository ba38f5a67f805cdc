namespace Lifeline.Runtime;

/// <summary>
/// Something the interface draws inside its object's rect (or, with no UiRect on the object, inside the
/// parent's rect). <see cref="TakesPointer"/> makes it a target for taps, which also stops them from
/// reaching whatever lies below.
/// </summary>
public abstract class UiGraphic : Component
{
    public Color Color { get; set; } = Color.White;
    public bool TakesPointer { get; set; } = true;

    /// <summary>The button or toggle that named this graphic as its target, if any.</summary>
    internal UiSelectable? TintedBy;

    /// <summary>The rect the graphic fills, in pixels.</summary>
    public RectF ScreenRect
    {
        get
        {
            var f = UiLayout.FrameOf(Owner, out var scale);
            return f.DesignRect.Scaled(scale);
        }
    }
}

public enum ImageKind { Simple, Sliced, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A textured (or, without a texture, flat-coloured) rectangle. Filled images show only part of
/// themselves, as progress bars and radial timers do.
/// </summary>
public class UiImage : UiGraphic
{
    float fillAmount = 1f;

    public Texture? Texture { get; set; }
    public ImageKind Kind { get; set; } = ImageKind.Simple;
    public FillMethod Fill { get; set; } = FillMethod.Horizontal;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial360: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    /// <summary>Share shown when <see cref="Kind"/> is Filled, clamped to 0..1.</summary>
    public float FillAmount { get => fillAmount; set => fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f); }
    /// <summary>Fit the texture inside the rect without stretching it.</summary>
    public bool PreserveAspect { get; set; }
    /// <summary>Rounded corners for flat panels, in design units (0 = square).</summary>
    public float CornerRadius { get; set; }
    /// <summary>A soft shadow under a flat panel when set (cards on the backdrop).</summary>
    public Color? ShadowColor { get; set; }
    /// <summary>Where the shadow falls, design units, y down.</summary>
    public System.Numerics.Vector2 ShadowOffset { get; set; } = new(0, 6);
    /// <summary>How wide the shadow's edge fades, design units.</summary>
    public float ShadowSoftness { get; set; } = 16;
    /// <summary>Nine-slice borders in texture pixels, used when <see cref="Kind"/> is Sliced.</summary>
    public UiInsets SliceBorder { get; set; }

    /// <summary>
    /// The part of <paramref name="rect"/> to draw: fitted to the texture's aspect when asked, and cut to the
    /// fill for horizontal and vertical fills. <paramref name="uv"/> is the matching part of the texture
    /// (0..1, origin top left, y down).
    /// </summary>
    public RectF VisibleRect(RectF rect, out RectF uv)
    {
        if (PreserveAspect && Kind != ImageKind.Sliced) rect = FitAspect(rect);
        uv = new RectF(0, 0, 1, 1);
        if (Kind != ImageKind.Filled) return rect;
        float a = fillAmount;
        switch (Fill)
        {
            case FillMethod.Horizontal:
                if (FillOrigin == 1)
                {
                    uv = new RectF(1 - a, 0, a, 1);
                    return new RectF(rect.Right - rect.Width * a, rect.Y, rect.Width * a, rect.Height);
                }
                uv = new RectF(0, 0, a, 1);
                return rect with { Width = rect.Width * a };
            case FillMethod.Vertical:
                if (FillOrigin == 1)
                {
                    uv = new RectF(0, 0, 1, a);
                    return rect with { Height = rect.Height * a };
                }
                uv = new RectF(0, 1 - a, 1, a);
                return new RectF(rect.X, rect.Bottom - rect.Height * a, rect.Width, rect.Height * a);
            default:
                return rect;
        }
    }

    /// <summary>
    /// The arc of a radial fill in screen degrees (0 = right, growing clockwise on a y-down screen),
    /// with <paramref name="startDegrees"/> ≤ <paramref name="endDegrees"/>.
    /// </summary>
    public void RadialFillArc(out float startDegrees, out float endDegrees)
    {
        float origin = FillOrigin switch { 1 => 0f, 2 => 270f, 3 => 180f, _ => 90f };
        float sweep = 360f * fillAmount;
        if (FillClockwise) { startDegrees = origin; endDegrees = origin + sweep; }
        else { startDegrees = origin - sweep; endDegrees = origin; }
    }

    /// <summary>The largest rect of the texture's aspect centred inside <paramref name="rect"/>.</summary>
    public RectF FitAspect(RectF rect)
    {
        if (Texture == null || rect.Width <= 0 || rect.Height <= 0) return rect;
        float ta = (float)Texture.Width / Texture.Height;
        float ra = rect.Width / rect.Height;
        if (ra > ta)
        {
            float w = rect.Height * ta;
            return new RectF(rect.X + (rect.Width - w) * 0.5f, rect.Y, w, rect.Height);
        }
        float h = rect.Width / ta;
        return new RectF(rect.X, rect.Y + (rect.Height - h) * 0.5f, rect.Width, h);
    }
}

/// <summary>A texture shown through a window of its coordinates (videos, downloaded pictures, render targets).</summary>
public class UiRawImage : UiGraphic
{
    public Texture? Texture { get; set; }
    /// <summary>A camera's picture (a 3D preview); shown instead of <see cref="Texture"/> when set.</summary>
    public RenderTexture? RenderTexture { get; set; }
    /// <summary>Part of the texture to show, 0..1, origin top left.</summary>
    public RectF UvRect { get; set; } = new(0, 0, 1, 1);
}
