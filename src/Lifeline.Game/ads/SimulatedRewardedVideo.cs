using Lifeline.Runtime;

namespace Lifeline.Game;

/// <summary>
/// Stands in for a network's rewarded video until the ad networks arrive: a short full-screen video on the
/// phone's system layer. Watched to its end, it reports the reward from a worker thread, as a network's
/// callback would, and only then offers its close button.
/// </summary>
public static class SimulatedRewardedVideo
{
    public const string Name = "RewardedVideo";
    public const double Seconds = 3;

    /// <summary>The last reward report handed to a worker (tests wait on it).</summary>
    internal static Task? LastReport;

    public static SystemItem Show()
    {
        var layer = Engine.Current.SystemLayer;
        var item = layer.ShowFullScreen(Name, "Rewarded video", "Watch to the end to collect your reward.", Seconds);
        var inner = item.Tick;
        Task? report = null;
        item.Tick = (it, dt) =>
        {
            if (it.Age < Seconds) { inner?.Invoke(it, dt); return; }
            if (report == null)
            {
                if (OnRewardedComplete.instance == null) EngineLog.Warning("Rewarded video watched in a scene without a reward payer; its mark stays pending.");
                report = LastReport = Task.Run(Report);
                // A real network reports whenever it likes; the stand-in waits for its worker (briefly) so that a
                // headless run sees the reward on a fixed frame.
                report.Wait(TimeSpan.FromSeconds(2));
                SetMessage(it, "Reward unlocked!");
            }
            // The close button comes once the network has reported the reward.
            if (report.IsCompleted) inner?.Invoke(it, dt);
        };
        return item;
    }

    static void Report()
    {
        try { OnRewardedComplete.instance?.GiveReward(); }
        catch (InvalidOperationException) { }   // the engine stopped while the video played: nothing to pay into
    }

    static void SetMessage(SystemItem item, string text)
    {
        var list = new List<UiText>();
        item.Panel.GetComponentsInChildren(list, includeInactive: true);
        foreach (var t in list) if (t.Owner.Name == Name + "Message") t.Text = text;
    }
}
