using System.Numerics;
using Lifeline.Runtime;

namespace Lifeline.Game.Town;

/// <summary>Turns about its own X axis by the stored "Rotatespeed" degrees every frame, whatever the frame time.</summary>
public class rotate_me : Component
{
    protected override void FrameStep()
    {
        float step = Prefs.GetFloat("Rotatespeed");
        if (step != 0) Transform.Rotate(new Vector3(step, 0, 0));
    }
}
