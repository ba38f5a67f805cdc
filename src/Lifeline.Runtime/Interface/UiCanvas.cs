using System.Numerics;

namespace Lifeline.Runtime;

/// <summary>
/// A screen-space canvas: its root rectangle covers the whole screen, and design units scale to pixels
/// by a factor blended between the width and the height ratios. Widgets below it are drawn in
/// hierarchy order; canvases stack by <see cref="SortOrder"/>. Given <see cref="World"/> settings, it is a surface
/// in the 3D world instead, laid out on its own design rect and drawn into a picture.
/// </summary>
public sealed class UiCanvas : Component
{
    public int SortOrder { get; set; }
    public Vector2 DesignResolution { get; set; } = new(UiSystem.DesignWidth, UiSystem.DesignHeight);
    /// <summary>0 scales by the width ratio, 1 by the height ratio, between blends them logarithmically.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    /// <summary>Set, the canvas is a surface in the 3D world instead of the screen (signs, billboards).</summary>
    public WorldCanvas? World { get; set; }
    public bool IsWorldSpace => World != null;

    /// <summary>Pixels per design unit for the current screen size (texture pixels for a world canvas).</summary>
    public float ScaleFactor => World is { } w ? w.PixelScale : UiSystem.ScaleFor(UiSystem.ScreenSize(), DesignResolution, MatchWidthOrHeight);

    /// <summary>The root rectangle in design units: the whole screen divided by the scale (a world canvas: its design size).</summary>
    public RectF DesignRect
    {
        get
        {
            if (World is { } w) return new RectF(0, 0, w.DesignSize.X, w.DesignSize.Y);
            var s = UiSystem.ScreenSize();
            var f = ScaleFactor;
            return new RectF(0, 0, s.X / f, s.Y / f);
        }
    }

    public RectF ScreenRect
    {
        get
        {
            if (World is { } w) return new RectF(0, 0, w.Texture.Width, w.Texture.Height);
            var s = UiSystem.ScreenSize(); return new RectF(0, 0, s.X, s.Y);
        }
    }

    protected internal override void OnEnabled() { Engine.Current.Ui.AddLayer(this); RenderWorld.Current.Add(this); }
    protected internal override void OnDisabled() { Engine.Current.Ui.RemoveLayer(this); RenderWorld.Current.Remove(this); }
}
