namespace Lifeline.Studio;

/// <summary>A simulated soft launch: many headless games playing day after day into one collector.</summary>
public static class Fleet
{
    public static int Run(string[] args) => throw new UsageException("fleet is not built yet");
}
