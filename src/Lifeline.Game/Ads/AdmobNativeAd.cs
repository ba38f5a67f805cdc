using Lifeline.Runtime;

namespace Lifeline.Game.Ads;

/// <summary>
/// Fills a billboard of scene objects (labels, renderers with materials) with one AdMob native ad: headline,
/// icon, call to action, store, stars and the first image. One request per start; a failure leaves the
/// billboard as its scene built it.
/// </summary>
public class AdmobNativeAd : Component
{
    public MeshRenderer? IconRenderer;
    public List<SceneObject> ArrayTexture = new(1);
    public UiText? Title;
    public UiText? ButtonTitle;
    public MeshRenderer?[] Stars = Array.Empty<MeshRenderer?>();
    public UiText? Store;
    public Color StarActiveColor = Color.Hex("#FFC233");
    public Color StarInactiveColor = Color.Hex("#4A5A7A");
    public bool isDebug = true;
    public AdmobNativeLoader? adLoader;
    public AdmobNative? nativeAd;
    public bool unifiedNativeAdLoaded;
    public List<Texture> LTextureImages = new();

    protected override void OnFirstFrame()
    {
        AdNetworks.Admob?.Initialize(AdIds._instance?.AdmobAppId ?? "");
        RequestNativeAd();
    }

    public void RequestNativeAd()
    {
        adLoader = new AdmobNativeLoader(AdIds._instance?.AdmobNativeId ?? "");
        adLoader.Loaded += HandleUnifiedNativeAdLoaded;
        adLoader.Failed += HandleNativeAdFailedToLoad;
        adLoader.Load();
    }

    public void HandleUnifiedNativeAdLoaded(object? sender, AdmobNativeLoadedArgs args)
    {
        if (!IsAlive) return;   // the scene went while the ad loaded
        unifiedNativeAdLoaded = true;
        nativeAd = args.NativeAd;
        if (Title != null) Title.Text = nativeAd.Headline;
        if (IconRenderer != null)
        {
            var m = IconRenderer.Material;
            m.MainTexture = nativeAd.IconTexture;
            m.SetTexture(Material.EmissionMapSlot, nativeAd.IconTexture);
        }
        if (ButtonTitle != null) ButtonTitle.Text = nativeAd.CallToAction;
        SetStars(nativeAd.StarRating);
        if (Store != null) Store.Text = nativeAd.Store;
        LTextureImages = nativeAd.ImageTextures;
        // An ad without an image, or a board without image objects, keeps the scene's own picture there.
        if (LTextureImages.Count > 0 && ArrayTexture.Count > 0 && ArrayTexture[0]?.GetComponent<MeshRenderer>() is { } image)
        {
            var m = image.Material;
            m.MainTexture = LTextureImages[0];
            m.SetTexture(Material.EmissionMapSlot, LTextureImages[0]);
        }
        nativeAd.RegisterImageObjects(ArrayTexture);
    }

    public void HandleNativeAdFailedToLoad(object? sender, AdmobNativeFailedArgs args)
    {
        if (isDebug) AdsLoader.instance?.Log("Native ad failed to load: " + args.Message);
    }

    public void SetStars(double num)
    {
        if (!(num > 0))
        {
            foreach (var s in Stars) s?.Owner.SetActive(false);
            return;
        }
        for (int i = 0; i < Stars.Length; i++)
            if (Stars[i] is { } s) s.Material.Color = i <= num ? StarActiveColor : StarInactiveColor;
    }

    public void OnClick() => EngineLog.Write("Bilboard Button Clicked");

    /// <summary>A tap that reached an object of the billboard: the button's handler, then the ad's click where registered.</summary>
    public void Tapped(SceneObject hit, SceneObject? button)
    {
        if (button != null && WorldPointer.IsPartOf(hit, button)) OnClick();
        if (nativeAd != null && nativeAd.IsClickable(hit)) nativeAd.Click();
    }

    protected override void OnDestroyed()
    {
        if (adLoader == null) return;
        adLoader.Loaded -= HandleUnifiedNativeAdLoaded;
        adLoader.Failed -= HandleNativeAdFailedToLoad;
    }
}
