using System.Globalization;
using System.Numerics;
using Lifeline.Game.Effects;
using Lifeline.Runtime;

namespace Lifeline.Game.Ads;

/// <summary>
/// A network's banner view: "TestBanner" in the phone's system layer, over every scene, at one of the seven
/// banner places, with its place's code in "TestBannerPosition". Hiding keeps the place for the next show.
/// </summary>
public sealed class TestBanner
{
    public const string Name = "TestBanner";
    public static readonly Vector2 Size = new(468, 64);

    readonly AdNetwork network;
    SystemItem? item;
    UiRect? strip;
    UiText? code;

    public TestBanner(AdNetwork network, BannerPosition position)
    {
        this.network = network;
        Position = position;
    }

    public BannerPosition Position { get; private set; }
    public bool IsShown => item is { IsOpen: true } && item.Root.ActiveSelf;
    public bool IsDestroyed { get; private set; }

    /// <summary>Builds the view and loads its ad; it stays hidden until shown.</summary>
    public void Load()
    {
        if (item is { IsOpen: true }) return;
        IsDestroyed = false;
        var ad = network.NextAdvertiser();
        item = network.Engine.SystemLayer.Show(Name, SystemItemKind.Banner);
        var s = UiKit.Panel(item.Root, "TestBannerStrip", UiKit.Bottom, Vector2.Zero, Size, Color.Hex("#FFFFFF"), 10);
        s.GetComponent<UiImage>()!.ShadowColor = new Color(0, 0, 0, 0.35f);
        strip = s.GetComponent<UiRect>();
        var icon = UiKit.Panel(s, "TestBannerIcon", UiKit.Left, new Vector2(8, 0), new Vector2(48, 48), ad.Main, 12);
        UiKit.Caption(icon, ad.Name[..1].ToUpperInvariant(), 28, Color.White, bold: true, name: "TestBannerIconLetter");
        UiKit.Label(s, "TestBannerAdvertiser", Fit(ad.Name, 18, 262), 18, Color.Hex("#17284A"), UiKit.TopLeft, new Vector2(66, 8), new Vector2(262, 26), TextAlign.MiddleLeft, bold: true);
        var headline = UiKit.Label(s, "TestBannerHeadline", Fit(ad.Headline, 15, 262), 15, Color.Hex("#5B6B8C"), UiKit.TopLeft, new Vector2(66, 34), new Vector2(262, 22), TextAlign.MiddleLeft);
        headline.Wrap = false;
        var cta = UiKit.Button(s, "TestBannerCallToAction", ad.CallToAction, UiKit.Right, new Vector2(-12, 0), new Vector2(120, 40), ad.Main, null, 16);
        cta.OnClick.AddListener(() => Device.ShowToast($"Test ad: {ad.Name} would open in the store"));
        // The corner mark says it is an ad; the place's code sits small in the other corner, as a test banner names its slot.
        var mark = UiKit.Panel(s, "TestBannerMark", UiKit.TopLeft, new Vector2(0, 0), new Vector2(30, 16), Palette.Gold, 4);
        mark.GetComponent<UiImage>()!.TakesPointer = false;
        UiKit.Caption(mark, "Ad", 11, Color.Hex("#17284A"), bold: true, name: "TestBannerMarkText");
        code = UiKit.Label(s, "TestBannerPosition", "", 11, Color.Hex("#9AA6BF"), UiKit.BottomRight, new Vector2(-4, 0), new Vector2(20, 14), TextAlign.MiddleRight);
        item.Closed += _ => { if (item != null && !item.IsOpen) item = null; };
        Place(Position);
        item.Root.SetActive(false);
    }

    /// <summary>Moves the banner to <paramref name="position"/> and shows it, in one step.</summary>
    public void Show(BannerPosition position)
    {
        if (item is not { IsOpen: true }) Load();
        Place(position);
        item!.Root.SetActive(true);
    }

    public void Hide()
    {
        if (item is { IsOpen: true }) item.Root.SetActive(false);
    }

    public void Destroy()
    {
        item?.Close();
        item = null;
        IsDestroyed = true;
    }

    /// <summary>The text, cut with "..." where it would not fit on one line of <paramref name="width"/>.</summary>
    internal static string Fit(string text, float size, float width)
    {
        if (UiText.Measurer.Measure(text, size) <= width) return text;
        for (int n = text.Length - 1; n > 1; n--)
        {
            var cut = text[..n].TrimEnd() + "...";
            if (UiText.Measurer.Measure(cut, size) <= width) return cut;
        }
        return text[..1];
    }

    void Place(BannerPosition position)
    {
        Position = position;
        var anchor = position switch
        {
            BannerPosition.Top => UiKit.Top,
            BannerPosition.Bottom => UiKit.Bottom,
            BannerPosition.TopLeft => UiKit.TopLeft,
            BannerPosition.TopRight => UiKit.TopRight,
            BannerPosition.BottomLeft => UiKit.BottomLeft,
            BannerPosition.BottomRight => UiKit.BottomRight,
            _ => UiKit.Center,
        };
        strip?.Place(anchor, Vector2.Zero, Size);
        if (code != null) code.Text = ((int)position).ToString(CultureInfo.InvariantCulture);
    }
}
