using System.Diagnostics;
using FsCheck.Fluent;
using FsCheck;
using Lifeline.Fuzz.Targets;
using Lifeline.Game.LevelSelect;
using Lifeline.Game.Notifications;
using Lifeline.Game.OlderRoute;
using Lifeline.Game.Promotion;
using Lifeline.Runtime;

namespace Lifeline.Fuzz;

/// <summary>What a run of one target came to.</summary>
public sealed record FuzzResult(string Target, int Cases, int Failures, IReadOnlyList<(string Why, byte[] Input)> Examples);

/// <summary>Runs targets for a fixed time or number of cases, from a seed, so a run can be repeated exactly.</summary>
public static class Runner
{
    /// <summary>Every target; a new parser is one class here.</summary>
    public static IReadOnlyList<FuzzTarget> All() =>
    [
        new PrefsSnapshotTarget(), new PrefsJournalTarget(), new TownTarget(), new LevelsTarget(), new ProductsTarget(),
        new KeyValueFileTarget(MenuData.FileName, (t, e) => MenuData.Parse(t, e)),
        new KeyValueFileTarget(LevelSelectData.FileName, (t, e) => LevelSelectData.Parse(t, e)),
        new KeyValueFileTarget(NotificationTexts.FileName, (t, e) => NotificationTexts.Parse(t, e)),
        new KeyValueFileTarget(PromotionData.FileName, (t, e) => PromotionData.Parse(t, e)),
        new DailyRewardsTarget(), new SettingsTarget(), new RemoteSettingsTarget(),
        new RemoteSettingsTarget(RemoteSettings.CacheFileName), new ReceiptsTarget(), new NotificationsTarget(), new AnalyticsTarget(), new PromoDescriptorTarget(), new ScriptTarget(), new CommandLineTarget(), new PlantedFileTarget(),
    ];

    const int Batch = 32;
    const int KeptExamples = 5;

    /// <summary>Hand-picked inputs and the seeds themselves first, then mutations until the time or the case count is spent.</summary>
    public static FuzzResult Run(FuzzTarget target, TimeSpan time, ulong seed, int maxCases = int.MaxValue)
    {
        var examples = new List<(string, byte[])>();
        int cases = 0, failures = 0;
        void One(byte[] input)
        {
            cases++;
            var why = target.Run(input);
            if (why == null) return;
            failures++;
            if (examples.Count < KeptExamples && !examples.Exists(e => e.Item1 == why)) examples.Add((why, input));
        }
        var seeds = target.Seeds().ToList();
        var clock = Stopwatch.StartNew();
        try
        {
            foreach (var s in target.HandPicked().Concat(seeds))
                if (cases < maxCases) One(s);
            var gen = Mutations.Of(seeds);
            for (ulong round = 0; clock.Elapsed < time && cases < maxCases; round++)
                foreach (var input in gen.Sample(100, new Rnd(seed * 7919 + round), Batch))
                {
                    if (cases >= maxCases || clock.Elapsed >= time) break;
                    One(input);
                }
        }
        finally { (target as FolderTarget)?.Cleanup(); }
        return new FuzzResult(target.Name, cases, failures, examples);
    }
}
