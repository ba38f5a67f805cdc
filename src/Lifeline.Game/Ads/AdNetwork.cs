using System.Globalization;
using Lifeline.Runtime;

namespace Lifeline.Game.Ads;

public enum AdKind { Interstitial, Rewarded }

/// <summary>
/// One simulated ad network: a slot per ad kind that loads with the network's fill rate and load delay from
/// settings.json ("ads.fill", "ads.loadSeconds", by network index), keeps one ad of each kind ready, and
/// retries a load that found no ad after 2, 4, 8 … 64 seconds. Time is the host's unscaled time, so ads load
/// on while the game is paused or covered; the slots are brought up to date whenever they are asked, which
/// keeps the network free of a frame hook of its own.
/// </summary>
public sealed class AdNetwork
{
    public const double MaxRetrySeconds = 64;

    enum SlotState { Empty, Loading, Ready, WaitingRetry }

    sealed class Slot
    {
        public SlotState State;
        /// <summary>Loading: when the load began (its delay is read when it is due, so a changed setting counts). Waiting: when the retry starts.</summary>
        public double Due;
        public int Failures;
    }

    readonly Slot[] slots = { new(), new() };
    int nextAdvertiser;

    public AdNetwork(string name, int index, Engine engine)
    {
        Name = name;
        Index = index;
        Engine = engine;
    }

    /// <summary>The run this network serves.</summary>
    public Engine Engine { get; }

    /// <summary>"AdMob", "AppLovin", "Vendor" or "ironSource": the name the test ads and the log lines show.</summary>
    public string Name { get; }
    /// <summary>The network index: 0 AdMob, 1 AppLovin, 2 the vendor network, 3 ironSource.</summary>
    public int Index { get; }
    /// <summary>The library loads the next ad of that kind by itself once one is shown.</summary>
    public bool[] ReloadsItself { get; } = new bool[2];
    /// <summary>The network lets a player skip its rewarded videos (for no reward).</summary>
    public bool SkippableRewarded { get; init; }
    /// <summary>Loads failed in a row for each kind (tests and the debug panel).</summary>
    public int Failures(AdKind kind) => slots[(int)kind].Failures;

    double Now => Engine.Clock.UnscaledTime;
    AdSettings Settings => AdSettings.Of(Engine);
    double FillRate => Settings.Fill[Index];
    double LoadSeconds => Settings.LoadSeconds[Index];

    /// <summary>Asks for an ad of <paramref name="kind"/>; nothing happens while one is loading or ready.</summary>
    public void Load(AdKind kind)
    {
        var s = Update(kind);
        if (s.State is SlotState.Loading or SlotState.Ready) return;
        // An explicit request does not wait out a retry delay.
        s.State = SlotState.Loading;
        s.Due = Now;
        Update(kind);
    }

    public bool IsReady(AdKind kind) => Update(kind).State == SlotState.Ready;
    public bool IsLoading(AdKind kind) => Update(kind).State is SlotState.Loading or SlotState.WaitingRetry;

    /// <summary>Takes the ready ad of <paramref name="kind"/>; false when none is ready.</summary>
    public bool Take(AdKind kind)
    {
        var s = Update(kind);
        if (s.State != SlotState.Ready) return false;
        s.State = SlotState.Empty;
        if (ReloadsItself[(int)kind]) Load(kind);
        return true;
    }

    /// <summary>The advertiser of the next test ad, in turn.</summary>
    public Advertiser NextAdvertiser()
    {
        var list = AdsData.Shipped.Advertisers;
        // Each network starts at its own place in the list, so two networks rarely show the same advertiser.
        var a = list[(Index * 2 + nextAdvertiser++) % list.Count];
        return a;
    }

    Slot Update(AdKind kind)
    {
        var s = slots[(int)kind];
        double now = Now;
        for (int guard = 0; guard < 256; guard++)
        {
            if (s.State == SlotState.Loading && s.Due + LoadSeconds <= now)
            {
                if (AdNetworks.RandomOf(Engine).NextDouble() < FillRate)
                {
                    s.State = SlotState.Ready;
                    s.Failures = 0;
                    continue;
                }
                s.Failures++;
                double wait = Math.Min(MaxRetrySeconds, Math.Pow(2, s.Failures));
                EngineLog.Event(string.Create(CultureInfo.InvariantCulture, $"ad load: {Name} {KindName(kind)} no fill; retry in {wait} s"));
                s.State = SlotState.WaitingRetry;
                s.Due += LoadSeconds + wait;
            }
            else if (s.State == SlotState.WaitingRetry && s.Due <= now)
            {
                s.State = SlotState.Loading;
            }
            else break;
        }
        return s;
    }

    public static string KindName(AdKind kind) => kind == AdKind.Interstitial ? "interstitial" : "rewarded";
}
