using System.Numerics;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Town;

/// <summary>A headless game with the engine log captured, and the town with a level's street life built into a scene.</summary>
public abstract class StreetLifeFixture : IDisposable
{
    protected readonly HeadlessHost host;
    protected readonly EngineLog.Capture log = EngineLog.StartCapture();

    protected StreetLifeFixture() => host = GameHost.Start();

    public void Dispose()
    {
        log.Dispose();
        TestEngine.Shutdown(host.Engine);
    }

    /// <summary>
    /// Both results are assigned inside the load callback, so they are filled once LoadScene has
    /// run it. The seed feeds the random source that places cars and people.
    /// </summary>
    protected static StreetLifeContent Scene(int level, int seed, out TownContent town)
    {
        StreetLifeContent? life = null;
        TownContent? content = null;
        TestEngine.LoadScene(_ =>
        {
            content = TownScene.Build();
            life = StreetLife.Populate(content, content.Data.Level(level), new Random(seed));
        });
        town = content!;
        return life!;
    }

    protected static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();
}
