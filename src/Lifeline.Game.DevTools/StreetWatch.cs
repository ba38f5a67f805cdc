using System.Globalization;
using System.Numerics;
using Lifeline.Game.Mission;
using Lifeline.Game.Town;
using Lifeline.Runtime;

namespace Lifeline.Game.DevTools;

/// <summary>
/// The script command "watch C R [HEIGHT] [HEADING]": the main camera stops following and looks down at a tile of
/// the town from the south (or the heading given), so a designer can look at the traffic and the crossings there.
/// </summary>
public static class StreetWatch
{
    public static void Register() => HostExtensions.Add(new ScriptVerb
    {
        Verb = "watch",
        Usage = "watch C R [HEIGHT] [HEADING]",
        Check = a => a.Count is < 2 or > 4 || !a.All(x => float.TryParse(x, NumberStyles.Float, CultureInfo.InvariantCulture, out _))
            ? "watch wants a column and a row of the town, then a height and a heading in degrees if wanted" : null,
        Run = (a, _) => Watch(a),
    });

    static string? Watch(IReadOnlyList<string> a)
    {
        var map = TownData.Load().Map;
        if (map == null) return "the town has no map";
        float F(int i, float otherwise) => i < a.Count ? float.Parse(a[i], CultureInfo.InvariantCulture) : otherwise;
        var tile = new TilePos((int)F(0, 0), (int)F(1, 0));
        if (!map.Inside(tile)) return $"tile {tile} is outside the town";
        var cam = Camera.Main;
        if (cam == null) return "no camera is on";
        foreach (var c in cam.Owner.GetComponents<Component>())
            if (c is not Camera and not AudioSource) c.Enabled = false;
        float height = F(2, 24), heading = F(3, 0);
        var at = map.Center(tile);
        cam.Transform.Position = at - RoutePlanner.Forward(heading) * (height * 0.9f) + new Vector3(0, height, 0);
        cam.Transform.LookAt(at);
        return null;
    }
}
