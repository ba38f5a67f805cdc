using Lifeline.Game.Ads;
using Lifeline.Runtime;
using Lifeline.Game.Boot;

namespace Lifeline.Game.Analytics;

/// <summary>
/// The analytics component: custom events by name to the engine's analytics service, the game-start event
/// when it is created and the game-quit event, with its own play time, when the app quits.
/// </summary>
public class UAnalytical : Component
{
    /// <summary>The engine's standard game-start event.</summary>
    public const string GameStartEvent = "game_start";

    public static UAnalytical? instance { get => GameSession.Running?.Analytics; set => GameSession.Current.Analytics = value; }

    /// <summary>Play time in seconds since this component was created, by the game clock.</summary>
    public float GamePlayTime;

    protected override void OnCreated()
    {
        // A copy on a second ad manager's object goes with that object; it must not count a second start.
        if (instance != null && instance.IsAlive && instance != this) return;
        instance = this;
        LogEvent(GameStartEvent);
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    protected override void AfterFrame() => playTime.Advance(ref GamePlayTime);

    PlayClock playTime;

    protected override void OnAppQuit()
    {
        if (instance == this) LogEvent("GameQuit_GameplayTime: " + AdsLoader.ConvertToTime(GamePlayTime));
    }

    /// <summary>A custom event with this name and no parameters.</summary>
    public void LogEvent(string name) => Engine.Analytics.CustomEvent(name);
}

/// <summary>
/// A play-time clock shown as a float but summed in double: past a few hours a float no longer takes a
/// 1/60 s frame whole, and the clock would fall behind by minutes an hour. A value set from outside is taken
/// over as the new start.
/// </summary>
struct PlayClock
{
    double total;
    float shown;

    public void Advance(ref float seconds)
    {
        if (seconds != shown) total = seconds;
        total += GameClock.DeltaTimeExact;
        shown = seconds = (float)total;
    }
}
