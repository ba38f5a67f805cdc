using Lifeline.Runtime;

namespace Lifeline.Game.Effects;

/// <summary>Scaling between the 960 × 640 design resolution and the device screen.</summary>
public static class UtilsGUITexture
{
    public static float DESIGN_SCREEN_WIDTH_PIXELS = 960f;
    public static float DESIGN_SCREEN_HEIGHT_PIXELS = 640f;

    public static float getRatioOfX() => Device.ScreenWidth / DESIGN_SCREEN_WIDTH_PIXELS;
    public static float getRatioOfY() => Device.ScreenHeight / DESIGN_SCREEN_HEIGHT_PIXELS;
    public static float getScaledWidth(float value) => value / DESIGN_SCREEN_WIDTH_PIXELS;
    public static float getScaledHeight(float value) => value / DESIGN_SCREEN_HEIGHT_PIXELS;
    public static float getScaledPositionX(float value) => value / Device.ScreenWidth;
    public static float getScaledPositionY(float value) => value / Device.ScreenHeight;
}

/// <summary>
/// Keeps a screen-space texture a design-resolution margin away from the top-left corner, so the gap grows
/// and shrinks with the screen as the interface does.
/// </summary>
public class DesignMargin : Component
{
    public float marginX = 20, marginY = 20;

    protected override void FrameStep()
    {
        var tex = GetComponent<ScreenTexture>();
        if (tex == null || Device.ScreenWidth <= 0 || Device.ScreenHeight <= 0) return;
        // Design pixels → device pixels → a fraction of the screen.
        tex.ScreenAnchor = new System.Numerics.Vector2(
            UtilsGUITexture.getScaledPositionX(marginX * UtilsGUITexture.getRatioOfX()),
            UtilsGUITexture.getScaledPositionY(marginY * UtilsGUITexture.getRatioOfY()));
    }
}
