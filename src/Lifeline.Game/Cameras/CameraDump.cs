using System.Globalization;
using System.Numerics;
using Lifeline.Runtime;

namespace Lifeline.Game.Cameras;

/// <summary>
/// The script command "dump camera": where the camera that draws the 3D view stands, how far it is from the
/// point it looks at on the ambulance, and whether a solid thing stands between them, as the line
/// <c>camera&lt;TAB&gt;X Y Z&lt;TAB&gt;DISTANCE&lt;TAB&gt;blocked|clear</c>.
/// </summary>
public static class CameraDump
{
    public const string PlayerTag = "Player";

    public static readonly ScriptVerb Subject = new()
    {
        Verb = "camera",
        Usage = "dump camera",
        Check = static args => args.Count == 0 ? null : "dump camera takes nothing after it",
        Run = static (_, output) =>
        {
            var player = SceneObject.FindWithTag(PlayerTag);
            if (player == null) return $"no active object tagged '{PlayerTag}'";
            var cam = DrawingCamera();
            if (cam == null) return "no camera draws the 3D view";
            var sight = cam.GetComponent<ChaseCameraSight>();
            var look = sight != null && sight.IsActiveAndEnabled && sight.Trails(player) ? sight.LookPoint : player.Transform.Position;
            var at = cam.Transform.Position;
            bool blocked = Sightline.Blocked(at, look, player);
            output.WriteLine($"camera\t{F(at.X)} {F(at.Y)} {F(at.Z)}\t{F(Vector3.Distance(at, look))}\t{(blocked ? "blocked" : "clear")}");
            return null;
        },
    };

    // As "dump object" writes numbers: invariant, three decimals, never "-0".
    static string F(float v) => (MathF.Abs(v) < 0.0005f ? 0f : v).ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>The enabled camera whose picture is the screen's 3D view: on screen, the widest, the last drawn of equals.</summary>
    public static Camera? DrawingCamera()
    {
        Camera? best = null;
        float bestArea = 0;
        var cams = Camera.AllEnabled;
        for (int i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            if (c.TargetTexture != null || !c.IsActiveAndEnabled) continue;
            float area = Math.Clamp(c.Viewport.Z, 0f, 1f) * Math.Clamp(c.Viewport.W, 0f, 1f);
            if (best == null || area > bestArea + 1e-4f
                || (MathF.Abs(area - bestArea) <= 1e-4f && (c.Depth > best.Depth || (c.Depth == best.Depth && c.EnableOrder > best.EnableOrder))))
            {
                best = c;
                bestArea = area;
            }
        }
        return best;
    }
}

/// <summary>Whether a solid thing stands on the straight line between a camera and the car it shows.</summary>
public static class Sightline
{
    [ThreadStatic] static SceneObject? car;
    static readonly Func<Collider, bool> hides = Hides;

    /// <summary>
    /// Cast both ways, so a camera standing inside a wall counts as hidden too. What does not hide the car: triggers,
    /// the car itself, traffic and people (everything that moves carries a body) and furniture the camera is fading.
    /// </summary>
    public static bool Blocked(Vector3 camera, Vector3 look, SceneObject player)
    {
        var d = look - camera;
        float len = d.Length();
        if (len < 1e-4f) return false;
        car = player;
        try
        {
            return Physics.Raycast(camera, d, out _, len, hides) || Physics.Raycast(look, -d, out _, len, hides);
        }
        finally { car = null; }
    }

    static bool Hides(Collider c)
    {
        if (c.AttachedBody != null) return false;
        for (var t = c.Transform; t != null; t = t.Parent) if (t.Owner == car) return false;
        var prop = c.Owner.GetComponent<CameraFadeProp>();
        return prop == null || !prop.IsFading;
    }
}
