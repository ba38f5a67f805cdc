using Lifeline.Runtime;

namespace Lifeline.Game.Effects;

/// <summary>
/// Shows the details (the first three children) of the list item standing 0.8 to 1.2 world units left of a
/// centre mark; the scroll view it sits in does the dragging and snapping. An interface element's world x is
/// its centre on the canvas in design units divided by <see cref="DesignUnitsPerWorldUnit"/>.
/// </summary>
public class ScrollRectSnap : Component
{
    /// <summary>Design units of the interface that make one world unit.</summary>
    public const float DesignUnitsPerWorldUnit = 100f;
    const float Slack = 1e-4f;

    public SceneObject[] btn = Array.Empty<SceneObject>();
    public UiRect? center;
    public float[] distance = Array.Empty<float>();

    protected override void OnFirstFrame() => distance = new float[btn.Length];

    protected override void PhysicsStep()
    {
        if (center == null || distance.Length != btn.Length) return;
        float cx = WorldX(center.Owner);
        for (int i = 0; i < btn.Length; i++)
        {
            distance[i] = cx - WorldX(btn[i]);
            // Both marks count as inside: design units divided down to world units round (1.2 comes out 1.2000001).
            bool shown = distance[i] >= 0.8f - Slack && distance[i] <= 1.2f + Slack;
            var t = btn[i].Transform;
            for (int k = 0; k < 3 && k < t.ChildCount; k++) t.GetChild(k).Owner.SetActive(shown);
        }
    }

    /// <summary>The element's world x: the centre of its rectangle on the canvas, in world units.</summary>
    public static float WorldX(SceneObject o) => o.GetComponent<UiRect>() is { } r ? r.DesignRect.Center.X / DesignUnitsPerWorldUnit : 0;
}
