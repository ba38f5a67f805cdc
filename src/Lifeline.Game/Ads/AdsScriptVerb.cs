using System.Globalization;
using Lifeline.Runtime;

namespace Lifeline.Game.Ads;

/// <summary>
/// The script command "ads": sets this run's simulated ad networks as settings.json's "ads" section would
/// (fill rates, load delays, video length), so a script decides which network has an ad; "ads playtime S" sets
/// the ad manager's play-time clock, so a script can show hours of play without playing them.
/// </summary>
public static class AdsScriptVerb
{
    public static readonly ScriptVerb Verb = new()
    {
        Verb = "ads",
        Usage = "ads fill F0 F1 F2 F3 | ads load S0 S1 S2 S3 | ads video S | ads playtime S",
        Check = Check,
        Run = (args, _) =>
        {
            var s = AdSettings.Of(Engine.Current);
            var values = Numbers(args);
            switch (args[0])
            {
                case "fill": s.Fill = Array.ConvertAll(values!, v => (float)v); break;
                case "load": s.LoadSeconds = Array.ConvertAll(values!, v => (float)v); break;
                case "playtime":
                    if (AdsLoader.instance == null) return "ads playtime: no ad manager in this run";
                    AdsLoader.instance.TotalGamePlayTime = (float)values![0];
                    break;
                default: s.VideoSeconds = values![0]; break;
            }
            return null;
        },
    };

    static double[]? Numbers(IReadOnlyList<string> args)
    {
        var result = new double[args.Count - 1];
        for (int i = 1; i < args.Count; i++)
            if (!double.TryParse(args[i], NumberStyles.Float, CultureInfo.InvariantCulture, out result[i - 1]) || !double.IsFinite(result[i - 1])) return null;
        return result;
    }

    static string? Check(IReadOnlyList<string> args)
    {
        if (args.Count == 0) return "ads needs fill, load, video or playtime";
        var (count, min, max) = args[0] switch
        {
            "fill" => (4, 0.0, 1.0),
            "load" => (4, 0.0, 600.0),
            "video" => (1, 0.5, 120.0),
            "playtime" => (1, 0.0, 1e7),
            _ => (0, 0.0, 0.0),
        };
        if (count == 0) return $"ads: '{args[0]}' is not fill, load, video or playtime";
        if (args.Count - 1 != count) return $"ads {args[0]} takes {count} number{(count > 1 ? "s" : "")}";
        var values = Numbers(args);
        if (values == null || Array.Exists(values, v => v < min || v > max))
            return string.Create(CultureInfo.InvariantCulture, $"ads {args[0]}: numbers from {min} to {max}");
        return null;
    }
}
