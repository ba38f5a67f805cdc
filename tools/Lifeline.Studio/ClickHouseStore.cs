namespace Lifeline.Studio;

/// <summary>The column store at scale, through its HTTP interface.</summary>
public static class ClickHouseStore
{
    public static IEventStore Open(string url) => throw new UsageException("--clickhouse is not built yet; use --store DIR");
}
