using Lifeline.Game.Ads;
using Lifeline.Game.Boot;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Boot;

/// <summary>Two runs of the game side by side in one process, each on its own thread, each reaching only its own components.</summary>
public sealed class GameSessionTests
{
    [Fact]
    public void Two_games_on_two_threads_each_reach_their_own_instances_and_flags()
    {
        using var bothStarted = new Barrier(2);
        (bool own, bool alive, bool flag, AdsLoader loader) Play(bool clearData)
        {
            var host = GameHost.Start("FirstScene", clearData: clearData);
            try
            {
                host.StepFrames(2);
                var mine = AdsLoader.instance!;
                bothStarted.SignalAndWait();
                host.StepFrames(2);
                return (ReferenceEquals(mine, AdsLoader.instance) && ReferenceEquals(GameSession.Of(host.Engine).AdsLoader, mine),
                    mine.IsAlive, LaunchSettings.ClearData == clearData, mine);
            }
            finally { TestEngine.Shutdown(host.Engine); }
        }

        Task<(bool, bool, bool, AdsLoader)> Start(bool clearData)
        {
            // Threads of their own, free of this test's engines, as two processes would be.
            using (ExecutionContext.SuppressFlow())
                return Task.Factory.StartNew(() => Play(clearData), TaskCreationOptions.LongRunning);
        }

        var a = Start(true);
        var b = Start(false);
        Assert.True(Task.WaitAll([a, b], TimeSpan.FromSeconds(60)));
        Assert.Equal((true, true, true), (a.Result.Item1, a.Result.Item2, a.Result.Item3));
        Assert.Equal((true, true, true), (b.Result.Item1, b.Result.Item2, b.Result.Item3));
        Assert.NotSame(a.Result.Item4, b.Result.Item4);
    }
}
