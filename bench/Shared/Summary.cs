using System.Globalization;

/// <summary>
/// One machine-readable figure for bench/run, after the bench's own lines: <c>bench TAB figure TAB value TAB unit TAB target</c>,
/// the target an expression such as "&lt;500", "&lt;=1.2", "&gt;=90" or "0", or "-" for none.
/// </summary>
static class BenchSummary
{
    public static void Line(string figure, double value, string unit, string target = "-") =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bench\t{figure}\t{value:0.####}\t{unit}\t{target}"));
}
