using System.Collections;
using Lifeline.Game.LevelSelect;
using Lifeline.Runtime;

namespace Lifeline.Game.Effects;

/// <summary>Types the newest open level's description under the level cards, one character at a time on the game clock.</summary>
public class TypeWriterEffects : Component
{
    public UiText? LevelObjectiveText;
    public string?[] LevelsDescription = Array.Empty<string?>();
    public bool isWriting = true;
    public float letterPause = 0.2f;

    protected override void OnFirstFrame()
    {
        int n = LevelSelection.NewestOpenLevel();
        // A level the descriptions do not cover (a damaged store, a shortened file) types nothing.
        var message = n >= 1 && n <= LevelsDescription.Length ? LevelsDescription[n - 1] ?? "" : "";
        if (LevelObjectiveText != null) StartRoutine(TypeText(LevelObjectiveText, message));
    }

    public IEnumerator TypeText(UiText WritablText, string Messagetext)
    {
        WritablText.Text = "";
        if (!isWriting) yield break;
        foreach (var c in Messagetext ?? "")
        {
            WritablText.Text += c;
            yield return new WaitSeconds(letterPause);
        }
    }
}
