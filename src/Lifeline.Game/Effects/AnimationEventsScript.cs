using Lifeline.Runtime;

namespace Lifeline.Game.Effects;

/// <summary>Shows and hides a progress bar from events of an animation clip.</summary>
public class AnimationEventsScript : Component
{
    public SceneObject? progressBar;

    public void showProgressBar() => progressBar?.SetActive(true);
    public void hideProgressBar() => progressBar?.SetActive(false);
}
