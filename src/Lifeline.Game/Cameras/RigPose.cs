using System.Numerics;
using Lifeline.Runtime;

namespace Lifeline.Game.Cameras;

/// <summary>
/// The pose a follow rig made and the pose a layer after it shows in its place for one frame. The rig's pose is given
/// back before the rig's next step (the rig reads its own heading and height off the camera), unless something else
/// has moved the camera since.
/// </summary>
internal sealed class RigPose
{
    bool shown;
    Vector3 restPosition, shownPosition;
    Quaternion restRotation, shownRotation;

    public Vector3 RestPosition => restPosition;
    public Quaternion RestRotation => restRotation;

    /// <summary>Notes the pose the rig has just made.</summary>
    public void Take(Transform t)
    {
        restPosition = t.Position;
        restRotation = t.Rotation;
    }

    public void Show(Transform t, Vector3 position, Quaternion rotation)
    {
        t.Position = position;
        t.Rotation = rotation;
        shownPosition = t.Position;
        shownRotation = t.Rotation;
        shown = true;
    }

    public void GiveBack(Transform t)
    {
        if (!shown) return;
        shown = false;
        if (t.Position != shownPosition || t.Rotation != shownRotation) return;
        t.Position = restPosition;
        t.Rotation = restRotation;
    }
}
