/*
 * Builds the daily-rewards calendar in code and hands its parts to a DailyRewards component, which
 * runs them from then on. Build makes the canvas and card, calls Tile for each day and
 * DoublePrompt for the offer, and stores what they return in the component's fields. Colours,
 * captions and visibility set here are starting values: DailyRewards.Refresh and Dress set them
 * again when the panel opens. Positions are plain numbers on the card with y growing downwards, so
 * parts that share a space must be moved together.
 */
using System.Numerics;
using Lifeline.Game.Effects;
using Lifeline.Game.Town;
using Lifeline.Runtime;

namespace Lifeline.Game.Economy;

/// <summary>
/// The daily-rewards object and its panel: seven day tiles on a card over a dimmed screen, a claim button,
/// and after a claim the five-second offer to double it with a video.
/// </summary>
public static class DailyRewardsPanel
{
    static readonly Vector2 CardSize = new(820, 520);
    const float TileW = 100, TileH = 150, TileGap = 10, TilesTop = 128;
    static readonly Color Amber = Color.Hex("#F5A623");
    static readonly Color CheckGreen = Color.Hex("#2BB673");

    /// <summary>Builds the always-active daily-rewards object, its panel hidden.</summary>
    public static DailyRewards Build()
    {
        // The component sits on the canvas and not on the panel, so its FrameStep still runs, and
        // keeps the badge right, while the panel is hidden.
        var canvas = UiKit.Canvas("DailyRewards", sortOrder: 50);
        var daily = canvas.AddComponent<DailyRewards>();
        daily.rewards = DailyCalendar.LoadAmounts(TownData.DataFolder);
        daily.source = canvas.AddComponent<AudioSource>();
        daily.cashClip = GameSounds.Get("cash");
        daily.clickClip = GameSounds.Get("click");

        var panel = UiKit.Backdrop(canvas, "dailyRewardPanel", Palette.Shade);
        // DailyRewards.Entrance looks this group up to fade the panel in; without it the fade is
        // skipped.
        panel.AddComponent<UiCanvasGroup>();
        daily.panel = panel;

        var card = UiKit.Panel(panel, "DailyRewardCard", UiKit.Center, Vector2.Zero, CardSize, Palette.Panel, 30);
        var cardImage = card.GetComponent<UiImage>()!;
        cardImage.ShadowColor = new Color(0, 0, 0, 0.5f);
        cardImage.ShadowOffset = new Vector2(0, 12);
        cardImage.ShadowSoftness = 28;
        daily.card = card;

        // A gold band across the top carries the title.
        var band = UiKit.Node(card, "DailyRewardBand", UiKit.Top, Vector2.Zero, new Vector2(CardSize.X, 96));
        UiKit.Image(band, Palette.PanelLight, 30, takesPointer: false);
        // The band's corners are rounded by 30. This square strip covers the lower two, so the
        // band ends in a straight edge.
        var bandEdge = UiKit.Node(band, "DailyRewardBandEdge", UiKit.Bottom, Vector2.Zero, new Vector2(CardSize.X, 32));
        UiKit.Image(bandEdge, Palette.PanelLight, 0, takesPointer: false);
        UiKit.Label(card, "DailyRewardTitle", "DAILY REWARDS", 40, Palette.Gold, UiKit.Top, new Vector2(0, 14), new Vector2(460, 50), bold: true)
            .ShadowColor = new Color(0, 0, 0, 0.45f);
        UiKit.Label(card, "DailyRewardSubtitle", "Come back every day: the rewards grow!", 18, Palette.TextDim, UiKit.Top, new Vector2(0, 62), new Vector2(460, 26));

        var pill = UiKit.Panel(card, "DailyBalancePill", UiKit.TopLeft, new Vector2(20, 24), new Vector2(160, 46), Palette.Night, 23);
        pill.GetComponent<UiImage>()!.TakesPointer = false;
        CashWidgets.Coin(pill, "DailyBalanceCoin", UiKit.Left, new Vector2(5, 0), 36);
        daily.balanceText = UiKit.Label(pill, "DailyBalanceText", "0", 22, Palette.Gold, UiKit.Left, new Vector2(48, 0), new Vector2(104, 40), TextAlign.MiddleLeft, bold: true);

        var close = UiKit.Button(card, "✕", UiKit.TopRight, new Vector2(-20, 24), new Vector2(48, 48), Palette.Rescue, daily, nameof(DailyRewards.ClosePanel), name: "DailyRewardClose", fontSize: 24);
        close.Owner.GetComponent<UiImage>()!.CornerRadius = 24;

        var tiles = new DailyTile[DailyCalendar.Days];
        // For seven days this is 7 * 100 + 6 * 10 = 760. Tile centres count from the card's
        // middle, so the first is at -380 + 50 = -330, the second at -220 and the seventh at 330.
        float rowWidth = DailyCalendar.Days * TileW + (DailyCalendar.Days - 1) * TileGap;
        for (int i = 0; i < tiles.Length; i++)
            tiles[i] = Tile(card, i + 1, -rowWidth / 2 + TileW / 2 + i * (TileW + TileGap));
        daily.tiles = tiles;

        daily.gainText = UiKit.Label(card, "DailyGainText", "", 28, Palette.Gold, UiKit.Top, new Vector2(0, TilesTop + 40), new Vector2(220, 48), bold: true);
        daily.gainText.OutlineColor = Color.Hex("#5A3500");
        daily.gainText.OutlineWidth = 2;
        daily.GainStartY = TilesTop + 40;
        daily.GainX = new float[DailyCalendar.Days];
        // Must stay the same formula as the tiles' x above: ClaimEffects takes GainX[day - 1] to
        // let the gain text rise over the claimed tile.
        for (int i = 0; i < DailyCalendar.Days; i++) daily.GainX[i] = -rowWidth / 2 + TileW / 2 + i * (TileW + TileGap);
        daily.gainText.Owner.SetActive(false);

        // At 128 + 150 + 26 = 304 it clears the TODAY pill, which hangs 14 below the tiles and
        // ends at 292.
        daily.statusText = UiKit.Label(card, "DailyRewardStatus", "", 24, Palette.Text, UiKit.Top, new Vector2(0, TilesTop + TileH + 26), new Vector2(700, 36), bold: true);

        // Claim, OK and the double offer share the same place on the card. Refresh shows either
        // claim or OK by the day's state, and DailyRewards.Claim and FollowDoublePrompt swap OK
        // for the offer and back.
        var claim = UiKit.Button(card, "CLAIM", UiKit.Bottom, new Vector2(0, -44), new Vector2(320, 76), Palette.Go, daily, nameof(DailyRewards.Claim), name: "DailyRewardClaim", fontSize: 28);
        Raise(claim, Color.Hex("#1E8754"));
        daily.claimButton = claim.Owner;
        daily.claimCaption = claim.Owner.GetComponentInChildren<UiText>();

        var ok = UiKit.Button(card, "OK", UiKit.Bottom, new Vector2(0, -44), new Vector2(220, 68), Palette.PanelLight, daily, nameof(DailyRewards.ClosePanel), name: "DailyRewardOk", fontSize: 26);
        Raise(ok, Palette.Navy);
        daily.okButton = ok.Owner;

        daily.doublePrompt = DoublePrompt(card, daily);
        panel.SetActive(false);
        return daily;
    }

    /// <summary>
    /// Gives a button a thick lower edge: a shadow moved 6 down with hardly any blur looks like its
    /// side. The button's owner must carry a UiImage.
    /// </summary>
    static void Raise(UiButton b, Color shade)
    {
        var image = b.Owner.GetComponent<UiImage>()!;
        image.ShadowColor = shade;
        image.ShadowOffset = new Vector2(0, 6);
        image.ShadowSoftness = 2;
    }

    /// <summary>
    /// Makes one day's tile around x and returns the parts that DailyRewards.Dress recolours and
    /// switches. With ring, check and pill hidden and the coin shown, it starts in the look of a
    /// day still to come.
    /// </summary>
    static DailyTile Tile(SceneObject card, int day, float x)
    {
        var t = new DailyTile();
        var root = UiKit.Node(card, "DailyTile" + day, UiKit.Top, new Vector2(x, TilesTop), new Vector2(TileW, TileH));
        t.root = root;
        // The ring sits behind the face and shows round today's tile.
        var ring = UiKit.Node(root, "DailyTileRing" + day, UiKit.Center, Vector2.Zero, new Vector2(TileW + 10, TileH + 10));
        // The ring stands out 5 on each side. At the top of its pulse, 1.06, it is about 117 wide,
        // or 8 past the tile, which still fits the gap of 10.
        UiKit.Image(ring, Palette.Gold, 22, takesPointer: false);
        ring.SetActive(false);
        t.ring = ring;
        var face = UiKit.Fill(root, "DailyTileFace" + day);
        t.face = UiKit.Image(face, Palette.Navy, 18, takesPointer: false);

        bool last = day == DailyCalendar.Days;
        t.dayLabel = UiKit.Label(face, "DailyTileDay" + day, "DAY " + day, 18, Palette.TextDim, UiKit.Top, new Vector2(0, 12), new Vector2(TileW - 8, 24), bold: true);
        // One holder for the day's coins, whether one or a stack, so that Dress can swap them for
        // the check mark with a single switch.
        var coin = UiKit.Node(face, "DailyTileCoin" + day, UiKit.Center, new Vector2(0, -2), new Vector2(60, 60));
        if (last)
        {
            // The big day: a stack of coins and a star.
            for (int c = 0; c < 3; c++)
                CashWidgets.Coin(coin, "DailyTileCoinStack" + day + "_" + c, UiKit.Center, new Vector2(0, 12 - c * 8), 44);
            UiKit.Label(coin, "DailyTileStar" + day, "★", 22, Palette.Text, UiKit.TopRight, new Vector2(12, -16), new Vector2(26, 26));
        }
        else CashWidgets.Coin(coin, "DailyTileCoinFace" + day, UiKit.Center, Vector2.Zero, 46);
        t.coin = coin;

        var check = UiKit.Panel(face, "DailyTileCheck" + day, UiKit.Center, new Vector2(0, -2), new Vector2(50, 50), CheckGreen, 25);
        check.GetComponent<UiImage>()!.TakesPointer = false;
        UiKit.Caption(check, "✓", 30, Palette.Text, name: "DailyTileCheckMark" + day);
        check.SetActive(false);
        t.check = check;

        t.amountLabel = UiKit.Label(face, "DailyTileAmount" + day, "$0", 20, Palette.Gold, UiKit.Bottom, new Vector2(0, -12), new Vector2(TileW - 6, 26), bold: true);

        var pill = UiKit.Panel(root, "DailyTileToday" + day, UiKit.Bottom, new Vector2(0, 14), new Vector2(80, 26), Palette.Rescue, 13);
        pill.GetComponent<UiImage>()!.TakesPointer = false;
        UiKit.Caption(pill, "TODAY", 16, Palette.Text, name: "DailyTileTodayText" + day);
        pill.SetActive(false);
        t.todayPill = pill;
        return t;
    }

    /// <summary>The double offer: an amber button over a bar that runs down in five seconds, and the seconds left.</summary>
    static SceneObject DoublePrompt(SceneObject card, DailyRewards daily)
    {
        var prompt = UiKit.Node(card, "DailyDoublePrompt", UiKit.Bottom, new Vector2(0, -24), new Vector2(520, 110));
        var work = prompt.AddComponent<DailyRewardDoubleWork>();
        // When a press gets a video started, DailyRewardDouble hides the prompt and calls
        // DailyRewards.Doubled, which brings the OK button back.
        var button = UiKit.Button(prompt, "▶  DOUBLE IT", UiKit.Top, Vector2.Zero, new Vector2(320, 72), Amber, work, nameof(DailyRewardDoubleWork.DailyRewardDouble), name: "doubleButton", fontSize: 28);
        Raise(button, Color.Hex("#B86F0E"));
        var bar = UiKit.FillBar(prompt, "DailyDoubleTrack", "barimage", UiKit.Bottom, new Vector2(0, -6), new Vector2(320, 16), Palette.Gold);
        bar.FillAmount = 1;
        // FillBar returns the moving fill; its parent is the track, darkened here so that the
        // spent part shows.
        bar.Owner.Parent!.GetComponent<UiImage>()!.Color = Palette.Night;
        // On the button, so that it goes with it when the time is up.
        var counterBack = UiKit.Panel(button.Owner, "DailyDoubleCounter", UiKit.Right, new Vector2(66, 0), new Vector2(52, 52), Palette.Night, 26);
        counterBack.GetComponent<UiImage>()!.TakesPointer = false;
        var counter = UiKit.Caption(counterBack, "5", 26, Palette.Gold, name: "counterText");
        work.barimage = bar;
        work.counterText = counter;
        // This object's visibility is also a signal: DailyRewardDoubleWork hides it when the count
        // reaches 0, and FollowDoublePrompt then takes the whole prompt away and shows OK.
        work.doubleButton = button.Owner;
        work.ClosePanel = prompt;
        // DailyRewards.Claim switches the prompt on again, and OnEnabled then starts at 5 with a
        // full bar, using the fields set above.
        prompt.SetActive(false);
        return prompt;
    }
}
