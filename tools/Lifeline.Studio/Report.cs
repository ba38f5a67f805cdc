/*
 * Turns stored events into the level-tuning tables and writes them out as CSV files, charts and
 * one HTML page. Build queries the store, loads the events of source 'studio' into memory with
 * their params parsed, and hands that list to one method per table, which filters it by event
 * name. The event totals and the retention table are the exceptions: they come from grouped
 * queries over events of all sources. Write takes the finished tables and needs no store.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Lifeline.Game.Mission;

namespace Lifeline.Studio;

/// <summary>One table of the report: its file name, its header and its rows, every cell already text.</summary>
public sealed record Table(string Name, string Title, string[] Header, List<string[]> Rows)
{
    /// <summary>
    /// Lines end in a bare \n on each platform, which keeps the bytes equal between machines.
    /// </summary>
    public string Csv()
    {
        var sb = new StringBuilder();
        sb.Append(string.Join(',', Header.Select(Cell))).Append('\n');
        foreach (var r in Rows) sb.Append(string.Join(',', r.Select(Cell))).Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// Quotes a cell only when it holds a comma, a quote or a line break, and doubles the quotes
    /// inside: 5" tape, red becomes "5"" tape, red".
    /// </summary>
    static string Cell(string s) => s.IndexOfAny([',', '"', '\n', '\r']) >= 0 ? "\"" + s.Replace("\"", "\"\"") + "\"" : s;
}

/// <summary>
/// The level-tuning report. The store gives rows and counts only; every sum, ratio and percentage is worked
/// out here, in invariant culture with fixed decimals and rows sorted by key, so every store gives the same
/// bytes.
/// </summary>
public static class Report
{
    /// <summary>
    /// Levels 1 to 20 get a row in the per-level tables even when no event mentions them.
    /// </summary>
    public const int Levels = 20;
    /// <summary>The designers' band for the time left at a completion, as a share of the level's clock.</summary>
    public const double BandLow = 10, BandHigh = 40;

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    static string N(long n) => n.ToString(Inv);
    static string F(double d) => d.ToString("F1", Inv);
    /// <summary>
    /// An empty whole gives an empty cell, so "no data" stays distinct from 0.0. For example 1 of 3
    /// gives 33.3 and 0 of 3 gives 0.0.
    /// </summary>
    static string Pct(long part, long whole) => whole == 0 ? "" : F(100.0 * part / whole);

    sealed record Studio(string Device, string Name, Dictionary<string, string> P);

    public static List<Table> Build(IEventStore store)
    {
        var studio = new List<Studio>();
        foreach (var r in store.Select($"SELECT device, session, seq, name, params FROM {store.Table} WHERE source = 'studio' ORDER BY device, session, seq"))
            studio.Add(new Studio((string)r[0]!, (string)r[3]!, Params((string?)r[4])));
        // The first ten characters of time are taken as the yyyy-MM-dd day, which Retention
        // parses. There is no source filter, so an event of any source makes a device count as
        // seen that day.
        var days = store.Select($"SELECT device, substring(time, 1, 10) AS day, count(*) AS n FROM {store.Table} GROUP BY device, day ORDER BY device, day")
            .Select(r => ((string)r[0]!, (string)r[1]!)).ToList();
        // Rows are sorted here with an ordinal compare because the query sets no order. The casts
        // unbox, so a store must return its counts as long; a boxed int would throw
        // InvalidCastException.
        var totals = new Table("events", "Events stored, by source", ["source", "events", "devices"],
            store.Select($"SELECT source, count(*) AS n, count(DISTINCT device) AS d FROM {store.Table} GROUP BY source")
                .Select(r => new[] { (string)r[0]!, N((long)r[1]!), N((long)r[2]!) }).OrderBy(r => r[0], StringComparer.Ordinal).ToList());
        // The order of this list is the order of the table sections on the HTML page.
        return
        [
            totals, Funnel(studio), TimeLeft(studio), Earnings(studio), CashPerAmbulance(studio), Purchases(studio),
            Ads(studio), Rewarded(studio), Notifications(studio), Retention(days),
        ];
    }

    /// <summary>
    /// Null, empty or malformed JSON, or a root that is not an object, gives an empty dictionary,
    /// so the event still counts but its fields read as missing. Strings are stored unescaped and
    /// other values as their raw text, so 12 and "12" both become 12. The last of duplicate keys
    /// wins.
    /// </summary>
    static Dictionary<string, string> Params(string? json)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(json)) return d;
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return d;
            foreach (var p in doc.RootElement.EnumerateObject())
                d[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
        }
        catch (JsonException) { }
        return d;
    }

    /// <summary>
    /// A missing key reads as an empty string, so events without a network or product fall into a
    /// group with an empty name.
    /// </summary>
    static string Get(Studio s, string key) => s.P.TryGetValue(key, out var v) ? v : "";
    /// <summary>
    /// Missing or non-integer text counts as 0; 12.5 is not an integer here and also gives 0.
    /// </summary>
    static long Long(Studio s, string key) => long.TryParse(Get(s, key), NumberStyles.Integer, Inv, out var n) ? n : 0;
    /// <summary>
    /// An event without a usable level lands on level 0, which then shows up as a row of its own.
    /// </summary>
    static int Level(Studio s) => (int)Long(s, "level");

    /// <summary>
    /// Joins the fixed levels with those seen in the events, sorted and without repeats: events on
    /// levels 3 and 25 give 1 to 20 and then 25.
    /// </summary>
    static IEnumerable<int> LevelKeys(IEnumerable<Studio> seen) =>
        Enumerable.Range(1, Levels).Union(seen.Select(Level)).Order();

    static Table Funnel(List<Studio> ev)
    {
        var starts = ev.Where(e => e.Name == "LevelStart").ToList();
        var ends = ev.Where(e => e.Name == "LevelEnd").ToList();
        var rows = LevelKeys(starts.Concat(ends)).Select(l =>
        {
            // Starts and ends are counted separately and not paired by session. With 8 starts and
            // 6 completions the last column is 75.0; an end with some other outcome adds to none
            // of the columns.
            long s = starts.Count(e => Level(e) == l);
            long c = ends.Count(e => Level(e) == l && Get(e, "outcome") == "LevelComplete");
            long t = ends.Count(e => Level(e) == l && Get(e, "outcome") == "TimeUp");
            long k = ends.Count(e => Level(e) == l && Get(e, "outcome") == "Crash");
            return new[] { N(l), N(s), N(c), N(t), N(k), Pct(c, s) };
        }).ToList();
        return new Table("level_funnel", "Level funnel", ["level", "starts", "completions", "time_ups", "crashes", "completion_pct"], rows);
    }

    /// <summary>The clock a level's mission runs on, in seconds.</summary>
    public static int Clock(int level) => level >= 0 && level < HudCameraScript.TimeLimits.Length ? HudCameraScript.TimeLimits[level] : 0;

    static Table TimeLeft(List<Studio> ev)
    {
        var done = ev.Where(e => e.Name == "LevelEnd" && Get(e, "outcome") == "LevelComplete").ToList();
        var rows = LevelKeys(done).Select(l =>
        {
            var left = done.Where(e => Level(e) == l).Select(e => Long(e, "secondsLeft")).ToList();
            int clock = Clock(l);
            // Both edges belong to the band. On a clock of 200 seconds, 20 left is 10 % and
            // counts, while 81 left is 40.5 % and does not.
            long inBand = left.Count(s => clock > 0 && 100.0 * s / clock >= BandLow && 100.0 * s / clock <= BandHigh);
            string mean = left.Count == 0 ? "" : F((double)left.Sum() / left.Count);
            // The mean as a share of the clock: 20 and 60 seconds left on a clock of 200 give a
            // mean of 40.0 and a share of 20.0. A level without a clock gets an empty cell.
            string share = left.Count == 0 || clock == 0 ? "" : F(100.0 * left.Sum() / left.Count / clock);
            return new[] { N(l), N(clock), N(left.Count), mean, share, Pct(inBand, left.Count) };
        }).ToList();
        return new Table("time_left", "Time left at a completion (band 10–40 % of the clock)",
            ["level", "clock_s", "completions", "mean_left_s", "mean_left_pct", "in_band_pct"], rows);
    }

    static Table Earnings(List<Studio> ev)
    {
        var ends = ev.Where(e => e.Name == "LevelEnd").ToList();
        var rows = LevelKeys(ends).Select(l =>
        {
            // Pay is taken from completions alone, though a level that was only lost still has its
            // row, with 0 completions and an empty mean. A completion without pay enters the mean
            // as 0.
            var paid = ends.Where(e => Level(e) == l && Get(e, "outcome") == "LevelComplete").Select(e => Long(e, "pay")).ToList();
            return new[] { N(l), N(paid.Count), N(paid.Sum()), paid.Count == 0 ? "" : F((double)paid.Sum() / paid.Count) };
        }).ToList();
        return new Table("earnings_per_level", "Earnings per level", ["level", "completions", "pay_total", "pay_mean"], rows);
    }

    /// <summary>
    /// Splits the Purchase events between two tables: these products go to CashPerAmbulance, where
    /// price is summed as cash, and the others to Purchases, where it is summed as cents. A further
    /// vehicle sold for cash must be added here, or its price would be counted as revenue.
    /// </summary>
    static readonly string[] CashVehicles = ["Vehicle2", "Vehicle3"];

    static Table CashPerAmbulance(List<Studio> ev)
    {
        var rows = CashVehicles.Select(v =>
        {
            var buys = ev.Where(e => e.Name == "Purchase" && Get(e, "product") == v).ToList();
            return new[] { v, N(buys.Count), N(buys.Sum(e => Long(e, "price"))) };
        }).ToList();
        return new Table("cash_per_ambulance", "Cash spent per ambulance", ["ambulance", "buys", "cash_spent"], rows);
    }

    static Table Purchases(List<Studio> ev)
    {
        // Buyers are distinct devices, so one device buying a product twice at 99 gives 2
        // purchases, 198 cents and 1 buyer.
        var rows = ev.Where(e => e.Name == "Purchase" && !CashVehicles.Contains(Get(e, "product")))
            .GroupBy(e => Get(e, "product")).OrderBy(g => g.Key, StringComparer.Ordinal)
            .Select(g => new[] { g.Key, N(g.Count()), N(g.Sum(e => Long(e, "price"))), N(g.Select(e => e.Device).Distinct().Count()) }).ToList();
        return new Table("purchases_per_product", "Store purchases per product (price in cents)", ["product", "purchases", "revenue_cents", "buyers"], rows);
    }

    static Table Ads(List<Studio> ev)
    {
        var rows = ev.Where(e => e.Name == "Ad")
            .GroupBy(e => (Network: Get(e, "network"), Placement: Get(e, "placement")))
            .OrderBy(g => g.Key.Network, StringComparer.Ordinal).ThenBy(g => g.Key.Placement, StringComparer.Ordinal)
            .Select(g =>
            {
                // A request is an ad that was shown or was not ready; closed, watched and skipped
                // are counted apart as shows. So 3 shown, 1 not ready, 2 closed and 1 skipped make
                // 4 requests, 3 fills, 3 shows and a fill of 75.0.
                long requests = g.Count(e => Get(e, "result") is "shown" or "not ready");
                long fills = g.Count(e => Get(e, "result") == "shown");
                long shows = g.Count(e => Get(e, "result") is "closed" or "watched" or "skipped");
                return new[] { g.Key.Network, g.Key.Placement, N(requests), N(fills), N(shows), Pct(fills, requests) };
            }).ToList();
        return new Table("ads", "Ads per network and placement", ["network", "placement", "requests", "fills", "shows", "fill_pct"], rows);
    }

    static Table Rewarded(List<Studio> ev)
    {
        var rewarded = ev.Where(e => e.Name == "Ad" && Get(e, "kind") == "rewarded").ToList();
        var rows = rewarded.Select(e => Get(e, "network")).Distinct().Order(StringComparer.Ordinal).Select(n =>
        {
            long w = rewarded.Count(e => Get(e, "network") == n && Get(e, "result") == "watched");
            long s = rewarded.Count(e => Get(e, "network") == n && Get(e, "result") == "skipped");
            // The share is of videos with a recorded ending, not of those shown: 3 watched and 1
            // skipped give 75.0.
            return new[] { n, N(w), N(s), Pct(w, w + s) };
        }).ToList();
        return new Table("rewarded_videos", "Rewarded videos watched and skipped", ["network", "watched", "skipped", "watched_pct"], rows);
    }

    static Table Notifications(List<Studio> ev)
    {
        var n = ev.Where(e => e.Name == "Notification").ToList();
        var rows = n.Select(e => Get(e, "channel")).Distinct().Order(StringComparer.Ordinal).Select(c =>
        {
            long Count(string state) => n.Count(e => Get(e, "channel") == c && Get(e, "state") == state);
            // Taps are measured against shown notifications, not scheduled ones: 10 scheduled, 8
            // shown and 2 tapped give 25.0.
            long sc = Count("scheduled"), sh = Count("shown"), t = Count("tapped");
            return new[] { c, N(sc), N(sh), N(t), Pct(t, sh) };
        }).ToList();
        return new Table("notifications", "Notifications", ["channel", "scheduled", "shown", "tapped", "tapped_pct"], rows);
    }

    /// <summary>Devices seen again 1 and 7 days after their first day, by the device clock; cohorts by first day.</summary>
    static Table Retention(List<(string Device, string Day)> days)
    {
        var byDevice = days.GroupBy(d => d.Device).Select(g =>
        {
            // Days that don't parse are dropped, and a device left with none is filtered out below
            // through Any.
            var set = g.Select(d => DateOnly.TryParseExact(d.Day, "yyyy-MM-dd", Inv, DateTimeStyles.None, out var x) ? x : (DateOnly?)null)
                .Where(x => x != null).Select(x => x!.Value).ToHashSet();
            // The default date only fills the tuple for an empty set, since Min would throw there.
            var first = set.Count == 0 ? default : set.Min();
            // The match is on the exact day: a device seen on its first day, the next day and six
            // days after the first counts for day 1 but not for day 7.
            return (First: first, D1: set.Contains(first.AddDays(1)), D7: set.Contains(first.AddDays(7)), Any: set.Count > 0);
        }).Where(x => x.Any).ToList();
        var rows = byDevice.GroupBy(x => x.First).OrderBy(g => g.Key).Select(g =>
        {
            long n = g.Count(), d1 = g.Count(x => x.D1), d7 = g.Count(x => x.D7);
            return new[] { g.Key.ToString("yyyy-MM-dd", Inv), N(n), N(d1), Pct(d1, n), N(d7), Pct(d7, n) };
        }).ToList();
        return new Table("retention", "Players returning on day 1 and day 7", ["first_day", "devices", "day1", "day1_pct", "day7", "day7_pct"], rows);
    }

    public static void Write(List<Table> tables, string dir)
    {
        // Rethrown as a UsageException so that Main prints the reason with the usage text and
        // returns 2.
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new UsageException($"--out {dir} cannot be made ({e.Message})"); }
        foreach (var t in tables) File.WriteAllText(Path.Combine(dir, t.Name + ".csv"), t.Csv());
        // Charts are drawn before the page is built because Html needs their file names and titles
        // for its img tags.
        var charts = Charts.Draw(tables, dir);
        File.WriteAllText(Path.Combine(dir, "index.html"), Html(tables, charts));
    }

    static string Html(List<Table> tables, List<(string File, string Title)> charts)
    {
        // Cells can hold text from event params, such as product and network names, so text from
        // tables and charts is encoded before it enters the markup.
        static string E(string s) => WebUtility.HtmlEncode(s);
        var sb = new StringBuilder();
        sb.Append("<!doctype html>\n<html lang=\"en\"><head><meta charset=\"utf-8\"><title>Lifeline: level tuning</title>\n");
        sb.Append("<style>body{font-family:sans-serif;margin:2em;max-width:1100px}table{border-collapse:collapse;margin-bottom:2em}");
        sb.Append("td,th{border:1px solid #ccc;padding:2px 8px;text-align:right}th{background:#eee}img{max-width:100%;display:block;margin-bottom:2em}</style>\n");
        sb.Append("</head><body>\n<h1>Lifeline: level tuning</h1>\n");
        foreach (var (file, title) in charts) sb.Append($"<h2>{E(title)}</h2>\n<img src=\"{E(file)}\" alt=\"{E(title)}\">\n");
        foreach (var t in tables)
        {
            // The link is relative and matches the name Write gives the CSV, so the output
            // directory can be moved as a whole.
            sb.Append($"<h2>{E(t.Title)} <small>(<a href=\"{E(t.Name)}.csv\">{E(t.Name)}.csv</a>)</small></h2>\n<table><tr>");
            foreach (var h in t.Header) sb.Append("<th>").Append(E(h)).Append("</th>");
            sb.Append("</tr>\n");
            foreach (var r in t.Rows)
            {
                sb.Append("<tr>");
                foreach (var c in r) sb.Append("<td>").Append(E(c)).Append("</td>");
                sb.Append("</tr>\n");
            }
            sb.Append("</table>\n");
        }
        sb.Append("</body></html>\n");
        return sb.ToString();
    }
}
