using Lifeline.Runtime;

namespace Lifeline.Game.Town;

/// <summary>Removes its object once it has lived <see cref="destroyAfter"/> seconds of game time.</summary>
public class DestroyTimerController : Component
{
    public float destroyAfter = 15f;
    public float timer;

    protected override void FrameStep()
    {
        timer += GameClock.DeltaTime;
        if (destroyAfter <= timer) SceneObject.Destroy(Owner);
    }
}
