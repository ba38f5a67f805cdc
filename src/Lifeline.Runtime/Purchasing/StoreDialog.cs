/*
 * Builds the two sheets a purchase can put on the system layer: the offer to buy, and the notice
 * that a purchase could not be recorded. StoreService opens the offer and passes the outcomes in
 * as callbacks; nothing here touches receipts or the game's listener. The buy callback may lead to
 * the notice, whose own callback then reports the failure. No state outlives a sheet: each call
 * captures its own flag, so a sheet reports one outcome at most.
 */
using System.Numerics;

namespace Lifeline.Runtime;

/// <summary>The store's own purchase sheet, drawn by the phone over the suspended game.</summary>
internal static class StoreDialog
{
    static Color Card => SystemLayer.Card;
    static Color Ink => SystemLayer.Ink;
    static Color InkDim => SystemLayer.InkDim;
    static Color Buy => SystemLayer.Primary;
    static Color Cancel => SystemLayer.Secondary;
    static readonly Color Rule = Color.Hex("#D5DCE8");
    static readonly Color Badge = Color.Hex("#E63946");
    static readonly Color StoreTint = Color.Hex("#1F6FEB");

    /// <summary>
    /// The caller works out owned, which is never true for a consumable. It changes only the
    /// wording and price style here; the buy callback carries its own copy to decide whether a new
    /// receipt is recorded. The returned item lets StoreService refuse a second purchase while this
    /// one is open.
    /// </summary>
    public static SystemItem Show(SystemLayer layer, Product product, DevicePlatform platform, string appName, bool owned, Action buy, Action cancel)
    {
        var item = layer.Show(StoreService.DialogName, SystemItemKind.Dialog);
        const float w = 600, h = 372;
        var card = SystemLayer.Node(item.Panel, "StoreCard", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(w, h));
        card.AddComponent<UiImage>(i => { i.Color = Card; i.CornerRadius = 24; });

        // The store's header: whose sheet this is and which app asks.
        var badge = SystemLayer.Node(card, "StoreAppBadge", new Vector2(0, 0), new Vector2(32, 26), new Vector2(60, 60));
        badge.AddComponent<UiImage>(i => { i.Color = Badge; i.CornerRadius = 14; i.TakesPointer = false; });
        var v = SystemLayer.Node(badge, "StoreAppBadgeV", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(14, 38));
        v.AddComponent<UiImage>(i => { i.Color = Color.White; i.CornerRadius = 3; i.TakesPointer = false; });
        var hb = SystemLayer.Node(badge, "StoreAppBadgeH", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(38, 14));
        hb.AddComponent<UiImage>(i => { i.Color = Color.White; i.CornerRadius = 3; i.TakesPointer = false; });
        SystemLayer.Label(card, "StoreAppName", appName, 22, Ink, bold: true, new Vector2(0, 0), new Vector2(108, 26), new Vector2(300, 30), TextAlign.MiddleLeft);
        SystemLayer.Label(card, "StoreKind", TypeText(product.Definition.Type), 18, InkDim, bold: false, new Vector2(0, 0), new Vector2(108, 56), new Vector2(300, 26), TextAlign.MiddleLeft);
        SystemLayer.Label(card, "StoreName", StoreLabel(platform), 18, StoreTint, bold: true,
            new Vector2(1, 0), new Vector2(-32, 26), new Vector2(170, 30), TextAlign.MiddleRight);
        var rule = SystemLayer.Node(card, "StoreRule", new Vector2(0.5f, 0), new Vector2(0, 104), new Vector2(w - 64, 2));
        rule.AddComponent<UiImage>(i => { i.Color = Rule; i.TakesPointer = false; });

        // Width w - 64 is 536, which leaves 32 on each side, in line with the header's 32 offsets.
        // The rows stack by offset plus height: title 124 to 168, price 172 to 224, note from 228.
        // A taller row means moving those after it.
        SystemLayer.Label(card, "StoreProduct", product.Metadata.Title, 28, Ink, bold: true, new Vector2(0.5f, 0), new Vector2(0, 124), new Vector2(w - 64, 44));
        SystemLayer.Label(card, "StorePrice", owned ? "Already purchased" : product.Metadata.Price, owned ? 28 : 40, owned ? InkDim : Ink, bold: true,
            new Vector2(0.5f, 0), new Vector2(0, 172), new Vector2(w - 64, 52));
        SystemLayer.Label(card, "StoreNote", owned ? "You own this item. Get it again at no charge." : "Simulated store: no money is charged.",
            18, InkDim, bold: false, new Vector2(0.5f, 0), new Vector2(0, 228), new Vector2(w - 64, 28));

        // Shared by Cancel, Buy and the back key, so whichever comes first wins and a repeated
        // press cannot record a second purchase.
        bool done = false;
        void Once(Action a) { if (done) return; done = true; a(); }
        SystemLayer.MakeButton(card, StoreService.CancelButton, "Cancel", new Vector2(0.5f, 1), new Vector2(-130, -28), new Vector2(230, 58), Cancel,
            () => { item.Close(); Once(cancel); });
        // The sheet closes before the callback runs, because buying can open the not-recorded
        // notice straight away.
        SystemLayer.MakeButton(card, StoreService.BuyButton, owned ? "Get" : "Buy", new Vector2(0.5f, 1), new Vector2(130, -28), new Vector2(230, 58), Buy,
            () => { item.Close(); Once(buy); });
        // The back key is the phone's cancel.
        item.Back = it => { it.Close(); Once(cancel); };
        return item;
    }

    /// <summary>The sheet that says a purchase was not made because the account could not record it; <paramref name="done"/> runs once it closes.</summary>
    public static SystemItem ShowNotRecorded(SystemLayer layer, Product product, string problem, Action done)
    {
        bool closed = false;
        // The flag is set before done runs, so OK followed by back reports the failure once.
        void Once() { if (closed) return; closed = true; done(); }
        var item = layer.ShowDialog(StoreService.NotRecordedName, "Purchase not completed",
            $"{product.Metadata.Title} could not be recorded ({problem}). Nothing was charged; try again later.",
            new SystemButton(StoreService.NotRecordedButton, "OK", Once, Primary: true));
        item.Back = it => { it.Close(); Once(); };
        return item;
    }

    /// <summary>
    /// Display text only: catalogue ids are looked up through StoreService.StoreName, which treats
    /// every platform except Ios as Google Play.
    /// </summary>
    static string StoreLabel(DevicePlatform p) => p switch
    {
        DevicePlatform.Ios => "App Store",
        DevicePlatform.Android => "Google Play",
        _ => "Store",
    };

    static string TypeText(ProductType t) => t switch
    {
        ProductType.Consumable => "In-app purchase",
        ProductType.NonConsumable => "In-app purchase · yours to keep",
        _ => "Subscription",
    };
}
