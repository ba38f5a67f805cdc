/*
 * Builds the promotion's scene objects and wires them to the components that run them. Loading
 * creates the VideoCrossPromotionHandler and the loading card; Garage later looks that handler up
 * under the overlay, so it must already exist there, and adds the home card and the full-screen
 * panel. The handler is the shared state: the builders store their players, pictures, texts and
 * buttons in its fields, and it takes over from there. The more-apps page does not use it.
 * MoreApps gives MoreAppsPage the Page method as a delegate, and Page attaches a
 * SelfCrossPromotionHandler to the content it builds.
 */
using System.Numerics;
using Lifeline.Game.Boot;
using Lifeline.Game.Economy;
using Lifeline.Game.Effects;
using Lifeline.Runtime;

namespace Lifeline.Game.Promotion;

/// <summary>
/// The cross-promotion's scene content: the video promotion handler with its players (on the loading canvas,
/// which is always active), the loading overlay's promotion card, the garage's home card, its full-screen
/// promotion and the more-apps page.
/// </summary>
public static class PromotionPieces
{
    /// <summary>
    /// The loading card's offsets are laid out for this size: the 408-wide picture and button leave
    /// 16 at each side, the icon ends at 366 (290 + 76) and the button starts at 390 (470 - 16 -
    /// 64). Change them together.
    /// </summary>
    public static readonly Vector2 LoadingCardSize = new(440, 470);
    /// <summary>
    /// Less the picture's inset of 4 on each side this is 192 by 108, which is 16:9, so a video of
    /// that shape, such as the built-in 160 by 90 clip, is not cropped.
    /// </summary>
    public static readonly Vector2 HomeCardSize = new(200, 116);

    /// <summary>The handler of a scene, its three players and the loading card in <paramref name="window"/>.</summary>
    public static VideoCrossPromotionHandler Loading(SceneObject canvas, SceneObject window, Vector2 cardAt)
    {
        var data = PromotionData.Shipped;
        var holder = new SceneObject("VideoCrossPromotionHandler", canvas) { Layer = Layers.UI };
        // Created before the handler and the card, which both take it. The home and full-screen
        // players join the same holder later, in HomeCard and FullScreen.
        var loading = Player(holder, "LoadingPromoVideoPlayer", loop: true, autoplay: false);
        var handler = holder.AddComponent<VideoCrossPromotionHandler>(h =>
        {
            // Resolved when the scene is built, so a settings.json address replaces the shipped
            // one here, and a later settings change does not reach this handler.
            h.configFileUrl = data.VideoUrlNow;
            h.AccountURL = data.AccountUrl;
            h.StoreUrl = data.StoreUrl;
            h.AppStoreUrl = data.AppStoreUrl;
            h.TimeToShowSkip = data.SkipSeconds;
            h.ThornquillIcon = ThornquillArt.Icon();
            h.ThornquillVideo = ThornquillArt.Clip();
            h.LoadingPromoVideoPlayer = loading;
        });
        // On creation the binding registers itself as LoadingManager.LoadingPromotion, and it
        // withdraws when destroyed. Without it a load would never reach the handler's
        // PlayLoadingCrossPromotion.
        holder.AddComponent<LoadingPromotionBinding>(b => b.handler = handler);

        var card = UiKit.Panel(window, "LoadingPromo", UiKit.Center, cardAt, LoadingCardSize, Palette.Panel, 24);
        card.GetComponent<UiImage>()!.TakesPointer = false;
        Shadow(card);
        UiKit.Label(card, "LoadingPromoHeader", "WHILE YOU WAIT", 18, Palette.Gold, UiKit.Top, new Vector2(0, 12), new Vector2(400, 26), bold: true);
        // The widgets are assigned after the handler component exists, so code of the handler that
        // runs inside AddComponent cannot count on them yet.
        handler.LoadingVideoImage = Picture(card, "LoadingVideoImage", UiKit.Top, new Vector2(0, 44), new Vector2(408, 230), loading.TargetTexture, 14);
        handler.IconImage = Picture(card, "IconImage", UiKit.TopLeft, new Vector2(16, 290), new Vector2(76, 76), handler.ThornquillIcon, 18);
        handler.LoadingGameNameText = Line(card, "LoadingGameNameText", 26, Palette.Text, new Vector2(106, 292), true);
        handler.AccountNameText = Line(card, "AccountNameText", 18, Palette.TextDim, new Vector2(106, 332), false);
        handler.LoadingPlayButton = UiKit.Button(card, "LoadingPlayButton", "GET IT FREE", UiKit.Bottom, new Vector2(0, -16), new Vector2(408, 64), Palette.Go, null, 26);
        return handler;
    }

    /// <summary>
    /// The garage's promotions: the home card at <paramref name="at"/> (its WATCH pill opens the full-screen
    /// promotion, its MORE pill the more-apps page), the full-screen panel and the more-apps panel.
    /// </summary>
    public static void Garage(SceneObject screen, LoadingManager overlay, Vector2 anchor, Vector2 at)
    {
        // Inactive objects are searched too, because the overlay may be hidden when the garage is
        // built. With no handler there, HomeCard fails on its first line.
        var handler = overlay.Owner.GetComponentInChildren<VideoCrossPromotionHandler>(includeInactive: true)!;
        var card = HomeCard(screen, handler, anchor, at);
        FullScreen(handler);
        // The home card itself is the parent, so the MORE pill belongs to it. On the 200-wide card
        // WATCH covers 8 to 100 and MORE 116 to 192, so a wider label has 16 to spare between
        // them.
        MoreApps(card, UiKit.TopRight, new Vector2(-8, 8), new Vector2(76, 28));
    }

    /// <summary>
    /// A picture-in-picture of the home video: tapping the picture opens the game's store page
    /// ("HomePlayButton"), a strip along its foot names the game.
    /// </summary>
    public static SceneObject HomeCard(SceneObject parent, VideoCrossPromotionHandler handler, Vector2 anchor, Vector2 at)
    {
        // The players live beside the handler, which is always active, so a hidden card never stops them.
        handler.CrossPromoVideoPlayer = Player(handler.Owner, "CrossPromoVideoPlayer", loop: false, autoplay: false);
        var card = UiKit.Panel(parent, "HomeCrossPromotion", anchor, at, HomeCardSize, Palette.Night, 16);
        card.GetComponent<UiImage>()!.TakesPointer = false;
        Shadow(card);
        var picture = UiKit.Fill(card, "HomePlayButton", 4);
        // The player has to exist by now, since its target texture is taken once, here.
        var raw = picture.AddComponent<UiRawImage>(r => r.Texture = handler.CrossPromoVideoPlayer.TargetTexture);
        picture.AddComponent<PictureFit>(f => f.Picture = raw);
        // No click action is given here; the button goes to the handler, which owns what a tap
        // does.
        handler.HomePlayButton = picture.AddComponent<UiButton>();

        var strip = UiKit.Panel(card, "HomePromoStrip", UiKit.Bottom, new Vector2(0, -4), new Vector2(HomeCardSize.X - 8, 30), Palette.Shade, 12);
        strip.GetComponent<UiImage>()!.TakesPointer = false;
        handler.HomeAdGameNameText = UiKit.Label(strip, "HomeAdGameNameText", "", 16, Palette.Text, UiKit.Center, Vector2.Zero, new Vector2(HomeCardSize.X - 16, 26), bold: true);
        handler.HomeAdGameNameText.Wrap = false;
        // The click is bound by target and method name; nameof keeps the two in step when the
        // method is renamed.
        var watch = UiKit.Button(card, "▶ WATCH", UiKit.TopLeft, new Vector2(8, 8), new Vector2(92, 28), Palette.Rescue, handler, nameof(VideoCrossPromotionHandler.PlayFullScreenPromoVideo), fontSize: 16);
        // Sets Interactable from HasFullScreenPromo on every frame step, so a value set on this
        // button elsewhere does not last.
        watch.Owner.AddComponent<FullScreenPromoButton>(f => { f.handler = handler; f.button = watch; });
        return card;
    }

    /// <summary>The full-screen panel on a canvas above the garage's panels; the picture's button opens the store.</summary>
    public static void FullScreen(VideoCrossPromotionHandler handler)
    {
        // Unlike the loading and home players, this one starts by itself as soon as it is
        // prepared.
        handler.FullScreenPromoPlayer = Player(handler.Owner, "FullScreenPromoPlayer", loop: false, autoplay: true);
        // Sorts above the more-apps canvas too, which uses 55.
        var canvas = UiKit.Canvas("FullScreenPromoCanvas", sortOrder: 70);
        var image = UiKit.Fill(canvas, "FullScreenVideoPromoImage");
        handler.FullScreenVideoPromoImage = image.AddComponent<UiRawImage>(r => r.Texture = handler.FullScreenPromoPlayer.TargetTexture);
        // Not stored in a handler field, so it has to be fetched from the owner of
        // FullScreenVideoPromoImage.
        image.AddComponent<UiButton>();
        // The placeholder is darkened from PictureFit's default because it fills the whole screen
        // until the first frame arrives.
        image.AddComponent<PictureFit>(f => { f.Picture = handler.FullScreenVideoPromoImage; f.Placeholder = Palette.Night; });

        var tag = UiKit.Panel(image, "FullScreenPromoTag", UiKit.TopLeft, new Vector2(24, 24), new Vector2(120, 34), Palette.Shade, 10);
        tag.GetComponent<UiImage>()!.TakesPointer = false;
        UiKit.Caption(tag, "PROMOTED", 16, Palette.Gold, name: "FullScreenPromoTagText");
        var hint = UiKit.Panel(image, "FullScreenPromoHint", UiKit.Bottom, new Vector2(0, -24), new Vector2(360, 48), Palette.Shade, 24);
        hint.GetComponent<UiImage>()!.TakesPointer = false;
        UiKit.Caption(hint, "Tap to get the game", 20, Palette.Text, bold: false, name: "FullScreenPromoHintText");

        // Skip and close share the top-right corner, so no more than one of them should be active
        // at a time.
        handler.FullScreenPromoSkipButton = UiKit.Button(image, "StopFullScreenVideoPromo", "SKIP  ▶", UiKit.TopRight, new Vector2(-24, 24), new Vector2(150, 56), Palette.Shade, handler.StopFullScreenVideoPromo, 22);
        handler.FullScreenAdCloseButton = UiKit.Button(image, "CloseFullScreenAd", "CLOSE  ✕", UiKit.TopRight, new Vector2(-24, 24), new Vector2(160, 56), Palette.Rescue, handler.CloseFullScreenAd, 22);
        // Both buttons are switched off separately from the image, so showing the image does not
        // bring them up; each needs its own SetActive(true).
        handler.FullScreenPromoSkipButton.Owner.SetActive(false);
        handler.FullScreenAdCloseButton.Owner.SetActive(false);
        image.SetActive(false);
    }

    /// <summary>The "MoreAppsPageButton" in <paramref name="screen"/> and the hidden "MoreAppsPage" panel it opens.</summary>
    public static MoreAppsPage MoreApps(SceneObject screen, Vector2 anchor, Vector2 at, Vector2 size)
    {
        var canvas = UiKit.Canvas("MoreAppsCanvas", sortOrder: 55);
        var panel = UiKit.Backdrop(canvas, "MoreAppsPage", Palette.Night);
        panel.SetActive(false);
        // The component sits on the canvas and not on the panel, so hiding the panel leaves it
        // active, and Page can find it among the panel's parents. No page content is built at this
        // point.
        var pages = canvas.AddComponent<MoreAppsPage>(p => { p.Panel = panel; p.BuildPage = Page; });
        UiKit.Button(screen, "MORE ›", anchor, at, size, Palette.Shade, pages, nameof(MoreAppsPage.Open), name: "MoreAppsPageButton", fontSize: 16);
        return pages;
    }

    /// <summary>One visit of the more-apps page: header, coin counter and the promoted app's card.</summary>
    static SceneObject Page(SceneObject panel)
    {
        var data = PromotionData.Shipped;
        var page = UiKit.Fill(panel, "MoreAppsContent");
        // Relies on the panel lying under the canvas that carries MoreAppsPage; under another
        // parent this would be null and the BACK button would have no target.
        var pages = panel.GetComponentInParent<MoreAppsPage>()!;
        UiKit.Label(page, "MoreAppsTitle", "MORE GAMES", 40, Palette.Text, UiKit.Top, new Vector2(0, 26), new Vector2(420, 52), bold: true);
        UiKit.Label(page, "MoreAppsSubtitle", "Free from the studio that made this one", 20, Palette.TextDim, UiKit.Top, new Vector2(0, 78), new Vector2(520, 28));
        UiKit.Button(page, "◀ BACK", UiKit.TopLeft, new Vector2(24, 24), new Vector2(140, 56), Palette.PanelLight, pages, nameof(MoreAppsPage.Close), name: "MoreAppsPageClose", fontSize: 22);

        var coins = UiKit.Panel(page, "MoreAppsCoins", UiKit.TopRight, new Vector2(-24, 24), new Vector2(190, 56), Palette.Panel, 28);
        coins.GetComponent<UiImage>()!.TakesPointer = false;
        CashWidgets.Coin(coins, "MoreAppsCoin", UiKit.Left, new Vector2(10, 0), 38);
        // The zero is replaced on the handler's first frame step: its remembered count starts at
        // int.MinValue, so even a balance of 0 counts as a change.
        var coinsText = UiKit.Label(coins, "CoinsText", "0", 26, Palette.Gold, UiKit.Right, new Vector2(-18, 0), new Vector2(124, 40), TextAlign.MiddleRight, bold: true);

        var card = UiKit.Panel(page, "MoreAppsCard", UiKit.Center, new Vector2(0, 50), new Vector2(600, 450), Palette.Panel, 28);
        card.GetComponent<UiImage>()!.TakesPointer = false;
        Shadow(card);
        // The waiting emblem and text are built before the ad, which fills the same card. They
        // show while the ad is hidden, as it is from the handler's first frame until a picture is
        // available.
        Emblem.Build(card, "MoreAppsWaitingEmblem", UiKit.Center, new Vector2(0, -40), 84);
        UiKit.Label(card, "MoreAppsWaiting", "New games are on their way", 22, Palette.TextDim, UiKit.Center, new Vector2(0, 40), new Vector2(520, 34));

        var ad = UiKit.Fill(card, "AdCrossPro");
        // Repeats the card's own colour and corner radius, so the ad covers the waiting text
        // without a visible edge.
        UiKit.Image(ad, Palette.Panel, 28, takesPointer: false);
        // The card is 450 high: the frame ends at 320, the title runs from 330 to 368 and the
        // button starts at 374, so there is little room to grow any of them.
        var frame = UiKit.Panel(ad, "PromoImageFrame", UiKit.Top, new Vector2(0, 20), new Vector2(560, 300), Palette.Night, 18);
        frame.GetComponent<UiImage>()!.TakesPointer = false;
        var picture = UiKit.Fill(frame, "PromoImage", 8);
        var image = picture.AddComponent<UiImage>(i => { i.PreserveAspect = true; i.TakesPointer = false; i.Color = Color.White; });
        var title = UiKit.Label(ad, "Description", "", 28, Palette.Text, UiKit.Top, new Vector2(0, 330), new Vector2(560, 38), bold: true);
        title.Wrap = false;
        // Has no action until the handler's updateUI draws an app and links the button to that
        // app's store page.
        var play = UiKit.Button(ad, "PlayBtn", "PLAY NOW", UiKit.Bottom, new Vector2(0, -16), new Vector2(300, 60), Palette.Go, null, 26);

        // Added last because it takes the widgets built above. The descriptor address is resolved
        // anew for each page built.
        page.AddComponent<SelfCrossPromotionHandler>(h =>
        {
            h.configFileUrl = data.MoreAppsUrlNow;
            h.StoreUrl = data.StoreUrl;
            h.AppStoreUrl = data.AppStoreUrl;
            h.AdCrossPro = ad;
            h.CoinsText = coinsText;
            h.PromoImage = image;
            h.PlayBtn = play;
            h.Description = title;
        });
        return page;
    }

    static VideoPlayer Player(SceneObject holder, string name, bool loop, bool autoplay)
    {
        // Each player gets an object of its own under the holder, so several can live beside one
        // handler.
        var o = new SceneObject(name, holder);
        return o.AddComponent<VideoPlayer>(p => { p.IsLooping = loop; p.PlayWhenPrepared = autoplay; });
    }

    /// <summary>A picture in a dark frame; it fills the frame keeping its shape and shows a placeholder while empty.</summary>
    static UiRawImage Picture(SceneObject parent, string name, Vector2 anchor, Vector2 at, Vector2 size, Texture? texture, float radius)
    {
        var frame = UiKit.Panel(parent, name + "Frame", anchor, at, size, Palette.Night, radius);
        frame.GetComponent<UiImage>()!.TakesPointer = false;
        // PictureFit crops to the inset area: a 408 by 230 frame leaves 400 by 222 (1.80), so a
        // 16:9 video (1.78) loses about 0.7% of its height at the top and again at the bottom.
        var o = UiKit.Fill(frame, name, 4);
        var raw = o.AddComponent<UiRawImage>(r => { r.Texture = texture; r.TakesPointer = false; });
        o.AddComponent<PictureFit>(f => f.Picture = raw);
        return raw;
    }

    static UiText Line(SceneObject card, string name, float size, Color color, Vector2 at, bool bold)
    {
        // The width is what remains to the right of the text's start, less a margin of 16:
        // starting at 106 it is 440 - 106 - 16 = 318. The handler fills in the text later.
        var t = UiKit.Label(card, name, "", size, color, UiKit.TopLeft, at, new Vector2(LoadingCardSize.X - at.X - 16, size + 12), TextAlign.MiddleLeft, bold);
        t.Wrap = false;
        return t;
    }

    static void Shadow(SceneObject card)
    {
        // Needs an object with a UiImage, as UiKit.Panel gives to the callers here; any other
        // object fails on the next line.
        var img = card.GetComponent<UiImage>()!;
        img.ShadowColor = new Color(0, 0, 0, 0.45f);
    }
}
