using System.Globalization;
using System.Numerics;
using Lifeline.Game.Effects;
using Lifeline.Runtime;

namespace Lifeline.Game.Ads;

/// <summary>
/// A network's test ad over the suspended game: "TestAd" in the phone's system layer, with the network and
/// kind in "TestAdNetwork" and "TestAdKind", an invented advertiser's picture, name and call to action, a
/// countdown "TestAdCountdown", and the close button "AdClose", shown once the ad may be closed: after a few
/// seconds for an interstitial, at the end of the countdown for a rewarded video. "AdSkip" ends a rewarded
/// video early for no reward, where the network allows it.
/// </summary>
public static class TestAdView
{
    public const string Name = "TestAd";
    /// <summary>How long the view waits for the network's reward thread before it offers the close button anyway.</summary>
    static readonly TimeSpan RewardWait = TimeSpan.FromSeconds(2);

    static readonly Color Ink = Color.Hex("#17284A"), InkDim = Color.Hex("#5B6B8C"), Card = Color.Hex("#F7F9FC");

    /// <param name="onWatched">Rewarded videos: called once, on the main thread, when the video has run to its end;
    /// returns the network's reward report, which the close button waits for.</param>
    /// <param name="onClosed">Called once when the ad goes, with whether a rewarded video was watched to its end.</param>
    public static SystemItem Show(AdNetwork network, AdKind kind, Func<Task?>? onWatched, Action<bool>? onClosed)
    {
        var settings = AdSettings.Of(network.Engine);
        var ad = network.NextAdvertiser();
        bool rewarded = kind == AdKind.Rewarded;
        double length = rewarded ? settings.VideoSeconds : settings.CloseSeconds;

        var item = network.Engine.SystemLayer.Show(Name, SystemItemKind.FullScreen);
        var backdrop = item.Panel;
        backdrop.GetComponent<UiImage>()!.Color = Color.Lerp(ad.Main, Color.Hex("#0B1220"), 0.82f);

        // Top bar: the ad badge, the network and the kind, the countdown and the buttons.
        var badge = UiKit.Panel(backdrop, "TestAdBadge", UiKit.TopLeft, new Vector2(24, 18), new Vector2(46, 28), Palette.Gold, 8);
        badge.GetComponent<UiImage>()!.TakesPointer = false;
        UiKit.Caption(badge, "Ad", 18, Ink, bold: true, name: "TestAdBadgeText");
        UiKit.Label(backdrop, "TestAdNetwork", network.Name, 20, Palette.Text, UiKit.TopLeft, new Vector2(82, 16), new Vector2(150, 32), TextAlign.MiddleLeft, bold: true);
        UiKit.Label(backdrop, "TestAdKind", rewarded ? "Rewarded video" : "Interstitial", 18, Palette.TextDim, UiKit.TopLeft, new Vector2(220, 16), new Vector2(220, 32), TextAlign.MiddleLeft);

        var pill = UiKit.Panel(backdrop, "TestAdCountdownPill", UiKit.TopRight, new Vector2(-24, 14), new Vector2(rewarded ? 210 : 190, 40), new Color(0, 0, 0, 0.45f), 20);
        pill.GetComponent<UiImage>()!.TakesPointer = false;
        var countdown = UiKit.Caption(pill, "", 18, Palette.Text, bold: true, name: "TestAdCountdown");

        var close = UiKit.Button(backdrop, "AdClose", "X", UiKit.TopRight, new Vector2(-24, 10), new Vector2(48, 48), new Color(0, 0, 0, 0.6f), null, 24);
        close.Owner.SetActive(false);
        UiButton? skip = null;
        if (rewarded && network.SkippableRewarded)
            skip = UiKit.Button(backdrop, "AdSkip", "Skip >", UiKit.TopRight, new Vector2(-250, 14), new Vector2(110, 40), new Color(0, 0, 0, 0.45f), null, 18);

        // The creative: picture, icon, name, headline and the call to action.
        var card = UiKit.Panel(backdrop, "TestAdCard", UiKit.Center, new Vector2(0, 26), new Vector2(760, 470), Card, 24);
        card.GetComponent<UiImage>()!.ShadowColor = new Color(0, 0, 0, 0.45f);
        var picture = UiKit.Panel(card, "TestAdPicture", UiKit.Top, new Vector2(0, 16), new Vector2(AdPictures.Width, AdPictures.Height), ad.Main, 16);
        AdPictures.Build(picture, ad);
        var icon = UiKit.Panel(card, "TestAdIcon", UiKit.TopLeft, new Vector2(32, 292), new Vector2(96, 96), ad.Main, 24);
        UiKit.Caption(icon, ad.Name[..1].ToUpperInvariant(), 52, Color.White, bold: true, name: "TestAdIconLetter");
        UiKit.Label(card, "TestAdAdvertiser", ad.Name.Length > 24 ? ad.Name[..23] + "..." : ad.Name, 28, Ink, UiKit.TopLeft, new Vector2(148, 290), new Vector2(360, 40), TextAlign.MiddleLeft, bold: true);
        UiKit.Label(card, "TestAdHeadline", ad.Headline, 19, InkDim, UiKit.TopLeft, new Vector2(148, 332), new Vector2(360, 56), TextAlign.UpperLeft);
        UiKit.Label(card, "TestAdRating", "4.7 rating  |  Free  |  Test ad", 17, InkDim, UiKit.TopLeft, new Vector2(32, 404), new Vector2(480, 40), TextAlign.MiddleLeft);
        var cta = UiKit.Button(card, "TestAdCallToAction", ad.CallToAction, UiKit.TopRight, new Vector2(-32, 312), new Vector2(200, 72), Color.Lerp(ad.Main, Color.Black, 0.1f), null, 24);
        cta.OnClick.AddListener(() => Device.ShowToast($"Test ad: {ad.Name} would open in the store"));

        UiImage? progress = null;
        if (rewarded)
            progress = UiKit.FillBar(backdrop, "TestAdProgressTrack", "TestAdProgress", UiKit.Bottom, new Vector2(0, -16), new Vector2(760, 14), Palette.Gold);

        bool watched = false, closed = false;
        Task? report = null;
        int shown = -1;
        void Finish()
        {
            if (closed) return;
            closed = true;
            onClosed?.Invoke(watched);
        }
        close.OnClick.AddListener(item.Close);
        skip?.OnClick.AddListener(item.Close);
        item.Closed += _ => Finish();
        item.Back = it => { if (close.Owner.ActiveSelf) it.Close(); };
        item.Tick = (it, _) =>
        {
            double left = length - it.Age;
            if (progress != null) progress.FillAmount = (float)Math.Clamp(it.Age / length, 0, 1);
            if (left > 0)
            {
                int whole = (int)Math.Ceiling(left);
                if (whole != shown)
                {
                    shown = whole;
                    countdown.Text = (rewarded ? "Reward in " : "Close in ") + whole.ToString(CultureInfo.InvariantCulture) + " s";
                }
                return;
            }
            if (rewarded && !watched)
            {
                watched = true;
                countdown.Text = "Reward earned";
                skip?.Owner.SetActive(false);
                report = onWatched?.Invoke();
                // A real network reports whenever it likes; the test ad waits briefly for its report so that a
                // headless run sees the reward on a fixed frame.
                // A wait handle, not Task.Wait: that could run the report inline here, on the main thread.
                if (report != null) ((IAsyncResult)report).AsyncWaitHandle.WaitOne(RewardWait);
            }
            if (!close.Owner.ActiveSelf && (report == null || report.IsCompleted || it.Age > length + RewardWait.TotalSeconds))
            {
                pill.SetActive(false);
                close.Owner.SetActive(true);
            }
        };
        return item;
    }
}
