/*
 * Builds the shop overlay in code and then drives it by switching scene objects off and on.
 * GarageShop.Build runs first: it creates the tiles and offer panels, wires each button to a
 * handler by method name, and leaves the panel hidden. The parts that change later are handed to
 * GarageShopPanel's fields, and the garage gets references to both the panel and that component.
 * After that, Open re-reads what is owned from Prefs and re-enables the panel, which wakes the
 * offer hosts beneath it, while OnSpecialOffers wakes the rotation's host in the same way.
 */
using System.Globalization;
using System.Numerics;
using Lifeline.Game.Economy;
using Lifeline.Game.Effects;
using Lifeline.Runtime;

namespace Lifeline.Game.Garage;

/// <summary>
/// The garage's shop: a SHOP button at the top right, a shop of cash packs, cash doubling and ad removal, a
/// free-cash offer, the single offers that come up on every few shop visits, and a SPECIAL OFFERS tile whose
/// every opening shows the next offer of the rotation. The garage opens and closes it and keeps its flag.
/// </summary>
public static class GarageShop
{
    public const int CarsOfferAfter = 3, LevelsOfferAfter = 4;

    /// <summary>
    /// Returns the shop with its panel still inactive; nothing shows until Open is called. The SHOP
    /// button goes on the given screen rather than on the shop's canvas, so hiding the panel leaves
    /// it in place.
    /// </summary>
    public static GarageShopPanel Build(SceneObject screen, PurchasingScript products, CarChange garage)
    {
        var canvas = UiKit.Canvas("ShopCanvas", sortOrder: 50);
        var shop = canvas.AddComponent<GarageShopPanel>();
        var buyer = canvas.AddComponent<BuyScript>();

        var open = UiKit.Button(screen, "SHOP", UiKit.TopRight, new Vector2(-24, 24), new Vector2(176, 64), Palette.Gold, garage, nameof(CarChange.OnShop), fontSize: 28);
        GarageScreen.Raised(open);
        var caption = open.Owner.GetComponentInChildren<UiText>()!;
        caption.Color = Palette.Navy;
        // The caption makes room for the coin on its left.
        var captionRect = caption.Owner.GetComponent<UiRect>()!;
        captionRect.AnchoredPosition = new Vector2(18, 0);
        captionRect.SizeDelta = new Vector2(-36, 0);
        var coin = UiKit.Node(open.Owner, "ShopCoin", UiKit.Left, new Vector2(16, 0), new Vector2(30, 30));
        UiKit.Image(coin, Color.Hex("#E0A100"), 15, takesPointer: false);
        UiKit.Caption(coin, "$", 18, Palette.Text, name: "ShopCoinText");

        var panel = UiKit.Backdrop(canvas, "shopPanel", Palette.Shade);
        shop.shopPanel = panel;
        var card = UiKit.Panel(panel, "ShopCard", UiKit.Center, new Vector2(0, 10), new Vector2(860, 560), Palette.Navy, 26);
        card.AddComponent<PopIn>(p => { p.from = 0.9f; p.seconds = 0.28f; });
        UiKit.Label(card, "ShopTitle", "SHOP", 40, Palette.Text, UiKit.Top, new Vector2(0, 20), new Vector2(400, 56), bold: true);
        var back = UiKit.Button(card, "X", UiKit.TopRight, new Vector2(-18, 18), new Vector2(56, 56), Palette.PanelLight, garage, nameof(CarChange.OnShopBack), fontSize: 28);
        back.Owner.GetComponent<UiImage>()!.CornerRadius = 28;
        // The caption takes its amount from the reward's own constant, so the two cannot drift
        // apart.
        var free = UiKit.Button(card, "FREE $" + OnRewardedComplete.FreeCashAmount, UiKit.TopLeft, new Vector2(22, 22), new Vector2(190, 52), Palette.Gold, garage, nameof(CarChange.FreeCashPanelShow), fontSize: 22);
        free.Owner.GetComponentInChildren<UiText>()!.Color = Palette.Navy;
        shop.freeCashButton = free.Owner;

        // Two rows of four tiles: the five cash packs, doubling, no ads, special offers.
        int[] positions = { 0, 1, 2, 3, 4, 9, 8 };
        for (int i = 0; i < 8; i++)
        {
            int col = i % 4, row = i / 4;
            // Tiles are 188 by 206 with steps of 204 and 222, which leaves gaps of 16. Four
            // columns end at 30 + 3 * 204 + 188 = 830 of the card's 860, matching the left margin
            // of 30. Tile 5, for example, is column 1, row 1, at (234, 318).
            var at = new Vector2(30 + col * 204, 96 + row * 222);
            if (i < positions.Length)
            {
                // The value in positions is the product's place in the store list, not the tile's
                // place on the card: tile 5 shows product 9 and tile 6 shows product 8. The eighth
                // tile has no entry and becomes the special offers.
                var buy = ProductTile(card, products.At(positions[i]), positions[i], at, buyer);
                if (positions[i] == 8) shop.noAdsButton = buy;
            }
            else DealsTile(card, at, shop);
        }

        // The single offers count shop visits; the rotation counts openings of the special offers.
        var cars = new SceneObject("UnlockCarsShow", panel);
        var levels = new SceneObject("UnlockLevelShow", panel);
        var deals = new SceneObject("UnlockEverythingShow", panel);
        // Starts inactive, unlike the two hosts above, so the shop's first opening does not wake
        // the rotation; OnSpecialOffers turns it on.
        deals.SetActive(false);
        shop.dealsHost = deals;
        var carsPanel = OfferPanels.Create(panel, "CarsOffer", OfferKind.Vehicles, products, buyer);
        var levelsPanel = OfferPanels.Create(panel, "LevelsOffer", OfferKind.Levels, products, buyer);
        cars.AddComponent<UnlockCarsShow>(c => { c.ShowInappPanelAfter = CarsOfferAfter; c.InAppPanel = carsPanel; });
        levels.AddComponent<UnlockLevelShow>(c => { c.ShowInappPanelAfter = LevelsOfferAfter; c.InAppPanel = levelsPanel; });
        // The rotation gets its own vehicle and level panels instead of sharing carsPanel and
        // levelsPanel, so each host switches only panels that belong to it.
        var rotation = new List<SceneObject>
        {
            OfferPanels.Create(panel, "RotationCarsOffer", OfferKind.Vehicles, products, buyer),
            OfferPanels.Create(panel, "RotationLevelsOffer", OfferKind.Levels, products, buyer),
            OfferPanels.Create(panel, "RotationEverythingOffer", OfferKind.Everything, products, buyer),
        };
        deals.AddComponent<UnlockEverythingShow>(c => c.InAppPanel = rotation);
        // An offer panel has to be in this list for Close and CloseTopOffer to reach it. Order
        // matters too: CloseTopOffer searches from the end, so rotation panels close before the
        // visit offers.
        shop.offerPanels.Add(carsPanel);
        shop.offerPanels.Add(levelsPanel);
        shop.offerPanels.AddRange(rotation);
        panel.SetActive(false);
        garage.shopPanel = panel;
        garage.shop = shop;
        return shop;
    }

    static readonly string[] CashArt = { "$", "$$", "$$", "$$$", "$$$", "x2", "AD" };

    /// <summary>
    /// The position alone picks the look: 0 to 4 are cash packs, 9 is doubling, anything else reads
    /// as no ads. A null product still gives a complete tile, with empty name, price and product
    /// ID.
    /// </summary>
    static UiButton ProductTile(SceneObject card, PurchasingHandler? p, int position, Vector2 at, BuyScript buyer)
    {
        var tile = UiKit.Panel(card, "ShopTile" + position, UiKit.TopLeft, at, new Vector2(188, 206), Palette.Panel, 20);
        // The background lets the pointer through, leaving the buy button as the part of the tile
        // that reacts.
        tile.GetComponent<UiImage>()!.TakesPointer = false;
        bool cash = position <= 4;
        var art = UiKit.Node(tile, "ShopTileArt" + position, UiKit.Top, new Vector2(0, 14), new Vector2(64, 64));
        UiKit.Image(art, cash ? Color.Hex("#E0A100") : position == 9 ? Palette.Go : Palette.Rescue, 32, takesPointer: false);
        var face = UiKit.Node(art, "ShopTileFace" + position, UiKit.Center, Vector2.Zero, new Vector2(52, 52));
        UiKit.Image(face, cash ? Palette.Gold : Palette.Text, 26, takesPointer: false);
        UiKit.Caption(face, position == 9 ? "x2" : position == 8 ? "AD" : "$", position <= 4 ? 28 : 22, cash ? Color.Hex("#8A5A00") : Palette.Navy, name: "ShopTileFaceText" + position);
        // The amount comes from PackAmount and not from the product, so it shows even when the
        // product is null.
        var headline = position switch
        {
            <= 4 => MoneyText.Of(PackAmount(position)),
            9 => "DOUBLE CASH",
            _ => "NO ADS",
        };
        UiKit.Label(tile, "ShopTileAmount" + position, headline, 22, cash ? Palette.Gold : Palette.Text, UiKit.Top, new Vector2(0, 84), new Vector2(176, 30), bold: true);
        UiKit.Label(tile, "ShopTileName" + position, p?.productName ?? "", 16, Palette.TextDim, UiKit.Top, new Vector2(0, 112), new Vector2(176, 24));
        return UiKit.Button(tile, p?.productPrice ?? "", UiKit.Bottom, new Vector2(0, -14), new Vector2(156, 48), Palette.Go, buyer, nameof(BuyScript.BuyItem), p?.productID ?? "", fontSize: 22);
    }

    /// <summary>
    /// The last arm serves position 4, but would answer 70000 for any other number as well, so
    /// callers check for a cash position first.
    /// </summary>
    static int PackAmount(int position) => position switch { 0 => 10000, 1 => 30000, 2 => 45000, 3 => 60000, _ => 70000 };

    static void DealsTile(SceneObject card, Vector2 at, GarageShopPanel shop)
    {
        var tile = UiKit.Panel(card, "ShopDeals", UiKit.TopLeft, at, new Vector2(188, 206), Color.Hex("#E08A00"), 20);
        tile.GetComponent<UiImage>()!.TakesPointer = false;
        var star = UiKit.Node(tile, "ShopDealsStar", UiKit.Top, new Vector2(0, 16), new Vector2(64, 64));
        UiKit.Image(star, Palette.Gold, 32, takesPointer: false);
        UiKit.Caption(star, "!", 34, Palette.Navy, name: "ShopDealsStarText");
        shop.dealsTitle = UiKit.Label(tile, "ShopDealsTitle", "SPECIAL", 22, Palette.Text, UiKit.Top, new Vector2(0, 84), new Vector2(176, 30), bold: true);
        shop.dealsSub = UiKit.Label(tile, "ShopDealsSub", "OFFERS", 22, Palette.Text, UiKit.Top, new Vector2(0, 110), new Vector2(176, 28), bold: true);
        // The owning object is kept, not the button, because Refresh hides it completely once
        // everything is bought.
        shop.dealsButton = UiKit.Button(tile, "SEE", UiKit.Bottom, new Vector2(0, -14), new Vector2(156, 48), Palette.Navy, shop, nameof(GarageShopPanel.OnSpecialOffers), fontSize: 22).Owner;
    }
}

/// <summary>The garage shop's own behaviour: each opening is a visit; offer panels open on top of it.</summary>
public class GarageShopPanel : Component
{
    public SceneObject? shopPanel;
    public SceneObject? dealsHost;
    public SceneObject? dealsButton;
    public SceneObject? freeCashButton;
    public UiText? dealsTitle, dealsSub;
    public UiButton? noAdsButton;
    public List<SceneObject> offerPanels = new();

    public void Open()
    {
        if (shopPanel == null) return;
        // Refreshing before the panel is shown keeps outdated captions from appearing.
        Refresh();
        // Re-opening counts as a new visit, so the offer hosts are woken afresh.
        shopPanel.SetActive(false);
        shopPanel.SetActive(true);
    }

    /// <summary>What is already bought shows as owned instead of for sale.</summary>
    void Refresh()
    {
        // Open is the only caller, so a purchase made while the shop is up changes these captions
        // at the next Open.
        bool everything = Prefs.GetInt("BuyEverything") == 1;
        dealsButton?.SetActive(!everything);
        if (dealsTitle != null) dealsTitle.Text = everything ? "ALL" : "SPECIAL";
        if (dealsSub != null) dealsSub.Text = everything ? "UNLOCKED" : "OFFERS";
        if (noAdsButton != null && Prefs.GetInt("Purchasing") == 1)
        {
            noAdsButton.Interactable = false;
            // The panel is usually still inactive at this point, so the search must include
            // inactive objects or it could miss the caption.
            noAdsButton.Owner.GetComponentInChildren<UiText>(includeInactive: true)!.Text = "OWNED";
            noAdsButton.Owner.GetComponent<UiImage>()!.Color = Palette.PanelLight;
        }
    }

    public void Close()
    {
        // Each offer keeps its own active flag, so hiding only the parent would bring an open
        // offer back with the next visit.
        foreach (var p in offerPanels) p.SetActive(false);
        shopPanel?.SetActive(false);
    }

    /// <summary>Closes the offer panel on top of the shop, if one is open; false when none is.</summary>
    public bool CloseTopOffer()
    {
        // Closes at most one panel per call. With panels 0 and 3 open, the first call closes 3,
        // the second closes 0 and the third returns false.
        for (int i = offerPanels.Count - 1; i >= 0; i--)
            if (offerPanels[i].ActiveSelf) { offerPanels[i].SetActive(false); return true; }
        return false;
    }

    public void OnSpecialOffers()
    {
        if (dealsHost == null) return;
        // The host stays active after a tap, so switching it on again would change nothing; going
        // off first makes each tap a fresh activation.
        dealsHost.SetActive(false);
        dealsHost.SetActive(true);
    }
}
