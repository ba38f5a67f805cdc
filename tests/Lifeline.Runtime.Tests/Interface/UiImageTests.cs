/*
 * Checks how much of its rectangle an image shows under a partial fill, a radial fill or a
 * preserved texture aspect. The tests set properties on a fresh image and read the answer straight
 * from VisibleRect or RadialFillArc, so they run no frame and draw nothing.
 */
namespace Lifeline.Runtime.Tests.Interface;

public sealed class UiImageTests : UiTestBed
{
    UiImage Image() => new SceneObject("I", CanvasObject).AddComponent<UiImage>();

    /// <summary>
    /// NaN has a case of its own because an ordinary clamp such as Math.Clamp passes it through;
    /// here it must read back as 0.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1f, 1f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void Fill_amount_is_clamped(float set, float expected)
    {
        var img = Image();
        img.FillAmount = set;
        Assert.Equal(expected, img.FillAmount);
    }

    /// <summary>
    /// A quarter of the 200 wide rect is 50, so filling from the right starts at 100 + 200 - 50 =
    /// 250 and samples the texture from u = 0.75.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 100, 200, 50, 100, 0, 0, 0.25f, 1)]     // from the left
    [InlineData(FillMethod.Horizontal, 1, 250, 200, 50, 100, 0.75f, 0, 0.25f, 1)] // from the right
    [InlineData(FillMethod.Vertical, 0, 100, 275, 200, 25, 0, 0.75f, 1, 0.25f)]   // from the bottom (y down)
    [InlineData(FillMethod.Vertical, 1, 100, 200, 200, 25, 0, 0, 1, 0.25f)]       // from the top
    public void A_filled_bar_shows_its_share_from_the_origin(FillMethod fill, int origin, float x, float y, float w, float h, float ux, float uy, float uw, float uh)
    {
        var img = Image();
        img.Kind = ImageKind.Filled; img.Fill = fill; img.FillOrigin = origin; img.FillAmount = 0.25f;
        var r = img.VisibleRect(new RectF(100, 200, 200, 100), out var uv);
        Near(new RectF(x, y, w, h), r);
        Near(new RectF(ux, uy, uw, uh), uv);
    }

    [Fact]
    public void Simple_images_ignore_the_fill()
    {
        var img = Image();
        img.FillAmount = 0.1f;
        Assert.Equal(new RectF(0, 0, 10, 10), img.VisibleRect(new RectF(0, 0, 10, 10), out _));
    }

    /// <summary>
    /// The arc spans 0.25 × 360 = 90 degrees from an edge at 90 - 90 × origin, wrapped into a turn:
    /// clockwise from origin 2 covers 270..360, while counterclockwise from origin 3 ends at its
    /// edge, 180.
    /// </summary>
    [Theory]
    [InlineData(0, true, 90, 180)]
    [InlineData(1, true, 0, 90)]
    [InlineData(2, true, 270, 360)]
    [InlineData(3, false, 90, 180)]
    [InlineData(0, false, 0, 90)]
    public void Radial_fill_sweeps_from_its_origin(int origin, bool clockwise, float start, float end)
    {
        var img = Image();
        img.Kind = ImageKind.Filled; img.Fill = FillMethod.Radial360; img.FillOrigin = origin; img.FillClockwise = clockwise; img.FillAmount = 0.25f;
        img.RadialFillArc(out var s, out var e);
        Assert.Equal(start, s, 3);
        Assert.Equal(end, e, 3);
    }

    [Fact]
    public void Preserve_aspect_fits_the_texture_inside_the_rect()
    {
        var img = Image();
        img.Texture = new Texture(200, 100);
        img.PreserveAspect = true;
        // The 2:1 texture is limited by the width here and by the height in the next case, where
        // the spare room is split evenly: (200 - 50) / 2 = 75.
        Assert.Equal(new RectF(0, 25, 100, 50), img.VisibleRect(new RectF(0, 0, 100, 100), out _));
        Assert.Equal(new RectF(75, 0, 50, 25), img.VisibleRect(new RectF(0, 0, 200, 25), out _));
    }
}
