using System.Numerics;
using Lifeline.Runtime;

namespace Lifeline.Game.Effects;

/// <summary>
/// The quick pulse of the newest open level's button: shrink to 0.92 and grow back, endlessly, on real time
/// so it goes on while the game clock is slowed. Enabling it starts again from full size.
/// </summary>
public class BubbleFast : Component
{
    /// <summary>The tweens of the shrinking and the growing step: one endless back-and-forth tween is both, so they hold the same id.</summary>
    public int id1, id2;

    protected override void OnEnabled()
    {
        Transform.LocalScale = Vector3.One;
        id1 = id2 = Tweens.Scale(Transform, Transform.LocalScale * 0.92f, 0.2f).SetEase(Ease.InOutSine).IgnoreClockScale()
            .SetLoops(-1, LoopKind.Yoyo).Id;
    }

    protected override void OnDisabled()
    {
        Tweens.Cancel(id1);
        Tweens.Cancel(id2);
    }
}
