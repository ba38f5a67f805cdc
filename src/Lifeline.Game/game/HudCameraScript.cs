using Lifeline.Runtime;

namespace Lifeline.Game;

/// <summary>
/// The mission HUD, as far as the mission controller needs it: the two flags by which the controller ends a
/// mission, the seconds left on the clock, and whether the mission has already ended. The clock, the pause
/// menu and the outcome of a completed or timed-out mission belong here too and grow on this shell.
/// </summary>
public class HudCameraScript : Component
{
    public static HudCameraScript? instance;

    /// <summary>Set by the mission controller's crash handler: the mission has ended in a crash.</summary>
    public bool gameOver;
    /// <summary>Set by the mission controller when the drop-off bar is full.</summary>
    public bool endPosition;
    /// <summary>Seconds left on the mission clock.</summary>
    public float mytime;

    /// <summary>True once the HUD has stored an outcome of its own ("LevelComplete" or "TimeUp").</summary>
    public bool OutcomeRecorded { get; set; }

    /// <summary>The mission has ended: an outcome was stored, or the crash flag is set. It ends at most once.</summary>
    public bool MissionEnded => OutcomeRecorded || gameOver;

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }
}
