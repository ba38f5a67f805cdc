using System.Text.Json;
using Lifeline.Runtime;

namespace Lifeline.Game.Ads;

/// <summary>
/// The simulated ad networks' section of settings.json ("ads"): how often each network fills and how long it
/// takes, by network index, and how long the test ads stay up.
/// </summary>
public sealed class AdSettings : SettingsSection
{
    public const int NetworkCount = 4;

    public override string Name => "ads";

    /// <summary>Chance 0–1 that each ad network (by network index) fills a request.</summary>
    public float[] Fill { get; set; } = { 0.9f, 0.9f, 0.85f, 0.85f };
    /// <summary>Seconds each ad network takes to load an ad.</summary>
    public float[] LoadSeconds { get; set; } = { 1.0f, 1.2f, 0.8f, 1.5f };
    /// <summary>Host seconds a test rewarded video runs before it pays and may be closed.</summary>
    public double VideoSeconds { get; set; } = 8;
    /// <summary>Host seconds before a test interstitial offers its close button.</summary>
    public double CloseSeconds { get; set; } = 3;

    /// <summary>The section of <paramref name="engine"/>'s settings.</summary>
    public static AdSettings Of(Engine engine) => engine.Device.Settings.Section<AdSettings>();

    public override void Read(SettingsReader r, JsonElement section)
    {
        Fill = r.Numbers(section, "fill", Fill, NetworkCount, 0, 1);
        LoadSeconds = r.Numbers(section, "loadSeconds", LoadSeconds, NetworkCount, 0, 600);
        VideoSeconds = r.Number(section, "videoSeconds", VideoSeconds, 0.5, 120);
        CloseSeconds = r.Number(section, "closeSeconds", CloseSeconds, 0, 60);
    }

    public override void Write(Utf8JsonWriter w)
    {
        w.WriteStartArray("fill"); foreach (var f in Fill) w.WriteNumberValue(Math.Round(f, 3)); w.WriteEndArray();
        w.WriteStartArray("loadSeconds"); foreach (var f in LoadSeconds) w.WriteNumberValue(Math.Round(f, 3)); w.WriteEndArray();
        w.WriteNumber("videoSeconds", VideoSeconds);
        w.WriteNumber("closeSeconds", CloseSeconds);
    }
}
