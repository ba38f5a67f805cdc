namespace Lifeline.Runtime;

/// <summary>
/// Watches whether the player's progress reaches the disk (the preference store and the store's receipts).
/// When it stops (a full disk, a read-only folder) the player is told once, by a toast, and the game goes on
/// with the values in memory; the writers try again by themselves, and a second toast says when saving works again.
/// </summary>
internal sealed class SaveWatch(Engine engine)
{
    public const double ToastSeconds = 4;
    public const string Resumed = "Progress is saved again";
    const int RetryFrames = 60;

    string? told;
    int untilRetry;

    public static string Failed(string problem) => $"Progress can't be saved: {problem}";

    /// <summary>At the end of every frame, suspended ones too.</summary>
    public void Step()
    {
        var store = engine.Store;
        if (store.SaveProblem != null && --untilRetry <= 0)
        {
            untilRetry = RetryFrames;
            store.RetrySave();
        }
        var problem = engine.Prefs.SaveProblem ?? store.SaveProblem;
        if (problem != null && told == null)
        {
            told = problem;
            EngineLog.Warning($"Saving: progress cannot be saved ({problem}); it is kept in memory and saved as soon as the disk takes it.");
            engine.Device.ShowToast(Failed(problem), ToastSeconds);
        }
        else if (problem == null && told != null)
        {
            told = null;
            EngineLog.Write("Saving: progress is saved again.");
            engine.Device.ShowToast(Resumed, ToastSeconds);
        }
    }
}
