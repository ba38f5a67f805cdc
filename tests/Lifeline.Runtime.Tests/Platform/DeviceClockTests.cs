/*
 * Checks the clock that stands for the phone's time: how it reads and prints local times, how it
 * reads spans such as 36h, and how it moves on. DeviceClockTests works on the static parsers and
 * on clocks it creates and advances itself. DeviceClockFrameTests boots an engine and lets its
 * frames do the advancing, to show that the game clock's scale and frame limit do not reach it.
 */
namespace Lifeline.Runtime.Tests.Platform;

public class DeviceClockTests
{
    /// <summary>
    /// Seconds may be left out and are then zero, and Format writes them in every case. 2028 is a
    /// leap year, so its 29 February is accepted.
    /// </summary>
    [Theory]
    [InlineData("2027-01-05T09:00", "2027-01-05T09:00:00")]
    [InlineData("2027-01-05T09:00:42", "2027-01-05T09:00:42")]
    [InlineData("2028-02-29T23:59", "2028-02-29T23:59:00")]
    public void Local_times_are_read_in_the_invariant_iso_form(string text, string shown)
    {
        Assert.True(DeviceClock.TryParse(text, out var t));
        Assert.Equal(shown, DeviceClock.Format(t));
    }

    /// <summary>
    /// These fail in turn for being empty, a missing time, a space in place of the T, another date
    /// order, 29 February outside a leap year, hour 25, a zone mark, and a fraction of a second.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("2027-01-05")]
    [InlineData("2027-01-05 09:00")]
    [InlineData("05/01/2027 09:00")]
    [InlineData("2027-02-29T09:00")]
    [InlineData("2027-01-05T25:00")]
    [InlineData("2027-01-05T09:00Z")]
    [InlineData("2027-01-05T09:00:00.5")]
    public void Anything_else_is_not_a_local_time(string text) => Assert.False(DeviceClock.TryParse(text, out _));

    /// <summary>
    /// The result is in seconds: 36h is 36 * 3600 = 129600, and 1.5h shows that fractions are
    /// allowed.
    /// </summary>
    [Theory]
    [InlineData("36h", 129600)]
    [InlineData("90s", 90)]
    [InlineData("15m", 900)]
    [InlineData("2d", 172800)]
    [InlineData("1.5h", 5400)]
    [InlineData("0s", 0)]
    public void Spans_take_a_unit(string text, double seconds)
    {
        Assert.True(DeviceClock.TryParseSpan(text, out var s));
        Assert.Equal(seconds, s);
    }

    /// <summary>
    /// A span needs a plain number directly followed by a known unit, so a sign, an exponent or a
    /// space is refused. The last one is well formed but too long: some 270,000 years.
    /// </summary>
    [Theory]
    [InlineData("36")]
    [InlineData("h")]
    [InlineData("-3h")]
    [InlineData("3w")]
    [InlineData("1e3h")]
    [InlineData("3 h")]
    [InlineData("99999999d")]
    public void Bad_spans_are_refused(string text) => Assert.False(DeviceClock.TryParseSpan(text, out _));

    [Fact]
    public void An_hour_of_sixtieths_adds_up_to_exactly_an_hour()
    {
        var start = new DateTime(2027, 1, 5, 9, 0, 0);
        var clock = new DeviceClock(start);
        for (int i = 0; i < 3600 * 60; i++) clock.Advance(1.0 / 60);
        // A sixtieth of a second is 166666.67 ticks. Cutting each of the 216,000 steps to whole
        // ticks would lose about 14 ms over the hour, so the clock has to carry the fraction
        // along; one tick either way is allowed.
        Assert.InRange((clock.Now - start).Ticks, TimeSpan.FromHours(1).Ticks - 1, TimeSpan.FromHours(1).Ticks + 1);
        Assert.Equal("2027-01-05T10:00:00", clock.ToString());
    }

    [Theory]
    [InlineData(-5.0)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void Bad_spans_leave_the_clock_alone(double seconds)
    {
        var start = new DateTime(2027, 1, 5, 9, 0, 0);
        var clock = new DeviceClock(start);
        // The clock ignores a negative or non-finite step: it neither runs backwards nor throws.
        clock.Advance(seconds);
        Assert.Equal(start, clock.Now);
    }

    [Fact]
    public void It_stops_at_the_end_of_the_calendar_instead_of_throwing()
    {
        var clock = new DeviceClock(DateTime.MaxValue.AddDays(-1));
        // Three days are added with only one left before DateTime.MaxValue.
        clock.Advance(3 * 86400);
        Assert.Equal(DateTime.MaxValue, clock.Now);
    }

    [Fact]
    public void Without_a_start_it_reads_the_real_time()
    {
        var before = DateTime.Now;
        var clock = new DeviceClock();
        // Arguments are evaluated from left to right, so the upper bound is read after the clock
        // and the value must fall between the two.
        Assert.InRange(clock.Now, before, DateTime.Now);
    }
}

/// <summary>
/// Covers the clock as the engine drives it, read through the static Device class.
/// </summary>
public class DeviceClockFrameTests
{
    [Fact]
    public void Frames_move_it_by_the_real_seconds_whatever_the_game_clock_does()
    {
        var start = new DateTime(2027, 1, 5, 9, 0, 0);
        var engine = Engine.Boot(new EngineOptions
        {
            DataDir = TestFolders.NewDir("clock"),
            PersistentPrefs = false, LogToFile = false, Now = start,
        });
        EngineLog.ToConsole = false;
        // The engine is shut down even when an assertion fails.
        try
        {
            Assert.Same(engine.DeviceClock, Device.Clock);
            Assert.Equal(start, Device.Now);
            // With the scale at zero scaled game time stands still, but the device clock must go
            // on.
            GameClock.Scale = 0;
            for (int i = 0; i < 120; i++) engine.Frame(1.0 / 60);
            engine.Frame(5.0);   // a long stall: the game clamps its frame, the phone's time does not
            // 120 frames of a sixtieth make 2 seconds, and the stall adds its full 5.
            Assert.Equal(start.AddSeconds(7), Device.Now);
            // Unscaled game time gets the same 2 seconds but less than 1 from the stall, which
            // shows the frame was clamped.
            Assert.True(GameClock.UnscaledTime < 3);
        }
        finally { TestEngine.Shutdown(engine); }
    }
}
