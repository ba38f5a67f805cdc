[assembly: EndsTestEngines]

namespace Lifeline.Runtime.Tests;

/// <summary>
/// Every test runs on engines of its own, so tests run in parallel; this serial collection holds the few that
/// need the process to themselves (hooks every boot of the process runs).
/// </summary>
[CollectionDefinition("Process", DisableParallelization = true)]
public sealed class ProcessCollection : ICollectionFixture<EngineFixture> { }
