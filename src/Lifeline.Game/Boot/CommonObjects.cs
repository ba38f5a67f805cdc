using System.Numerics;
using Lifeline.Game.Ads;
using Lifeline.Game.Analytics;
using Lifeline.Game.Economy;
using Lifeline.Game.Effects;
using Lifeline.Game.Notifications;
using Lifeline.Game.Promotion;
using Lifeline.Runtime;

namespace Lifeline.Game.Boot;

/// <summary>Objects that several scenes carry: the ad manager and the loading overlay.</summary>
public static class CommonObjects
{
    /// <summary>
    /// An ad manager copy and the ad networks' identifiers; only the first of each of the run survives (the
    /// reminder scheduler, the analytics component and its triggers on the manager's object with it, so a scene load never cuts its steps short), and
    /// the first identifiers start the network clients.
    /// </summary>
    public static AdsLoader AdManager()
    {
        var ids = new SceneObject("AdIds");
        ids.AddComponent<AdIds>(i => AdIds.Fill(i, AdsData.Shipped));
        var o = new SceneObject("AdsLoader");
        var ads = o.AddComponent<AdsLoader>(a =>
        {
            a.NotificationStrings = NotificationTexts.Shipped();
            a.SendNotifications = true;
        });
        // On the kept object, so the quit event is sent whatever scene is on screen.
        ads.Analyticals = o.AddComponent<UAnalytical>();
        o.AddComponent<AnalyticsTriggers>();
        o.AddComponent<PushNotifications>();
        return ads;
    }

    /// <summary>The purchase manager with the shop's product list from the designer's file.</summary>
    public static PurchasingScript Purchasing()
    {
        var o = new SceneObject("PurchasingScript");
        var list = Array.ConvertAll(ProductCatalog.Load(), PurchasingHandler.From);
        return o.AddComponent<PurchasingScript>(p => p.productsList = list);
    }

    /// <summary>
    /// The loading overlay on a canvas of its own above every other panel of the scene, so that its continue
    /// button takes the tap: the load on the right, the loading promotion's card on the left.
    /// </summary>
    public static LoadingManager LoadingOverlay(string tip = "Tip: stop right on the accident point to load the patient.")
    {
        var canvas = UiKit.Canvas("LoadingCanvas", sortOrder: 100);
        var window = UiKit.Backdrop(canvas, "LoadingWindow", Palette.Night);
        window.SetActive(false);

        const float x = 236;
        Emblem.Build(window, "LoadingEmblem", UiKit.Center, new Vector2(x, -150), 100);
        UiKit.Label(window, "LoadingTitle", "LOADING", 40, Palette.Text, UiKit.Center, new Vector2(x, -56), new Vector2(400, 60), bold: true);
        var bar = UiKit.FillBar(window, "LoadingBarTrack", "loadingBar", UiKit.Center, new Vector2(x, 10), new Vector2(400, 34), Palette.Rescue);
        UiKit.Label(window, "LoadingTip", tip, 20, Palette.TextDim, UiKit.Center, new Vector2(x, 80), new Vector2(400, 60));

        var manager = canvas.AddComponent<LoadingManager>();
        var button = UiKit.Button(window, "LoadButton", "CONTINUE", UiKit.Center, new Vector2(x, 180), new Vector2(300, 76), Palette.Go, manager.SwitchScene, 30);
        button.Interactable = false;
        button.Owner.SetActive(false);
        // Stays while the load runs: the way back to the screen the load started from.
        UiKit.Button(window, "CANCEL", UiKit.Center, new Vector2(x, 268), new Vector2(220, 56), Palette.PanelLight, manager, nameof(LoadingManager.CancelOperation), fontSize: 22);

        manager.loadingBar = bar;
        manager.LoadButton = button;
        manager.LoadingWindow = window;
        PromotionPieces.Loading(canvas, window, new Vector2(-226, 0));
        return manager;
    }

    /// <summary>A screen background: a vertical two-tone wash with a soft horizon band.</summary>
    public static SceneObject Background(SceneObject canvas, string name = "Background")
    {
        var bg = UiKit.Backdrop(canvas, name, Palette.Navy);
        var band = UiKit.Node(bg, name + "Band", UiKit.Bottom, Vector2.Zero, new Vector2(0, 220));
        var r = band.GetComponent<UiRect>()!;
        r.AnchorMin = new Vector2(0, 1); r.AnchorMax = new Vector2(1, 1); r.Pivot = new Vector2(0.5f, 1); r.SizeDelta = new Vector2(0, 220);
        UiKit.Image(band, Palette.Night, takesPointer: false);
        return bg;
    }
}
