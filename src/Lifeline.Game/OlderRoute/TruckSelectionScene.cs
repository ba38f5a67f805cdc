/*
 * Builds the truck screen and wires it to one TruckSelectionScript, which receives the camera,
 * prices, sounds, buttons, detail panels, dialogs and cards. Build sets the stage and the fixed
 * controls, and CardList makes the scrolling cards. The script is created early because the
 * buttons bind to its methods by name. Position in the arrays ties everything together: index 0 is
 * orange, 1 red and 2 white, except for the lock images, which start at red.
 */
using System.Numerics;
using Lifeline.Game.Boot;
using Lifeline.Game.Effects;
using Lifeline.Game.Settings;
using Lifeline.Game.Vehicles;
using Lifeline.Runtime;

namespace Lifeline.Game.OlderRoute;

/// <summary>
/// The truck screen: the orange, red and white ambulances in the showroom, a card list that drags and settles
/// on one card at a time (the card in the slot shows its name, ratings and price), the cash balance,
/// and the unlock and short-cash dialogs that drop in from above.
/// </summary>
public static class TruckSelectionScene
{
    public const string Name = "Truck Selection";

    /// <summary>The red of the truck screen's second ambulance; the build is the garage's.</summary>
    public static readonly AmbulanceLivery Red = new("Red",
        Color.Hex("#C8242B"), Color.Hex("#F2F1EC"), Color.Hex("#F2F1EC"), BandPattern.Stripe, Color.Hex("#C8242B"), Color.Hex("#F2F1EC"));

    /// <summary>
    /// Pad is 640 / 2 - 220 / 2 = 210, the empty space at each end that lets the first and last
    /// cards reach the middle of the view.
    /// </summary>
    const float ViewWidth = 640, CardWidth = 200, Slot = 220, Pad = ViewWidth / 2 - Slot / 2;
    /// <summary>
    /// Swatch colours in card order: orange, red, white.
    /// </summary>
    static readonly Color[] Colours = { Color.Hex("#EE7F22"), Color.Hex("#C8242B"), Color.Hex("#F2F1EC") };

    [GameScene(Name)]
    public static void Build(Scene scene)
    {
        CommonObjects.AdManager();
        GameAudio.Create();
        var data = MenuData.Shipped;
        var cam = MenuKit.Showroom("HudCamera", new Vector3(0, 6.2f, -17.5f), new Vector3(0, 0.2f, 0.5f), 40);
        MenuKit.Parked(AmbulancePrefabs.Create(2, new Vector3(-5, 1.2f, 0), 150));
        // Red brings its own livery, so it is instantiated directly instead of through Create with
        // a number; position height and the 150 degree turn match its neighbours.
        MenuKit.Parked(AmbulancePrefabs.Ambulance.Instantiate(Red, new Vector3(0, 1.2f, 0), MathUtil.FromEuler(0, 150, 0), null, "AmbulanceRed"));
        MenuKit.Parked(AmbulancePrefabs.Create(0, new Vector3(5, 1.2f, 0), 150));

        var canvas = UiKit.Canvas("Canvas");
        var root = UiKit.Fill(canvas, "TruckScreen");
        var truck = canvas.AddComponent<TruckSelectionScript>();
        truck.HudCamera = cam;
        // The script gets its prices from the same data that CardList prints on the cards, so the
        // two agree.
        truck.Truck2Price = data.Truck2Price;
        truck.Truck3Price = data.Truck3Price;
        truck.selectSound = GameSounds.Get("cash");
        truck.clickSound = GameSounds.Get("click");

        UiKit.Label(root, "Title", "SELECT AMBULANCE", 40, Palette.Text, UiKit.Top, new Vector2(0, 22), new Vector2(520, 56), bold: true);
        truck.backButton = UiKit.Button(root, "BACK", UiKit.TopLeft, new Vector2(24, 24), new Vector2(140, 56), Palette.PanelLight, truck, nameof(TruckSelectionScript.backbutton), fontSize: 24).Owner;
        var cash = UiKit.Panel(root, "CashPill", UiKit.TopRight, new Vector2(-24, 24), new Vector2(190, 56), Palette.Night, 28);
        // Display only: the pill lets presses through to whatever lies beneath.
        cash.GetComponent<UiImage>()!.TakesPointer = false;
        truck.totalEarningTxt = UiKit.Label(cash, "totalEarningTxt", "", 26, Palette.Gold, UiKit.Center, Vector2.Zero, new Vector2(180, 50), bold: true);

        string[] details =
        {
            "ORANGE RESCUE  -  free  -  quick off the line, light to steer",
            "RED PARAMEDIC  -  sturdy and steady at speed",
            "WHITE RESPONDER  -  the fastest of the three, sharp brakes",
        };
        // The three detail panels share one position and would cover each other, so they start
        // hidden and at most one should be shown at a time.
        for (int i = 0; i < 3; i++)
        {
            var d = UiKit.Panel(root, "Details" + i, UiKit.Top, new Vector2(0, 90), new Vector2(640, 44), Palette.Shade, 22);
            d.GetComponent<UiImage>()!.TakesPointer = false;
            UiKit.Label(d, "Details" + i + "Text", details[i], 20, Palette.Text, UiKit.Center, Vector2.Zero, new Vector2(620, 40));
            d.SetActive(false);
            truck.Details[i] = d;
        }
        CardList(root, truck, data);

        var next = UiKit.Button(root, "NEXT", UiKit.BottomRight, new Vector2(-28, -70), new Vector2(240, 84), Palette.Go, truck, nameof(TruckSelectionScript.NextButton), name: "nextbutton", fontSize: 34);
        next.Owner.AddComponent<BubbleFastMine>();
        // Starts hidden; the script is given the object so that it can show it.
        next.Owner.SetActive(false);
        truck.nextbutton = next.Owner;

        // The dialogs get a canvas of their own with a higher sort order, which draws them over
        // the list and buttons.
        var layer = UiKit.Canvas("DialogCanvas", sortOrder: 40);
        var cashCard = MenuKit.SlidingDialog(layer, "cashDialogCard", new Vector2(560, 290), "NOT ENOUGH CASH", "Finish more rescues to earn the cash for this ambulance.", out var cashDialog);
        // SlidingDialog has already named the card from the first name, so renaming the dialog
        // leaves the card's name untouched.
        cashDialog.Name = "cashDialog";
        truck.cashDialog = cashDialog;
        truck.cashDialogButton = UiKit.Button(cashCard, "OK", UiKit.Bottom, new Vector2(0, -28), new Vector2(200, 64), Palette.Go, truck, nameof(TruckSelectionScript.CashOkbtnDlg), fontSize: 26).Owner;
        var unlockCard = MenuKit.SlidingDialog(layer, "unlockDialogCard", new Vector2(560, 290), "UNLOCK AMBULANCE?", "Spend your cash on this ambulance? It stays yours.", out var unlockDialog);
        unlockDialog.Name = "unlockDialog";
        truck.unlockDialog = unlockDialog;
        // Body finds the label by the card's name plus "Body", so renaming the card before this
        // call would make it return null.
        truck.unlockDialogText = MenuKit.Body(unlockCard);
        truck.unlockDialogNoButton = UiKit.Button(unlockCard, "NO", UiKit.Bottom, new Vector2(-115, -28), new Vector2(200, 64), Palette.PanelLight, truck, nameof(TruckSelectionScript.UnlockNobtnDlg), fontSize: 26).Owner;
        truck.unlockDialogYesButton = UiKit.Button(unlockCard, "YES", UiKit.Bottom, new Vector2(115, -28), new Vector2(200, 64), Palette.Go, truck, nameof(TruckSelectionScript.UnlockYesbtnDlg), fontSize: 26).Owner;
    }

    /// <summary>
    /// Three cards in a horizontal scroll view that settles on one card in the middle slot. The centre mark
    /// stands one world unit (100 design units) right of the slot's middle, at the slot's right edge, so the
    /// card in the slot is the one that shows its details.
    /// </summary>
    static void CardList(SceneObject root, TruckSelectionScript truck, MenuData data)
    {
        var view = UiKit.Node(root, "TruckList", UiKit.BottomLeft, new Vector2(24, -24), new Vector2(ViewWidth, 196));
        UiKit.Image(view, Palette.Shade, 24);
        // Clips the cards that lie beyond the 640 wide view.
        view.AddComponent<UiMask>();
        // Added before the content so that it lies behind the cards. At 212 by 184 around a card
        // of 200 by 172, it shows as a gold edge 6 units wide.
        var frame = UiKit.Node(view, "FocusFrame", UiKit.Center, Vector2.Zero, new Vector2(CardWidth + 12, 184));
        UiKit.Image(frame, Palette.Gold, 22, takesPointer: false);
        // The width is 2 * 210 + 3 * 220 = 1080. Less the view's 640 that leaves 440 to scroll,
        // exactly two slots, which takes the list from the first card to the last.
        var content = UiKit.Node(view, "TruckListContent", UiKit.Left, Vector2.Zero, new Vector2(2 * Pad + 3 * Slot, 196));
        var centre = UiKit.Node(view, "center", UiKit.Center, new Vector2(ScrollRectSnap.DesignUnitsPerWorldUnit, 0), new Vector2(4, 4));

        string[] names = { "ORANGE", "RED", "WHITE" };
        string[] stats = { "Speed 3/5  Grip 4/5", "Speed 4/5  Grip 4/5", "Speed 5/5  Grip 5/5" };
        // These arrays, the handlers and Colours are read with the same index, so a reordering has
        // to be made in all of them.
        string[] prices = { "FREE", MoneyText.Of(data.Truck2Price), MoneyText.Of(data.Truck3Price) };
        // Each name serves twice, as the card's object name and as the script method its click
        // calls.
        string[] handlers = { nameof(TruckSelectionScript.OrangeAmbulanceFun), nameof(TruckSelectionScript.RedAmbulanceFun), nameof(TruckSelectionScript.WhiteAmbulanceFun) };
        var cards = new SceneObject[3];
        // Still null while the cards are made, because the scroll view is added after them. The
        // click handlers capture the variable, not its value, so they see the view assigned later.
        UiScrollView? scroll = null;
        for (int i = 0; i < 3; i++)
        {
            // Card 1 starts at 210 + 220 + 10 = 440 and its middle is at 540. Scrolling by one
            // slot of 220 brings that to 320, the middle of the view.
            var card = UiKit.Node(content, handlers[i], UiKit.Left, new Vector2(Pad + i * Slot + (Slot - CardWidth) / 2, 0), new Vector2(CardWidth, 172));
            UiKit.Image(card, Palette.Panel, 18);
            // The first three children are the details shown in the slot.
            UiKit.Label(card, "TruckName" + i, names[i], 26, Palette.Text, UiKit.Top, new Vector2(0, 70), new Vector2(190, 34), bold: true);
            UiKit.Label(card, "TruckStats" + i, stats[i], 17, Palette.TextDim, UiKit.Top, new Vector2(0, 102), new Vector2(190, 26));
            var price = UiKit.Panel(card, "TruckPrice" + i, UiKit.Bottom, new Vector2(0, -10), new Vector2(120, 30), Palette.Night, 15);
            price.GetComponent<UiImage>()!.TakesPointer = false;
            UiKit.Caption(price, prices[i], 18, Palette.Gold, name: "TruckPriceText" + i);
            var swatch = UiKit.Node(card, "TruckColour" + i, UiKit.Top, new Vector2(0, 12), new Vector2(150, 50));
            UiKit.Image(swatch, Colours[i], 14, takesPointer: false);
            Emblem.Build(swatch, "TruckCross" + i, UiKit.Center, Vector2.Zero, 36);
            // Orange is free and has no lock, so the lock images are shifted by one:
            // lockedImage[0] belongs to red and [1] to white.
            if (i > 0)
            {
                var lockImage = UiKit.Panel(card, "lockedImage" + (i - 1), UiKit.TopRight, new Vector2(-6, 6), new Vector2(66, 26), Palette.RescueDark, 13);
                lockImage.GetComponent<UiImage>()!.TakesPointer = false;
                UiKit.Caption(lockImage, "LOCKED", 16, Palette.Text);
                lockImage.SetActive(false);
                truck.lockedImage[i - 1] = lockImage;
            }
            var button = ClickBinding.Bind(card.AddComponent<UiButton>(), truck, handlers[i]);
            // A for loop has one shared i, which would be 3 by the time a card is clicked; the
            // copy gives each handler its own index.
            int index = i;
            // A click does two things: it calls the bound script method and also scrolls that card
            // into the slot.
            button.OnClick.AddListener(() => scroll?.SnapTo(index));
            cards[i] = card;
        }
        scroll = view.AddComponent<UiScrollView>(s =>
        {
            // Snapping goes by the content's children, so the content should hold nothing but
            // cards.
            s.Content = content.GetComponent<UiRect>(); s.Horizontal = true; s.Vertical = false; s.Snap = ScrollSnap.Children;
        });
        // The snapper and the script share this one array, so a card has the same index in both.
        view.AddComponent<ScrollRectSnap>(s => { s.btn = cards; s.center = centre.GetComponent<UiRect>(); });
        truck.List = cards;
    }
}
