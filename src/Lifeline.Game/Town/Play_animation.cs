using System.Numerics;
using Lifeline.Game.Boot;
using Lifeline.Runtime;

namespace Lifeline.Game.Town;

/// <summary>A walking figure that sets off once a patient has been picked up ("Take 001" is 1).</summary>
public class Play_animation : Component
{
    public static bool animationPlayed { get => GameSession.Running?.IntroAnimationPlayed ?? false; set => GameSession.Current.IntroAnimationPlayed = value; }

    Animation? anim;

    protected override void OnCreated() => anim = GetComponent<Animation>();

    protected override void FrameStep()
    {
        if (Prefs.GetInt("Take 001") != 1) return;
        Transform.Translate(Vector3.UnitX * (GameClock.DeltaTime * 1.5f));
        if (anim != null)
        {
            // Asking again while the walk plays must not snap it back to its first pose.
            if (!anim.IsPlaying) anim.Play();
            var clip = anim.GetClip("Take 001");
            if (clip != null && anim.CurrentClip == clip) anim.NormalizedSpeed = 1.5f;
        }
        animationPlayed = true;
    }
}
