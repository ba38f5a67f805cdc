using System.Globalization;
using System.Numerics;
using Lifeline.Game.Boot;
using Lifeline.Game.Economy;
using Lifeline.Game.Effects;
using Lifeline.Runtime;

namespace Lifeline.Game.Mission;

/// <summary>
/// The mission result: one card with the three outcome displays on top, the time and the earning below them,
/// and the next, restart and home buttons along the bottom, outside the displays so that they stay usable
/// whichever outcome is shown.
/// </summary>
public static class GameOverScene
{
    static readonly Vector2 CardSize = new(640, 520);

    [GameScene("Game Over")]
    public static void Build(Scene scene)
    {
        CommonObjects.AdManager();
        CashWidgets.RewardPayer();
        var canvas = UiKit.Canvas("Canvas");
        var bg = CommonObjects.Background(canvas);

        var card = UiKit.Panel(bg, "ResultCard", UiKit.Center, new Vector2(0, 0), CardSize, Palette.Panel, 28);
        var cardImage = card.GetComponent<UiImage>()!;
        cardImage.TakesPointer = false;
        cardImage.ShadowColor = new Color(0, 0, 0, 0.45f);
        cardImage.ShadowOffset = new Vector2(0, 10);
        cardImage.ShadowSoftness = 24;

        var over = canvas.AddComponent<GameOver>();
        over.levelComplete = LevelCompleteDisplay(card, out over.levelNumberText);
        over.timeUp = FailDisplay(card, "timeUp", "!", "TIME UP", "The clock ran out on the way to the hospital.");
        over.crash = FailDisplay(card, "crash", "✕", "CRASHED", "You hit a pedestrian. Watch the crossings!");

        over.timeTxt = StatTile(card, "TimeTile", "TIME LEFT", "timeTxt", "0 Sec", Palette.Text, -150);
        over.totalEarningTxt = StatTile(card, "EarningTile", "EARNED", "totalEarningTxt", "$ 0", Palette.Gold, 150);

        UiKit.Label(card, "BalanceCaption", "CASH BALANCE", 18, Palette.TextDim, UiKit.Top, new Vector2(-105, 372), new Vector2(200, 30), TextAlign.MiddleRight, bold: true);
        var balance = UiKit.Label(card, "BalanceText", "$ 0", 24, Palette.Gold, UiKit.Top, new Vector2(105, 372), new Vector2(200, 30), TextAlign.MiddleLeft, bold: true);

        // Buttons: home is neutral; after a failure retry is the red primary, after a win next is the green one
        // (a green face inside the white rim the result lights up, its caption on the face).
        var buttonSize = new Vector2(180, 72);
        var home = UiKit.Button(card, "HOME", UiKit.Bottom, new Vector2(-200, -28), buttonSize, Palette.PanelLight, over, nameof(over.HomeBtnFun), fontSize: 26);
        home.Owner.GetComponentInChildren<UiText>()!.Bold = true;
        var retry = UiKit.Button(card, "RETRY", UiKit.Bottom, new Vector2(0, -28), buttonSize, Palette.Rescue, over, nameof(over.RestartBtnFun), fontSize: 26);
        var next = UiKit.Button(card, "NEXT  →", UiKit.Bottom, new Vector2(200, -28), buttonSize, Color.White, over, nameof(over.NextBtnFun), name: "nextButton", fontSize: 26);
        var nextCaption = next.Owner.GetComponentInChildren<UiText>()!;
        var face = UiKit.Panel(next.Owner, "NextFace", UiKit.Center, Vector2.Zero, buttonSize - new Vector2(8, 8), Palette.Go, 18);
        var faceImage = face.GetComponent<UiImage>()!;
        faceImage.TakesPointer = false;
        nextCaption.Owner.Transform.SetParent(face.Transform);
        nextCaption.Color = Palette.Text;
        nextCaption.Bold = true;
        next.Owner.AddComponent<CaptionFollowsImage>(f => { f.caption = nextCaption; f.face = faceImage; });
        over.nextButton = next.Owner;
        canvas.AddComponent<ResultHighlights>(h =>
        {
            h.stars = new[] { Star("StarLeft"), Star("StarMiddle"), Star("StarRight") };
            h.retry = retry.GetComponent<UiImage>();
            h.nextFace = faceImage;
        });
        UiText? Star(string name) => over.levelComplete?.Transform.Find(name)?.Owner.GetComponent<UiText>();

        var loading = UiKit.Backdrop(bg, "loading", Palette.Shade);
        UiKit.Label(loading, "LoadingText", "LOADING...", 32, Palette.Text, UiKit.Center, Vector2.Zero, new Vector2(400, 50), bold: true);
        loading.SetActive(false);
        over.loading = loading;

        var sound = new SceneObject("GameOverAudio");
        over.source = sound.AddComponent<AudioSource>();
        over.clip = GameSounds.Get("click");

        card.AddComponent<ResultCardEntrance>(e =>
        {
            e.balance = balance; e.result = over; e.cash = GameSounds.Get("cash"); e.source = over.source;
            e.timeText = over.timeTxt; e.earningText = over.totalEarningTxt;
        });
        foreach (var b in new[] { home, retry, next })
        {
            UiKit.CentrePivot(b.Owner);
            b.Owner.AddComponent<PressScale>();
        }

        CommonObjects.LoadingOverlay("Tip: every second left on the clock is worth more cash.");
    }

    /// <summary>An outcome display; it pops in when the result shows it.</summary>
    static SceneObject Display(SceneObject card, string name)
    {
        var d = UiKit.Node(card, name, UiKit.Top, Vector2.Zero, new Vector2(CardSize.X, 250));
        UiKit.CentrePivot(d);
        var group = d.AddComponent<UiCanvasGroup>(g => g.BlocksPointer = false);
        d.AddComponent<PopIn>(p => { p.group = group; p.from = 0.85f; p.seconds = 0.45f; p.delay = 0.15f; });
        d.SetActive(false);
        return d;
    }

    static void Pops(UiText label, float delay)
    {
        UiKit.CentrePivot(label.Owner);
        label.Owner.AddComponent<PopIn>(p => { p.from = 0.2f; p.seconds = 0.4f; p.delay = delay; });
    }

    static SceneObject LevelCompleteDisplay(SceneObject card, out UiText? ordinal)
    {
        var d = Display(card, "levelComplete");
        Pops(UiKit.Label(d, "StarLeft", "★", 64, Palette.Gold, UiKit.Top, new Vector2(-84, 36), new Vector2(80, 80)), 0.35f);
        Pops(UiKit.Label(d, "StarMiddle", "★", 88, Palette.Gold, UiKit.Top, new Vector2(0, 14), new Vector2(100, 100)), 0.5f);
        Pops(UiKit.Label(d, "StarRight", "★", 64, Palette.Gold, UiKit.Top, new Vector2(84, 36), new Vector2(80, 80)), 0.65f);
        UiKit.Label(d, "CompleteTitle", "LEVEL COMPLETE", 40, Palette.Go, UiKit.Top, new Vector2(0, 124), new Vector2(600, 56), bold: true);

        var pill = UiKit.Panel(d, "LevelPill", UiKit.Top, new Vector2(0, 188), new Vector2(260, 44), Palette.Navy, 22);
        pill.GetComponent<UiImage>()!.TakesPointer = false;
        // The ordinal ends and the caption starts either side of a point left of centre, so "1st LEVEL CLEARED" sits centred.
        ordinal = UiKit.Label(pill, "levelNumberText", "1st", 24, Palette.Gold, UiKit.Center, new Vector2(-86, 0), new Vector2(72, 40), TextAlign.MiddleRight, bold: true);
        UiKit.Label(pill, "LevelCaption", "LEVEL CLEARED", 18, Palette.Text, UiKit.Center, new Vector2(33, 0), new Vector2(150, 40), TextAlign.MiddleLeft, bold: true);
        return d;
    }

    static SceneObject FailDisplay(SceneObject card, string name, string mark, string title, string line)
    {
        var d = Display(card, name);
        var badge = UiKit.Panel(d, name + "Badge", UiKit.Top, new Vector2(0, 26), new Vector2(96, 96), Palette.Rescue, 48);
        var badgeImage = badge.GetComponent<UiImage>()!;
        badgeImage.TakesPointer = false;
        badgeImage.ShadowColor = new Color(0, 0, 0, 0.35f);
        badgeImage.ShadowOffset = new Vector2(0, 4);
        UiKit.Caption(badge, mark, 56, Palette.Text, name: name + "Mark");
        UiKit.Label(d, name + "Title", title, 40, Palette.Rescue, UiKit.Top, new Vector2(0, 130), new Vector2(600, 56), bold: true);
        UiKit.Label(d, name + "Line", line, 20, Palette.TextDim, UiKit.Top, new Vector2(0, 190), new Vector2(560, 40));
        return d;
    }

    static UiText StatTile(SceneObject card, string name, string caption, string valueName, string value, Color valueColor, float x)
    {
        var tile = UiKit.Panel(card, name, UiKit.Top, new Vector2(x, 256), new Vector2(270, 100), Palette.Navy, 20);
        tile.GetComponent<UiImage>()!.TakesPointer = false;
        UiKit.Label(tile, name + "Caption", caption, 18, Palette.TextDim, UiKit.Top, new Vector2(0, 12), new Vector2(250, 26), bold: true);
        return UiKit.Label(tile, valueName, value, 36, valueColor, UiKit.Top, new Vector2(0, 42), new Vector2(250, 48), bold: true);
    }
}

/// <summary>Fades a button's caption with its image, so a button drawn half transparent reads as unavailable.</summary>
public class CaptionFollowsImage : Component
{
    public UiText? caption;
    /// <summary>An inner face that fades with the rim, where the button has one.</summary>
    public UiImage? face;
    UiImage? image;

    protected override void OnCreated() => image = GetComponent<UiImage>();

    protected override void FrameStep()
    {
        if (image == null) return;
        var a = image.Color.A;
        if (caption != null && caption.Color.A != a) caption.Color = caption.Color with { A = a };
        if (face != null && face.Color.A != a) face.Color = face.Color with { A = a };
    }
}

/// <summary>
/// What the result stresses: stars by the pay tier (three, two or one for a completed mission, none after a
/// time-up or a crash) and, after a win, NEXT as the one primary button, RETRY drawn as a plain one.
/// </summary>
public class ResultHighlights : Component
{
    public UiText?[] stars = Array.Empty<UiText?>();
    public UiImage? retry;
    public UiImage? nextFace;
    public static readonly Color Unearned = new(0.30f, 0.36f, 0.50f);

    /// <summary>The stars a result earns: 3 at the top pay, 2 at the middle one, 1 below, 0 when it failed.</summary>
    public static int Stars(string outcome, int earning) =>
        outcome != "LevelComplete" ? 0 : earning >= 450 ? 3 : earning >= 320 ? 2 : 1;

    protected override void OnFirstFrame()
    {
        var outcome = Prefs.GetString("GameOver");
        int earned = Stars(outcome, Prefs.GetInt("Earning"));
        // Filled from the middle out: one star is the middle one, two add the left.
        int[] order = { 1, 0, 2 };
        for (int i = 0; i < order.Length && order[i] < stars.Length; i++)
            if (stars[order[i]] is { } star) star.Color = i < earned ? Palette.Gold : Unearned;
        bool won = outcome == "LevelComplete";
        if (retry != null) retry.Color = won ? Palette.PanelLight : Palette.Rescue;
        if (nextFace != null && !won) nextFace.Color = Palette.PanelLight with { A = nextFace.Color.A };
    }
}

/// <summary>
/// Slides the result card in, counts the time left and the earning up from zero to what the result wrote, and
/// the cash balance from what it was to what it is now. Each count ends on the result's own text.
/// </summary>
public class ResultCardEntrance : Component
{
    public UiText? balance;
    public UiText? timeText;
    public UiText? earningText;
    public GameOver? result;
    public AudioSource? source;
    public AudioClip? cash;
    public float slide = 70f;
    public float seconds = 0.4f;
    public float countSeconds = 1.2f;

    int shown = int.MinValue;
    int from, to;
    int timeTo, earnedTo, shownSeconds = int.MinValue, shownEarned = int.MinValue;
    string? timeFinal, earningFinal;
    double started = double.NaN;

    protected override void OnFirstFrame()
    {
        var rect = GetComponent<UiRect>();
        if (rect == null) return;
        var home = rect.AnchoredPosition;
        rect.AnchoredPosition = home + new Vector2(0, slide);
        Tweens.MoveAnchored(rect, home, seconds).SetEase(Ease.OutBack);
    }

    protected override void FrameStep()
    {
        if (double.IsNaN(started))
        {
            // By the first frame step the result has paid, whichever first-frame call ran first.
            to = result?.totalEarning ?? Prefs.GetInt("TotalEarning");
            var earned = Prefs.GetInt("Earning");
            from = (int)Math.Clamp((long)to - earned, int.MinValue, int.MaxValue);
            started = GameClock.Time + seconds;
            if (earned != 0) source?.PlayOneShot(cash, 0.8f);
            Show(from);
            timeFinal = timeText?.Text;
            earningFinal = earningText?.Text;
            timeTo = Prefs.GetInt("Time");
            earnedTo = earned;
            Count(0);
            return;
        }
        if (shown == to && shownSeconds == timeTo && shownEarned == earnedTo) return;
        double p = Math.Clamp((GameClock.Time - started) / countSeconds, 0, 1);
        Show(p >= 1 ? to : (int)(from + (to - (long)from) * Easing.Apply(Ease.OutCubic, (float)p)));
        Count((float)p);
    }

    void Count(float p)
    {
        float e = p >= 1 ? 1 : Easing.Apply(Ease.OutCubic, p);
        int s = p >= 1 ? timeTo : (int)(timeTo * (double)e);
        if (s != shownSeconds && timeText != null)
        {
            shownSeconds = s;
            timeText.Text = s == timeTo && timeFinal != null ? timeFinal : s.ToString(CultureInfo.InvariantCulture) + " Sec";
        }
        int m = p >= 1 ? earnedTo : (int)(earnedTo * (double)e);
        if (m != shownEarned && earningText != null)
        {
            shownEarned = m;
            earningText.Text = m == earnedTo && earningFinal != null ? earningFinal : "$ " + m.ToString(CultureInfo.InvariantCulture);
        }
    }

    void Show(int value)
    {
        if (value == shown || balance == null) return;
        shown = value;
        balance.Text = MoneyText.Of(value);
    }
}
