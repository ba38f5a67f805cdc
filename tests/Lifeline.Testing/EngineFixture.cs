namespace Lifeline.Testing;

/// <summary>
/// Shared by the serial "Process" collection of every test project: when the collection is done, the last
/// engine is shut down and its data folder removed.
/// </summary>
public sealed class EngineFixture : IDisposable
{
    public void Dispose() => TestEngine.End();
}
