using System.Collections;
using Lifeline.Game.Settings;
using Lifeline.Runtime;

namespace Lifeline.Game.Boot;

/// <summary>The first scene: optionally wipes the store, waits three seconds and opens the garage.</summary>
public class Splash : Component
{
    public bool ClearData;

    protected override void OnFirstFrame() => StartRoutine(Run());

    IEnumerator Run()
    {
        if (ClearData)
        {
            Prefs.DeleteAll();
            // A wiped store is a fresh install: it starts at the new player's graphics level again.
            GraphicsSetting.AtStart();
        }
        yield return new WaitSeconds(3);
        SceneLoader.Load("Ambulance Selection");
    }
}
