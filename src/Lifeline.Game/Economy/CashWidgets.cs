using System.Numerics;
using Lifeline.Game.Effects;
using Lifeline.Runtime;

namespace Lifeline.Game.Economy;

/// <summary>
/// The cash corner of the menu screens (top left): the balance, the daily-reward button with its mark, the
/// free-cash button, and the daily-rewards panel. The reward payer for watched videos comes with them.
/// </summary>
public static class CashWidgets
{
    static readonly Color Amber = Color.Hex("#F5A623");
    static readonly Color AmberDark = Color.Hex("#B86F0E");
    static readonly Color CoinInk = Color.Hex("#7A4A00");

    /// <summary>The payer of watched rewarded videos; the first of the run's scenes keeps it.</summary>
    public static OnRewardedComplete RewardPayer() => new SceneObject("OnRewardedComplete").AddComponent<OnRewardedComplete>();

    /// <summary>A gold coin with a dollar sign.</summary>
    public static SceneObject Coin(SceneObject parent, string name, Vector2 anchor, Vector2 position, float size)
    {
        var rim = UiKit.Panel(parent, name, anchor, position, new Vector2(size, size), AmberDark, size / 2);
        rim.GetComponent<UiImage>()!.TakesPointer = false;
        var face = UiKit.Node(rim, name + "Face", UiKit.Center, new Vector2(0, -size * 0.04f), new Vector2(size * 0.84f, size * 0.84f));
        UiKit.Image(face, Palette.Gold, size * 0.42f, takesPointer: false);
        UiKit.Caption(face, "$", size * 0.52f, CoinInk, name: name + "Sign");
        return rim;
    }

    /// <summary>A pill with a coin and the balance, kept up to date by <see cref="PriceShow"/> on its label.</summary>
    public static SceneObject BalancePill(SceneObject parent, Vector2 anchor, Vector2 position, string labelName = "TotalEarningText")
    {
        var pill = UiKit.Panel(parent, "BalancePill", anchor, position, new Vector2(220, 52), Palette.Night, 26);
        var image = pill.GetComponent<UiImage>()!;
        image.TakesPointer = false;
        image.ShadowColor = new Color(0, 0, 0, 0.35f);
        image.ShadowOffset = new Vector2(0, 4);
        Coin(pill, "BalanceCoin", UiKit.Left, new Vector2(6, 0), 40);
        var label = UiKit.Label(pill, labelName, "0", 26, Palette.Gold, UiKit.Left, new Vector2(56, 0), new Vector2(152, 44), TextAlign.MiddleLeft, bold: true);
        label.Owner.AddComponent<PriceShow>();
        return pill;
    }

    /// <summary>A square menu button with an icon above a caption.</summary>
    static UiButton IconButton(SceneObject parent, string name, string caption, Vector2 position, Color color, Color shade, Component target, string handler)
    {
        var b = UiKit.Button(parent, caption, UiKit.TopLeft, position, new Vector2(120, 100), color, target, handler, name: name, fontSize: 18);
        var image = b.Owner.GetComponent<UiImage>()!;
        image.CornerRadius = 20;
        image.ShadowColor = shade;
        image.ShadowOffset = new Vector2(0, 6);
        image.ShadowSoftness = 2;
        var text = b.Owner.GetComponentInChildren<UiText>()!;
        var r = text.Owner.GetComponent<UiRect>()!;
        r.Place(UiKit.Bottom, new Vector2(0, -8), new Vector2(112, 26));
        return b;
    }

    /// <summary>A wrapped gift: a box, its lid, a ribbon and a bow.</summary>
    static void Gift(SceneObject parent, string name, Vector2 position)
    {
        var g = UiKit.Node(parent, name, UiKit.Top, position, new Vector2(56, 52));
        var box = UiKit.Node(g, name + "Box", UiKit.Bottom, Vector2.Zero, new Vector2(46, 32));
        UiKit.Image(box, Palette.Rescue, 5, takesPointer: false);
        var lid = UiKit.Node(g, name + "Lid", UiKit.Bottom, new Vector2(0, -28), new Vector2(54, 14));
        UiKit.Image(lid, Palette.RescueDark, 4, takesPointer: false);
        var ribbon = UiKit.Node(g, name + "Ribbon", UiKit.Bottom, Vector2.Zero, new Vector2(10, 42));
        UiKit.Image(ribbon, Palette.Gold, 2, takesPointer: false);
        var bowL = UiKit.Node(g, name + "BowLeft", UiKit.Top, new Vector2(-9, 0), new Vector2(18, 14));
        UiKit.Image(bowL, Palette.Gold, 7, takesPointer: false);
        var bowR = UiKit.Node(g, name + "BowRight", UiKit.Top, new Vector2(9, 0), new Vector2(18, 14));
        UiKit.Image(bowR, Palette.Gold, 7, takesPointer: false);
    }

    /// <summary>
    /// The garage's cash corner: balance, the daily-reward button (marked while a claim is due) and the
    /// free-cash button, with the daily-rewards object on a canvas of its own above the screen.
    /// </summary>
    public static DailyRewards GarageCorner(SceneObject screen)
    {
        BalancePill(screen, UiKit.TopLeft, new Vector2(24, 20));

        var daily = DailyRewardsPanel.Build();
        var dailyButton = IconButton(screen, "DailyRewardButton", "DAILY", new Vector2(24, 88), Palette.Panel, Palette.Night, daily, nameof(DailyRewards.OpenPanel));
        Gift(dailyButton.Owner, "DailyGift", new Vector2(0, 12));
        daily.badge = Badge(dailyButton.Owner);

        var freeCash = new SceneObject("FreeCash").AddComponent<FreeCashScript>();
        var free = IconButton(screen, "FreeCashButton", "FREE $" + OnRewardedComplete.FreeCashAmount, new Vector2(156, 88), Amber, AmberDark, freeCash, nameof(FreeCashScript.FreeCashVideoShow));
        var play = UiKit.Panel(free.Owner, "FreeCashPlay", UiKit.Top, new Vector2(0, 12), new Vector2(52, 52), Palette.Text, 26);
        play.GetComponent<UiImage>()!.TakesPointer = false;
        UiKit.Caption(play, "▶", 26, AmberDark, name: "FreeCashPlayMark").Owner.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(3, 0);
        return daily;
    }

    /// <summary>A red mark with "!" on the button's corner, breathing so that it catches the eye.</summary>
    static SceneObject Badge(SceneObject button)
    {
        var badge = UiKit.Panel(button, "DailyRewardBadge", UiKit.TopRight, new Vector2(10, -10), new Vector2(32, 32), Palette.Rescue, 16);
        var image = badge.GetComponent<UiImage>()!;
        image.TakesPointer = false;
        image.ShadowColor = new Color(0, 0, 0, 0.4f);
        image.ShadowOffset = new Vector2(0, 2);
        UiKit.Caption(badge, "!", 22, Palette.Text, name: "DailyRewardBadgeMark");
        badge.AddComponent<BadgePulse>();
        badge.SetActive(false);
        return badge;
    }
}

/// <summary>Breathes an object's scale gently while it is shown; runs on unscaled time, like the menu's pulses.</summary>
public class BadgePulse : Component
{
    public float amount = 0.12f;
    public float period = 1.1f;
    double t;

    protected override void OnEnabled() => t = 0;

    protected override void FrameStep()
    {
        t += GameClock.UnscaledDeltaTime;
        float s = 1 + amount * 0.5f * (1 - MathF.Cos((float)(t / period * Math.Tau)));
        Transform.LocalScale = new Vector3(s, s, 1);
    }
}
