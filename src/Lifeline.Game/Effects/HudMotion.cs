using System.Globalization;
using System.Numerics;
using Lifeline.Game.Hud;
using Lifeline.Game.Mission;
using Lifeline.Runtime;

namespace Lifeline.Game.Effects;

/// <summary>
/// Shows a dialog's view with a slide and a fade while the game keeps its switch object active, and slides
/// it out before hiding it once the switch goes off. The game's handlers show and hide the switch at once, as
/// they must; only what the player sees moves. Taps fall through a view on its way out.
/// </summary>
public class PanelPresenter : Component
{
    /// <summary>The object the game shows and hides.</summary>
    public SceneObject? source;
    /// <summary>What is drawn: the backdrop and the card.</summary>
    public SceneObject? view;
    public UiCanvasGroup? group;
    /// <summary>The card that slides; the backdrop only fades.</summary>
    public UiRect? card;
    public Vector2 slide = new(0, 48);
    public float inSeconds = 0.28f;
    public float outSeconds = 0.18f;
    /// <summary>Real time: the dialogs open while the clock is stopped or slowed a thousandfold.</summary>
    public bool ignoreClockScale = true;

    bool shown;
    float progress;
    int tween;
    Vector2 home;
    Action<float>? apply;
    Action? hidden;

    public bool IsShown => shown;
    /// <summary>0 fully out, 1 fully in.</summary>
    public float Progress => progress;

    protected override void OnCreated()
    {
        apply = Apply;
        hidden = Hidden;
    }

    protected override void OnFirstFrame()
    {
        if (card != null) home = card.AnchoredPosition;
        shown = source != null && source.ActiveInHierarchy;
        Apply(shown ? 1 : 0);
        view?.SetActive(shown);
    }

    protected override void FrameStep()
    {
        bool want = source != null && source.ActiveInHierarchy;
        if (want == shown) return;
        shown = want;
        Tweens.Cancel(tween);
        if (want) view?.SetActive(true);
        if (group != null) { group.Interactable = want; group.BlocksPointer = want; }
        var t = Tweens.Value(progress, want ? 1 : 0, want ? inSeconds : outSeconds, apply!, this)
            .SetEase(want ? Ease.OutBack : Ease.InQuad).IgnoreClockScale(ignoreClockScale);
        if (!want) t.OnComplete(hidden!);
        tween = t.Id;
    }

    void Apply(float p)
    {
        progress = p;
        if (group != null) group.Alpha = p;
        if (card != null) card.AnchoredPosition = home + slide * (1 - p);
    }

    void Hidden()
    {
        if (!shown) view?.SetActive(false);
    }
}

/// <summary>
/// The objective card slides up as the mission opens and fades out just before the typing clears it, so it
/// leaves instead of vanishing. Game time, like the typing it follows.
/// </summary>
public class ObjectiveMotion : Component
{
    public Typing? typing;
    public UiCanvasGroup? group;
    public float slide = 40f;
    public float inSeconds = 0.45f;
    /// <summary>How long the whole message stands before the card starts to leave; the typing clears it at 2 s.</summary>
    public float leaveAfter = 1.65f;
    public float outSeconds = 0.25f;

    UiRect? rect;
    Vector2 home;
    Action<float>? apply;
    double fullSince = double.NaN, leftAt = double.NaN;
    bool leaving;

    protected override void OnCreated()
    {
        apply = Apply;
        rect = GetComponent<UiRect>();
    }

    protected override void OnFirstFrame()
    {
        if (rect != null) home = rect.AnchoredPosition;
        Apply(0);
        Tweens.Value(0, 1, inSeconds, apply!, this).SetEase(Ease.OutCubic).SetDelay(0.6f);
    }

    protected override void FrameStep()
    {
        if (leaving) { Leave(); return; }
        if (typing?.textComp == null) return;
        var text = typing.textComp.Text;
        bool full = text.Length > 0 && text.Length == typing.message.Length;
        if (!full) { fullSince = double.NaN; return; }
        if (double.IsNaN(fullSince)) fullSince = GameClock.Time;
        if (GameClock.Time - fullSince < leaveAfter) return;
        leaving = true;
        leftAt = GameClock.Time;
        Tweens.CancelAll(this);
    }

    // Eased here rather than by a tween made at that moment, so the card leaves without allocating.
    void Leave()
    {
        if (double.IsNaN(leftAt)) return;
        float t = outSeconds > 0 ? (float)Math.Clamp((GameClock.Time - leftAt) / outSeconds, 0, 1) : 1;
        Apply(1 - Easing.Apply(Ease.InQuad, t));
        if (t >= 1) leftAt = double.NaN;
    }

    void Apply(float p)
    {
        if (group != null) group.Alpha = p;
        if (rect != null) rect.AnchoredPosition = home + new Vector2(0, slide * (1 - p));
    }
}

/// <summary>Pops its object in, growing past its size and settling, whenever it is shown.</summary>
public class PopIn : Component
{
    public UiCanvasGroup? group;
    public float from = 0.6f;
    public float seconds = 0.35f;
    public float delay;
    Action<float>? apply;

    protected override void OnCreated() => apply = Apply;

    protected override void OnEnabled()
    {
        if (!Engine.IsRunning) return;
        Tweens.CancelAll(this);
        Apply(0);
        Tweens.Value(0, 1, seconds, apply!, this).SetEase(Ease.OutBack).SetDelay(delay).IgnoreClockScale();
    }

    void Apply(float p)
    {
        float s = from + (1 - from) * p;
        Owner.Transform.LocalScale = new Vector3(s, s, 1);
        if (group != null) group.Alpha = Math.Clamp(p * 1.6f, 0, 1);
    }
}

/// <summary>
/// Draws the drop-off bar: a fill that glides after the controller's own fill (which moves in physics steps)
/// and snaps back when it resets, with the percentage beside it.
/// </summary>
public class BarSmoother : Component
{
    public UiImage? source;
    public UiImage? shown;
    public UiText? percent;
    /// <summary>How fast the drawn fill closes the gap, per second.</summary>
    public float follow = 14f;

    static readonly string[] Percents;
    int shownPercent = -1;

    // An explicit type initialiser runs when the scene builds the first bar, not at its first shown frame.
    static BarSmoother() => Percents = MakePercents();

    static string[] MakePercents()
    {
        var p = new string[101];
        for (int i = 0; i <= 100; i++) p[i] = i.ToString(CultureInfo.InvariantCulture) + "%";
        return p;
    }

    protected override void OnEnabled()
    {
        if (shown != null && source != null) shown.FillAmount = source.FillAmount;
    }

    protected override void FrameStep()
    {
        if (source == null || shown == null) return;
        float target = source.FillAmount, now = shown.FillAmount;
        // A reset (the ambulance left the zone) is shown at once, so it reads as lost progress.
        shown.FillAmount = target < now - 0.05f ? target : now + (target - now) * MathF.Min(1, follow * GameClock.UnscaledDeltaTime);
        if (target >= 1) shown.FillAmount = 1;
        int pc = (int)MathF.Round(shown.FillAmount * 100);
        if (pc == shownPercent || percent == null) return;
        shownPercent = pc;
        percent.Text = Percents[pc];
    }
}

/// <summary>
/// The pay card under the clock: the pay a completion would bring now. A new tier counts down to its value with
/// a bounce and a flash, so the player notices the pay dropping.
/// </summary>
public class PayTierDisplay : Component
{
    public HudCameraScript? hud;
    public UiText? value;
    public float countSeconds = 0.6f;
    public Color flash = Palette.Rescue;

    int target = int.MinValue, from, shownValue = int.MinValue;
    double started = double.NaN;
    Color normal;
    UiRect? rect;

    protected override void OnCreated() => rect = GetComponent<UiRect>();

    protected override void OnFirstFrame()
    {
        if (value != null) normal = value.Color;
    }

    protected override void FrameStep()
    {
        if (hud == null || value == null) return;
        int pay = hud.earning;
        if (pay != target)
        {
            // The first tier is shown as it is; a later one counts from the one before.
            bool first = target == int.MinValue || target == 0;
            from = first ? pay : target;
            target = pay;
            started = first ? double.NaN : GameClock.UnscaledTime;
            if (first) Show(pay);
        }
        if (double.IsNaN(started)) return;
        float p = (float)Math.Clamp((GameClock.UnscaledTime - started) / countSeconds, 0, 1);
        Show(p >= 1 ? target : from + (int)((target - from) * Easing.Apply(Ease.OutCubic, p)));
        float bump = MathF.Sin(MathF.Min(1, p * 1.5f) * MathF.PI) * 0.12f;
        Owner.Transform.LocalScale = new Vector3(1 + bump, 1 + bump, 1);
        value.Color = Color.Lerp(flash, normal, p);
        if (p >= 1) started = double.NaN;
    }

    void Show(int v)
    {
        if (v == shownValue || value == null) return;
        shownValue = v;
        value.Text = (uint)v < (uint)PayTexts.Length ? PayTexts[v] : PayText(v);
    }

    // The count between two tiers shows every value on the way: their texts are made with the first card (an
    // explicit type initialiser runs when the scene builds it), so counting allocates nothing.
    static readonly string[] PayTexts;

    static PayTierDisplay()
    {
        PayTexts = new string[501];
        for (int i = 0; i < PayTexts.Length; i++) PayTexts[i] = PayText(i);
    }

    static string PayText(int v) => MoneyText.Of(v);
}

/// <summary>Beats the clock card once a second from the moment it turns red; the first beat is the strongest.</summary>
public class ClockPulse : Component
{
    public HudCameraScript? hud;
    public float beat = 0.1f;
    public float seconds = 0.4f;

    int lastSecond = int.MinValue;
    double beatAt = double.NaN;
    bool first = true;

    protected override void FrameStep()
    {
        if (hud == null) return;
        if (hud.mytime <= HudCameraScript.WarningSeconds && hud.mytime > 0 && !hud.MissionEnded)
        {
            int s = HudCameraScript.ShownSeconds(hud.mytime);
            if (s != lastSecond) { lastSecond = s; beatAt = GameClock.Time; }
        }
        if (double.IsNaN(beatAt)) return;
        float p = (float)((GameClock.Time - beatAt) / seconds);
        float strength = first ? beat * 1.5f : beat;
        if (p >= 1) { beatAt = double.NaN; first = false; p = 1; }
        float q = 1 - p;
        float sc = 1 + strength * q * q;
        Owner.Transform.LocalScale = new Vector3(sc, sc, 1);
    }
}

/// <summary>Sinks a button a little while it is held, on real time so it also answers in the pause menu.</summary>
public class PressScale : Component
{
    public float pressed = 0.92f;
    public float speed = 24f;
    /// <summary>When set, the pad counts as held while this says so (a pedal or steering pad).</summary>
    public HudBtnScript? pad;

    UiSelectable? button;
    float scale = 1;

    protected override void OnCreated() => button = GetComponent<UiSelectable>();

    public bool Held { get; set; }

    protected override void FrameStep()
    {
        bool down = Held || (button != null && button.IsPressed && button.Interactable) || (pad != null && pad.LooksPressed);
        float goal = down ? pressed : 1;
        if (scale == goal) return;
        scale += (goal - scale) * MathF.Min(1, speed * GameClock.UnscaledDeltaTime);
        if (MathF.Abs(goal - scale) < 0.002f) scale = goal;
        Owner.Transform.LocalScale = new Vector3(scale, scale, 1);
    }

    protected override void OnDisabled()
    {
        scale = 1;
        if (Engine.IsRunning && !Owner.IsDestroyed) Owner.Transform.LocalScale = Vector3.One;
    }
}

/// <summary>
/// When the driving controls first appear, each pad rises in from below the screen edge, one shortly after
/// another, instead of popping up in place.
/// </summary>
public class ControlsEntrance : Component
{
    public UiCanvasGroup? group;
    public UiRect[] pads = Array.Empty<UiRect>();
    public float drop = 220f;
    public float seconds = 0.4f;
    public float stagger = 0.06f;
    bool done, rising;
    // Eased here rather than by tweens, so the entrance allocates nothing in the frame the mission opens; the
    // pads' homes fit in what the component is made with (the HUD has four pads).
    Vector2[] homes = new Vector2[8];
    double elapsed;

    public bool Done => done;

    protected override void FrameStep()
    {
        if (rising) { Rise(); return; }
        if (done || group == null || group.Alpha <= 0) return;
        done = rising = true;
        if (homes.Length < pads.Length) homes = new Vector2[pads.Length];
        for (int i = 0; i < pads.Length; i++)
        {
            var r = pads[i];
            if (r == null || !r.IsAlive) continue;
            homes[i] = r.AnchoredPosition;
            r.AnchoredPosition = homes[i] + new Vector2(0, drop);
        }
        elapsed = 0;
    }

    void Rise()
    {
        elapsed += GameClock.DeltaTime;
        bool moving = false;
        for (int i = 0; i < pads.Length; i++)
        {
            var r = pads[i];
            if (r == null || !r.IsAlive) continue;
            float t = seconds > 0 ? (float)Math.Clamp((elapsed - i * stagger) / seconds, 0, 1) : 1;
            if (t < 1) moving = true;
            r.AnchoredPosition = t >= 1 ? homes[i] : homes[i] + new Vector2(0, drop * (1 - Easing.Apply(Ease.OutBack, t)));
        }
        rising = moving;
    }
}
