using System.Numerics;
using Lifeline.Game.Effects;
using Lifeline.Runtime;

namespace Lifeline.Game.Ads;

/// <summary>
/// The ad test panel "TestCalling" of a scene (with --debug-ads): a button for every show and banner
/// operation of the ad manager and for each analytics event without arguments, named after the operation, and the debug log in "DebugText". A small "ADS"
/// tab at the right edge ("TestCallingOpen") opens it over the scene.
/// </summary>
public static class AdsDebugPanel
{
    public const int ShownLines = 22;

    static readonly (string handler, string caption)[] Operations =
    {
        ("ShowAdmob_Onnly", "AdMob interstitial"), ("ShowAdmob_Rewarded", "AdMob rewarded"),
        ("ShowApplovinInterstitialAd", "AppLovin interstitial"), ("ShowApplovinRewarded", "AppLovin rewarded"),
        ("ShowVendor_VideoAd", "Vendor video"), ("ShowVendor_RewardedVideo", "Vendor rewarded"),
        ("ShowIronSourceInterstitial", "ironSource interstitial"), ("ShowIronSourceRewarded", "ironSource rewarded"),
        ("ShowApplovinBannerAd", "AppLovin banner"), ("DestroyBanners", "Destroy banners"),
        ("ShowBanner_Top", "Banner top"), ("ShowBanner_Bottom", "Banner bottom"),
        ("ShowBanner_TopLeft", "Banner top left"), ("ShowBanner_TopRight", "Banner top right"),
        ("ShowBanner_BottomLeft", "Banner bottom left"), ("ShowBanner_BottomRight", "Banner bottom right"),
        ("ShowBanner_Center", "Banner centre"), ("HideBanner", "Hide banner"),
        ("OpenGarageEventLog", "Event: garage"), ("OpenShopEventLog", "Event: shop"),
        ("PauseEventLog", "Event: pause"), ("BackToMenuFromPauseEventLog", "Event: pause home"),
        ("BackToMenuFromMissionResultEventLog", "Event: result home"), ("NextFromMissionResultEventLog", "Event: result next"),
        ("GameQuitLogEvent", "Event: quit"),
    };

    /// <summary>The last <see cref="ShownLines"/> lines of a log text.</summary>
    public static string Tail(string text)
    {
        int lines = 0;
        for (int i = text.Length - 1; i >= 0; i--)
            if (text[i] == '\n' && ++lines == ShownLines) return text[(i + 1)..];
        return text;
    }

    /// <summary>Builds the panel into the current scene; returns its debug label, filled with the log so far.</summary>
    public static UiText Build(AdsLoader ads)
    {
        var canvas = UiKit.Canvas("TestCallingCanvas", sortOrder: 5000);
        // The tab comes first, so the open panel covers it.
        SceneObject? panel = null;
        var tab = UiKit.Button(canvas, "TestCallingOpen", "ADS", UiKit.Right, new Vector2(-6, 60), new Vector2(64, 40), Palette.Gold.WithAlpha(0.9f), () => panel?.SetActive(true), 18);
        tab.Owner.GetComponentInChildren<UiText>()!.Color = Palette.Night;
        panel = UiKit.Backdrop(canvas, "TestCalling", Palette.Shade);
        panel.SetActive(false);

        var card = UiKit.Panel(panel, "TestCallingCard", UiKit.Center, Vector2.Zero, new Vector2(900, 580), Palette.Night, 22);
        UiKit.Label(card, "TestCallingTitle", "Ad test panel", 28, Palette.Text, UiKit.TopLeft, new Vector2(28, 18), new Vector2(400, 40), TextAlign.MiddleLeft, bold: true);
        UiKit.Button(card, "TestCallingClose", "Close", UiKit.TopRight, new Vector2(-22, 16), new Vector2(120, 44), Palette.Rescue, () => panel.SetActive(false), 20);

        for (int i = 0; i < Operations.Length; i++)
        {
            var (handler, caption) = Operations[i];
            int col = i % 3, row = i / 3;
            bool analytics = handler.EndsWith("Log", StringComparison.Ordinal) || handler.EndsWith("LogEvent", StringComparison.Ordinal);
            var color = handler.Contains("Banner", StringComparison.Ordinal) ? Palette.PanelLight : analytics ? Palette.Gold : Palette.Go;
            var button = UiKit.Button(card, caption, UiKit.TopLeft, new Vector2(24 + col * 184, 76 + row * 54), new Vector2(176, 44), color, ads, handler, fontSize: 14);
            if (analytics && button.Owner.GetComponentInChildren<UiText>(includeInactive: true) is { } label) label.Color = Palette.Navy;
        }

        var logBox = UiKit.Panel(card, "DebugTextBox", UiKit.TopRight, new Vector2(-18, 76), new Vector2(300, 482), Color.Hex("#0A1224"), 14);
        logBox.GetComponent<UiImage>()!.TakesPointer = false;
        var text = UiKit.Label(logBox, "DebugText", Tail(string.Join("\n", ads.DebugLines)), 15, Palette.TextDim,
            UiKit.TopLeft, new Vector2(12, 10), new Vector2(276, 462), TextAlign.LowerLeft);
        return text;
    }
}
