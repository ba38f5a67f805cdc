/*
 * Builds the level selection screen from code, with its dialogs on a second canvas, plus the two
 * small components that dress a card and open the star rating. Build creates the LevelSelection
 * component first; the helpers then bind their buttons to its methods by name and store in its
 * fields the labels and panels it will fill or show. After that LevelSelection drives the screen:
 * it finds the grid by tag, takes its children in order as levels 1, 2, 3 and so on, and passes
 * each LevelCard its state. Names, tags and child order set here are therefore part of the
 * contract between the two classes.
 */
using System.Globalization;
using System.Numerics;
using Lifeline.Game.Boot;
using Lifeline.Game.Economy;
using Lifeline.Game.Effects;
using Lifeline.Game.Mission;
using Lifeline.Game.Settings;
using Lifeline.Runtime;

namespace Lifeline.Game.LevelSelect;

/// <summary>
/// The level selection screen: a top bar (back, cash, title, settings, shop), twenty level cards in a
/// five-by-four grid, and the newest open level's description typed along the bottom; above them the
/// locked notice, the shop with its offers, the free-cash offer, the rate-us card and the settings panel.
/// </summary>
public static class LevelSelectionScene
{
    public const string Name = "Level Selection";
    /// <summary>
    /// The card count follows GameOver.LastLevel, and the progress total, the grid's rows and the
    /// "all levels" shop symbol follow from it. LevelsOfferAfter goes to UnlockLevelShow as its
    /// visit count.
    /// </summary>
    public const int Levels = GameOver.LastLevel, Columns = 5, LevelsOfferAfter = 4;
    static readonly Vector2 CardSize = new(150, 88), CardGap = new(16, 10);

    /// <summary>
    /// Order matters here: ls has to exist before the helpers run, because they bind handlers to it
    /// and fill its fields, and products has to exist before Shop reads its catalogue.
    /// LevelSelection looks for the grid in its first-frame step, so the cards must be in place by
    /// then.
    /// </summary>
    [GameScene(Name)]
    public static void Build(Scene scene)
    {
        CommonObjects.AdManager();
        GameAudio.Create();
        // The main camera carries the screen's sound effects; the settings' sound switch turns its object off.
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObj.AddComponent<Camera>(c => c.ClearColor = Palette.Night);
        // LevelSelection picks this source up through Camera.Main in its first frame and plays its
        // click on it, so it has to sit on the main camera's own object. The settings panel is
        // handed the same source.
        var sounds = camObj.AddComponent<AudioSource>();

        var canvas = UiKit.Canvas("Canvas");
        var bg = CommonObjects.Background(canvas);
        // On creation this may schedule RateUsPanelShow for 0.75 seconds later; that call reads
        // ls.rateUs, which is filled further down in this method.
        var ls = canvas.AddComponent<LevelSelection>(l => l.clip = GameSounds.Get("click"));
        var products = CommonObjects.Purchasing();
        CashWidgets.RewardPayer();

        TopBar(bg, ls);
        LevelGrid(bg, ls);
        Description(bg, ls);

        // Added to bg after the bar, grid and strip so that it covers them. It stays hidden until
        // LevelSelection starts to leave for a level or for the ambulance selection.
        var loading = UiKit.Backdrop(bg, "loading", Palette.Shade);
        UiKit.Label(loading, "LoadingText", "LOADING...", 32, Palette.Text, UiKit.Center, Vector2.Zero, new Vector2(400, 50), bold: true);
        loading.SetActive(false);
        ls.loading = loading;

        // The dialogs get a canvas of their own with a higher sort order, so they lie over the
        // whole screen whatever is added to the first canvas. Among themselves they stack in the
        // order built: the free-cash panel comes after the shop because it opens on top of it.
        var panels = UiKit.Canvas("PanelsCanvas", sortOrder: 50);
        ls.locked = LockedNotice(panels, ls);
        ls.shopPanel = Shop(panels, ls, products);
        ls.freePanel = FreeCashPanel(panels, ls);
        ls.rateUs = RateUsPanel(panels, ls);
        ls.settingPanel = SettingsPanel.Place(panels, new SettingsPanelArgs(ls, nameof(LevelSelection.Onsave), sounds)).Owner;

        CommonObjects.LoadingOverlay("Tip: the arrow always points the way; the clock starts once you have read the call.");
    }

    // ---------------------------------------------------------------- the screen

    static void TopBar(SceneObject bg, LevelSelection ls)
    {
        var back = RoundButton(bg, "←", UiKit.TopLeft, new Vector2(24, 18), ls, nameof(LevelSelection.BackButton));
        back.GetComponentInChildren<UiText>()!.FontSize = 34;
        CashWidgets.BalancePill(bg, UiKit.TopLeft, new Vector2(100, 24));
        // The caption is empty because Gear draws the symbol on the button instead.
        var settings = RoundButton(bg, "", UiKit.TopRight, new Vector2(-190, 18), ls, nameof(LevelSelection.Onsetting));
        Gear(settings);

        var title = UiKit.Label(bg, "Title", "SELECT LEVEL", 36, Palette.Text, UiKit.Top, new Vector2(0, 14), new Vector2(320, 50), bold: true);
        title.ShadowColor = new Color(0, 0, 0, 0.4f);
        var pill = UiKit.Panel(bg, "ProgressPill", UiKit.Top, new Vector2(0, 66), new Vector2(220, 30), Palette.Panel, 15);
        // The pill is decoration, so it lets taps pass; the same setting is used on the other
        // panels here that only carry text or pictures.
        pill.GetComponent<UiImage>()!.TakesPointer = false;
        UiKit.Label(pill, "ProgressCaption", "UNLOCKED", 16, Palette.TextDim, UiKit.Left, new Vector2(18, 0), new Vector2(100, 26), TextAlign.MiddleLeft, bold: true);
        // The "0" is a placeholder: LevelSelection writes the unlocked count here in its first
        // frame, capped at the number of cards, so a stored 21 reads as 20.
        ls.missiontxt = UiKit.Label(pill, "missiontxt", "0", 18, Palette.Gold, UiKit.Right, new Vector2(-74, 0), new Vector2(60, 26), TextAlign.MiddleRight, bold: true);
        UiKit.Label(pill, "ProgressTotal", "/ " + Levels.ToString(CultureInfo.InvariantCulture), 18, Palette.Text, UiKit.Right, new Vector2(-18, 0), new Vector2(50, 26), TextAlign.MiddleLeft, bold: true);

        var shop = UiKit.Button(bg, "SHOP", UiKit.TopRight, new Vector2(-24, 18), new Vector2(150, 64), Palette.Gold, ls, nameof(LevelSelection.OnShop), fontSize: 26);
        shop.Owner.GetComponentInChildren<UiText>()!.Color = Palette.Navy;
    }

    /// <summary>Grows and fades <paramref name="o"/> in each time it is shown.</summary>
    static void Pop(SceneObject o, float from, float seconds, float delay)
    {
        // The group is added first because PopIn is handed it along with the starting scale, the
        // duration and the delay.
        var group = o.AddComponent<UiCanvasGroup>();
        o.AddComponent<PopIn>(p => { p.group = group; p.from = from; p.seconds = seconds; p.delay = delay; });
    }

    /// <summary>
    /// Returns the button's object rather than the button, so callers can restyle the caption or
    /// draw on it. A radius of 32 on a 64-unit square makes it a circle. Its PanelLight fill is the
    /// colour Gear uses for its hole.
    /// </summary>
    static SceneObject RoundButton(SceneObject parent, string caption, Vector2 anchor, Vector2 at, Component target, string handler)
    {
        var b = UiKit.Button(parent, caption, anchor, at, new Vector2(64, 64), Palette.PanelLight, target, handler, fontSize: 30);
        var img = b.Owner.GetComponent<UiImage>()!;
        img.CornerRadius = 32;
        img.ShadowColor = new Color(0, 0, 0, 0.35f);
        img.ShadowOffset = new Vector2(0, 4);
        return b.Owner;
    }

    /// <summary>A cog from shapes: a ring of teeth (two crossed bars and a disc) with a hole.</summary>
    static void Gear(SceneObject on)
    {
        // Later shapes cover earlier ones, so the order is teeth, disc, hole. The bars reach 18
        // units from the centre and the disc 14, leaving four teeth of 4 units; the four small
        // squares poke out on the diagonals to make eight. The hole is painted in the round
        // button's own colour to look cut out, so the two colours must change together.
        var g = UiKit.Node(on, "Gear", UiKit.Center, Vector2.Zero, new Vector2(36, 36));
        foreach (var (n, size) in new[] { ("GearBarH", new Vector2(36, 10)), ("GearBarV", new Vector2(10, 36)) })
            UiKit.Image(UiKit.Node(g, n, UiKit.Center, Vector2.Zero, size), Palette.Text, 2, takesPointer: false);
        foreach (var (n, at) in new[] { ("GearToothA", new Vector2(-10, -10)), ("GearToothB", new Vector2(10, -10)), ("GearToothC", new Vector2(-10, 10)), ("GearToothD", new Vector2(10, 10)) })
            UiKit.Image(UiKit.Node(g, n, UiKit.Center, at, new Vector2(10, 10)), Palette.Text, 3, takesPointer: false);
        UiKit.Image(UiKit.Node(g, "GearDisc", UiKit.Center, Vector2.Zero, new Vector2(28, 28)), Palette.Text, 14, takesPointer: false);
        UiKit.Image(UiKit.Node(g, "GearHole", UiKit.Center, Vector2.Zero, new Vector2(12, 12)), Palette.PanelLight, 6, takesPointer: false);
    }

    static void LevelGrid(SceneObject bg, LevelSelection ls)
    {
        // Division rounded up, so a part-filled last row still counts: 20 levels in 5 columns give
        // 24 / 5 = 4 rows, and 21 would give 5.
        int rows = (Levels + Columns - 1) / Columns;
        // There is one gap fewer than there are cards in each direction: 5 * 150 + 4 * 16 = 814
        // wide and 4 * 88 + 3 * 10 = 382 high.
        var size = new Vector2(Columns * CardSize.X + (Columns - 1) * CardGap.X, rows * CardSize.Y + (rows - 1) * CardGap.Y);
        // Centred between the top bar and the description strip.
        var grid = UiKit.Node(bg, "LevelGrid", UiKit.Center, new Vector2(0, 18), size);
        // LevelSelection finds the grid by this tag and treats every child as a level button, the
        // first being level 1. Put nothing but cards in here, and add them in level order, or the
        // wrong levels open and the unlocked count is capped wrongly.
        grid.Tag = "Parent";
        // The cards rise into place as the screen opens.
        Pop(grid, 0.92f, 0.45f, 0.05f);
        for (int i = 0; i < Levels; i++)
        {
            int col = i % Columns, row = i / Columns;
            // The card's centre, measured from the grid's top left corner. Level 7 has i = 6, so
            // column 1 and row 1: x = 166 + 75 = 241 and y = 98 + 44 = 142.
            var centre = new Vector2(col * (CardSize.X + CardGap.X) + CardSize.X / 2, row * (CardSize.Y + CardGap.Y) + CardSize.Y / 2);
            LevelCardPrefab.Instantiate(new LevelCardArgs(i + 1, ls, centre), grid);
        }
    }

    static void Description(SceneObject bg, LevelSelection ls)
    {
        var strip = UiKit.Panel(bg, "DescriptionStrip", UiKit.Bottom, new Vector2(0, -10), new Vector2(846, 60), Palette.Panel, 20);
        Pop(strip, 0.96f, 0.35f, 0.2f);
        strip.GetComponent<UiImage>()!.TakesPointer = false;
        var tag = UiKit.Panel(strip, "NewestTag", UiKit.Left, new Vector2(10, 0), new Vector2(120, 40), Palette.Rescue, 14);
        tag.GetComponent<UiImage>()!.TakesPointer = false;
        // LevelSelection.unlockLevels replaces this text with the newest open level, or with "ALL
        // DONE" once the count is past the last card.
        ls.newestText = UiKit.Label(tag, "NewestText", "LEVEL 1", 18, Palette.Text, UiKit.Center, Vector2.Zero, new Vector2(116, 36), bold: true);
        var text = UiKit.Label(strip, "LevelObjectiveText", "", 17, Palette.Text, UiKit.Left, new Vector2(146, 0), new Vector2(686, 54), TextAlign.MiddleLeft);
        strip.AddComponent<TypeWriterEffects>(t =>
        {
            t.LevelObjectiveText = text;
            // Index 0 is level 1, and the array runs one past the last level for the line shown
            // when all are done. An entry the data file leaves out is null. Shipped reads the file
            // on first use and keeps the result, so later visits to the screen do not read it
            // again.
            t.LevelsDescription = LevelSelectData.Shipped.Descriptions;
        });
    }

    // ---------------------------------------------------------------- a level card

    sealed record LevelCardArgs(int Number, LevelSelection Screen, Vector2 Centre);

    /// <summary>
    /// The number, screen and centre reach BuildCard through LevelCardArgs, so one prefab serves
    /// all the cards.
    /// </summary>
    static readonly Prefab<LevelCardArgs> LevelCardPrefab = new("LevelCard", BuildCard);

    /// <summary>
    /// One level's button: child 0 its face (number, and the play or done mark), child 1 the lock that covers
    /// it while the level is shut, then the glow of the newest level behind nothing else.
    /// </summary>
    static void BuildCard(SceneObject root, LevelCardArgs a)
    {
        root.Layer = Layers.UI;
        root.AddComponent<UiRect>(r =>
        {
            // Both anchors sit on the grid's corner and the pivot on the card's middle, which is
            // what makes the centre worked out in LevelGrid land correctly. A centred pivot also
            // lets the card scale about its middle.
            r.AnchorMin = r.AnchorMax = Vector2.Zero;
            r.Pivot = new Vector2(0.5f, 0.5f);
            r.AnchoredPosition = a.Centre;
            r.SizeDelta = CardSize;
        });
        var img = UiKit.Image(root, Palette.PanelLight, 18);
        img.ShadowColor = new Color(0, 0, 0, 0.35f);
        img.ShadowOffset = new Vector2(0, 5);
        img.ShadowSoftness = 10;
        var button = root.AddComponent<UiButton>();
        // Locked cards are bound too. LoadLevel compares the number with the unlocked count and
        // either starts the level or shows the locked notice.
        ClickBinding.Bind(button, a.Screen, nameof(LevelSelection.LoadLevel), a.Number);
        var num = a.Number.ToString(CultureInfo.InvariantCulture);

        var face = UiKit.Fill(root, "LevelFace" + num);
        UiKit.Label(face, "LevelCaption" + num, "LEVEL", 16, Palette.TextDim, UiKit.Top, new Vector2(0, 6), new Vector2(140, 22), bold: true);
        var number = UiKit.Label(face, "LevelNumber" + num, num, 40, Palette.Text, UiKit.Top, new Vector2(0, 22), new Vector2(140, 46), bold: true);
        number.ShadowColor = new Color(0, 0, 0, 0.3f);
        var mark = UiKit.Label(face, "LevelMark" + num, "", 16, Palette.Gold, UiKit.Bottom, new Vector2(0, -4), new Vector2(140, 22), bold: true);

        // This must stay the root's second child: unlockLevels opens a level by switching off
        // GetChild(1) of its button. A child added before it would be hidden in its place and the
        // lock would stay on.
        var lockCover = UiKit.Fill(root, "LevelLock" + num);
        // The cover does not take the pointer, so a tap on a locked card still reaches the button
        // beneath and brings up the notice.
        UiKit.Image(lockCover, Palette.Panel, 18, takesPointer: false);
        UiKit.Label(lockCover, "LockedNumber" + num, num, 18, Palette.TextDim, UiKit.TopLeft, new Vector2(12, 8), new Vector2(40, 22), TextAlign.MiddleLeft, bold: true);
        Padlock(lockCover, "Padlock" + num, new Vector2(0, 6), 1f, Palette.PanelLight);

        var check = UiKit.Node(root, "LevelDone" + num, UiKit.TopRight, new Vector2(-8, 8), new Vector2(26, 26));
        UiKit.Image(check, Palette.Go, 13, takesPointer: false);
        UiKit.Caption(check, "✓", 18, Palette.Text, name: "LevelDoneText" + num);

        // LevelSelection turns this pulse off on all the cards in its first frame, then on again
        // for the newest open one.
        root.AddComponent<BubbleFast>();
        root.AddComponent<LevelCard>(c => { c.image = img; c.number = number; c.mark = mark; c.done = check; });
    }

    /// <summary>A padlock from shapes: a shackle (a ring cut by the body) over a rounded body with a keyhole.</summary>
    public static SceneObject Padlock(SceneObject parent, string name, Vector2 at, float s, Color hole)
    {
        // All sizes are multiplied by s. At s = 1 the body takes the lower 28 of 44 units, so it
        // starts at 16 and, being added after the shackle, hides the shackle's part from 16 to 30.
        // What remains reads as a bow 6 units thick. The hole colour paints both the bow's gap and
        // the keyhole; the locked notice passes its badge's own colour so they look cut through.
        var o = UiKit.Node(parent, name, UiKit.Center, at, new Vector2(40 * s, 44 * s));
        var shackle = UiKit.Node(o, name + "Shackle", UiKit.Top, Vector2.Zero, new Vector2(26 * s, 30 * s));
        UiKit.Image(shackle, Palette.TextDim, 13 * s, takesPointer: false);
        var inner = UiKit.Node(shackle, name + "ShackleHole", UiKit.Top, new Vector2(0, 6 * s), new Vector2(14 * s, 24 * s));
        UiKit.Image(inner, hole, 7 * s, takesPointer: false);
        var body = UiKit.Node(o, name + "Body", UiKit.Bottom, Vector2.Zero, new Vector2(40 * s, 28 * s));
        UiKit.Image(body, Palette.TextDim, 7 * s, takesPointer: false);
        var key = UiKit.Node(body, name + "Keyhole", UiKit.Center, Vector2.Zero, new Vector2(7 * s, 12 * s));
        UiKit.Image(key, hole, 3.5f * s, takesPointer: false);
        return o;
    }

    // ---------------------------------------------------------------- panels

    static SceneObject LockedNotice(SceneObject panels, LevelSelection ls)
    {
        // Has no backdrop, unlike the panels made by Dialog: the card itself is returned, because
        // ShowLocked scales the object it is given for the punch.
        var card = UiKit.Panel(panels, "locked", UiKit.Center, new Vector2(0, 0), new Vector2(520, 300), Palette.Navy, 26);
        var img = card.GetComponent<UiImage>()!;
        img.ShadowColor = new Color(0, 0, 0, 0.55f);
        img.ShadowOffset = new Vector2(0, 10);
        img.ShadowSoftness = 26;
        var header = UiKit.Node(card, "LockedHeader", UiKit.Top, Vector2.Zero, new Vector2(520, 70));
        UiKit.Image(header, Palette.Rescue, 26, takesPointer: false);
        // The header's radius rounds all four of its corners. This square strip, as high as the
        // radius, fills in the lower two so that the header meets the card in a straight edge.
        // Dialog does the same.
        UiKit.Image(UiKit.Node(header, "LockedHeaderEdge", UiKit.Bottom, Vector2.Zero, new Vector2(520, 26)), Palette.Rescue, 0, takesPointer: false);
        UiKit.Label(header, "LockedTitle", "LEVEL LOCKED", 32, Palette.Text, UiKit.Center, new Vector2(0, 2), new Vector2(440, 50), bold: true);
        var badge = UiKit.Panel(card, "LockedBadge", UiKit.TopLeft, new Vector2(34, 96), new Vector2(96, 96), Palette.Panel, 48);
        badge.GetComponent<UiImage>()!.TakesPointer = false;
        Padlock(badge, "LockedPadlock", new Vector2(0, 2), 1.3f, Palette.Panel);
        // Left empty here; ShowLocked writes the text for the tapped level before it shows the
        // card.
        ls.lockedText = UiKit.Label(card, "LockedText", "", 20, Palette.Text, UiKit.TopLeft, new Vector2(150, 90), new Vector2(340, 110), TextAlign.MiddleLeft);
        UiKit.Button(card, "OK", UiKit.Bottom, new Vector2(0, -22), new Vector2(220, 64), Palette.Go, ls, nameof(LevelSelection.Ok), fontSize: 28);
        card.SetActive(false);
        return card;
    }

    /// <summary>A shaded backdrop and a card with a coloured header and its title; returns the card.</summary>
    static SceneObject Dialog(SceneObject panels, string name, Vector2 size, string title, Color accent, out SceneObject backdrop)
    {
        // Callers put their content on the returned card but hand the backdrop to LevelSelection,
        // since showing or hiding the backdrop takes the card with it.
        backdrop = UiKit.Backdrop(panels, name, Palette.Shade);
        var card = UiKit.Panel(backdrop, name + "Card", UiKit.Center, Vector2.Zero, size, Palette.Navy, 26);
        var img = card.GetComponent<UiImage>()!;
        img.ShadowColor = new Color(0, 0, 0, 0.5f);
        img.ShadowOffset = new Vector2(0, 10);
        img.ShadowSoftness = 24;
        // Keep this as the card's first child: RateUsPanel reaches the title through GetChild(0)
        // to recolour it.
        var header = UiKit.Node(card, name + "Header", UiKit.Top, Vector2.Zero, new Vector2(size.X, 76));
        UiKit.Image(header, accent, 26, takesPointer: false);
        UiKit.Image(UiKit.Node(header, name + "HeaderEdge", UiKit.Bottom, Vector2.Zero, new Vector2(size.X, 26)), accent, 0, takesPointer: false);
        var t = UiKit.Label(header, name + "Title", title, 34, Palette.Text, UiKit.Center, new Vector2(0, 2), new Vector2(size.X - 140, 52), bold: true);
        t.ShadowColor = new Color(0, 0, 0, 0.3f);
        // The animation sits on the card, so the shade appears at once while the card grows in
        // over it.
        Pop(card, 0.86f, 0.3f, 0);
        // Switched off before the caller adds anything, so the rest is built inside an inactive
        // tree. Component lookups in it have to ask for inactive objects as well.
        backdrop.SetActive(false);
        return card;
    }

    static SceneObject CloseButton(SceneObject card, Component target, string handler)
    {
        var close = UiKit.Button(card, "X", UiKit.TopRight, new Vector2(-14, 12), new Vector2(52, 52), new Color(0, 0, 0, 0.28f), target, handler, fontSize: 26);
        close.Owner.GetComponent<UiImage>()!.CornerRadius = 26;
        return close.Owner;
    }

    static SceneObject Shop(SceneObject panels, LevelSelection ls, PurchasingScript products)
    {
        var card = Dialog(panels, "shopPanel", new Vector2(860, 540), "SHOP", Palette.PanelLight, out var panel);
        CloseButton(card, ls, nameof(LevelSelection.OnShopBack));
        var buyer = panel.AddComponent<BuyScript>();

        // Two rows of four: cash packs, doubling, all levels, the special offers and the free cash.
        int[] positions = { 0, 1, 2, 3, 9, OfferPanels.LevelsPosition };
        // Slots 0 to 5 sell the products at the listed catalogue positions, slot 6 wakes the
        // special offers and slot 7 opens the free-cash panel. The slot number gives the place and
        // the catalogue position gives the product, so the two must not be mixed up: slot 4 holds
        // position 9.
        for (int i = 0; i < 8; i++)
        {
            // Steps are the 188 by 204 tile plus a 16-unit gap. Slot 5 is column 1 of row 1, at
            // (234, 316). Four columns end at 830 of the card's 860, matching the 30 on the left,
            // and the second row ends at 520 of 540.
            var at = new Vector2(30 + i % 4 * 204, 96 + i / 4 * 220);
            if (i < positions.Length) ProductTile(card, products.At(positions[i]), positions[i], at, ls);
            else if (i == 6) OfferTile(card, at, "SPECIAL", "OFFERS", "!", Color.Hex("#E08A00"), "SEE", ls, nameof(LevelSelection.OnSpecialOffers));
            else OfferTile(card, at, "FREE", FreeCash, "▶", Palette.Go, "WATCH", ls, nameof(LevelSelection.FreeCashPanelShow));
        }

        // The levels offer comes up on every few shop visits; the special offers rotate on each opening.
        var levelsHost = new SceneObject("UnlockLevelShow", panel);
        var levelsPanel = OfferPanels.Create(panel, "LevelsOffer", OfferKind.Levels, products, buyer);
        // The host is a child of the shop's backdrop, so the off and on switch in OnShop reaches
        // it at each opening. The offer is a separate panel because the host must be active to
        // decide whether to show it.
        levelsHost.AddComponent<UnlockLevelShow>(c => { c.ShowInappPanelAfter = LevelsOfferAfter; c.InAppPanel = levelsPanel; });
        var deals = new SceneObject("UnlockEverythingShow", panel);
        // Starts off, so that opening the shop for the first time does not wake the rotation;
        // OnSpecialOffers does that by switching this object off and on.
        deals.SetActive(false);
        var rotation = new List<SceneObject>
        {
            OfferPanels.Create(panel, "RotationCarsOffer", OfferKind.Vehicles, products, buyer),
            OfferPanels.Create(panel, "RotationLevelsOffer", OfferKind.Levels, products, buyer),
            OfferPanels.Create(panel, "RotationEverythingOffer", OfferKind.Everything, products, buyer),
        };
        deals.AddComponent<UnlockEverythingShow>(c => c.InAppPanel = rotation);
        ls.dealsHost = deals;
        // OnShopBack closes the panels in this list. An offer panel left out of it would still be
        // open when the shop is next shown.
        ls.offerPanels.Add(levelsPanel);
        ls.offerPanels.AddRange(rotation);
        return panel;
    }

    /// <summary>
    /// The look depends on the position alone: up to 4 is a cash pack, 9 doubles cash, and anything
    /// else is drawn as the all-levels offer, so a new kind of product needs its own case here. The
    /// product may be null; the tile is still built, with its name and price blank.
    /// </summary>
    static void ProductTile(SceneObject card, PurchasingHandler? p, int position, Vector2 at, LevelSelection ls)
    {
        var tag = position.ToString(CultureInfo.InvariantCulture);
        var tile = UiKit.Panel(card, "ShopTile" + tag, UiKit.TopLeft, at, new Vector2(188, 204), Palette.Panel, 20);
        tile.GetComponent<UiImage>()!.TakesPointer = false;
        bool cash = position <= 4;
        var art = UiKit.Node(tile, "ShopArt" + tag, UiKit.Top, new Vector2(0, 14), new Vector2(64, 64));
        UiKit.Image(art, cash ? Color.Hex("#E0A100") : position == 9 ? Palette.Go : Color.Hex("#2E86DE"), 32, takesPointer: false);
        var face = UiKit.Node(art, "ShopArtFace" + tag, UiKit.Center, Vector2.Zero, new Vector2(52, 52));
        UiKit.Image(face, cash ? Palette.Gold : Palette.Text, 26, takesPointer: false);
        var symbol = cash ? "$" : position == 9 ? "x2" : Levels.ToString(CultureInfo.InvariantCulture);
        UiKit.Caption(face, symbol, cash ? 28 : 22, cash ? Color.Hex("#8A5A00") : Palette.Navy, name: "ShopArtText" + tag);
        var headline = position switch
        {
            <= 4 => MoneyText.Of(PackAmount(position)),
            9 => "CASH x2",
            _ => "ALL LEVELS",
        };
        UiKit.Label(tile, "ShopAmount" + tag, headline, 22, cash ? Palette.Gold : Palette.Text, UiKit.Top, new Vector2(0, 84), new Vector2(176, 30), bold: true);
        // Cash packs go by their names; the others say what they do when that fits on one line.
        var sub = !cash && p?.productDetails is { Length: > 0 } d && d[0].Length <= 20 ? d[0] : p?.productName;
        UiKit.Label(tile, "ShopName" + tag, sub ?? "", 16, Palette.TextDim, UiKit.Top, new Vector2(0, 112), new Vector2(176, 24));
        // The product's identifier is bound as the handler's argument, and OnPurchase passes it to
        // the purchase manager. The headline amount plays no part in the purchase.
        UiKit.Button(tile, p?.productPrice ?? "", UiKit.Bottom, new Vector2(0, -14), new Vector2(156, 48), Palette.Go, ls, nameof(LevelSelection.OnPurchase), p?.productID ?? "", fontSize: 22);
    }

    /// <summary>
    /// Used for the headline only, so these figures have to agree with what the products of the
    /// same positions pay. The last case stands for position 4, as ProductTile asks for nothing
    /// higher.
    /// </summary>
    static int PackAmount(int position) => position switch { 0 => 10000, 1 => 30000, 2 => 45000, 3 => 60000, _ => 70000 };

    /// <summary>
    /// The counterpart of ProductTile for tiles that call a handler without an argument instead of
    /// buying. The title is also used in the object names, so it should differ between tiles.
    /// </summary>
    static void OfferTile(SceneObject card, Vector2 at, string title, string sub, string symbol, Color color, string action, Component target, string handler)
    {
        var tile = UiKit.Panel(card, "ShopTile" + title, UiKit.TopLeft, at, new Vector2(188, 204), color, 20);
        tile.GetComponent<UiImage>()!.TakesPointer = false;
        var star = UiKit.Node(tile, "ShopTileBadge" + title, UiKit.Top, new Vector2(0, 14), new Vector2(64, 64));
        UiKit.Image(star, Palette.Gold, 32, takesPointer: false);
        UiKit.Caption(star, symbol, 30, Palette.Navy, name: "ShopTileBadgeText" + title);
        UiKit.Label(tile, "ShopTileTitle" + title, title, 22, Palette.Text, UiKit.Top, new Vector2(0, 80), new Vector2(176, 30), bold: true);
        UiKit.Label(tile, "ShopTileSub" + title, sub, 22, Palette.Text, UiKit.Top, new Vector2(0, 104), new Vector2(176, 28), bold: true);
        UiKit.Button(tile, action, UiKit.Bottom, new Vector2(0, -14), new Vector2(156, 48), Palette.Navy, target, handler, fontSize: 22);
    }

    /// <summary>
    /// The shop tile, the coin and the sentence on the panel take their amount from here, so they
    /// change together with FreeCashAmount.
    /// </summary>
    static string FreeCash => MoneyText.Of(OnRewardedComplete.FreeCashAmount);

    static SceneObject FreeCashPanel(SceneObject panels, LevelSelection ls)
    {
        var card = Dialog(panels, "freePanel", new Vector2(580, 400), "FREE CASH", Palette.Go, out var panel);
        var coin = UiKit.Node(card, "FreeCoin", UiKit.Top, new Vector2(0, 100), new Vector2(110, 110));
        UiKit.Image(coin, Color.Hex("#E0A100"), 55, takesPointer: false);
        var face = UiKit.Node(coin, "FreeCoinFace", UiKit.Center, Vector2.Zero, new Vector2(92, 92));
        UiKit.Image(face, Palette.Gold, 46, takesPointer: false);
        UiKit.Caption(face, FreeCash, 28, Color.Hex("#8A5A00"), name: "FreeCoinText");
        UiKit.Label(card, "FreeText", "Watch a short video and get " + FreeCash + " for your next ambulance.", 20, Palette.Text, UiKit.Top, new Vector2(0, 222), new Vector2(500, 60));
        // Both buttons lead back to the shop, which stays open underneath. WATCH closes the panel
        // once the ad has been requested, but without a connection it shows a message and leaves
        // the panel up.
        UiKit.Button(card, "NO THANKS", UiKit.Bottom, new Vector2(-140, -26), new Vector2(230, 66), Palette.PanelLight, ls, nameof(LevelSelection.NoThanks), fontSize: 24);
        UiKit.Button(card, "▶  WATCH", UiKit.Bottom, new Vector2(140, -26), new Vector2(230, 66), Palette.Go, ls, nameof(LevelSelection.WatchAdShow), fontSize: 26);
        return panel;
    }

    static SceneObject RateUsPanel(SceneObject panels, LevelSelection ls)
    {
        var card = Dialog(panels, "rateUs", new Vector2(600, 420), "ENJOYING THE GAME?", Palette.Gold, out var panel);
        // Dark text for the gold header. The lookup must include inactive objects because Dialog
        // has already switched the backdrop off.
        card.Transform.GetChild(0).Owner.GetComponentInChildren<UiText>(includeInactive: true)!.Color = Palette.Navy;
        UiKit.Label(card, "RateText", "Every rating helps the town's ambulance crew reach more drivers.", 20, Palette.Text, UiKit.Top, new Vector2(0, 92), new Vector2(520, 56));

        var rate = panel.AddComponent<RateUs>();
        var main = UiKit.Node(card, "MainPanel", UiKit.Top, new Vector2(0, 156), new Vector2(560, 150));
        rate.MainPanel = main;
        var emptyStar = new Color(1f, 0.76f, 0.2f, 0.6f);
        // RateUs.Rate gives each star the look of one of these two texts: a rating of 3 copies the
        // filled one to the first three stars and the empty one to the rest.
        rate.star = Picture(panel, "star", "☆", emptyStar);
        rate.FilledStar = Picture(panel, "FilledStar", "★", Palette.Gold);
        for (int i = 0; i < 5; i++)
        {
            // The five stars are centred on the card, from -160 to 160 in steps of 80, and send 1
            // to 5. Their fill is fully transparent, leaving just the glyph visible.
            var b = UiKit.Button(main, "☆", UiKit.Top, new Vector2(-160 + i * 80, 0), new Vector2(72, 72), new Color(0, 0, 0, 0), rate, nameof(RateUs.Rate), i + 1, fontSize: 56);
            var face = b.Owner.GetComponentInChildren<UiText>(includeInactive: true)!;
            face.Color = emptyStar;
            b.Owner.AddComponent<StarFace>(f => f.face = face);
            // Rate fills the stars by their index in this list, so they must be added from left to
            // right.
            rate.Stars.Add(b.Owner);
        }
        UiKit.Label(main, "RateHint", "Tap a star to rate", 16, Palette.TextDim, UiKit.Top, new Vector2(0, 74), new Vector2(300, 22));
        var submit = UiKit.Button(main, "SUBMIT", UiKit.Top, new Vector2(0, 100), new Vector2(220, 56), Palette.Go, rate, nameof(RateUs.Submit), fontSize: 24);
        // Submitting also closes the card; the later button's own write keeps "RateUs" at its new value.
        ClickBinding.Bind(submit, ls, nameof(LevelSelection.Later), name: submit.Owner.Name);
        submit.Owner.SetActive(false);
        rate.SubmitButton = submit.Owner;
        // Shares its place with SUBMIT. Both start hidden, and Rate shows SUBMIT for four or five
        // stars and this one for one to three, so they do not appear together.
        var thanks = UiKit.Button(main, "THANKS", UiKit.Top, new Vector2(0, 100), new Vector2(220, 56), Palette.PanelLight, rate, nameof(RateUs.Thanks), fontSize: 24);
        // Thanks hides just the star row; this second binding closes the whole card. The "RateUs"
        // value is left as it was, so the stars can come back on a later visit.
        ClickBinding.Bind(thanks, ls, nameof(LevelSelection.Later), name: thanks.Owner.Name);
        thanks.Owner.SetActive(false);
        rate.ThanksButton = thanks.Owner;
        main.SetActive(false);
        // The star row starts hidden and this component opens it when the card is shown, provided
        // "RateUs" is still 0. A player who has already submitted sees the card without the stars.
        panel.AddComponent<OpensStarRating>(o => o.dialog = rate);

        UiKit.Button(card, "LATER", UiKit.Bottom, new Vector2(-140, -24), new Vector2(230, 62), Palette.PanelLight, ls, nameof(LevelSelection.Later), fontSize: 24);
        // Opens the store link and leaves the card up, without marking the game as rated; SUBMIT
        // is what writes that mark.
        UiKit.Button(card, "RATE US", UiKit.Bottom, new Vector2(140, -24), new Vector2(230, 62), Palette.Rescue, ls, nameof(LevelSelection.RateUs), fontSize: 24);
        return panel;
    }

    /// <summary>A hidden text that a star takes its look from.</summary>
    static SceneObject Picture(SceneObject parent, string name, string glyph, Color color)
    {
        var o = UiKit.Label(parent, name, glyph, 56, color, UiKit.Center, Vector2.Zero, new Vector2(10, 10)).Owner;
        o.SetActive(false);
        return o;
    }
}

/// <summary>A level card's look by state: open levels in blue with a tick once done, the newest red with PLAY, locked ones under the lock.</summary>
public class LevelCard : Component
{
    public UiImage? image;
    public UiText? number, mark;
    public SceneObject? done;

    static readonly Color Open = Color.Hex("#2E86DE");

    /// <summary>
    /// Called by unlockLevels for every card. With 6 levels unlocked, cards 1 to 5 show REPLAY and
    /// a tick, card 6 shows PLAY, and the rest stay under their locks. With 21 stored, all 20 are
    /// open and card 20 still counts as the newest, so it keeps PLAY and has no tick.
    /// </summary>
    public void Show(bool open, bool newest)
    {
        if (image != null)
        {
            // The newest card is open as well, so it has to be tested first or it would turn blue.
            image.Color = newest ? Palette.Rescue : open ? Open : Palette.Panel;
            // The newest level glows red; the others sit on a plain drop shadow.
            image.ShadowColor = newest ? new Color(1f, 0.25f, 0.3f, 0.75f) : new Color(0, 0, 0, 0.35f);
            // With no offset the soft shadow spreads evenly around the card and reads as a glow.
            image.ShadowOffset = newest ? Vector2.Zero : new Vector2(0, 5);
            image.ShadowSoftness = newest ? 22 : 10;
        }
        if (mark != null) mark.Text = newest ? "PLAY ▶" : open ? "REPLAY" : "";
        if (mark != null) mark.Color = newest ? Palette.Gold : Palette.Sky;
        done?.SetActive(open && !newest);
    }
}

/// <summary>Brings the star-rating dialog up each time the rate-us card is shown.</summary>
public class OpensStarRating : Component
{
    public RateUs? dialog;

    /// <summary>
    /// Runs when the backdrop it sits on becomes active, and does nothing while no dialog is set.
    /// OpenRateUs makes the check on the stored rating.
    /// </summary>
    protected override void OnEnabled() => dialog?.OpenRateUs();
}
