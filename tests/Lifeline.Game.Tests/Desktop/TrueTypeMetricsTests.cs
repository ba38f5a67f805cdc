/*
 * Checks the font reader against known numbers from DejaVu Sans: advances, line height, the
 * fallback for missing characters and the refusal of bad files. Advances are in ems, and measured
 * widths are those advances times the size. The last test checks that installing the desktop
 * measurer puts it behind the labels' text measuring.
 */
using Lifeline.Desktop;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Desktop;

public sealed class TrueTypeMetricsTests
{
    const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>
    /// Fails with the package to install when the font is absent, so the tests do not stop on a
    /// bare null.
    /// </summary>
    static TrueTypeMetrics Font()
    {
        var m = TrueTypeMetrics.TryLoad(DejaVu);
        Assert.True(m != null, "DejaVu Sans is needed for these tests (Debian: fonts-dejavu-core)");
        return m!;
    }

    [Theory]
    [InlineData(' ', 651)]
    [InlineData('A', 1401)]
    [InlineData('i', 569)]
    [InlineData('W', 2025)]
    [InlineData('—', 2048)]
    public void Advances_are_read_from_the_font(char c, int units)
    {
        var m = Font();
        Assert.Equal(2048, m.UnitsPerEm);
        Assert.Equal(units / 2048f, m.Advance(c), 5);
    }

    [Fact]
    public void Measuring_adds_advances_and_scales_with_size()
    {
        var m = Font();
        float ab = m.Measure("AB", 20);
        Assert.Equal(m.Measure("A", 20) + m.Measure("B", 20), ab, 3);
        Assert.Equal(ab * 2, m.Measure("AB", 40), 3);
        // W is 2025 units wide and i is 569, a ratio of about 3.56, so a factor of 3 holds with
        // room to spare.
        Assert.True(m.Measure("WWW", 10) > m.Measure("iii", 10) * 3);
        Assert.Equal(0, m.Measure("", 30));
        // A line break adds no width of its own, and the characters on both sides of it are
        // summed.
        Assert.Equal(m.Measure("ab", 10), m.Measure("a\nb", 10), 4);
        // Ascent and descent add up to 2384 units, which at size 24 gives 27.9375.
        Assert.Equal((1901 + 483) / 2048f * 24, m.LineHeight(24), 3);
    }

    [Fact]
    public void A_character_the_font_lacks_measures_as_the_question_mark_it_is_drawn_as()
    {
        var m = Font();
        Assert.False(m.HasGlyph(0xE000));
        Assert.Equal(m.Advance('?'), m.Advance(0xE000));
        Assert.Equal(m.Measure("?", 10), m.Measure("\U0001F691", 10), 4);   // one surrogate pair, one glyph
    }

    [Fact]
    public void Missing_or_damaged_font_files_give_no_metrics_and_no_exception()
    {
        Assert.Null(TrueTypeMetrics.TryLoad("/nonexistent/font.ttf"));
        var bytes = File.ReadAllBytes(DejaVu);
        Assert.Null(TrueTypeMetrics.TryLoad(bytes[..200]));
        Assert.Null(TrueTypeMetrics.TryLoad(new byte[64]));
        var scrambled = (byte[])bytes.Clone();
        // Overwrites the first eight 16-byte table records after the 12-byte header, bytes 12 to
        // 139, tags and lengths included.
        for (int i = 12; i < 12 + 16 * 8; i++) scrambled[i] = 0xFF;   // table offsets past the end
        Assert.Null(TrueTypeMetrics.TryLoad(scrambled));
    }

    [Fact]
    public void Installing_the_measurer_makes_labels_measure_with_the_font()
    {
        TestEngine.Boot();
        // The measurer is static, so it is put back afterwards to keep later tests measuring as
        // before.
        var before = UiText.Measurer;
        try
        {
            DesktopText.InstallMeasurer();
            Assert.Same(DesktopText.Metrics, UiText.Measurer);
        }
        finally { UiText.Measurer = before; }
    }
}
