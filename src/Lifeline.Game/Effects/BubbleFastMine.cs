using Lifeline.Runtime;

namespace Lifeline.Game.Effects;

/// <summary>A slow breathing pulse on a button, on real time so it goes on while the game is paused.</summary>
public class BubbleFastMine : Component
{
    public int id1, id2;

    protected override void OnEnabled() => Shrink();

    protected override void OnDisabled()
    {
        Tweens.Cancel(id1);
        Tweens.Cancel(id2);
    }

    void Shrink() =>
        id1 = Tweens.Scale(Transform, Transform.LocalScale * 0.98f, 0.2f).SetEase(Ease.InOutSine).IgnoreClockScale().OnComplete(Grow).Id;

    void Grow() =>
        id2 = Tweens.Scale(Transform, Transform.LocalScale * 1.0204082f, 0.2f).SetEase(Ease.InOutSine).IgnoreClockScale().OnComplete(Shrink).Id;
}
