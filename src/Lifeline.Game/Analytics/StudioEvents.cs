using Lifeline.Runtime;

namespace Lifeline.Game.Analytics;

/// <summary>
/// The studio's own analytics events (source "studio"), beside the game's custom events: each carries its data
/// as parameters, so a collector can count levels, outcomes, ads and purchases without parsing event names.
/// </summary>
public static class StudioEvents
{
    public const string LevelStart = "LevelStart";
    public const string LevelEnd = "LevelEnd";
    public const string Ad = "Ad";
    public const string Purchase = "Purchase";
    public const string Notification = "Notification";

    public static void LevelStarted(int level, int vehicle) =>
        Send(LevelStart, new() { ["level"] = level, ["vehicle"] = vehicle });

    /// <param name="outcome">"LevelComplete", "TimeUp" or "Crash", as the mission stored it.</param>
    public static void LevelEnded(int level, string outcome, int secondsLeft, int pay) =>
        Send(LevelEnd, new() { ["level"] = level, ["outcome"] = outcome, ["secondsLeft"] = secondsLeft, ["pay"] = pay });

    /// <param name="result">"shown" or "not ready" for an attempt; when the ad goes, "closed" (interstitial), "watched" or "skipped" (rewarded).</param>
    public static void AdResult(string placement, string network, string kind, string result) =>
        Send(Ad, new() { ["placement"] = placement, ["network"] = network, ["kind"] = kind, ["result"] = result });

    public static void Purchased(string product, int price) =>
        Send(Purchase, new() { ["product"] = product, ["price"] = price });

    static void Send(string name, Dictionary<string, object?> parameters)
    {
        if (Engine.IsRunning) Engine.Current.Analytics.StudioEvent(name, parameters);
    }
}
