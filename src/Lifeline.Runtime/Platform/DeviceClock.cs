using System.Globalization;

namespace Lifeline.Runtime;

/// <summary>
/// The phone's local date and time. It starts at the real time (or a given moment) and then runs with the
/// host's unscaled time, so a paused game clock never stops it; scripts set it and move it on.
/// </summary>
public sealed class DeviceClock
{
    static readonly string[] Formats = { "yyyy-MM-dd'T'HH:mm", "yyyy-MM-dd'T'HH:mm:ss" };
    DateTime now;
    // Frames are not whole ticks long (1/60 s): keep the remainder so hours of frames add up exactly.
    double pendingTicks;

    public DeviceClock(DateTime? start = null)
    {
        now = start ?? DateTime.Now;
    }

    public DateTime Now => now;

    public void Set(DateTime moment)
    {
        now = moment;
        pendingTicks = 0;
    }

    /// <summary>Moves the clock on; negative or non-finite spans are ignored, and it stops at the end of the calendar.</summary>
    public void Advance(double seconds)
    {
        if (!(seconds > 0) || double.IsInfinity(seconds)) return;
        pendingTicks += seconds * TimeSpan.TicksPerSecond;
        var room = (DateTime.MaxValue - now).Ticks;
        if (pendingTicks >= room) { now = DateTime.MaxValue; pendingTicks = 0; return; }
        // A hair of slack: sixty frames of 1/60 s sum to just under a second in doubles, and must make one.
        long whole = (long)Math.Floor(pendingTicks + 1e-4);
        now = now.AddTicks(whole);
        pendingTicks -= whole;
    }

    /// <summary>"2027-01-05T09:00:00": the form of <c>dump clock</c>.</summary>
    public override string ToString() => Format(now);

    public static string Format(DateTime moment) => moment.ToString("yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>Reads an invariant local moment, <c>yyyy-MM-ddTHH:mm</c> with optional <c>:ss</c>.</summary>
    public static bool TryParse(string text, out DateTime moment) =>
        DateTime.TryParseExact(text, Formats, CultureInfo.InvariantCulture, DateTimeStyles.None, out moment);

    /// <summary>Reads a span such as "36h", "90s", "15m" or "2d" as seconds; zero and more, up to 100 years.</summary>
    public static bool TryParseSpan(string text, out double seconds)
    {
        seconds = 0;
        if (text.Length < 2) return false;
        double unit = text[^1] switch { 's' => 1, 'm' => 60, 'h' => 3600, 'd' => 86400, _ => 0 };
        if (unit == 0) return false;
        if (!double.TryParse(text.AsSpan(0, text.Length - 1), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var n)) return false;
        seconds = n * unit;
        return double.IsFinite(seconds) && seconds <= 100 * 366 * 86400.0;
    }
}
