using System.Globalization;
using System.Numerics;
using Lifeline.Game.Economy;
using Lifeline.Game.Effects;
using Lifeline.Runtime;

namespace Lifeline.Game.Garage;

/// <summary>
/// A vehicle's price panel: its price while it is locked, "OWNED" once it is the player's (the first vehicle
/// reads "FREE" until then). The text changes only when ownership does.
/// </summary>
public class PriceTag : Component
{
    public int index;
    public int price;
    public UiText? priceText, captionText;
    /// <summary>Buys the vehicle in the store; it stands right of the price while the vehicle is locked.</summary>
    public SceneObject? storeButton;
    int shown = -1;

    // Right when shown too, so the panel never shows a frame of stale text.
    protected override void OnEnabled() => Refresh();
    protected override void FrameStep() => Refresh();

    void Refresh()
    {
        int owned = index is >= 0 and <= 2 && Prefs.GetInt(CarChange.VehicleKeys[index]) == 1 ? 1 : 0;
        if (owned == shown) return;
        shown = owned;
        if (captionText != null) captionText.Text = owned == 1 ? "IN YOUR GARAGE" : "PRICE";
        storeButton?.SetActive(owned == 0);
        if (priceText != null)
        {
            priceText.Text = owned == 1 ? "OWNED ✓" : price == 0 ? "FREE" : GarageScreen.Money(price);
            priceText.Color = owned == 1 ? Palette.Go : Palette.Gold;
            var r = priceText.GetComponent<UiRect>()!;
            r.AnchoredPosition = new Vector2(owned == 0 && storeButton != null ? -150 : -20, 0);
        }
    }
}

/// <summary>The buy button's caption: the price of the vehicle on show.</summary>
public class BuyCaption : Component
{
    public CarChange? garage;
    public UiText? caption;
    public int[] prices = { 0, 0, 0 };
    int shown = -1;

    protected override void OnEnabled() => Refresh();
    protected override void FrameStep() => Refresh();

    void Refresh()
    {
        if (garage == null || caption == null) return;
        int i = garage.activeObjectIdx;
        if (i == shown || i < 0 || i >= prices.Length) return;
        shown = i;
        caption.Text = "BUY  " + GarageScreen.Money(prices[i]);
    }
}

/// <summary>
/// The camera that films one vehicle's stage draws only while that vehicle's display is on or near the
/// screen, so the vehicles waiting off to the side cost nothing.
/// </summary>
public class PreviewDisplay : Component
{
    public Camera? stageCamera;
    public float visibleWithin = 1400;

    protected override void FrameStep()
    {
        if (stageCamera == null || GetComponent<UiRect>() is not { } r) return;
        bool near = MathF.Abs(r.AnchoredPosition.X - CarChange.OnShow.X) < visibleWithin;
        if (stageCamera.Enabled != near) stageCamera.Enabled = near;
    }
}

/// <summary>
/// The insufficient-cash notice: names what is missing for the vehicle on show, goes away by itself after
/// a few seconds, and at once when the vehicle becomes the player's (bought in the store meanwhile).
/// </summary>
public class CashNotice : Component
{
    public const double ShowSeconds = 6;
    public CarChange? garage;
    public UiText? body;
    public int[] prices = { 0, 0, 0 };

    /// <summary>Shown after a buy tap that the balance could not cover.</summary>
    public void ShowIfShort()
    {
        if (garage == null) return;
        int i = garage.activeObjectIdx;
        if (i is < 1 or > 2 || Prefs.GetInt(CarChange.VehicleKeys[i]) == 1) return;
        long missing = (long)prices[i] - Prefs.GetInt(Cash.Key);
        if (missing <= 0) return;
        if (body != null)
            body.Text = $"You need {GarageScreen.Money((int)Math.Min(missing, int.MaxValue))} more for the {GarageData.Shipped.Ambulances[i].Name}. Finish rescues to earn it, or top up in the shop.";
        Owner.SetActive(true);
        garage.CancelCall(nameof(CarChange.InsufficientBack));
        garage.CallLater(nameof(CarChange.InsufficientBack), ShowSeconds);
    }

    protected override void FrameStep()
    {
        if (garage == null) return;
        int i = garage.activeObjectIdx;
        if (i is >= 0 and <= 2 && Prefs.GetInt(CarChange.VehicleKeys[i]) == 1) garage.InsufficientBack();
    }
}

/// <summary>Gives the balance a short bounce, on real time, whenever it changes while the screen is up.</summary>
public class CashPunch : Component
{
    public string key = Cash.Key;
    int last;
    bool seen;
    int tween;

    protected override void FrameStep()
    {
        int now = Prefs.GetInt(key);
        if (seen && now != last)
        {
            Tweens.Cancel(tween);
            Transform.LocalScale = Vector3.One;
            tween = Tweens.PunchScale(Transform, new Vector3(0.14f, 0.14f, 0), 0.4f, 6).IgnoreClockScale().Id;
        }
        last = now;
        seen = true;
    }
}
