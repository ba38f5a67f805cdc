using Lifeline.Game.Ads;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests;

/// <summary>The simulated ad networks set up for a test: who fills, how fast, and how long a video runs.</summary>
public static class TestAds
{
    /// <summary>Every network (or those of <paramref name="filled"/>) fills at once, the others never; videos run <paramref name="videoSeconds"/>.</summary>
    public static void Fill(double videoSeconds = 3, params int[] filled)
    {
        var s = AdSettings.Of(Engine.Current);
        var fill = new float[4];
        for (int i = 0; i < 4; i++) fill[i] = filled.Length == 0 || Array.IndexOf(filled, i) >= 0 ? 1 : 0;
        s.Fill = fill;
        s.LoadSeconds = new float[4];
        s.VideoSeconds = videoSeconds;
    }

    /// <summary>No network ever fills.</summary>
    public static void Empty()
    {
        var s = AdSettings.Of(Engine.Current);
        s.Fill = new float[4];
        s.LoadSeconds = new float[4];
    }

    /// <summary>The test ad on screen, if any.</summary>
    public static SystemItem? Shown => Engine.Current.SystemLayer.Find(TestAdView.Name);

    /// <summary>Runs until the ad on screen offers its close button.</summary>
    public static bool RunUntilClosable(HeadlessHost host, double seconds) => host.RunUntil(() => SceneObject.Find("AdClose") != null, seconds);
}
