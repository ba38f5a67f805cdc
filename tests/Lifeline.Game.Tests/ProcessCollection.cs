[assembly: EndsTestEngines]

namespace Lifeline.Game.Tests;

/// <summary>
/// Every test runs on engines of its own, so tests run in parallel; this serial collection holds the few that
/// need the process to themselves (standard output taken over, the bytes a long drive allocates, a wall-clock
/// deadline in a window).
/// </summary>
[CollectionDefinition("Process", DisableParallelization = true)]
public sealed class ProcessCollection : ICollectionFixture<EngineFixture> { }
