namespace Lifeline.Studio;

public static class Report
{
    public static object Build(IEventStore store) => throw new UsageException("report is not built yet");
    public static void Write(object tables, string dir) { }
}
