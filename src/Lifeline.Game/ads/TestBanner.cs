using System.Globalization;
using System.Numerics;
using Lifeline.Runtime;

namespace Lifeline.Game;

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
        item = Engine.Current.SystemLayer.Show(Name, SystemItemKind.Banner);
        var s = UiKit.Panel(item.Root, "TestBannerStrip", UiKit.Bottom, Vector2.Zero, Size, Color.Hex("#FFFFFF"), 10);
        s.GetComponent<UiImage>()!.ShadowColor = new Color(0, 0, 0, 0.35f);
        strip = s.GetComponent<UiRect>();
        var icon = UiKit.Panel(s, "TestBannerIcon", UiKit.Left, new Vector2(8, 0), new Vector2(48, 48), ad.Main, 12);
        UiKit.Caption(icon, ad.Name[..1].ToUpperInvariant(), 28, Color.White, bold: true, name: "TestBannerIconLetter");
        UiKit.Label(s, "TestBannerAdvertiser", ad.Name, 18, Color.Hex("#17284A"), UiKit.TopLeft, new Vector2(66, 6), new Vector2(250, 26), TextAlign.MiddleLeft, bold: true);
        UiKit.Label(s, "TestBannerHeadline", ad.Headline, 16, Color.Hex("#5B6B8C"), UiKit.TopLeft, new Vector2(66, 32), new Vector2(250, 24), TextAlign.MiddleLeft);
        var cta = UiKit.Button(s, "TestBannerCallToAction", ad.CallToAction, UiKit.Right, new Vector2(-10, 0), new Vector2(122, 40), ad.Main, null, 16);
        cta.OnClick.AddListener(() => Device.ShowToast($"Test ad: {ad.Name} would open in the store"));
        // The "Test Ad" corner mark carries the place's code, as a test banner names its slot.
        var mark = UiKit.Panel(s, "TestBannerMark", UiKit.TopRight, new Vector2(-4, 2), new Vector2(74, 18), Palette.Gold, 5);
        mark.GetComponent<UiImage>()!.TakesPointer = false;
        UiKit.Label(mark, "TestBannerMarkText", "Ad " + network.Name, 11, Color.Hex("#17284A"), UiKit.Left, new Vector2(4, 0), new Vector2(58, 18), TextAlign.MiddleLeft, bold: true);
        code = UiKit.Label(mark, "TestBannerPosition", "", 11, Color.Hex("#17284A"), UiKit.Right, new Vector2(-4, 0), new Vector2(14, 18), TextAlign.MiddleRight, bold: true);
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
