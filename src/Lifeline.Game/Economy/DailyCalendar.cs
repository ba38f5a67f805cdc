using System.Globalization;
using Lifeline.Runtime;

namespace Lifeline.Game.Economy;

/// <summary>Where the seven-day calendar stands on a given day.</summary>
public enum DailyState
{
    /// <summary>A reward may be claimed today.</summary>
    Due,
    /// <summary>Today's reward has been claimed.</summary>
    Claimed,
    /// <summary>The phone's date lies before the last claim: nothing pays until it catches up.</summary>
    ClockBehind,
}

/// <summary>
/// The rules of the daily calendar, on local calendar day numbers (<see cref="DateOnly.DayNumber"/>): one claim
/// a day, the next day of the streak on the day after a claim, day 1 after a missed day or after day 7. The
/// last claimed day only ever moves forward, so a clock set back never pays a day twice.
/// </summary>
public static class DailyCalendar
{
    public const int Days = 7;
    public static readonly int[] DefaultAmounts = { 100, 200, 300, 400, 500, 750, 1000 };
    public const int MaxAmount = 1_000_000;
    public const string FileName = "daily-rewards.txt";

    /// <summary>The state on <paramref name="today"/>, and the calendar day (1 to 7) it concerns: today's due
    /// day, or the day claimed last.</summary>
    /// <param name="lastDay">The day of the last claim, 0 for never.</param>
    /// <param name="streak">The calendar day of the last claim (1 to 7).</param>
    public static DailyState State(int today, int lastDay, int streak, out int day)
    {
        if (lastDay <= 0) { day = 1; return DailyState.Due; }
        if (today == lastDay) { day = streak; return DailyState.Claimed; }
        if (today < lastDay) { day = streak; return DailyState.ClockBehind; }
        day = today == lastDay + 1 && streak < Days ? streak + 1 : 1;
        return DailyState.Due;
    }

    public static int DayNumber(DateTime localMoment) => DateOnly.FromDateTime(localMoment).DayNumber;

    /// <summary>Reads the calendar's amounts; a missing file or bad line keeps the defaults and is one log line each.</summary>
    public static int[] LoadAmounts(string folder)
    {
        string text;
        try { text = File.ReadAllText(Path.Combine(folder, FileName)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"{FileName} line 0: cannot be read ({e.Message}); the default amounts are used.");
            return (int[])DefaultAmounts.Clone();
        }
        var errors = new List<string>();
        var amounts = ParseAmounts(text, errors);
        foreach (var e in errors) EngineLog.Error(e);
        return amounts;
    }

    public static int[] ParseAmounts(string text, List<string> errors)
    {
        var amounts = (int[])DefaultAmounts.Clone();
        var seen = new bool[Days];
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var w = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            string? why = null;
            if (w.Length != 3 || w[0] != "day") why = "wants 'day N AMOUNT'";
            else if (!int.TryParse(w[1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > Days) why = $"the day '{w[1]}' is not 1 to {Days}";
            else if (seen[n - 1]) why = $"day {n} is given twice";
            else if (!int.TryParse(w[2], NumberStyles.None, CultureInfo.InvariantCulture, out int amount) || amount < 1 || amount > MaxAmount) why = $"the amount '{w[2]}' is not a whole number from 1 to {MaxAmount}";
            else { amounts[n - 1] = amount; seen[n - 1] = true; }
            if (why != null) errors.Add($"{FileName} line {i + 1}: {why}; the line is skipped: {Shorten(line)}");
        }
        for (int d = 0; d < Days; d++)
            if (!seen[d]) errors.Add($"{FileName} line 0: day {d + 1} is missing; it pays {DefaultAmounts[d]}.");
        return amounts;
    }

    static string Shorten(string line) => line.Length <= 60 ? line : line[..57] + "...";
}
