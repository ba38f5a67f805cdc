using Lifeline.Game.Promotion;

namespace Lifeline.Fuzz.Targets;

/// <summary>A downloaded promotion descriptor, read by both promotions: unreadable is one error line and no descriptor.</summary>
public sealed class PromoDescriptorTarget : FuzzTarget
{
    public override string Name => "promo-descriptor";

    public override IEnumerable<byte[]> Seeds() =>
    [
        Bytes("{\"Version\": 3, \"AppsList-Android\": [{\"AppTitle\": \"Fire Rescue\", \"VideoURL\": \"http://127.0.0.1/media/video-0.mp4\", " +
              "\"IconURL\": \"http://127.0.0.1/media/icon-0.png\", \"IconUrl\": \"http://127.0.0.1/media/icon-0.png\", \"LoadingImageURL\": \"-\", " +
              "\"Id\": \"com.example.fire\", \"AccountName\": \"Studio\", \"IsFullScreen\": \"Yes\", \"IsLoading\": \"No\"}, {\"AppTitle\": \"Tow\", \"Id\": 7}]}"),
        Bytes("{\"Version\": \"2\", \"AppsList-Android\": []}"),
    ];

    public override IEnumerable<byte[]> HandPicked() =>
        [[], Bytes("[]"), Bytes("{\"AppsList-Android\": {}}"), Bytes("{\"Version\": 1e400}"), Bytes("{\"AppsList-Android\": [{\"AppTitle\": \"\\uD800\"}]}")];

    public override string? Check(byte[] input)
    {
        var text = Text(input);
        var video = new VideoCrossPromotionHandler().parseResponse(text);
        var more = new SelfCrossPromotionHandler().parseResponse(text);
        // Each reads only its own keys of an app, so one may take a document the other refuses.
        if (video != null && video.Items.Count != video.AppsCount) return $"the video promotion read {video.Items.Count} apps of {video.AppsCount}";
        if (more != null && more.Items.Count != more.AppsCount) return $"the more-apps page read {more.Items.Count} apps of {more.AppsCount}";
        return null;
    }
}
