using Lifeline.Game.Boot;
using Lifeline.Game.Effects;
using Lifeline.Runtime;

namespace Lifeline.Game.Promotion;

/// <summary>The scene's binding of the loading overlay to its promotion: a load shows the loading promotion.</summary>
public sealed class LoadingPromotionBinding : Component, ILoadingPromotion
{
    public VideoCrossPromotionHandler? handler;

    protected override void OnCreated() => LoadingManager.LoadingPromotion = this;

    protected override void OnDestroyed()
    {
        if (LoadingManager.LoadingPromotion == this) LoadingManager.LoadingPromotion = null;
    }

    public void ShowLoadingPromotion() => handler?.PlayLoadingCrossPromotion();
}

/// <summary>
/// Fits whatever a promotion picture shows to its frame: the picture fills it, cropped about the centre to keep
/// its shape, and an empty picture (no texture, or a video before its first frame) shows a calm placeholder.
/// </summary>
public sealed class PictureFit : Component
{
    public UiRawImage? Picture;
    public Color Placeholder = Palette.PanelLight;
    Texture? fitted;
    int fittedW, fittedH;
    float fittedAspect;

    protected override void FrameStep() => Fit();

    public void Fit()
    {
        var p = Picture;
        if (p == null) return;
        var t = p.Texture;
        bool empty = t == null || (t.Width <= 1 && t.Height <= 1);
        p.Color = empty ? Placeholder : Color.White;
        if (empty) return;
        var rect = p.Owner.GetComponent<UiRect>()?.LayoutRect ?? default;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        float aspect = rect.Width / rect.Height;
        if (t == fitted && t!.Width == fittedW && t.Height == fittedH && aspect == fittedAspect) return;
        fitted = t; fittedW = t!.Width; fittedH = t.Height; fittedAspect = aspect;
        float picture = t.Width / (float)t.Height;
        p.UvRect = picture > aspect
            ? new RectF((1 - aspect / picture) / 2, 0, aspect / picture, 1)
            : new RectF(0, (1 - picture / aspect) / 2, 1, picture / aspect);
    }
}

/// <summary>Greys the button that opens the full-screen promotion while there is nothing to show.</summary>
public sealed class FullScreenPromoButton : Component
{
    public VideoCrossPromotionHandler? handler;
    public UiButton? button;

    protected override void FrameStep()
    {
        if (button != null && handler != null) button.Interactable = handler.HasFullScreenPromo;
    }
}
