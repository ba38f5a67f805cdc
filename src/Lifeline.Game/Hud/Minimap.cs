using System.Numerics;
using Lifeline.Game.Mission;
using Lifeline.Game.Town;
using Lifeline.Runtime;

namespace Lifeline.Game.Hud;

/// <summary>
/// The round map of the HUD: the town round the ambulance, turned so the ambulance always points up, the road to
/// the current target (the accident point, then the drop-off) drawn on it, north marked on the rim, and the
/// target's marker pinned to the rim while the target lies beyond the map. The town is painted once; a frame
/// samples only the disc out of that painting, and only when the ambulance has moved or turned.
/// </summary>
public sealed class Minimap : Component
{
    public TownMap? map;
    /// <summary>The ambulance shown; when unset, the HUD's vehicle.</summary>
    public SceneObject? vehicle;
    public UiRawImage? picture;
    public UiRect? northMarker;
    public UiRect? targetMarker;
    public SceneObject? accidentIcon, hospitalIcon;
    /// <summary>The targets in turn: the accident point while it is there, then the drop-off.</summary>
    public SceneObject? accidentPoint, dropOff;
    /// <summary>The level's planned roads: to the accident, then on to the drop-off. Kept to while the ambulance is on them.</summary>
    public List<TilePos> firstLeg = new(), secondLeg = new();
    /// <summary>Metres of town across the disc.</summary>
    public float metresAcross = 150f;
    /// <summary>What the target is and how far along the road, under the disc.</summary>
    public UiText? distanceText;

    MinimapPainter? painter;
    Texture? texture;
    int pixels;
    float resizeCheck;
    Vector2 drawnCentre = new(float.NaN);
    float drawnHeading = float.NaN;
    bool routeDirty;
    int sinceDraw;
    SceneObject? routeTarget;
    TilePos routeFrom = new(int.MinValue, int.MinValue);
    Vector3 routeGoal;
    Vector3[] route = Array.Empty<Vector3>();
    int[] came = Array.Empty<int>(), queue = Array.Empty<int>();
    Vector2 shownNorth = new(float.NaN), shownTarget = new(float.NaN);

    /// <summary>The map's turn: the ambulance's heading in degrees (0 north, 90 east).</summary>
    public float Heading { get; private set; }
    /// <summary>The target's marker, in design units from the map's middle (y down).</summary>
    public Vector2 TargetOnMap { get; private set; }
    /// <summary>The target lies beyond the map's edge, so its marker sits on the rim.</summary>
    public bool TargetPinned { get; private set; }
    /// <summary>The north badge, in design units from the map's middle (y down).</summary>
    public Vector2 NorthOnMap { get; private set; }
    /// <summary>What the route leads to now, if anything.</summary>
    public SceneObject? Target { get; private set; }
    /// <summary>How many times the disc has been drawn.</summary>
    public int Draws { get; private set; }
    public int RouteLength { get; private set; }
    public Vector3 RoutePoint(int i) => route[i];
    /// <summary>Metres along the route to the target, the way the map shows it; 0 without one.</summary>
    public float RouteMetres { get; private set; }
    public Texture? Picture => texture;
    public MinimapPainter? Painter => painter;

    /// <summary>Diameter of the disc in design units.</summary>
    public float Diameter => picture?.Owner.GetComponent<UiRect>()?.SizeDelta.X ?? 160f;
    /// <summary>Radius of the ring the north badge and a pinned target run round, in design units.</summary>
    public float RimRadius => Diameter / 2 - 12f;

    /// <summary>Paints the town for the disc's size now, at the scene's build, so the mission's first frames with the map up allocate nothing.</summary>
    public void Prepare() => Resize();

    protected override void OnFirstFrame()
    {
        if (painter == null) Resize();
    }

    SceneObject? Vehicle()
    {
        if (vehicle != null && !vehicle.IsDestroyed) return vehicle;
        var v = HudCameraScript.instance?.vehicle;
        return v != null && !v.IsDestroyed ? v : null;
    }

    /// <summary>Paints the town again when the disc's size on the screen has changed: one map pixel a screen pixel.</summary>
    void Resize()
    {
        resizeCheck = 1f;
        int want = picture != null ? (int)MathF.Round(picture.ScreenRect.Width) : 0;
        want = Math.Clamp(want, 32, 512);
        if (want == pixels && painter != null) return;
        pixels = want;
        painter = new MinimapPainter(map, pixels / MathF.Max(10f, metresAcross), pixels / 2 + 2);
        texture = new Texture(pixels, pixels, "Minimap");
        if (picture != null) picture.Texture = texture;
        int cells = map != null ? map.Width * map.Height : 1;
        if (came.Length != cells) { came = new int[cells]; queue = new int[cells]; route = new Vector3[cells + 2]; }
        drawnHeading = float.NaN;
        routeFrom = new TilePos(int.MinValue, int.MinValue);
        routeDirty = true;
    }

    protected override void FrameStep()
    {
        if ((resizeCheck -= GameClock.UnscaledDeltaTime) <= 0) Resize();
        var v = Vehicle();
        if (v == null || painter == null || texture == null) return;
        var pos = v.Transform.Position;
        var f = v.Transform.Forward;
        float heading = MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
        if (heading < 0) heading += 360;
        Heading = heading;

        Target = accidentPoint != null && accidentPoint.ActiveInHierarchy ? accidentPoint
            : dropOff != null && !dropOff.IsDestroyed ? dropOff : null;
        UpdateRoute(pos);

        var centre = painter.ToPixels(pos);
        // A quarter of a pixel or of a degree (under a pixel at the rim) is the least change worth drawing, and
        // small changes wait a frame: the disc keeps up at 30 pictures a second for half the cost. A jump is drawn at once.
        float turn = MathF.Abs(heading - drawnHeading);
        if (turn > 180) turn = 360 - turn;
        float moved = MathF.Abs(centre.X - drawnCentre.X) + MathF.Abs(centre.Y - drawnCentre.Y);
        float change = MathF.Max(turn, moved);
        sinceDraw++;
        if (routeDirty || float.IsNaN(drawnHeading) || change > 2f || (change > 0.25f && sinceDraw >= 2))
        {
            sinceDraw = 0;
            painter.SampleDisc(texture, centre, heading);
            drawnCentre = centre;
            drawnHeading = heading;
            routeDirty = false;
            Draws++;
        }
        PlaceMarkers(pos, heading);
        ShowDistance(pos);
    }

    /// <summary>Distances are shown in steps of ten metres up to this, and as this beyond.</summary>
    public const int DistanceShownUpTo = 2000;
    // Every text the label can show, made once, so a changing distance allocates nothing.
    static readonly string[] AccidentTexts = DistanceTexts("ACCIDENT"), HospitalTexts = DistanceTexts("HOSPITAL");
    string? shownDistance;

    static string[] DistanceTexts(string what)
    {
        var t = new string[DistanceShownUpTo / 10 + 1];
        for (int i = 0; i < t.Length; i++) t[i] = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{what}  {i * 10} m");
        return t;
    }

    void ShowDistance(Vector3 pos)
    {
        RouteMetres = 0;
        if (Target != null)
        {
            if (RouteLength > 0)
            {
                RouteMetres = Flat(pos, route[0]);
                for (int i = 0; i + 1 < RouteLength; i++) RouteMetres += Flat(route[i], route[i + 1]);
            }
            else RouteMetres = Flat(pos, Target.Transform.Position);
        }
        if (distanceText == null) return;
        var texts = Target == accidentPoint ? AccidentTexts : HospitalTexts;
        var text = Target == null ? "" : texts[Math.Clamp((int)MathF.Round(RouteMetres / 10), 0, texts.Length - 1)];
        if (ReferenceEquals(text, shownDistance)) return;
        shownDistance = text;
        distanceText.Text = text;
        var pill = distanceText.Owner.Parent;
        if (pill != null && pill.ActiveSelf != (Target != null)) pill.SetActive(Target != null);
    }

    static float Flat(Vector3 a, Vector3 b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));

    /// <summary>A point of the world on the map, in design units from its middle (y down), for the ambulance at <paramref name="from"/> heading <paramref name="headingDegrees"/>.</summary>
    public Vector2 OnMap(Vector3 world, Vector3 from, float headingDegrees)
    {
        float h = headingDegrees * MathUtil.Deg2Rad;
        float dx = world.X - from.X, dz = world.Z - from.Z;
        float ahead = dx * MathF.Sin(h) + dz * MathF.Cos(h);
        float right = dx * MathF.Cos(h) - dz * MathF.Sin(h);
        float scale = Diameter / MathF.Max(10f, metresAcross);
        return new Vector2(right * scale, -ahead * scale);
    }

    void PlaceMarkers(Vector3 pos, float heading)
    {
        float h = heading * MathUtil.Deg2Rad;
        NorthOnMap = new Vector2(-MathF.Sin(h), -MathF.Cos(h)) * RimRadius;
        Move(northMarker, NorthOnMap, ref shownNorth);

        bool shown = Target != null;
        if (targetMarker != null && targetMarker.Owner.ActiveSelf != shown) targetMarker.Owner.SetActive(shown);
        if (!shown) { TargetPinned = false; return; }
        bool accident = Target == accidentPoint;
        if (accidentIcon != null && accidentIcon.ActiveSelf != accident) accidentIcon.SetActive(accident);
        if (hospitalIcon != null && hospitalIcon.ActiveSelf == accident) hospitalIcon.SetActive(!accident);
        var at = OnMap(Target!.Transform.Position, pos, heading);
        float d = at.Length();
        TargetPinned = d > RimRadius;
        TargetOnMap = TargetPinned ? at / d * RimRadius : at;
        Move(targetMarker, TargetOnMap, ref shownTarget);
    }

    static void Move(UiRect? r, Vector2 at, ref Vector2 shown)
    {
        if (r == null) return;
        // Whole tenths of a unit are enough: the rect is not touched while the map stands still.
        if (MathF.Abs(at.X - shown.X) < 0.1f && MathF.Abs(at.Y - shown.Y) < 0.1f) return;
        shown = at;
        r.AnchoredPosition = at;
    }

    // ---------------------------------------------------------------- the route

    void UpdateRoute(Vector3 pos)
    {
        if (map == null || painter == null) return;
        var here = map.TileAt(pos);
        var goal = Target?.Transform.Position ?? default;
        if (here == routeFrom && Target == routeTarget && Vector3.DistanceSquared(goal, routeGoal) < 0.25f) return;
        routeFrom = here;
        routeTarget = Target;
        routeGoal = goal;
        painter.ClearRoute();
        RouteLength = 0;
        routeDirty = true;
        if (Target == null) return;
        var start = NearestRoad(here);
        if (start is not { } from) return;
        var end = map.TileAt(goal);
        var leg = Target == accidentPoint ? firstLeg : secondLeg;
        int on = leg.LastIndexOf(from);
        if (on >= 0 && leg[^1] == end)
            for (int i = on; i < leg.Count; i++) Add(map.Center(leg[i]));
        else if (!Search(from, NearestRoad(end) ?? end)) return;
        Add(goal with { Y = 0 });
        painter.DrawRoute(route.AsSpan(0, RouteLength));
    }

    /// <summary>Adds a point, dropping the one before when the three lie on one straight road.</summary>
    void Add(Vector3 p)
    {
        if (RouteLength >= route.Length) return;
        if (RouteLength >= 2)
        {
            var a = route[RouteLength - 2]; var b = route[RouteLength - 1];
            var ab = b - a; var bp = p - b;
            if (MathF.Abs(ab.X * bp.Z - ab.Z * bp.X) < 1e-3f && Vector3.Dot(ab, bp) > 0) { route[RouteLength - 1] = p; return; }
        }
        if (RouteLength >= 1 && Vector3.DistanceSquared(route[RouteLength - 1], p) < 1e-4f) return;
        route[RouteLength++] = p;
    }

    TilePos? NearestRoad(TilePos t)
    {
        if (map!.IsRoad(t)) return t;
        for (int r = 1; r <= 2; r++)
            for (int dr = -r; dr <= r; dr++)
                for (int dc = -r; dc <= r; dc++)
                {
                    var q = new TilePos(t.Col + dc, t.Row + dr);
                    if (map.IsRoad(q)) return q;
                }
        return null;
    }

    /// <summary>The fewest road tiles from one tile to another, breadth first, into the route; false when none joins them.</summary>
    bool Search(TilePos from, TilePos to)
    {
        var m = map!;
        int w = m.Width;
        if (!m.Inside(from) || !m.Inside(to)) return false;
        Array.Fill(came, -2);
        int head = 0, tail = 0, start = from.Row * w + from.Col, goal = to.Row * w + to.Col;
        came[start] = -1;
        queue[tail++] = start;
        while (head < tail)
        {
            int at = queue[head++];
            if (at == goal) break;
            var t = new TilePos(at % w, at / w);
            foreach (var s in TownMap.Steps)
            {
                var q = new TilePos(t.Col + s.Col, t.Row + s.Row);
                if (!m.IsRoad(q)) continue;
                int qi = q.Row * w + q.Col;
                if (came[qi] != -2) continue;
                came[qi] = at;
                queue[tail++] = qi;
            }
        }
        if (came[goal] == -2) return false;
        // Back from the goal into the queue's spare room, then forward into the route.
        int n = 0;
        for (int i = goal; i != -1; i = came[i]) queue[n++] = i;
        for (int k = n - 1; k >= 0; k--) Add(m.Center(new TilePos(queue[k] % w, queue[k] / w)));
        return true;
    }
}
