[assembly: EndsTestEngines]

namespace Lifeline.Runtime.Tests;

/// <summary>The engine's facades are per process, so every test that boots one runs in this serial collection.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection : ICollectionFixture<EngineFixture> { }
