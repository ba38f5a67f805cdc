/*
 * Builds the garage screen from code. Build creates the camera, the main canvas and one CarChange;
 * the helpers then add widgets and store them in that component's fields, which it uses at run
 * time to browse, buy and open panels. Buttons are bound to CarChange methods by name, with the
 * click sound added as a further listener. Each ambulance stands on its own far-off stage, whose
 * camera draws into a texture that a picture on the canvas shows. Order matters in Build:
 * CarChange and the price array come before the helpers that use them, and Panels needs the buy
 * button that BottomBar makes.
 */
using System.Globalization;
using System.Numerics;
using Lifeline.Game.Ads;
using Lifeline.Game.Boot;
using Lifeline.Game.Economy;
using Lifeline.Game.Effects;
using Lifeline.Game.Navigation;
using Lifeline.Game.OlderRoute;
using Lifeline.Game.Promotion;
using Lifeline.Game.Settings;
using Lifeline.Game.Vehicles;
using Lifeline.Runtime;

namespace Lifeline.Game.Garage;

/// <summary>
/// The garage "Ambulance Selection": the three ambulances turning on lit stages, each filmed into a picture
/// on the screen; the stats and price cards beside them; buy, lock and play; the browse arrows; the
/// shop, settings, privacy, exit, free-cash and cash-notice panels; links; the native-ad billboard.
/// </summary>
public static class GarageScene
{
    /// <summary>
    /// The scene is registered under this string through the GameScene attribute, so code that
    /// loads the garage by a literal name has to change with it.
    /// </summary>
    public const string Name = "Ambulance Selection";
    /// <summary>The stages' layer: only their own cameras draw it.</summary>
    public const int StageLayer = 8;
    /// <summary>Where the first stage stands; the others follow along x, each beyond the others' cameras.</summary>
    public static readonly Vector3 StageOrigin = new(3000, 0, 0);
    /// <summary>
    /// Must stay well above the stage cameras' far clip of 60, or one ambulance's picture could
    /// show its neighbour: they share a layer, so only distance keeps them apart.
    /// </summary>
    public const float StageSpacing = 200;
    /// <summary>
    /// Size of the picture in canvas units. The lock badge is placed from it, and the render
    /// texture in Stage has the same proportions, so a change of shape here needs one there too.
    /// </summary>
    public static readonly Vector2 PreviewSize = new(520, 350);
    /// <summary>Where the vehicles wait before their first showing (see <see cref="CarChange"/>).</summary>
    public static readonly Vector2 WaitingAt = new(-2000, 0);

    // The far floor's own lit colour, so the horizon melts away with fog (High) or without it (Low).
    static readonly Color StageBack = Color.Hex("#2B4273");

    [GameScene(Name)]
    public static void Build(Scene scene)
    {
        CommonObjects.AdManager();
        GameAudio.Create();
        var data = GarageData.Shipped;
        // Indexed by garage position, with 0 for the free first ambulance. This array supplies the
        // price cards, the buy caption and the cash notice, while CarChange charges from its own
        // two price fields. Both are filled from the same data, or the player would pay a price
        // other than the one shown.
        int[] prices = { 0, data.Vehicle2Price, data.Vehicle3Price };

        var cam = MainCamera();
        var sounds = cam.Owner.GetComponent<AudioSource>()!;
        var click = GameSounds.Get("click");
        // The button listeners keep hold of this function, so it checks that the source is still
        // alive before playing.
        void Click() { if (sounds.IsAlive) sounds.PlayOneShot(click); }

        var canvas = UiKit.Canvas("Canvas");
        var bg = CommonObjects.Background(canvas);
        var garage = canvas.AddComponent<CarChange>(c =>
        {
            c.activeObjectIdx = 0;
            c.Vehicle2Price = data.Vehicle2Price;
            c.Vehicle3Price = data.Vehicle3Price;
        });

        var products = CommonObjects.Purchasing();
        TopBar(bg, garage, Click);
        Showroom(bg, garage, data, prices, products, Click);
        BottomBar(bg, garage, data, prices, Click);

        GarageShop.Build(bg, products, garage);
        // The sort orders form one stack: garage panels 45, settings 50, top panels 60, loading
        // picture 90. A new canvas has to be fitted into this order to cover, or stay under, the
        // right ones.
        var settingsLayer = UiKit.Canvas("SettingsCanvas", sortOrder: 50);
        garage.settingsPanel = SettingsPanel.Place(settingsLayer, new SettingsPanelArgs(garage, nameof(CarChange.SettignsPanelFalse), sounds)).Owner;
        // Has to follow BottomBar, because it adds listeners to garage.buyBtn, which is null until
        // then.
        Panels(garage, prices, Click, sounds);
        garage.loading = MenuKit.Loading(UiKit.Canvas("LoadingPictureCanvas", sortOrder: 90));
        var overlay = CommonObjects.LoadingOverlay();
        PromotionPieces.Garage(bg, overlay, UiKit.Center, new Vector2(50, -102));
    }

    /// <summary>The main camera draws no world of its own here; its source plays the interface's sounds.</summary>
    static Camera MainCamera()
    {
        var o = new SceneObject("MainCamera") { Tag = Camera.MainCameraTag };
        o.Transform.Position = new Vector3(0, 10, -20);
        var cam = o.AddComponent<Camera>(c => { c.CullingMask = 0; c.ClearColor = Palette.Night; c.FarClip = 400; });
        o.AddComponent<AudioSource>();
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.FromEuler(42, -35, 0);
        sun.AddComponent<DirectionalLight>(l => { l.Intensity = 0.9f; l.Color = new Color(1f, 0.96f, 0.9f); });
        var world = RenderWorld.Current;
        world.AmbientColor = new Color(0.5f, 0.55f, 0.66f);
        world.FogColor = StageBack;
        world.FogStartFraction = 0.45f;
        return cam;
    }

    // ---- top: cash, title, settings and shop ----

    static void TopBar(SceneObject bg, CarChange garage, Action click)
    {
        // Cash corner, top left: balance, daily rewards with their panel, free cash. The garage writes the
        // balance label itself, as "$ " and the balance.
        CashWidgets.RewardPayer();
        garage.dailyRewards = CashWidgets.GarageCorner(bg);
        // Found by name, so the cash corner must be built first; a missing label would fail on the
        // next line. PriceShow is switched off because CarChange rewrites the label only when the
        // balance changes, so text from a second writer would stay on screen until then.
        var balance = SceneObject.Find("TotalEarningText")!;
        if (balance.GetComponent<PriceShow>() is { } show) show.Enabled = false;
        garage.totalEarningTxt = balance.GetComponent<UiText>();
        if (SceneObject.Find("BalancePill") is { } pill)
        {
            UiKit.CentrePivot(pill);   // bounces about its middle
            pill.AddComponent<CashPunch>();
        }

        UiKit.Label(bg, "Title", "GARAGE", 40, Palette.Text, UiKit.Top, new Vector2(0, 18), new Vector2(360, 52), bold: true);
        UiKit.Label(bg, "Subtitle", "Choose your ambulance", 20, Palette.TextDim, UiKit.Top, new Vector2(0, 68), new Vector2(360, 28));

        var settings = UiKit.Button(bg, "⚙", UiKit.TopRight, new Vector2(-212, 24), new Vector2(64, 64), Palette.PanelLight, garage, nameof(CarChange.SettignsPanelTrue), fontSize: 34);
        GarageScreen.Raised(settings);
        settings.OnClick.AddListener(click);
    }

    // ---- middle: the pictures, the cards, the arrows and the lock ----

    /// <summary>The store products that unlock the second and third ambulance, by garage position.</summary>
    public static readonly string[] StoreIds = { "", "car2ambulance", "car3ambulance" };

    /// <summary>
    /// Makes one stage, picture, stats card and price card per ambulance and stores them in
    /// CarChange's arrays under the same index. That shared index is what lets Browse move a
    /// picture and swap its cards together.
    /// </summary>
    static void Showroom(SceneObject bg, CarChange garage, GarageData data, int[] prices, PurchasingScript products, Action click)
    {
        var room = UiKit.Node(bg, "Showroom", UiKit.Center, new Vector2(0, 4), Vector2.Zero);
        // Soft floor glow under the pictures.
        var glow = UiKit.Node(room, "ShowroomGlow", UiKit.Center, new Vector2(200, 150), new Vector2(560, 60));
        UiKit.Image(glow, Palette.Night.WithAlpha(0.6f), 30, takesPointer: false);

        // The livery list sets the count, but the loop also indexes data.Ambulances, prices and
        // StoreIds, which hold three entries each, and CarChange has three ownership keys. A
        // fourth livery needs an entry in all of them, or the loop runs past the end of an array.
        int n = AmbulanceLivery.All.Count;
        garage.carList = new SceneObject?[n];
        garage.car_Specs = new SceneObject?[n];
        garage.car_Price = new SceneObject?[n];
        garage.car_statusDetails = new SceneObject?[n];
        var column = UiKit.Node(bg, "CardColumn", UiKit.TopLeft, new Vector2(24, 196), new Vector2(372, 280));
        for (int i = 0; i < n; i++)
        {
            var picture = Stage(i, out var stageCam);
            // Each picture starts off screen. CarChange slides the active one to its OnShow
            // position on the first frame, and Browse brings in the others when they are chosen.
            var display = UiKit.Node(room, "Car" + (i + 1), UiKit.Center, WaitingAt, PreviewSize);
            var frame = display.AddComponent<UiImage>(im =>
            {
                im.Color = Palette.PanelLight; im.CornerRadius = 26; im.TakesPointer = false;
                im.ShadowColor = new Color(0, 0, 0, 0.45f); im.ShadowOffset = new Vector2(0, 10); im.ShadowSoftness = 18;
            });
            var image = UiKit.Fill(display, "Car" + (i + 1) + "Picture", 6);
            image.AddComponent<UiRawImage>(r => { r.RenderTexture = picture; r.TakesPointer = false; });
            var plate = UiKit.Panel(display, "Car" + (i + 1) + "Plate", UiKit.Bottom, new Vector2(0, -14), new Vector2(260, 40), Palette.Night.WithAlpha(0.82f), 20);
            plate.GetComponent<UiImage>()!.TakesPointer = false;
            UiKit.Caption(plate, data.Ambulances[i].Name, 20, Palette.Text, name: "Car" + (i + 1) + "PlateText");
            display.AddComponent<PreviewDisplay>(p => p.stageCamera = stageCam);
            garage.carList[i] = display;

            garage.car_Specs[i] = StatsCard(column, i, data.Ambulances[i]);
            garage.car_Price[i] = PriceCard(column, i, prices[i], garage, products, click);
            // The same object as the stats card, not a second card, so hiding one hides the other.
            garage.car_statusDetails[i] = garage.car_Specs[i];
            // The cards lie on top of each other in the column, so just one pair may be active.
            // CarChange.Browse keeps to this later, but it runs only on an arrow press, so the
            // first pair has to be chosen here.
            bool first = i == garage.activeObjectIdx;
            garage.car_Specs[i]!.SetActive(first);
            garage.car_Price[i]!.SetActive(first);
        }

        // The arrows stand 240 either side of x = 200, where CarChange shows the active picture.
        // That picture is 520 wide and reaches from -60 to 460, so the arrows at -40 and 440
        // overlap its edges. Move them together with CarChange.OnShow.
        garage.leftButton = Arrow(room, "◀", new Vector2(-40, 0), garage, nameof(CarChange.LeftFun), "leftButton", click);
        garage.rightButton = Arrow(room, "▶", new Vector2(440, 0), garage, nameof(CarChange.RightFun), "rightButton", click);

        garage.lockButton = Lock(room);
    }

    static UiButton Arrow(SceneObject room, string glyph, Vector2 at, CarChange garage, string handler, string name, Action click)
    {
        var b = UiKit.Button(room, glyph, UiKit.Center, at, new Vector2(72, 72), Palette.Rescue, garage, handler, name: name, fontSize: 30);
        var im = b.Owner.GetComponent<UiImage>()!;
        // Half of the 72 button size, which makes the square a circle.
        im.CornerRadius = 36;
        im.ShadowColor = new Color(0, 0, 0, 0.4f);
        im.ShadowOffset = new Vector2(0, 5);
        im.ShadowSoftness = 8;
        // Seen at the two ends of the list, where CarChange.RefreshArrows makes an arrow
        // non-interactable. That state is also what keeps Browse from stepping outside the list.
        b.DisabledColor = new Color(0.55f, 0.6f, 0.7f, 0.45f);
        b.OnClick.AddListener(click);
        return b;
    }

    /// <summary>A padlock badge over the picture's top corner, shown while the vehicle on show is locked.</summary>
    static SceneObject Lock(SceneObject room)
    {
        // Worked out from the picture's place on show, with y growing downwards: x = 200 - 260 +
        // 70 = 10 and y = -175 + 40 = -135. The centre is thus 70 in from the left edge and 40
        // below the top. The badge belongs to the room and not to a picture, so it stays put while
        // the pictures slide.
        var badge = UiKit.Panel(room, "lockButton", UiKit.Center, new Vector2(200 - PreviewSize.X / 2 + 70, -PreviewSize.Y / 2 + 40), new Vector2(136, 48), Palette.RescueDark, 24);
        var bi = badge.GetComponent<UiImage>()!;
        bi.TakesPointer = false;
        bi.ShadowColor = new Color(0, 0, 0, 0.4f);
        bi.ShadowOffset = new Vector2(0, 4);
        var shackle = UiKit.Node(badge, "LockShackle", UiKit.Left, new Vector2(16, -7), new Vector2(20, 22));
        UiKit.Image(shackle, Palette.Gold, 9, takesPointer: false);
        var hole = UiKit.Node(shackle, "LockShackleHole", UiKit.Center, new Vector2(0, 2), new Vector2(10, 14));
        // Drawn in the badge's own colour, so it looks like an opening in the shackle; the keyhole
        // below works the same way. Recolour all three together.
        UiKit.Image(hole, Palette.RescueDark, 5, takesPointer: false);
        var body = UiKit.Node(badge, "LockBody", UiKit.Left, new Vector2(12, 5), new Vector2(28, 20));
        UiKit.Image(body, Palette.Gold, 5, takesPointer: false);
        var key = UiKit.Node(body, "LockKeyhole", UiKit.Center, Vector2.Zero, new Vector2(6, 8));
        UiKit.Image(key, Palette.RescueDark, 3, takesPointer: false);
        UiKit.Label(badge, "LockText", "LOCKED", 18, Palette.Text, UiKit.Left, new Vector2(48, 0), new Vector2(84, 30), TextAlign.MiddleLeft, bold: true).Wrap = false;
        // Starts hidden; from then on CarChange.RefreshLock sets it each frame from the ownership
        // of the active ambulance.
        badge.SetActive(false);
        return badge;
    }

    static SceneObject StatsCard(SceneObject column, int i, AmbulanceStats stats)
    {
        var card = UiKit.Panel(column, "Stats" + (i + 1), UiKit.TopLeft, Vector2.Zero, new Vector2(372, 212), Palette.Panel, 22);
        var ci = card.GetComponent<UiImage>()!;
        ci.TakesPointer = false;
        ci.ShadowColor = new Color(0, 0, 0, 0.35f);
        ci.ShadowOffset = new Vector2(0, 6);
        var swatch = UiKit.Node(card, "Stats" + (i + 1) + "Swatch", UiKit.TopLeft, new Vector2(20, 20), new Vector2(10, 30));
        // The colour comes from the livery list while the name and ratings come from the garage
        // data, so both lists must keep the same order or a card would carry another ambulance's
        // colour.
        UiKit.Image(swatch, AmbulanceLivery.All[i].Body, 5, takesPointer: false);
        UiKit.Label(card, "Stats" + (i + 1) + "Name", stats.Name, 26, Palette.Text, UiKit.TopLeft, new Vector2(40, 16), new Vector2(316, 38), TextAlign.MiddleLeft, bold: true);
        UiKit.Label(card, "Stats" + (i + 1) + "Line", stats.Line, 18, Palette.TextDim, UiKit.TopLeft, new Vector2(20, 56), new Vector2(336, 46), TextAlign.UpperLeft);
        Rating(card, i, 0, "SPEED", stats.Speed);
        Rating(card, i, 1, "HANDLING", stats.Handling);
        Rating(card, i, 2, "BRAKES", stats.Braking);
        return card;
    }

    static void Rating(SceneObject card, int car, int row, string label, int value)
    {
        // Rows fall at 108, 140 and 172. The last row's pips end at 172 + 6 + 14 = 192, inside the
        // card's height of 212; a fourth row at 204 would run out of it.
        float y = 108 + row * 32;
        string id = "Stats" + (car + 1) + label;
        UiKit.Label(card, id + "Label", label, 17, Palette.TextDim, UiKit.TopLeft, new Vector2(20, y), new Vector2(120, 26), TextAlign.MiddleLeft, bold: true);
        for (int k = 0; k < GarageData.MaxRating; k++)
        {
            // Pips start at x = 140 and repeat every 42, so the fifth covers 308 to 344 of the
            // card's 372. A higher MaxRating would need narrower pips.
            var pip = UiKit.Node(card, id + "Pip" + k, UiKit.TopLeft, new Vector2(140 + k * 42, y + 6), new Vector2(36, 14));
            // The first value pips are lit: a rating of 3 lights k = 0, 1 and 2 and leaves two
            // dark.
            UiKit.Image(pip, k < value ? Palette.Rescue : Palette.Night, 7, takesPointer: false);
        }
    }

    /// <summary>
    /// The price card: the cash price, and for a locked ambulance a button that buys it in the store instead;
    /// "OWNED" once it is the player's.
    /// </summary>
    static SceneObject PriceCard(SceneObject column, int i, int price, CarChange garage, PurchasingScript products, Action click)
    {
        // The stats card above is 212 tall, so starting at 224 leaves a gap of 12, and 224 + 56
        // fills the column's height of 280.
        var card = UiKit.Panel(column, "Price" + (i + 1), UiKit.TopLeft, new Vector2(0, 224), new Vector2(372, 56), Palette.PanelLight, 22);
        card.GetComponent<UiImage>()!.TakesPointer = false;
        var caption = UiKit.Label(card, "Price" + (i + 1) + "Caption", "PRICE", 18, Palette.TextDim, UiKit.Left, new Vector2(20, 0), new Vector2(180, 40), TextAlign.MiddleLeft, bold: true);
        var value = UiKit.Label(card, "Price" + (i + 1) + "Value", "", 26, Palette.Gold, UiKit.Right, new Vector2(-20, 0), new Vector2(200, 44), TextAlign.MiddleRight, bold: true);
        SceneObject? store = null;
        // The first ambulance is free and is not looked up. For the others Find gives null when
        // the store list has no such product, and the card is then built without a store button.
        var product = i > 0 ? Array.Find(products.productsList, p => p.productID == StoreIds[i]) : null;
        if (product != null)
        {
            // The product id travels as the handler's argument, so this one button goes straight
            // to CarChange.OnPurchase and skips the cash check that UnlockVehicle makes.
            var b = UiKit.Button(card, "BUY " + product.productPrice, UiKit.Right, new Vector2(-8, 0), new Vector2(132, 42), Palette.Go, garage, nameof(CarChange.OnPurchase), product.productID, fontSize: 20);
            b.OnClick.AddListener(click);
            store = b.Owner;
        }
        card.AddComponent<PriceTag>(t => { t.index = i; t.price = price; t.priceText = value; t.captionText = caption; t.storeButton = store; });
        return card;
    }

    /// <summary>One vehicle's stage: a floor, a turntable, the ambulance turning on it, and the camera that films it.</summary>
    static RenderTexture Stage(int i, out Camera camera)
    {
        // Positions 0, 1 and 2 stand at x = 3000, 3200 and 3400.
        var at = StageOrigin + new Vector3(i * StageSpacing, 0, 0);
        var stage = new SceneObject("Stage" + (i + 1));
        stage.Transform.Position = at;
        var floor = Primitives.Create(PrimitiveShape.Cylinder, "Stage" + (i + 1) + "Floor", stage, Color.Hex("#2A3F66"));
        // Floor, rim and turntable are equally thick, but their centres rise from -0.06 to 0 to
        // 0.04. The small steps keep their top faces from lying in one plane, where they would
        // flicker against each other.
        floor.Transform.LocalPosition = new Vector3(0, -0.06f, 0);
        floor.Transform.LocalScale = new Vector3(150, 0.1f, 150);   // past the far distance, so it fades into the backdrop
        var rim = Primitives.Create(PrimitiveShape.Cylinder, "Stage" + (i + 1) + "Rim", stage, Color.Hex("#55647F"));
        rim.Transform.LocalPosition = new Vector3(0, 0.0f, 0);
        rim.Transform.LocalScale = new Vector3(8.6f, 0.1f, 8.6f);
        var disc = Primitives.Create(PrimitiveShape.Cylinder, "Stage" + (i + 1) + "Turntable", stage, Color.Hex("#8792A6"));
        disc.Transform.LocalPosition = new Vector3(0, 0.04f, 0);
        disc.Transform.LocalScale = new Vector3(8f, 0.1f, 8f);

        var spinner = new SceneObject("Stage" + (i + 1) + "Spinner", stage);
        spinner.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
        spinner.Transform.LocalRotation = MathUtil.FromEuler(0, 205, 0);
        // At this rate a full turn takes 360 / 16 = 22.5 seconds.
        spinner.AddComponent<Turntable>(t => t.degreesPerSecond = 16);
        // In the spinner's space: the ambulance's origin rides 1.2 above the turntable.
        MenuKit.Parked(AmbulancePrefabs.Create(i, new Vector3(0, 1.2f, 0), 0, spinner));

        // One and a half times PreviewSize each way (520 × 1.5 = 780, 350 × 1.5 = 525), which
        // gives a sharper picture with the same proportions.
        var picture = new RenderTexture(780, 525, 30, "Garage preview " + (i + 1));
        var co = new SceneObject("Stage" + (i + 1) + "Camera", stage);
        co.Transform.LocalPosition = new Vector3(0, 3.9f, -11.2f);
        // LookAt is given a world point, so the stage's position is added, while the line above is
        // relative to the stage.
        co.Transform.LookAt(at + new Vector3(0, 0.9f, 0));
        camera = co.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 33; c.NearClip = 0.5f; c.FarClip = 60;
            c.TargetTexture = picture;
            // A mask has one bit per layer, so this draws layer 8 and nothing else. The main
            // camera's mask is 0, so the stages appear in their textures and not behind the
            // interface.
            c.CullingMask = 1 << StageLayer;
            c.ClearColor = StageBack;
        });
        // Comes last because it walks the children that exist at this moment, the ambulance's
        // parts included. Something added to the stage later has to be given the layer itself, or
        // the camera will not draw it.
        SetLayer(stage, StageLayer);
        return picture;
    }

    /// <summary>
    /// Sets the object and then, by recursion, its whole subtree.
    /// </summary>
    static void SetLayer(SceneObject o, int layer)
    {
        o.Layer = layer;
        var t = o.Transform;
        for (int k = 0; k < t.ChildCount; k++) SetLayer(t.GetChild(k).Owner, layer);
    }

    // ---- bottom: links, the billboard, buy and play ----

    static void BottomBar(SceneObject bg, CarChange garage, GarageData data, int[] prices, Action click)
    {
        LinkButton(bg, "★", "RATE", 0, garage, nameof(CarChange.OnRateUs), null, click);
        LinkButton(bg, "▶", "GAMES", 1, garage, nameof(CarChange.MoreApps), data.MoreAppsPage, click);
        LinkButton(bg, "i", "PRIVACY", 2, garage, nameof(CarChange.PrivacyPolicyShowPanel), null, click);

        garage.NativeAds = NativeAdBillboard.Build();

        // Play and buy share one place and size. CarChange.RefreshLock turns one on and the other
        // off each frame by ownership, so they are not seen together.
        var play = UiKit.Button(bg, "PLAY  ▶", UiKit.BottomRight, new Vector2(-24, -24), new Vector2(240, 84), Palette.Go, garage, nameof(CarChange.NextBtnFun), name: "playbtnl", fontSize: 32);
        GarageScreen.Raised(play);
        play.OnClick.AddListener(click);
        play.Owner.AddComponent<BubbleFastMine>();
        garage.playbtnl = play.Owner;

        var buy = UiKit.Button(bg, "BUY", UiKit.BottomRight, new Vector2(-24, -24), new Vector2(240, 84), Palette.Gold, garage, nameof(CarChange.UnlockVehicle), name: "buyBtn", fontSize: 28);
        GarageScreen.Raised(buy);
        // Looked up while the button is still active, before it is hidden below, as this call does
        // not ask for inactive children.
        var caption = buy.Owner.GetComponentInChildren<UiText>()!;
        caption.Color = Palette.Navy;
        buy.OnClick.AddListener(click);
        buy.Owner.AddComponent<BuyCaption>(b => { b.garage = garage; b.caption = caption; b.prices = prices; });
        // The garage opens on the first ambulance, which CarChange marks as owned on its first
        // frame, so play is the right button to start with.
        buy.Owner.SetActive(false);
        garage.buyBtn = buy.Owner;
    }

    static UiButton LinkButton(SceneObject bg, string glyph, string caption, int slot, CarChange garage, string handler, object? argument, Action click)
    {
        // Slots lie 100 apart and the buttons are 92 wide, so slots 0, 1 and 2 start at 24, 124
        // and 224 with a gap of 8. The argument is null for handlers without a parameter; MoreApps
        // gets its link this way.
        var b = UiKit.Button(bg, "", UiKit.BottomLeft, new Vector2(24 + slot * 100, -24), new Vector2(92, 76), Palette.Panel, garage, handler, argument, fontSize: 16);
        b.Owner.GetComponent<UiImage>()!.CornerRadius = 18;
        GarageScreen.Raised(b);
        var name = b.Owner.Name;
        UiKit.Label(b.Owner, name + "Glyph", glyph, 28, Palette.Gold, UiKit.Top, new Vector2(0, 6), new Vector2(80, 38), bold: true);
        UiKit.Label(b.Owner, name + "Caption", caption, 16, Palette.Text, UiKit.Bottom, new Vector2(0, -6), new Vector2(90, 24), bold: true).Wrap = false;
        b.OnClick.AddListener(click);
        return b;
    }

    // ---- the panels over the screen ----

    static void Panels(CarChange garage, int[] prices, Action click, AudioSource sounds)
    {
        // Two canvases, because the settings panel at 50 lies between them: the privacy panel goes
        // below it, while free cash, the cash notice and the exit question go above it.
        var layer = UiKit.Canvas("GaragePanels", sortOrder: 45);
        var top = UiKit.Canvas("GarageTopPanels", sortOrder: 60);

        // First run: the privacy policy.
        var privacy = MenuKit.Panel(layer, "privacyPolicyPanel", new Vector2(600, 330), "PRIVACY POLICY",
            "We use your device's advertising ID and anonymous play data to show ads and make Lifeline better. Read how we use them, or accept to start driving.", out var pcard);
        pcard.AddComponent<PopIn>(p => { p.from = 0.86f; p.seconds = 0.28f; });
        Btn(pcard, "READ POLICY", new Vector2(-135, -28), Palette.PanelLight, garage, nameof(CarChange.PrivacyPolicy), MenuData.Shipped.PrivacyPage, click);
        Btn(pcard, "ACCEPT", new Vector2(135, -28), Palette.Go, garage, nameof(CarChange.PrivacyPolicyHidePanel), null, click);
        // CarChange shows or hides this on its first frame, depending on the stored "isfirst"
        // value, and ACCEPT sets that value so the panel does not open by itself again.
        garage.privacyPolicyPanel = privacy;

        // Free cash for a video, over the shop.
        var free = MenuKit.Panel(top, "freeCashPanel", new Vector2(560, 360), "FREE CASH",
            $"Watch a short video and get {GarageScreen.Money(OnRewardedComplete.FreeCashAmount)} on the house.", out var fcard);
        fcard.AddComponent<PopIn>(p => { p.from = 0.86f; p.seconds = 0.28f; });
        CashWidgets.Coin(fcard, "FreeCashCoin", UiKit.Center, new Vector2(0, 20), 72);
        Btn(fcard, "NO THANKS", new Vector2(-125, -28), Palette.PanelLight, garage, nameof(CarChange.NoThanks), null, click);
        var watch = Btn(fcard, "▶  WATCH", new Vector2(125, -28), Palette.Gold, garage, nameof(CarChange.WatchAdShow), null, click);
        // includeInactive lets the caption be found even if the panel is already hidden; without
        // it the lookup could give null and the assignment would fail.
        watch.Owner.GetComponentInChildren<UiText>(includeInactive: true)!.Color = Palette.Navy;
        garage.freeCashPanel = free;

        // Short of cash for the vehicle on show.
        var notice = MenuKit.Panel(top, "insuficientCash", new Vector2(560, 300), "NOT ENOUGH CASH", "", out var ncard);
        ncard.AddComponent<PopIn>(p => { p.from = 0.86f; p.seconds = 0.28f; });
        var shop = Btn(ncard, "SHOP", new Vector2(-125, -28), Palette.Gold, garage, nameof(CarChange.InsufficientBack), null, click);
        shop.Owner.Name = "InsufficientShop";
        shop.Owner.GetComponentInChildren<UiText>(includeInactive: true)!.Color = Palette.Navy;
        // Runs besides InsufficientBack, which the button is bound to: one press both puts the
        // notice away and opens the shop. With only one of the two, the notice would stay over the
        // shop or the shop would not open.
        shop.OnClick.AddListener(garage.OnShop);
        Btn(ncard, "OK", new Vector2(125, -28), Palette.Go, garage, nameof(CarChange.InsufficientBack), null, click);
        var cash = notice.AddComponent<CashNotice>(c => { c.garage = garage; c.body = MenuKit.Body(ncard); c.prices = prices; });
        garage.insuficientCash = notice;
        // The buy button's next listeners: after the purchase request, say what is missing; after a cash
        // purchase (the button is only up for a vehicle not owned), ring the till.
        var buy = garage.buyBtn!.GetComponent<UiButton>()!;
        // By now UnlockVehicle has already run, so listeners here see the state after the
        // purchase. With 6000 in cash and a price of 5000 the balance is down to 1000 and the
        // ambulance is owned, so the balance alone cannot tell a player who is short from one who
        // has just paid.
        buy.OnClick.AddListener(cash.ShowIfShort);
        var till = GameSounds.Get("cash");
        buy.OnClick.AddListener(() =>
        {
            int i = garage.activeObjectIdx;
            // The range test comes first because VehicleKeys has three entries and a index outside
            // them would throw.
            if (i is >= 0 and <= 2 && Prefs.GetInt(CarChange.VehicleKeys[i]) == 1 && sounds.IsAlive) sounds.PlayOneShot(till);
        });

        // The exit question, above everything else of the garage.
        var exit = MenuKit.Panel(top, "exitPanel", new Vector2(560, 344), "LEAVING ALREADY?",
            "Your ambulances and cash are saved. The town will need you again soon.", out var ecard);
        ecard.AddComponent<PopIn>(p => { p.from = 0.86f; p.seconds = 0.28f; });
        var no = Btn(ecard, "STAY", new Vector2(-125, -28), Palette.Go, garage, nameof(CarChange.NoQuit), null, click);
        // NoQuit only clears the isExit flag, so the panel has to be hidden here. If it stayed up,
        // the next back key would find no panel marked as open and ask to quit again.
        no.OnClick.AddListener(() => exit.SetActive(false));
        Btn(ecard, "QUIT", new Vector2(125, -28), Palette.Rescue, garage, nameof(CarChange.YesExit), null, click);
        // A last look at the studio's other games on the way out.
        var studio = UiKit.Button(ecard, "MORE GAMES  ▶", UiKit.Center, new Vector2(0, 30), new Vector2(230, 44), Palette.PanelLight, garage, nameof(CarChange.MoreGameLink), fontSize: 18);
        studio.OnClick.AddListener(click);
        garage.exitPanel = exit;
    }

    /// <summary>
    /// Places a button at the foot of a card, bound to a CarChange method, with the click sound
    /// after it. At 220 wide, a pair at -125 and 125 leaves a gap of 30 and spans 470 of a 560
    /// card.
    /// </summary>
    static UiButton Btn(SceneObject card, string caption, Vector2 at, Color color, CarChange garage, string handler, object? argument, Action click)
    {
        var b = UiKit.Button(card, caption, UiKit.Bottom, at, new Vector2(220, 66), color, garage, handler, argument, fontSize: 24);
        b.OnClick.AddListener(click);
        return b;
    }
}

/// <summary>Small pieces of the garage's look.</summary>
public static class GarageScreen
{
    public static string Money(int amount) => MoneyText.Of(amount);

    /// <summary>A soft drop shadow under a button, so it stands off the screen.</summary>
    public static void Raised(UiButton b)
    {
        // The button must carry a UiImage, or the next line fails. Shadow settings made earlier
        // are overwritten, so a button with its own look, such as an arrow, sets them itself
        // instead of calling this.
        var im = b.Owner.GetComponent<UiImage>()!;
        im.ShadowColor = new Color(0, 0, 0, 0.4f);
        im.ShadowOffset = new Vector2(0, 5);
        im.ShadowSoftness = 6;
    }
}
