/*
 * Makes the panels that sell the vehicles, the levels or everything at once, and closes them when
 * the purchase is recorded. Create looks up the product for a kind and instantiates the prefab,
 * whose Build method draws the whole panel under the new root and attaches an OfferPanel. The
 * caller gets it inactive and shows it by activating it, which plays the pop-in. The buy button
 * passes the product's id to BuyScript.BuyItem; no result comes back here, and OfferPanel instead
 * watches the stored key for its kind.
 */
using System.Globalization;
using System.Numerics;
using Lifeline.Game.Effects;
using Lifeline.Runtime;

namespace Lifeline.Game.Economy;

/// <summary>
/// Position, key, accent, title and art are each chosen by a switch whose default is Everything, so
/// a new kind would pass for that pack until it has a case in all of them.
/// </summary>
public enum OfferKind { Vehicles, Levels, Everything }

/// <summary>What an offer panel instance sells and who starts the purchase.</summary>
public sealed record OfferArgs(OfferKind Kind, PurchasingHandler? Product, BuyScript Buyer);

/// <summary>An offer panel's own behaviour: it pops in when shown and goes away once its offer is bought.</summary>
public class OfferPanel : Component
{
    /// <summary>
    /// Left empty, it turns the check in FrameStep off.
    /// </summary>
    public string boughtKey = "";
    public SceneObject? card;

    /// <summary>
    /// Runs on each showing, so the card pops in every time. The tween ignores the clock scale and
    /// therefore also plays while game time is slowed or stopped.
    /// </summary>
    protected override void OnEnabled()
    {
        if (card == null) return;
        card.Transform.LocalScale = new Vector3(0.86f);
        Tweens.Scale(card.Transform, 1f, 0.28f).SetEase(Ease.OutBack).IgnoreClockScale();
    }

    protected override void FrameStep()
    {
        // Reading the stored value each frame closes the panel whichever code recorded the
        // purchase. A panel opened for a pack already bought goes away again in the same manner.
        if (boughtKey.Length > 0 && Prefs.GetInt(boughtKey) == 1) Close();
    }

    /// <summary>
    /// Hides the panel without destroying it, so the same instance can be shown again.
    /// </summary>
    public void Close() => Owner.SetActive(false);
}

/// <summary>
/// The offer panels as prefabs: a shade over the screen, a card with the offer's title, art drawn from shapes,
/// what the player gets, the price from the product list, a buy button and a close button.
/// </summary>
public static class OfferPanels
{
    /// <summary>Positions of the three packs in the product list.</summary>
    public const int EverythingPosition = 5, LevelsPosition = 6, VehiclesPosition = 7;

    public static readonly Prefab<OfferArgs> Panel = new("OfferPanel", Build);

    /// <summary>
    /// The position is an index into the product list given to Create, so reordering that list
    /// without changing the constants would sell the wrong pack.
    /// </summary>
    public static int PositionOf(OfferKind kind) => kind switch
    {
        OfferKind.Vehicles => VehiclesPosition,
        OfferKind.Levels => LevelsPosition,
        _ => EverythingPosition,
    };

    /// <summary>
    /// These are names of stored values and do not follow the enum's names. With a changed key, a
    /// purchase stored under the old one would no longer close the panel.
    /// </summary>
    public static string BoughtKeyOf(OfferKind kind) => kind switch
    {
        OfferKind.Vehicles => "BuyCar",
        OfferKind.Levels => "BuyLevel",
        _ => "BuyEverything",
    };

    /// <summary>An inactive panel for <paramref name="kind"/> under <paramref name="parent"/>, selling the list's product of that kind.</summary>
    public static SceneObject Create(SceneObject parent, string name, OfferKind kind, PurchasingScript products, BuyScript buyer) =>
        Panel.Instantiate(new OfferArgs(kind, products.At(PositionOf(kind)), buyer), parent, name, active: false);

    static Color Accent(OfferKind k) => k switch
    {
        OfferKind.Vehicles => Palette.Rescue,
        OfferKind.Levels => Color.Hex("#2E86DE"),
        _ => Color.Hex("#E08A00"),
    };

    static void Build(SceneObject root, OfferArgs a)
    {
        root.Layer = Layers.UI;
        root.AddComponent<UiRect>(r => r.Stretch());
        UiKit.Image(root, Palette.Shade);
        var panel = root.AddComponent<OfferPanel>();
        panel.boughtKey = BoughtKeyOf(a.Kind);

        var accent = Accent(a.Kind);
        // It is 4 wider than the card on each side and reaches 14 below it, as 24 + 242 = 266
        // against 12 + 240 = 252. It belongs to the root, so the pop-in scales the card alone.
        var shadow = UiKit.Node(root, "OfferShadow", UiKit.Center, new Vector2(0, 24), new Vector2(728, 484));
        UiKit.Image(shadow, new Color(0, 0, 0, 0.4f), 30, takesPointer: false);
        var card = UiKit.Panel(root, "OfferCard", UiKit.Center, new Vector2(0, 12), new Vector2(720, 480), Palette.Navy, 26);
        panel.card = card;

        // Header band in the offer's colour, with the title and a ribbon.
        var header = UiKit.Node(card, "OfferHeader", UiKit.Top, Vector2.Zero, new Vector2(720, 96));
        UiKit.Image(header, accent, 26, takesPointer: false);
        var lower = UiKit.Node(header, "OfferHeaderEdge", UiKit.Bottom, Vector2.Zero, new Vector2(720, 30));
        UiKit.Image(lower, accent, 0, takesPointer: false);
        // A missing product or an empty name falls back to the kind's own title. The invariant
        // upper case keeps the letters the same in every phone language.
        var title = a.Product?.productName is { Length: > 0 } n ? n.ToUpperInvariant() : DefaultTitle(a.Kind);
        var t = UiKit.Label(header, "OfferTitle", title, 36, Palette.Text, UiKit.Center, new Vector2(0, 8), new Vector2(560, 50), bold: true);
        t.ShadowColor = new Color(0, 0, 0, 0.35f);
        // Half of its 36 height stands above the card's edge, which is why the title sits 8 below
        // the header's middle.
        var ribbon = UiKit.Panel(card, "OfferRibbon", UiKit.Top, new Vector2(0, -18), new Vector2(220, 36), Palette.Gold, 18);
        ribbon.GetComponent<UiImage>()!.TakesPointer = false;
        UiKit.Caption(ribbon, "SPECIAL OFFER", 18, Palette.Navy, name: "OfferRibbonText");

        var close = UiKit.Button(header, "X", UiKit.TopRight, new Vector2(-16, 18), new Vector2(56, 56), new Color(0, 0, 0, 0.28f), panel, nameof(OfferPanel.Close), name: "CloseOffer", fontSize: 28);
        close.Owner.GetComponent<UiImage>()!.CornerRadius = 28;

        // Art on the left.
        var art = UiKit.Panel(card, "OfferArt", UiKit.TopLeft, new Vector2(28, 120), new Vector2(320, 256), Palette.Panel, 20);
        art.GetComponent<UiImage>()!.TakesPointer = false;
        switch (a.Kind)
        {
            case OfferKind.Vehicles:
                Ambulance(art, "ArtAmbulance0", new Vector2(-52, -56), 0.78f, 1);
                Ambulance(art, "ArtAmbulance1", new Vector2(52, -4), 0.78f, 2);
                Ambulance(art, "ArtAmbulance2", new Vector2(-10, 62), 1f, 0);
                break;
            case OfferKind.Levels:
                LevelGrid(art, "ArtLevels", Vector2.Zero, 44, 20);
                break;
            default:
                Ambulance(art, "ArtAmbulance", new Vector2(0, -58), 0.95f, 0);
                // Ten tiles of 30 make a grid about 172 wide, which ends near x = 34; the badge
                // begins at 92 - 48 = 44, so the two stay apart.
                LevelGrid(art, "ArtLevels", new Vector2(-52, 64), 30, 10);
                NoAdsBadge(art, "ArtNoAds", new Vector2(92, 64));
                break;
        }

        // What you get, on the right.
        UiKit.Label(card, "OfferGetTitle", "WHAT YOU GET", 18, Palette.Gold, UiKit.TopLeft, new Vector2(378, 124), new Vector2(310, 28), TextAlign.MiddleLeft, bold: true);
        var lines = a.Product?.productDetails is { Length: > 0 } d ? d : new[] { DefaultTitle(a.Kind) };
        // Rows start at 166, 214, 262 and 310. A fifth would run from 358 to 402, into the price
        // caption that starts at 394, so further lines are left out.
        for (int i = 0; i < lines.Length && i < 4; i++)
        {
            float y = 166 + i * 48;
            var dot = UiKit.Node(card, "OfferTick" + i, UiKit.TopLeft, new Vector2(380, y + 6), new Vector2(24, 24));
            UiKit.Image(dot, Palette.Go, 12, takesPointer: false);
            var inner = UiKit.Node(dot, "OfferTickMark" + i, UiKit.Center, Vector2.Zero, new Vector2(10, 10));
            UiKit.Image(inner, Palette.Text, 5, takesPointer: false);
            UiKit.Label(card, "OfferLine" + i, lines[i], 20, Palette.Text, UiKit.TopLeft, new Vector2(416, y), new Vector2(280, 44), TextAlign.MiddleLeft);
        }

        // Price and the buy button along the bottom.
        var price = a.Product?.productPrice is { Length: > 0 } p ? p : "";
        UiKit.Label(card, "OfferPriceCaption", "ONE-TIME PURCHASE", 16, Palette.TextDim, UiKit.BottomLeft, new Vector2(34, -62), new Vector2(300, 24), TextAlign.MiddleLeft, bold: true);
        UiKit.Label(card, "OfferPrice", price, 40, Palette.Gold, UiKit.BottomLeft, new Vector2(32, -18), new Vector2(300, 50), TextAlign.MiddleLeft, bold: true);
        // The id is read once, while the panel is built, and is empty when there is no product; a
        // later change to the product does not reach this button.
        UiKit.Button(card, "BUY NOW", UiKit.BottomRight, new Vector2(-28, -24), new Vector2(320, 74), Palette.Go,
            a.Buyer, nameof(BuyScript.BuyItem), a.Product?.productID ?? "", fontSize: 30);
    }

    static string DefaultTitle(OfferKind k) => k switch
    {
        OfferKind.Vehicles => "ALL AMBULANCES",
        OfferKind.Levels => "ALL LEVELS",
        _ => "EVERYTHING PACK",
    };

    /// <summary>
    /// Bodies and Bands are read with the same index, livery % 3, so a new livery needs an entry in
    /// both and a larger divisor. A negative livery would give a negative index and throw.
    /// </summary>
    static readonly Color[] Bodies = { Color.Hex("#F4F7FB"), Color.Hex("#F4F7FB"), Color.Hex("#F28C28") };
    static readonly Color[] Bands = { Palette.Rescue, Color.Hex("#9BD321"), Color.Hex("#FFFFFF") };

    /// <summary>A side view of an ambulance in one of the three liveries, built from rounded shapes.</summary>
    public static SceneObject Ambulance(SceneObject parent, string name, Vector2 centre, float scale, int livery)
    {
        // The parts are laid out for a 170 by 96 drawing around its centre, and Part scales them.
        // At 0.78 the vehicle is about 133 by 75.
        var o = UiKit.Node(parent, name, UiKit.Center, centre, new Vector2(170 * scale, 96 * scale));
        float s = scale;
        Color body = Bodies[livery % 3], band = Bands[livery % 3];
        Part(o, "Shadow", new Vector2(0, 42), new Vector2(160, 12), new Color(0, 0, 0, 0.3f), 6, s);
        Part(o, "Box", new Vector2(-22, -4), new Vector2(112, 66), body, 10, s);
        Part(o, "Cab", new Vector2(52, 8), new Vector2(52, 42), body, 10, s);
        Part(o, "Glass", new Vector2(58, -2), new Vector2(30, 18), Color.Hex("#22324F"), 5, s);
        Part(o, "Band", new Vector2(0, 14), new Vector2(156, 10), band, 3, s);
        // The second livery gets seven squares along its band, from x = -66 to 66 in steps of 22.
        if (livery % 3 == 1)
            for (int i = 0; i < 7; i++) Part(o, "Check" + i, new Vector2(-66 + i * 22, 14), new Vector2(10, 10), Color.Hex("#FFD400"), 1, s);
        Part(o, "CrossV", new Vector2(-22, -14), new Vector2(10, 30), Palette.Rescue, 2, s);
        Part(o, "CrossH", new Vector2(-22, -14), new Vector2(30, 10), Palette.Rescue, 2, s);
        Part(o, "LightRed", new Vector2(-40, -42), new Vector2(16, 8), Palette.Rescue, 3, s);
        Part(o, "LightBlue", new Vector2(-22, -42), new Vector2(16, 8), Color.Hex("#2E86DE"), 3, s);
        foreach (var (wn, x) in new[] { ("WheelBack", -46f), ("WheelFront", 50f) })
        {
            Part(o, wn, new Vector2(x, 30), new Vector2(28, 28), Color.Hex("#1A1A1F"), 14, s);
            Part(o, wn + "Hub", new Vector2(x, 30), new Vector2(12, 12), Color.Hex("#9AA3B2"), 6, s);
        }
        return o;
    }

    /// <summary>
    /// Scales position, size and corner radius alike, so a shape keeps its proportions; a radius of
    /// half the size, as on the wheels, gives a circle.
    /// </summary>
    static void Part(SceneObject parent, string name, Vector2 pos, Vector2 size, Color color, float radius, float s)
    {
        var p = UiKit.Node(parent, name, UiKit.Center, pos * s, size * s);
        UiKit.Image(p, color, radius * s, takesPointer: false);
    }

    /// <summary>A grid of open level tiles, numbered.</summary>
    static void LevelGrid(SceneObject parent, string name, Vector2 centre, float tile, int count)
    {
        // Rounds up to whole rows: 20 tiles give 24 / 5 = 4 rows, and 11 would give 3.
        int cols = 5, rows = (count + cols - 1) / cols;
        float gap = tile * 0.18f;
        var o = UiKit.Node(parent, name, UiKit.Center, centre, new Vector2(cols * tile + (cols - 1) * gap, rows * tile + (rows - 1) * gap));
        for (int i = 0; i < count; i++)
        {
            int c = i % cols, r = i / cols;
            var cell = UiKit.Node(o, name + "Tile" + (i + 1), UiKit.TopLeft, new Vector2(c * (tile + gap), r * (tile + gap)), new Vector2(tile, tile));
            // Colours alternate by running number. As a row has five tiles, an odd count, the next
            // row starts with the other colour and a checkerboard results; an even column count
            // would give stripes.
            UiKit.Image(cell, i % 2 == 0 ? Color.Hex("#2E86DE") : Color.Hex("#3A9BF0"), tile * 0.22f, takesPointer: false);
            // Tiles below 40 get a gold dot in place of a number set at size 18. The grid of 44 is
            // numbered, the one of 30 is not.
            if (tile >= 40)
                UiKit.Caption(cell, (i + 1).ToString(CultureInfo.InvariantCulture), 18, Palette.Text, name: name + "Num" + (i + 1));
            else
            {
                var star = UiKit.Node(cell, name + "Open" + (i + 1), UiKit.Center, Vector2.Zero, new Vector2(tile * 0.36f, tile * 0.36f));
                UiKit.Image(star, Palette.Gold, tile * 0.18f, takesPointer: false);
            }
        }
    }

    /// <summary>A round "no ads" badge: an AD sign struck through.</summary>
    static void NoAdsBadge(SceneObject parent, string name, Vector2 centre)
    {
        // A disc of 96 with one of 80 on it leaves a ring 8 wide.
        var o = UiKit.Node(parent, name, UiKit.Center, centre, new Vector2(96, 96));
        UiKit.Image(o, Palette.Rescue, 48, takesPointer: false);
        var inner = UiKit.Node(o, name + "Inner", UiKit.Center, Vector2.Zero, new Vector2(80, 80));
        UiKit.Image(inner, Palette.Text, 40, takesPointer: false);
        UiKit.Caption(inner, "ADS", 26, Palette.Navy, name: name + "Text");
        // Added after the caption so that it strikes through the text; at 88 wide it reaches 4
        // into the ring on both sides.
        var bar = UiKit.Node(o, name + "Bar", UiKit.Center, new Vector2(0, 2), new Vector2(88, 5));
        UiKit.Image(bar, Palette.Rescue, 2.5f, takesPointer: false);
    }
}
