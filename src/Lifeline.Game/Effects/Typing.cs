using System.Collections;
using Lifeline.Game.Ads;
using Lifeline.Runtime;

namespace Lifeline.Game.Effects;

/// <summary>
/// Types the level's objective into its label, holds it two seconds, then clears the objective panel,
/// brings up the driving controls and starts the mission clock. Every wait is on the game clock.
/// </summary>
public class Typing : Component
{
    public string message = "Hello World";
    public UiText? textComp;
    public float startdelay = 2f;
    public float typingDelay = 0.01f;
    public SceneObject? Controler;
    public SceneObject? audio;

    // The typed steps and the waits are made when the message is given (at the level's build), so typing
    // allocates nothing frame by frame.
    string[] steps = Array.Empty<string>();
    WaitSeconds? stepWait;
    static readonly WaitSeconds ShownWait = new(2);

    protected override void OnCreated() => textComp = GetComponent<UiText>();

    protected override void OnFirstFrame() => Controler?.SetActive(false);

    public void Typer(string msg, float startTime)
    {
        message = msg ?? "";
        startdelay = startTime;
        steps = new string[message.Length + 1];
        for (int k = 0; k <= message.Length; k++) steps[k] = message.Substring(0, k);
        if (stepWait == null || stepWait.Seconds != typingDelay) stepWait = new WaitSeconds(typingDelay);
        StartRoutine("TypeIn");
    }

    IEnumerator TypeIn()
    {
        yield return new WaitSeconds(startdelay);
        // Typer's steps, unless the message was changed since.
        var typed = steps.Length == message.Length + 1 && steps[^1] == message ? steps : null;
        for (int k = 0; k <= message.Length; k++)
        {
            if (textComp != null) textComp.Text = typed != null ? typed[k] : message.Substring(0, k);
            yield return stepWait != null && stepWait.Seconds == typingDelay ? stepWait : new WaitSeconds(typingDelay);
        }
        StartRoutine("clearText");
        AdsLoader.instance?.ShowBanner_Top();
    }

    IEnumerator clearText()
    {
        yield return ShownWait;
        Owner.Parent?.SetActive(false);
        Controler?.SetActive(true);
        SceneObject.FindComponent<IMissionClock>()?.StartMissionClock();
        var source = audio?.GetComponent<AudioSource>();
        if (source != null) source.Enabled = true;
        if (textComp != null) textComp.Text = "";
    }
}

/// <summary>The live HUD, whose mission clock runs once the objective has been read: it sets its <c>GameStart</c>.</summary>
public interface IMissionClock
{
    void StartMissionClock();
}
