/*
 * Runs the "Engine" collection apart from parallel tests, sharing one EngineFixture.
 */
[assembly: EndsTestEngines]

namespace Lifeline.Game.Tests;

[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection : ICollectionFixture<EngineFixture> { }
