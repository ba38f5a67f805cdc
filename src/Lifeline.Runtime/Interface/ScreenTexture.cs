using System.Numerics;

namespace Lifeline.Runtime;

/// <summary>
/// A texture drawn straight in screen pixels, outside any canvas. <see cref="PixelInset"/> is in pixels,
/// measured from the point <see cref="ScreenAnchor"/> of the screen (a fraction of its size; the default
/// (0, 0) is the top-left corner), y down. It stacks with canvases by <see cref="SortOrder"/> and does not
/// take the pointer.
/// </summary>
public sealed class ScreenTexture : Component
{
    public Texture? Texture { get; set; }
    public Color Color { get; set; } = Color.White;
    public RectF PixelInset { get; set; }
    public Vector2 ScreenAnchor { get; set; }
    public int SortOrder { get; set; }

    /// <summary>Where the texture lands on the current screen, in pixels.</summary>
    public RectF ScreenRect
    {
        get
        {
            var s = UiSystem.ScreenSize();
            var i = PixelInset;
            return new RectF(ScreenAnchor.X * s.X + i.X, ScreenAnchor.Y * s.Y + i.Y, i.Width, i.Height);
        }
    }

    protected internal override void OnEnabled() => Engine.Current.Ui.AddLayer(this);
    protected internal override void OnDisabled() => Engine.Current.Ui.RemoveLayer(this);
}
