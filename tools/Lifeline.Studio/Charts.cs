/*
 * Draws the report's bar charts as PNG files and returns each file name with its title, in drawing
 * order. Draw finds the tables by name and passes them to Grouped, which builds the plot; the
 * local Save then titles it, writes it and adds it to the list. Columns are chosen by position, so
 * reordering a table's columns changes what is drawn without an error. Cells are text in the
 * invariant culture.
 */
using System.Globalization;
using ScottPlot;

namespace Lifeline.Studio;

/// <summary>The report's PNG charts, drawn from its tables (so a chart never shows a number the CSV lacks).</summary>
public static class Charts
{
    const int Width = 1200, Height = 560;
    static readonly IPalette Palette = new ScottPlot.Palettes.Category10();

    public static List<(string File, string Title)> Draw(List<Table> tables, string dir)
    {
        // Two tables of the same name throw here. A missing one throws only where it is looked up,
        // when the charts before it are already written.
        var t = tables.ToDictionary(x => x.Name);
        var drawn = new List<(string, string)>();
        void Save(Plot plot, string file, string title)
        {
            plot.Title(title);
            plot.SavePng(Path.Combine(dir, file), Width, Height);
            // The list gets the bare file name, without the folder.
            drawn.Add((file, title));
        }

        var funnel = t["level_funnel"];
        Save(Grouped(funnel, 0, [(1, "starts"), (2, "completions"), (3, "time-ups"), (4, "crashes")], "level", "missions"),
            "level_funnel.png", "Level funnel: starts, completions, time-ups and crashes");

        var left = t["time_left"];
        var band = Grouped(left, 0, [(4, "mean time left, % of the clock")], "level", "% of the level's clock");
        // A span across the plot's width between two heights: the band.
        var span = band.Add.VerticalSpan(Report.BandLow, Report.BandHigh);
        span.FillStyle.Color = Colors.Green.WithAlpha(0.15);
        span.LineStyle.Width = 0;
        band.MoveToBack(span);   // behind the bars, so their colour stays the legend's
        band.Legend.ManualItems.Add(new LegendItem { LabelText = "designers' band 10–40 %", FillColor = Colors.Green.WithAlpha(0.3) });
        // Cells that are not numbers count as 0, and DefaultIfEmpty keeps Max from throwing when
        // the table has no rows.
        double top = left.Rows.Select(r => double.TryParse(r[4], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0).DefaultIfEmpty(0).Max();
        // Leaves 12 % of room on top and keeps the whole band in view even when the bars are
        // lower. A tallest bar of 50, if above the band, gives an axis up to 56.
        band.Axes.SetLimitsY(0, Math.Max(Report.BandHigh, top) * 1.12);
        Save(band, "time_left.png", "Time left at a completion against the 10–40 % band");

        Save(Grouped(t["earnings_per_level"], 0, [(3, "mean pay per completion")], "level", "cash"),
            "earnings_per_level.png", "Earnings per completed mission, by level");

        var ads = t["ads"];
        // A network can have several rows, so they are summed into a table in memory, where
        // columns 2 to 4 become 1 to 3 and Grouped can draw it like the others. Ordinal sorting
        // gives the same order under any culture.
        var byNetwork = new Table("ads_by_network", "", ["network", "requests", "fills", "shows"],
            ads.Rows.GroupBy(r => r[0]).OrderBy(g => g.Key, StringComparer.Ordinal)
                .Select(g => new[] { g.Key, Sum(g, 2), Sum(g, 3), Sum(g, 4) }).ToList());
        Save(Grouped(byNetwork, 0, [(1, "requests"), (2, "fills"), (3, "shows")], "network", "ads"),
            "ads.png", "Ads per network: requests, fills and shows");

        var rewarded = t["rewarded_videos"];
        Save(Grouped(rewarded, 0, [(1, "watched"), (2, "skipped")], "network", "rewarded videos"),
            "rewarded_videos.png", "Rewarded videos watched against skipped");

        Save(Grouped(t["notifications"], 0, [(1, "scheduled"), (2, "shown"), (3, "tapped")], "channel", "notifications"),
            "notifications.png", "Notifications scheduled, shown and tapped");

        var retention = t["retention"];
        Save(Grouped(retention, 0, [(3, "day 1 %"), (5, "day 7 %")], "first day (device clock)", "% of the cohort"),
            "retention.png", "Players returning on day 1 and day 7");
        return drawn;
    }

    /// <summary>
    /// Adds up one column and returns text, as table cells are strings. A cell that is not a whole
    /// number adds 0: "12", "" and "3" give "15".
    /// </summary>
    static string Sum(IEnumerable<string[]> rows, int col) =>
        rows.Sum(r => long.TryParse(r[col], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0).ToString(CultureInfo.InvariantCulture);

    /// <summary>Bars side by side for each row of the table, one colour a series; empty cells draw no bar.</summary>
    static Plot Grouped(Table table, int keyColumn, (int Column, string Label)[] series, string xLabel, string yLabel)
    {
        var plot = new Plot();
        // The bars of one row share a slot 0.8 wide around the row's index, which leaves 0.2
        // between neighbouring groups.
        double width = 0.8 / series.Length;
        var bars = new List<Bar>();
        for (int i = 0; i < table.Rows.Count; i++)
            for (int s = 0; s < series.Length; s++)
            {
                // Skipping leaves a gap and does not move the other bars, so a series keeps its
                // place in each group.
                if (!double.TryParse(table.Rows[i][series[s].Column], NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) continue;
                // With four series the width is 0.2, so the bars of row 2 are centred at 1.7, 1.9,
                // 2.1 and 2.3. The factor 0.92 leaves a thin gap between them.
                bars.Add(new Bar
                {
                    Position = i - 0.4 + width * (s + 0.5),
                    Value = v,
                    Size = width * 0.92,
                    FillColor = Palette.GetColor(s),
                    LineWidth = 0,
                });
            }
        plot.Add.Bars(bars);
        // The legend is built from the series and not from the bars, so a series without a single
        // bar is still listed. Using the same index into the palette keeps its colour equal to the
        // bars'.
        for (int s = 0; s < series.Length; s++)
            plot.Legend.ManualItems.Add(new LegendItem { LabelText = series[s].Label, FillColor = Palette.GetColor(s) });
        // Beside the plot, never over a bar.
        plot.ShowLegend(Edge.Bottom);
        // Ticks stand at the whole numbers, the centres of the groups, and carry the row's key as
        // text.
        plot.Axes.Bottom.SetTicks(Enumerable.Range(0, table.Rows.Count).Select(i => (double)i).ToArray(),
            table.Rows.Select(r => r[keyColumn]).ToArray());
        // Without a bottom margin the bars stand directly on the axis.
        plot.Axes.Margins(bottom: 0);
        plot.XLabel(xLabel);
        plot.YLabel(yLabel);
        plot.Axes.Title.Label.FontSize = 20;
        plot.Axes.Bottom.TickLabelStyle.FontSize = 14;
        plot.Axes.Left.TickLabelStyle.FontSize = 14;
        plot.Legend.FontSize = 14;
        return plot;
    }
}
