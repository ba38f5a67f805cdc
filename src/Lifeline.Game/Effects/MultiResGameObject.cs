/*
 * Looks up the texture at creation and sets its inset once, on the first frame, so a later change
 * of screen size leaves it as it was.
 */
using Lifeline.Runtime;

namespace Lifeline.Game.Effects;

/// <summary>Sizes the screen-space texture on its object to the screen, keeping its proportions.</summary>
public class MultiResGameObject : Component
{
    public int pixelWidth = 155;
    public int pixelHeight = 190;
    public int stdResWidth = 480;
    public int stdResHeight = 320;
    public ScreenTexture? SelfTexture;

    protected override void OnCreated() => SelfTexture = GetComponent<ScreenTexture>();

    protected override void OnFirstFrame()
    {
        if (SelfTexture == null)
        {
            EngineLog.Warning("Failed to find a GUI Texture to use for MultiResGameObject!");
            return;
        }
        float w = Device.ScreenWidth, h = Device.ScreenHeight;
        // The longer side picks the factor, a square screen using its width: 960 by 640 gives 960
        // / 480 = 2, so 155 by 190 becomes 310 by 380.
        float factor = h > w ? h / stdResHeight : w / stdResWidth;
        SelfTexture.PixelInset = new RectF(0, 0, factor * pixelWidth, factor * pixelHeight);
    }
}
