/*
 * Pins down how text is broken into lines, how the resulting layout is cached, and where alignment
 * puts each line. The first class calls the static line breaker directly with fixed character
 * widths; the second works through UiText components added under the test bed's canvas.
 * UiText.Measurer is static and so shared by every text, which is why the test that swaps it puts
 * the old one back in a finally block.
 */
namespace Lifeline.Runtime.Tests.Interface;

public sealed class UiTextLineBreakingTests
{
    // Font size 10 with the fixed measurer: 5.5 units a character, so a width of 60 holds 10 characters.
    [Theory]
    [InlineData("hello world", 60f, true, new[] { "hello", "world" })]
    [InlineData("hello world", 60f, false, new[] { "hello world" })]
    [InlineData("hello world", 60.5f, true, new[] { "hello world" })]   // exactly as wide as the line
    [InlineData("hi world", 60f, true, new[] { "hi world" })]
    [InlineData("one two three", 45f, true, new[] { "one two", "three" })]
    [InlineData("abcdefghijklmnopqrstuvwxy", 60f, true, new[] { "abcdefghij", "klmnopqrst", "uvwxy" })]
    [InlineData("go abcdefghijklmno", 60f, true, new[] { "go", "abcdefghij", "klmno" })]
    [InlineData("abcdefghijklmnopqrstuvwxy", 60f, false, new[] { "abcdefghijklmnopqrstuvwxy" })]
    [InlineData("a\nb", 60f, true, new[] { "a", "b" })]
    [InlineData("a\nb", 60f, false, new[] { "a", "b" })]
    [InlineData("a\r\n\nb", 60f, true, new[] { "a", "", "b" })]
    [InlineData("first line\nsecond one here", 60f, true, new[] { "first line", "second one", "here" })]
    [InlineData("aa     bb", 20f, true, new[] { "aa", "bb" })]
    [InlineData("  indented", 60f, true, new[] { "  indented" })]
    [InlineData("trailing   ", 60f, true, new[] { "trailing" })]
    [InlineData("x", 1f, true, new[] { "x" })]
    [InlineData("no wrap at zero width", 0f, true, new[] { "no wrap at zero width" })]
    [InlineData("", 60f, true, new string[0])]
    public void Breaks_lines_with_the_fixed_measurer(string text, float width, bool wrap, string[] expected)
    {
        var lines = new List<UiTextLine>();
        UiText.BreakLines(text, 10, width, wrap, FixedWidthMeasurer.Instance, lines);
        // A line is only a start and a length into the source text, so the spaces and line ends at
        // a break are left out by the ranges, not cut from a copy.
        Assert.Equal(expected, lines.Select(l => text.Substring(l.Start, l.Length)).ToArray());
        // The width covers just the characters kept: "trailing   " yields 8 characters and 44
        // units, without its three spaces.
        foreach (var l in lines) Assert.Equal(l.Length * 5.5f, l.Width, 3);
        // A line holds at least one character even when that is too wide, as "x" (5.5) in a width
        // of 1; otherwise breaking could not advance. A width of 0 turns wrapping off, so it has
        // no limit to check.
        if (wrap && width > 0)
            foreach (var l in lines) Assert.True(l.Width <= width || l.Length == 1, $"line of {l.Width} in {width}");
    }
}

public sealed class UiTextTests : UiTestBed
{
    /// <summary>
    /// Calls rises only when text is really measured, so an unchanged count proves that a cached
    /// layout was used. Its 0.5 per unit of font size differs from the 0.55 of the fixed measurer,
    /// which lets the end of the test tell them apart.
    /// </summary>
    sealed class CountingMeasurer : ITextMeasurer
    {
        public int Calls;
        public float Measure(ReadOnlySpan<char> text, float fontSize) { Calls++; return text.Length * fontSize * 0.5f; }
        public float LineHeight(float fontSize) => fontSize;
    }

    [Fact]
    public void Layout_is_cached_until_text_size_width_or_measurer_change()
    {
        var m = new CountingMeasurer();
        var old = UiText.Measurer;
        try
        {
            UiText.Measurer = m;
            var t = new SceneObject("T", CanvasObject).AddComponent<UiText>();
            t.Text = "a few words to wrap";
            t.FontSize = 10;
            var first = t.Layout(50);
            int calls = m.Calls;
            Assert.True(calls > 0);
            Assert.Same(first, t.Layout(50));
            // The cache has to compare text by content, because a reference check would measure
            // again here.
            t.Text = string.Concat("a few words", " to wrap");            // equal text in a new string
            t.Layout(50);
            Assert.Equal(calls, m.Calls);

            // The changes pile up in this order, and the checks below depend on the final state:
            // "other words", size 12, no wrapping, line spacing 2.
            foreach (Action change in new Action[] { () => t.Text = "other words", () => t.FontSize = 12, () => t.Wrap = false, () => t.LineSpacing = 2 })
            {
                change();
                int before = m.Calls;
                t.Layout(50);
                Assert.True(m.Calls > before);
            }
            int c = m.Calls;
            t.Layout(70);
            Assert.True(m.Calls > c);
            Assert.Equal(24f, t.Layout(70).LineHeight);                  // 12 × line spacing 2

            UiText.Measurer = null!;                                      // back to the fixed widths
            Assert.Same(FixedWidthMeasurer.Instance, UiText.Measurer);
            // 11 characters × 0.55 × 12 is 72.6; a layout left over from the counting measurer
            // would say 66. Wrapping is off, so the line may exceed 70.
            Assert.Equal("other words".Length * 0.55f * 12, t.Layout(70).Width, 3);
        }
        finally { UiText.Measurer = old; }
    }

    [Theory]
    [InlineData(TextAlign.UpperLeft, 0, 0)]
    [InlineData(TextAlign.MiddleCenter, 6, 32)]
    [InlineData(TextAlign.LowerRight, 12, 64)]
    [InlineData(TextAlign.UpperCenter, 6, 0)]
    [InlineData(TextAlign.MiddleLeft, 0, 32)]
    public void Alignment_places_lines_inside_the_rect(TextAlign align, float x, float y)
    {
        // Anchor and pivot at (0, 0) with position (100, 100) put the rect's corner at 100, 100 on
        // the screen, the base of the sums at the end.
        var rect = Node("Label", CanvasObject, new(0, 0), new(100, 100), new(100, 100), pivot: new(0, 0));
        var t = rect.AddComponent<UiText>();
        t.FontSize = 10;
        // 16 a's (88 wide), then 19 b's (104.5) broken into 18 (99) and 1; three lines of 12 make 36
        t.Text = "aaaaaaaaaaaaaaaa bbbbbbbbbbbbbbbbbbb";
        t.Alignment = align;
        var lay = t.Layout(100);
        Assert.Equal(3, lay.LineCount);
        // The offset is the free space times the alignment: 100 - 88 leaves 12 across and 100 - 36
        // leaves 64 down, so the centre is 6 and 32.
        var o = t.LineOffset(lay, 0, 100, 100);
        Assert.Equal(x, o.X, 3);
        Assert.Equal(y, o.Y, 3);

        var items = new List<UiDrawItem>();
        Engine.Ui.CollectDrawList(items);
        var p = t.LineScreenPosition(items[0], 1);
        Assert.Equal(100 + t.LineOffset(lay, 1, 100, 100).X, p.X, 3);
        Assert.Equal(100 + o.Y + 12, p.Y, 3);
    }

    [Fact]
    public void Texts_do_not_take_the_pointer_by_default()
    {
        Assert.False(new SceneObject("T", CanvasObject).AddComponent<UiText>().TakesPointer);
        Assert.True(new SceneObject("I", CanvasObject).AddComponent<UiImage>().TakesPointer);
    }
}
