using Lifeline.Runtime;

namespace Lifeline.Game.Effects;

/// <summary>A slow breathing pulse on a button, on real time so it goes on while the game is paused.</summary>
public class BubbleFastMine : Component
{
    /// <summary>The tweens of the shrinking and the growing step: one endless back-and-forth tween is both, so they hold the same id.</summary>
    public int id1, id2;

    // Shrink to 0.98 of the scale it starts from and grow back, round after round: one tween for the whole
    // pulse, so a pulsing menu allocates nothing a frame.
    protected override void OnEnabled() =>
        id1 = id2 = Tweens.Scale(Transform, Transform.LocalScale * 0.98f, 0.2f).SetEase(Ease.InOutSine).IgnoreClockScale()
            .SetLoops(-1, LoopKind.Yoyo).Id;

    protected override void OnDisabled()
    {
        Tweens.Cancel(id1);
        Tweens.Cancel(id2);
    }
}
