using System.Collections;
using Lifeline.Runtime;

namespace Lifeline.Game.Boot;

/// <summary>
/// The loading overlay: loads the next scene in the background behind a progress bar and lets it take over
/// when the player taps the continue button. It counts frames, so it runs at full speed whatever the clock scale.
/// </summary>
public class LoadingManager : Component
{
    public static LoadingManager? instance { get => GameSession.Running?.LoadingManager; set => GameSession.Current.LoadingManager = value; }

    public UiImage? loadingBar;
    public UiButton? LoadButton;
    public SceneObject? LoadingWindow;
    public string unloadSceneName = "";
    public string loadingSceneName = "";
    public SceneLoadOperation? operation;

    /// <summary>Something that shows a promotion while a load runs (the cross-promotion screen offers one).</summary>
    public static ILoadingPromotion? LoadingPromotion { get => GameSession.Running?.LoadingPromotion; set => GameSession.Current.LoadingPromotion = value; }

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    public void LoadLevel(string LoadSceneName, string UnloadSceneName)
    {
        LoadingPromotion?.ShowLoadingPromotion();
        loadRoutine = StartRoutine(LoadAsync(LoadSceneName));
        unloadSceneName = UnloadSceneName;
        loadingSceneName = LoadSceneName;
        LoadingWindow?.SetActive(true);
    }

    RoutineHandle? loadRoutine;

    IEnumerator LoadAsync(string sceneName)
    {
        var op = operation = SceneLoader.LoadInBackground(sceneName, LoadMode.Replace);
        op.AllowActivation = false;
        // Its own load only: a cancel drops it (and clears the field) between two frames.
        while (!op.IsDone && operation == op)
        {
            var progress = Math.Clamp(op.Progress / 0.9f, 0f, 1f);
            if (loadingBar != null) loadingBar.FillAmount = progress;
            if (op.Progress >= 0.9f && LoadButton != null)
            {
                LoadButton.Owner.SetActive(true);
                LoadButton.Interactable = true;
            }
            yield return null;
        }
    }

    public void SwitchScene()
    {
        if (operation != null) operation.AllowActivation = true;
    }

    /// <summary>
    /// Drops the held-back load and closes the overlay, back on the screen it was started from. Only a scene
    /// that is loaded is unloaded, and the screen the load started from is loaded again only when it is gone:
    /// taken literally, the cancel would unload a scene that never came and add a second copy of this one.
    /// </summary>
    public Scene? CancelOperation()
    {
        StopRoutine(loadRoutine);
        loadRoutine = null;
        if (operation != null && !operation.IsDone) SceneLoader.Cancel(operation);
        operation = null;
        if (loadingSceneName.Length > 0 && loadingSceneName != SceneLoader.ActiveSceneName && SceneLoader.IsLoaded(loadingSceneName))
            SceneLoader.UnloadInBackground(loadingSceneName);
        if (unloadSceneName.Length > 0 && !SceneLoader.IsLoaded(unloadSceneName))
            SceneLoader.LoadInBackground(unloadSceneName, LoadMode.Additive);
        LoadingWindow?.SetActive(false);
        if (LoadButton != null) { LoadButton.Interactable = false; LoadButton.Owner.SetActive(false); }
        if (loadingBar != null) loadingBar.FillAmount = 0;
        // The screen's own loading panel (shown by whoever started the load) goes with the overlay.
        SceneObject.Find("loading")?.SetActive(false);
        var scenes = SceneLoader.LoadedScenes;
        return scenes.Count > 0 ? scenes[^1] : null;
    }
}

/// <summary>Shows a promotion while the loading overlay runs.</summary>
public interface ILoadingPromotion
{
    void ShowLoadingPromotion();
}
