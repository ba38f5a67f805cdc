using System.Globalization;
using System.Numerics;
using Lifeline.Game.Ads;
using Lifeline.Game.Effects;
using Lifeline.Runtime;
using Lifeline.Game.Boot;

namespace Lifeline.Game.Economy;

/// <summary>One day of the calendar panel: its tile and the parts that change with its state.</summary>
public sealed class DailyTile
{
    public SceneObject? root, ring, check, coin, todayPill;
    public UiImage? face;
    public UiText? dayLabel, amountLabel;
}

/// <summary>
/// The daily rewards: a seven-day calendar of cash, one claim a local calendar day of the phone's clock, a
/// streak that starts again at day 1 after a missed day or after day 7, and a rewarded video that pays the
/// claimed amount once more. Its bookkeeping lives under keys of its own; the economy sees only
/// "TotalEarning" and "DailyGet". The panel opens from the screen's button, never by itself.
/// </summary>
public class DailyRewards : Component
{
    public const string LastDayKey = "DailyRewardLastDay";
    public const string StreakKey = "DailyRewardStreak";
    public const string DoubledDayKey = "DailyRewardDoubledDay";

    public static DailyRewards? instance { get => GameSession.Running?.DailyRewards; set => GameSession.Current.DailyRewards = value; }

    /// <summary>Cash of days 1 to 7, set in the scene from the calendar file.</summary>
    public int[] rewards = (int[])DailyCalendar.DefaultAmounts.Clone();

    public SceneObject? panel, card, badge, claimButton, okButton, doublePrompt;
    public UiText? claimCaption, statusText, balanceText, gainText;
    public DailyTile[] tiles = Array.Empty<DailyTile>();
    public AudioSource? source;
    public AudioClip? cashClip, clickClip;

    /// <summary>The panel is open: the back key closes it.</summary>
    public bool isPanel;

    DailyState shownState = (DailyState)(-1);
    int shownDay = -1;
    long shownSecond = -1;
    bool warnedLastDay, warnedStreak;
    // The panel's balance rolls towards the stored one.
    int balanceShown = int.MinValue;
    int rollFrom, rollTo;
    double rollStart;
    const double RollSeconds = 0.9;

    protected override void OnCreated()
    {
        instance = this;
        panel?.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    // ---------------------------------------------------------------- the calendar

    /// <summary>True while a claim is due today.</summary>
    public bool IsDue => Read(out _, out _) == DailyState.Due;

    /// <summary>Today's state and the calendar day (1 to 7) it concerns.</summary>
    public DailyState Read(out int day, out int today)
    {
        today = DailyCalendar.DayNumber(Device.Now);
        int last = Prefs.GetInt(LastDayKey);
        if (last < 0 || last > DateOnly.MaxValue.DayNumber)
        {
            if (!warnedLastDay) EngineLog.Warning($"Daily rewards: the stored \"{LastDayKey}\" {last} is not a day; the calendar starts again at day 1.");
            warnedLastDay = true;
            last = 0;
        }
        int streak = Prefs.GetInt(StreakKey);
        if (last > 0 && (streak < 1 || streak > DailyCalendar.Days))
        {
            if (!warnedStreak) EngineLog.Warning($"Daily rewards: the stored \"{StreakKey}\" {streak} is not a day 1 to {DailyCalendar.Days}; the streak starts again at day 1.");
            warnedStreak = true;
            streak = 0;
        }
        var state = DailyCalendar.State(today, last, streak, out day);
        day = Math.Clamp(day, 1, DailyCalendar.Days);
        return state;
    }

    public int Amount(int day) =>
        day >= 1 && day <= rewards.Length ? Math.Clamp(rewards[day - 1], 0, DailyCalendar.MaxAmount) : 0;

    /// <summary>Pays today's reward when one is due: the cash, "DailyGet" and the bookkeeping in one step.</summary>
    public void Claim()
    {
        if (Read(out int day, out int today) != DailyState.Due)
        {
            EngineLog.Write("Daily rewards: nothing to claim today.");
            return;
        }
        int amount = Amount(day);
        Prefs.InOneStep(() =>
        {
            Prefs.AddInt("TotalEarning", amount);
            Prefs.SetInt("DailyGet", amount);
            Prefs.SetInt(LastDayKey, today);
            Prefs.SetInt(StreakKey, day);
        });
        EngineLog.Write($"Daily rewards: day {day} claimed, {amount} paid.");
        source?.PlayOneShot(cashClip, 0.8f);
        if (!isPanel) return;
        Refresh(force: true);
        ClaimEffects(day, amount);
        doublePrompt?.SetActive(true);
        okButton?.SetActive(false);
    }

    /// <summary>Asks for the video that pays today's claim once more; once a claim, and only online.</summary>
    public void DoubleReward()
    {
        if (Read(out _, out int today) != DailyState.Claimed || Prefs.GetInt(DoubledDayKey) == today) return;
        if (!Device.InternetReachable)
        {
            Device.ShowToast("No Internet Connection");
            return;
        }
        var ads = AdsLoader.instance;
        ads?.DoubleDailyReward();
        if (ads?.VideoStarted != true) return;
        Doubled();
    }

    /// <summary>Today's doubling is used: the prompt goes and the OK button comes back.</summary>
    public void Doubled()
    {
        Read(out _, out int today);
        Prefs.SetInt(DoubledDayKey, today);
        doublePrompt?.SetActive(false);
        okButton?.SetActive(true);
    }

    // ---------------------------------------------------------------- the panel

    public void OpenPanel()
    {
        if (panel == null) return;
        source?.PlayOneShot(clickClip, 0.6f);
        isPanel = true;
        doublePrompt?.SetActive(false);
        if (gainText != null) gainText.Owner.SetActive(false);
        panel.SetActive(true);
        balanceShown = int.MinValue;
        Refresh(force: true);
        Entrance();
    }

    public void ClosePanel()
    {
        if (panel == null) return;
        isPanel = false;
        panel.SetActive(false);
    }

    protected override void FrameStep()
    {
        var state = Read(out int day, out _);
        bool due = state == DailyState.Due;
        if (badge != null && badge.ActiveSelf != due) badge.SetActive(due);
        if (!isPanel) return;
        if (Input.BackKeyDown) { ClosePanel(); return; }
        FollowDoublePrompt();
        if (state != shownState || day != shownDay) Refresh(force: false);
        else if (state == DailyState.Claimed) ShowCountdown();
        RollBalance();
    }

    /// <summary>The offer takes the OK button's place while it lasts, and gives it back when its time is up.</summary>
    void FollowDoublePrompt()
    {
        if (doublePrompt == null || !doublePrompt.ActiveSelf) return;
        var button = doublePrompt.GetComponent<DailyRewardDoubleWork>()?.doubleButton;
        if (button != null && !button.ActiveSelf)
        {
            doublePrompt.SetActive(false);
            okButton?.SetActive(true);
        }
        else okButton?.SetActive(false);
    }

    void Refresh(bool force)
    {
        var state = Read(out int day, out _);
        if (!force && state == shownState && day == shownDay) return;
        shownState = state;
        shownDay = day;
        shownSecond = -1;
        for (int i = 0; i < tiles.Length; i++)
        {
            int d = i + 1;
            var look = state == DailyState.Due
                ? d < day ? TileLook.Claimed : d == day ? TileLook.Today : TileLook.Coming
                : d <= day ? TileLook.Claimed : TileLook.Coming;
            Dress(tiles[i], d, look, highlight: state == DailyState.Due ? d == day : state == DailyState.Claimed && d == day);
        }
        claimButton?.SetActive(state == DailyState.Due);
        okButton?.SetActive(state != DailyState.Due);
        if (state != DailyState.Claimed) doublePrompt?.SetActive(false);
        if (claimCaption != null) claimCaption.Text = "CLAIM  " + MoneyText.Of(Amount(day));
        if (statusText == null) return;
        if (state == DailyState.Due) statusText.Text = $"Day {day} reward is ready!";
        else if (state == DailyState.ClockBehind) statusText.Text = "Your phone's date is before your last claim.";
        else ShowCountdown();
    }

    void ShowCountdown()
    {
        if (statusText == null) return;
        var now = Device.Now;
        var left = now.Date.AddDays(1) - now;
        long second = (long)left.TotalSeconds;
        if (second == shownSecond) return;
        shownSecond = second;
        statusText.Text = "Next reward in " + left.ToString(@"hh\:mm\:ss", CultureInfo.InvariantCulture);
    }

    enum TileLook { Coming, Today, Claimed }

    static readonly Color ClaimedFace = Color.Hex("#1C5A49");
    static readonly Color TodayFace = Color.Hex("#33548F");

    void Dress(DailyTile t, int day, TileLook look, bool highlight)
    {
        if (t.face != null) t.face.Color = look switch { TileLook.Claimed => ClaimedFace, TileLook.Today => TodayFace, _ => Palette.Navy };
        t.check?.SetActive(look == TileLook.Claimed);
        t.coin?.SetActive(look != TileLook.Claimed);
        t.todayPill?.SetActive(highlight);
        if (t.ring != null)
        {
            t.ring.SetActive(highlight);
            Tweens.CancelAll(t.ring.Transform);
            t.ring.Transform.LocalScale = Vector3.One;
            if (highlight && look == TileLook.Today) Pulse(t.ring.Transform);
        }
        if (t.dayLabel != null) t.dayLabel.Color = look == TileLook.Coming ? Palette.TextDim : Palette.Text;
        if (t.amountLabel != null)
        {
            t.amountLabel.Text = MoneyText.Of(Amount(day));
            t.amountLabel.Color = look == TileLook.Claimed ? Palette.TextDim : Palette.Gold;
        }
    }

    // A slow breathe that draws the eye to today's tile: one endless tween, cancelled when the tiles are dressed again.
    static void Pulse(Transform ring) => Tweens.Scale(ring, 1.06f, 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopKind.Yoyo);

    void Entrance()
    {
        if (card != null)
        {
            Tweens.CancelAll(card.Transform);
            card.Transform.LocalScale = new Vector3(0.82f);
            Tweens.Scale(card.Transform, 1f, 0.35f).SetEase(Ease.OutBack);
        }
        var fade = panel?.GetComponent<UiCanvasGroup>();
        if (fade != null)
        {
            fade.Alpha = 0;
            Tweens.Value(0, 1, 0.2f, a => fade.Alpha = a, fade);
        }
        for (int i = 0; i < tiles.Length; i++)
        {
            var root = tiles[i].root;
            if (root == null) continue;
            Tweens.CancelAll(root.Transform);
            root.Transform.LocalScale = new Vector3(0.01f);
            Tweens.Scale(root.Transform, 1f, 0.3f).SetDelay(0.12f + 0.05f * i).SetEase(Ease.OutBack);
        }
    }

    void ClaimEffects(int day, int amount)
    {
        if (day >= 1 && day <= tiles.Length && tiles[day - 1].root is { } tile)
            Tweens.PunchScale(tile.Transform, new Vector3(0.18f), 0.45f, 6, 0.6f);
        if (gainText == null) return;
        gainText.Text = "+" + MoneyText.Of(amount);
        var rect = gainText.Owner.GetComponent<UiRect>();
        gainText.Owner.SetActive(true);
        if (rect == null) return;
        var home = new Vector2(day <= GainX.Length ? GainX[day - 1] : 0, GainStartY);
        rect.AnchoredPosition = home;
        Tweens.CancelAll(rect);
        Tweens.MoveAnchored(rect, home - new Vector2(0, 56), 1.1f).SetEase(Ease.OutCubic);
        var text = gainText;
        Tweens.Value(1, 0, 0.5f, a => text.Color = text.Color with { A = a }, text).SetDelay(0.7f)
            .OnComplete(() => { text.Owner.SetActive(false); text.Color = text.Color with { A = 1 }; });
        text.Color = text.Color with { A = 1 };
    }

    /// <summary>Where the gain text starts over each day's tile, in its parent (the scene places it).</summary>
    public float GainStartY;
    public float[] GainX = Array.Empty<float>();

    void RollBalance()
    {
        if (balanceText == null) return;
        int target = Prefs.GetInt("TotalEarning");
        if (balanceShown == int.MinValue) { ShowBalance(target); rollFrom = rollTo = target; return; }
        if (target != rollTo)
        {
            rollFrom = balanceShown;
            rollTo = target;
            rollStart = GameClock.Time;
        }
        if (balanceShown == rollTo) return;
        double p = Math.Clamp((GameClock.Time - rollStart) / RollSeconds, 0, 1);
        ShowBalance(p >= 1 ? rollTo : (int)(rollFrom + (rollTo - (long)rollFrom) * Easing.Apply(Ease.OutCubic, (float)p)));
    }

    void ShowBalance(int value)
    {
        if (value == balanceShown) return;
        balanceShown = value;
        balanceText!.Text = MoneyText.Of(value);
    }
}
