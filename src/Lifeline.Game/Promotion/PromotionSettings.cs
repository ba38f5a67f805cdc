using System.Text.Json;
using Lifeline.Runtime;

namespace Lifeline.Game.Promotion;

/// <summary>The cross-promotion section of settings.json ("promotion"): descriptor addresses that replace the shipped ones.</summary>
public sealed class PromotionSettings : SettingsSection
{
    public override string Name => "promotion";

    /// <summary>Cross-promotion descriptor addresses; null keeps the shipped ones.</summary>
    public string? VideoDescriptorUrl { get; set; }
    public string? MoreAppsDescriptorUrl { get; set; }

    /// <summary>The section of <paramref name="engine"/>'s settings.</summary>
    public static PromotionSettings Of(Engine engine) => engine.Device.Settings.Section<PromotionSettings>();

    public override void Read(SettingsReader r, JsonElement section)
    {
        VideoDescriptorUrl = r.Text(section, "videoDescriptorUrl", VideoDescriptorUrl);
        MoreAppsDescriptorUrl = r.Text(section, "moreAppsDescriptorUrl", MoreAppsDescriptorUrl);
    }

    public override void Write(Utf8JsonWriter w)
    {
        DeviceSettings.WriteText(w, "videoDescriptorUrl", VideoDescriptorUrl);
        DeviceSettings.WriteText(w, "moreAppsDescriptorUrl", MoreAppsDescriptorUrl);
    }
}
