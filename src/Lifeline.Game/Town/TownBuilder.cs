using System.Numerics;
using Lifeline.Game.Mission;
using Lifeline.Runtime;

namespace Lifeline.Game.Town;

/// <summary>
/// Turns the town map into scene objects: ground, streets with markings and crossings, pavements, buildings,
/// hospitals with their bays, parks, water, street furniture and the "signal" zones at junction approaches.
/// Everything that never moves is marked static so the renderer merges it.
/// </summary>
public static class TownBuilder
{
    public const string SignalTag = "signal";
    public const string WaterTag = "Water";
    const float Lane = 0.25f;   // of a tile: the offset of a lane's middle from the street's middle
    /// <summary>Metres from a junction's edge back to the middle of the zebra crossing before it, and to the stop line.</summary>
    public const float ZebraBack = 1.8f, StopLineBack = 3.7f;

    /// <summary>Builds the town under a new root object named "Town" and returns it.</summary>
    public static SceneObject Build(TownMap map, SceneObject? parent = null)
    {
        var town = new SceneObject("Town", parent);
        var b = new Builder(map, town);
        b.Ground();
        b.Streets();
        b.Blocks();
        b.Hospitals();
        b.WaterAndBridges();
        b.Signals();
        b.Edges();
        Primitives.MarkStatic(town);
        return town;
    }

    sealed class Builder(TownMap map, SceneObject town)
    {
        readonly float T = map.TileSize;
        readonly SceneObject streets = new("Streets", town);
        readonly SceneObject blocks = new("Blocks", town);
        readonly SceneObject furniture = new("StreetFurniture", town);
        readonly SceneObject signals = new("Signals", town);
        readonly SceneObject water = new("Water", town);

        Vector3 C(TilePos p) => map.Center(p);
        bool Road(int c, int r) => map.IsRoad(new TilePos(c, r));

        static int Hash(int c, int r, int salt = 0)
        {
            unchecked
            {
                int h = c * 73856093 ^ r * 19349663 ^ salt * 83492791;
                return (h ^ (h >> 13)) & 0x7fffffff;
            }
        }

        public void Ground()
        {
            // Far wider than the town, so the fields run on under the hills to the haze.
            float w = map.Width * T + 900, d = map.Height * T + 900;
            var ground = TownPieces.Box(town, "Ground", new Vector3(0, -0.5f, 0), new Vector3(w, 1, d), TownPieces.Grass);
            ground.AddComponent<BoxCollider>();
        }

        /// <summary>Asphalt in long runs (one box per run), centre dashes on streets, zebra crossings beside junctions.</summary>
        public void Streets()
        {
            for (int r = 0; r < map.Height; r++)
                for (int c = 0; c < map.Width; c++)
                {
                    if (!Road(c, r) || Road(c - 1, r)) continue;
                    int end = c;
                    while (Road(end + 1, r)) end++;
                    if (end > c || (!Road(c, r - 1) && !Road(c, r + 1)))
                        Run(new TilePos(c, r), new TilePos(end, r), 0.01f);
                }
            for (int c = 0; c < map.Width; c++)
                for (int r = 0; r < map.Height; r++)
                {
                    if (!Road(c, r) || Road(c, r - 1)) continue;
                    int end = r;
                    while (Road(c, end + 1)) end++;
                    if (end > r) Run(new TilePos(c, r), new TilePos(c, end), 0.012f);
                }

            for (int r = 0; r < map.Height; r++)
                for (int c = 0; c < map.Width; c++)
                {
                    var p = new TilePos(c, r);
                    var tile = map[p];
                    if (tile is not (Tile.Road or Tile.Bay)) continue;
                    bool ns = map.RunsNorthSouth(p);
                    float heading = ns ? 0 : 90;
                    var center = C(p);
                    var along = RoutePlanner.Forward(heading);
                    if (tile == Tile.Bay) Bay(p, center, heading);
                    else
                        for (int k = -1; k <= 1; k += 2)
                            TownPieces.Box(streets, "Dash", center + along * (k * T / 4) + new Vector3(0, 0.03f, 0), new Vector3(0.22f, 0.02f, T / 4), TownPieces.Paint, heading);
                    // A zebra crossing on the junction side of every street tile that meets one.
                    foreach (var s in TownMap.Steps)
                    {
                        var q = new TilePos(c + s.Col, r + s.Row);
                        if (map[q] != Tile.Junction) continue;
                        var toward = RoutePlanner.Forward(TownMap.HeadingOf(p, q));
                        var across = RoutePlanner.Right(TownMap.HeadingOf(p, q));
                        var mid = center + toward * (T / 2 - ZebraBack) + new Vector3(0, 0.035f, 0);
                        for (int i = -3; i <= 3; i++)
                            TownPieces.Box(streets, "Zebra", mid + across * (i * 1.4f), new Vector3(0.7f, 0.02f, 2.6f), TownPieces.Paint, TownMap.HeadingOf(p, q));
                        TownPieces.Box(streets, "StopLine", mid - toward * (StopLineBack - ZebraBack) + across * (T * Lane), new Vector3(T / 2 - 0.5f, 0.02f, 0.35f), TownPieces.Paint, TownMap.HeadingOf(p, q));
                    }
                }
        }

        void Run(TilePos a, TilePos b, float y)
        {
            var ca = C(a); var cb = C(b);
            var size = new Vector3(MathF.Abs(cb.X - ca.X) + T, 0.02f, MathF.Abs(cb.Z - ca.Z) + T);
            TownPieces.Box(streets, "Asphalt", (ca + cb) / 2 + new Vector3(0, y, 0), size, TownPieces.Asphalt);
        }

        /// <summary>The drop-off bay: a blue frame and a cross painted on the street.</summary>
        void Bay(TilePos p, Vector3 center, float heading)
        {
            var f = RoutePlanner.Forward(heading); var rt = RoutePlanner.Right(heading);
            float half = T / 2 - 0.8f;
            var y = new Vector3(0, 0.03f, 0);
            TownPieces.Box(streets, "BayFrame", center + f * half + y, new Vector3(T - 1.6f, 0.02f, 0.4f), TownPieces.BayBlue, heading);
            TownPieces.Box(streets, "BayFrame", center - f * half + y, new Vector3(T - 1.6f, 0.02f, 0.4f), TownPieces.BayBlue, heading);
            TownPieces.Box(streets, "BayFrame", center + rt * half + y, new Vector3(0.4f, 0.02f, T - 1.6f), TownPieces.BayBlue, heading);
            TownPieces.Box(streets, "BayFrame", center - rt * half + y, new Vector3(0.4f, 0.02f, T - 1.6f), TownPieces.BayBlue, heading);
            TownPieces.Box(streets, "BayCross", center + y, new Vector3(1.2f, 0.02f, 4f), TownPieces.SignWhite, heading);
            TownPieces.Box(streets, "BayCross", center + y, new Vector3(4f, 0.02f, 1.2f), TownPieces.SignWhite, heading);
        }

        /// <summary>Which sides of a tile face a street: north, east, south, west.</summary>
        (bool N, bool E, bool S, bool W) Faces(TilePos p) =>
            (Road(p.Col, p.Row - 1), Road(p.Col + 1, p.Row), Road(p.Col, p.Row + 1), Road(p.Col - 1, p.Row));

        public void Blocks()
        {
            for (int r = 0; r < map.Height; r++)
                for (int c = 0; c < map.Width; c++)
                {
                    var p = new TilePos(c, r);
                    switch (map[p])
                    {
                        case Tile.Building:
                            Pavement(p, TownPieces.Pavement);
                            Building(p);
                            Lamps(p);
                            break;
                        case Tile.Hospital:
                            Pavement(p, TownPieces.Pavement);
                            break;
                        case Tile.Plaza:
                            Pavement(p, TownPieces.PlazaStone);
                            Plaza(p);
                            Lamps(p);
                            break;
                        case Tile.Park:
                            Park(p);
                            break;
                    }
                }
        }

        void Pavement(TilePos p, Material m) =>
            TownPieces.Box(blocks, "Pavement", C(p) + new Vector3(0, 0.06f, 0), new Vector3(T, 0.12f, T), m);

        /// <summary>
        /// One building a tile: set back from the streets it faces, of the hinted height; shop fronts with awnings on
        /// the ground floor where it meets a street, a ledge over them, rows of windows above, a parapet round the roof.
        /// </summary>
        void Building(TilePos p)
        {
            var (n, e, s, w) = Faces(p);
            float back = 2.6f, side = 0.6f;
            float x0 = -T / 2 + (w ? back : side), x1 = T / 2 - (e ? back : side);
            float z0 = -T / 2 + (s ? back : side), z1 = T / 2 - (n ? back : side);
            int hash = Hash(p.Col, p.Row);
            int storeys = map.HeightHint(p) + 1;
            bool shops = storeys >= 3 && hash % 4 != 3 && (n || e || s || w);
            float ground = shops ? GroundFloor : Storey;
            float h = ground + (storeys - 1) * Storey + (hash % 3) * 0.3f;
            var (wall, roof) = TownPieces.Facades[hash % TownPieces.Facades.Length];
            var center = C(p) + new Vector3((x0 + x1) / 2, 0, (z0 + z1) / 2);
            var size = new Vector3(x1 - x0, h, z1 - z0);

            var house = TownPieces.Box(blocks, "Building", center + new Vector3(0, h / 2, 0), size, wall);
            house.AddComponent<BoxCollider>();
            // A ledge over the ground floor and a parapet with a coping round the flat roof.
            TownPieces.Box(blocks, "Ledge", center + new Vector3(0, ground + 0.12f, 0), new Vector3(size.X + 0.3f, 0.24f, size.Z + 0.3f), roof);
            Parapet(center, size, h, wall);
            TownPieces.Box(blocks, "Roof", center + new Vector3(0, h + 0.06f, 0), new Vector3(size.X - 0.6f, 0.12f, size.Z - 0.6f), roof);
            if (hash % 5 == 0 && storeys > 3)
                TownPieces.Box(blocks, "RoofBox", center + new Vector3(size.X * 0.15f, h + 0.8f, -size.Z * 0.1f), new Vector3(2.2f, 1.6f, 2.2f), roof);
            else if (hash % 5 == 2)
                TownPieces.Box(blocks, "RoofUnit", center + new Vector3(-size.X * 0.2f, h + 0.45f, size.Z * 0.15f), new Vector3(1.4f, 0.9f, 1.0f), TownPieces.Kerb);

            var facade = new Mesh.Builder(1024, 1536);
            bool office = storeys > 5 || hash % 3 == 0;
            // Faces: north (+Z), east (+X), south, west, each with whether a street is in front of it.
            var faces = new (float Heading, bool Street)[] { (0, n), (90, e), (180, s), (270, w) };
            foreach (var (heading, street) in faces)
            {
                var (outward, along, len, wallMiddle, bays, bay) = Face(center, size, heading, 3f);
                float Off(int i) => (i + 0.5f) * bay - (len - 1) / 2;
                // The ground floor.
                if (street && shops)
                {
                    int fronts = Math.Max(1, (int)MathF.Round(len / 5.5f));
                    float fw = (len - 1) / fronts;
                    for (int i = 0; i < fronts; i++)
                    {
                        int kind = (hash / 7 + i * 3 + (int)heading / 90) % 9;
                        var cell = kind switch
                        {
                            0 or 4 => FacadeAtlas.Cell.ShopCafe, 1 or 5 => FacadeAtlas.Cell.ShopGrocer,
                            2 => FacadeAtlas.Cell.ShopPharmacy, 8 => FacadeAtlas.Cell.Shutter, _ => FacadeAtlas.Cell.ShopBoutique,
                        };
                        float off = (i + 0.5f) * fw - (len - 1) / 2;
                        var at = wallMiddle + along * off;
                        facade.Append(FacadeAtlas.Quad(cell), FacadeAtlas.Place(at + new Vector3(0, 0.12f + 1.45f, 0), heading, fw - 0.5f, 2.9f));
                        if (cell == FacadeAtlas.Cell.Shutter) continue;
                        // The awning leans out over the pavement; its underside is drawn too, seen from a low camera.
                        var awning = (FacadeAtlas.Cell)((int)FacadeAtlas.Cell.AwningRed + (hash + i) % 3);
                        var mid = at + outward * 0.62f + new Vector3(0, GroundFloor - 0.55f, 0);
                        facade.Append(FacadeAtlas.Quad(awning), FacadeAtlas.Place(mid, heading, fw - 0.4f, 1.45f, 55));
                        facade.Append(FacadeAtlas.Quad(awning), FacadeAtlas.Place(mid - new Vector3(0, 0.01f, 0), heading + 180, fw - 0.4f, 1.45f, -55));
                    }
                }
                else
                {
                    int door = street ? bays / 2 : -1;
                    for (int i = 0; i < bays; i++)
                    {
                        var at = wallMiddle + along * Off(i);
                        if (i == door) facade.Append(FacadeAtlas.Quad(FacadeAtlas.Cell.Door), FacadeAtlas.Place(at + new Vector3(0, 0.12f + 1.2f, 0), heading, 1.6f, 2.4f));
                        else facade.Append(FacadeAtlas.Quad(FacadeAtlas.Cell.Sash), FacadeAtlas.Place(at + new Vector3(0, Storey * 0.5f, 0), heading, 1.3f, 1.6f));
                    }
                }
                // The floors above.
                for (int f = 1; f < storeys; f++)
                {
                    float y = ground + (f - 1) * Storey + Storey * 0.52f;
                    for (int i = 0; i < bays; i++)
                    {
                        var at = wallMiddle + along * Off(i) + new Vector3(0, y, 0);
                        if (office)
                            facade.Append(FacadeAtlas.Quad((hash + f) % 4 == 0 ? FacadeAtlas.Cell.OfficeDark : FacadeAtlas.Cell.Office), FacadeAtlas.Place(at, heading, bay - 0.25f, 1.9f));
                        else
                            facade.Append(FacadeAtlas.Quad(Hash(i, f, hash) % 4 == 0 ? FacadeAtlas.Cell.SashCurtain : FacadeAtlas.Cell.Sash), FacadeAtlas.Place(at, heading, 1.3f, 1.7f));
                    }
                }
            }
            Facade(blocks, facade);
        }

        const float Storey = 3.1f, GroundFloor = 3.7f;

        /// <summary>
        /// One wall of a block facing <paramref name="heading"/>: its outward and along directions, its length, the
        /// middle of its face (a hair in front, where quads go) and its window bays about <paramref name="spacing"/> apart.
        /// </summary>
        static (Vector3 Outward, Vector3 Along, float Length, Vector3 Middle, int Bays, float Bay) Face(Vector3 center, Vector3 size, float heading, float spacing)
        {
            var outward = RoutePlanner.Forward(heading);
            var along = RoutePlanner.Right(heading);
            float len = MathF.Abs(Vector3.Dot(along, size)), depth = MathF.Abs(Vector3.Dot(outward, size));
            int bays = Math.Max(1, (int)MathF.Round((len - 1) / spacing));
            return (outward, along, len, center + outward * (depth / 2 + 0.03f), bays, (len - 1) / bays);
        }

        /// <summary>Four low walls round a flat roof, in the wall's colour, each with a pale coping.</summary>
        void Parapet(Vector3 center, Vector3 size, float h, Material wall)
        {
            const float high = 0.8f, thick = 0.3f;
            for (int k = 0; k < 4; k++)
            {
                bool alongX = k < 2;
                float sign = k % 2 == 0 ? 1 : -1;
                var offset = alongX ? new Vector3(0, 0, sign * (size.Z - thick) / 2) : new Vector3(sign * (size.X - thick) / 2, 0, 0);
                var dims = alongX ? new Vector3(size.X, high, thick) : new Vector3(thick, high, size.Z - 2 * thick);
                TownPieces.Box(blocks, "Parapet", center + offset + new Vector3(0, h + high / 2, 0), dims, wall);
                TownPieces.Box(blocks, "Coping", center + offset + new Vector3(0, h + high + 0.05f, 0), dims + new Vector3(0.08f, -high + 0.1f, 0.08f), TownPieces.Kerb);
            }
        }

        /// <summary>One static object carrying a building's window and shop-front quads, all from the façade atlas.</summary>
        static void Facade(SceneObject parent, Mesh.Builder quads)
        {
            if (quads.Count == 0) return;
            var mesh = quads.Build("Facade");
            var o = new SceneObject("Facade", parent);
            o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.SharedMaterial = FacadeAtlas.Material; });
        }

        /// <summary>A lamp on the pavement of every other street-facing tile.</summary>
        void Lamps(TilePos p)
        {
            if ((p.Col + p.Row) % 2 != 0) return;
            var (n, e, s, w) = Faces(p);
            float edge = T / 2 - 1.1f;
            void Put(Vector3 offset, float heading) =>
                TownPieces.StreetLamp.Instantiate(C(p) + offset, MathUtil.FromEuler(0, heading, 0), furniture);
            if (n) Put(new Vector3(0, 0, edge), 0);
            else if (s) Put(new Vector3(0, 0, -edge), 180);
            else if (e) Put(new Vector3(edge, 0, 0), 90);
            else if (w) Put(new Vector3(-edge, 0, 0), 270);
        }

        void Plaza(TilePos p)
        {
            int hash = Hash(p.Col, p.Row, 3);
            var c = C(p);
            float heading = hash % 4 * 90;
            TownPieces.Bench.Instantiate(c + new Vector3(-2.5f, 0.12f, 1.5f), MathUtil.FromEuler(0, heading, 0), furniture);
            TownPieces.Bin.Instantiate(c + new Vector3(2.5f, 0.12f, -2f), Quaternion.Identity, furniture);
            if (hash % 2 == 0) TownPieces.Tree.Instantiate(hash, c + new Vector3(1.5f, 0.12f, 2.5f), Quaternion.Identity, furniture);
        }

        /// <summary>Lawn with trees, a path edge where it meets a street and a bench.</summary>
        void Park(TilePos p)
        {
            var c = C(p);
            TownPieces.Box(blocks, "Lawn", c + new Vector3(0, 0.05f, 0), new Vector3(T, 0.1f, T), TownPieces.Lawn);
            var (n, e, s, w) = Faces(p);
            float edge = T / 2 - 1f;
            if (n) TownPieces.Box(blocks, "ParkPath", c + new Vector3(0, 0.08f, edge), new Vector3(T, 0.12f, 2), TownPieces.Pavement);
            if (s) TownPieces.Box(blocks, "ParkPath", c + new Vector3(0, 0.08f, -edge), new Vector3(T, 0.12f, 2), TownPieces.Pavement);
            if (e) TownPieces.Box(blocks, "ParkPath", c + new Vector3(edge, 0.08f, 0), new Vector3(2, 0.12f, T), TownPieces.Pavement);
            if (w) TownPieces.Box(blocks, "ParkPath", c + new Vector3(-edge, 0.08f, 0), new Vector3(2, 0.12f, T), TownPieces.Pavement);
            int hash = Hash(p.Col, p.Row, 7);
            int trees = 1 + hash % 3;
            for (int i = 0; i < trees; i++)
            {
                float a = (hash % 360 + i * 137) * MathF.PI / 180;
                var at = c + new Vector3(MathF.Cos(a) * 2.8f, 0.1f, MathF.Sin(a) * 2.8f);
                TownPieces.Tree.Instantiate(hash + i, at, Quaternion.Identity, furniture);
            }
            if (hash % 3 == 0 && (n || s || e || w))
                TownPieces.Bench.Instantiate(c + new Vector3(0, 0.1f, 0), MathUtil.FromEuler(0, n ? 0 : s ? 180 : e ? 90 : 270, 0), furniture);
        }

        /// <summary>Each hospital: one pale block over its tiles, the blue H sign and red cross over the bay side.</summary>
        public void Hospitals()
        {
            var parent = new SceneObject("Hospitals", town);
            foreach (var h in map.Hospitals)
            {
                var root = new SceneObject(h.Name, parent);
                Vector3 min = new(float.MaxValue), max = new(float.MinValue);
                foreach (var t in h.Tiles) { min = Vector3.Min(min, C(t)); max = Vector3.Max(max, C(t)); }
                float inset = 2.6f;
                float height = 16;
                var center = (min + max) / 2;
                var size = new Vector3(max.X - min.X + T - 2 * inset, height, max.Z - min.Z + T - 2 * inset);
                var body = TownPieces.Box(root, "HospitalBuilding", center + new Vector3(0, height / 2, 0), size, TownPieces.HospitalWall);
                body.AddComponent<BoxCollider>();
                TownPieces.Box(root, "Roof", center + new Vector3(0, height + 0.3f, 0), new Vector3(size.X - 0.8f, 0.6f, size.Z - 0.8f), TownPieces.Kerb);
                Parapet(center, size, height, TownPieces.HospitalWall);

                var bay = C(h.Bay);
                var nearest = h.Tiles.OrderBy(t => Vector3.DistanceSquared(C(t), bay)).First();
                float facing = TownMap.HeadingOf(nearest, h.Bay);
                var outward = RoutePlanner.Forward(facing);
                float halfDepth = MathF.Abs(Vector3.Dot(outward, size)) / 2;
                var wallCenter = MathF.Abs(outward.X) > 0.5f
                    ? new Vector3(center.X + outward.X * halfDepth, 0, bay.Z)
                    : new Vector3(bay.X, 0, center.Z + outward.Z * halfDepth);   // sin 180° is not quite 0: compare, do not test for zero
                HospitalFacade(root, center, size, height, facing, wallCenter);

                // The sign hangs on the wall at the back of the bay, about as high as the chase camera, so it is in
                // the view from the street and never between the camera and the van in the bay; a red cross stands on the roof.
                TownPieces.HospitalSign.Instantiate(wallCenter + outward * 0.2f + new Vector3(0, SignHeight, 0) - RoutePlanner.Right(facing) * 1.8f,
                    MathUtil.FromEuler(0, facing, 0), root, "HospitalSign");
                TownPieces.Box(root, "RoofCrossV", center + new Vector3(0, height + 2.2f, 0), new Vector3(1.4f, 3.6f, 0.4f), TownPieces.CrossRed, facing);
                TownPieces.Box(root, "RoofCrossH", center + new Vector3(0, height + 2.2f, 0), new Vector3(3.6f, 1.4f, 0.4f), TownPieces.CrossRed, facing);
                // A canopy over the entrance beside the bay.
                TownPieces.Box(root, "Canopy", wallCenter + outward * 1.2f + new Vector3(0, 3.05f, 0), new Vector3(6, 0.3f, 2.4f), TownPieces.SignWhite, facing);
            }
        }

        /// <summary>Height of the middle of the hospital's bay sign over the road.</summary>
        public const float SignHeight = 5.3f;

        /// <summary>A blue band over the ground floor, rows of white-framed windows, glass doors under the canopy.</summary>
        void HospitalFacade(SceneObject root, Vector3 center, Vector3 size, float height, float bayFacing, Vector3 entrance)
        {
            TownPieces.Box(root, "Band", center + new Vector3(0, 4.1f, 0), new Vector3(size.X + 0.2f, 0.7f, size.Z + 0.2f), TownPieces.SignBlue);
            var quads = new Mesh.Builder(1024, 1536);
            const float storey = 3.6f;
            foreach (float heading in new[] { 0f, 90f, 180f, 270f })
            {
                var (outward, along, len, wallMiddle, bays, bay) = Face(center, size, heading, 3.2f);
                for (int f = 0; f < 4; f++)
                    for (int i = 0; i < bays; i++)
                    {
                        var at = wallMiddle + along * ((i + 0.5f) * bay - (len - 1) / 2) + new Vector3(0, f * storey + (f == 0 ? 1.6f : 2.2f), 0);
                        // Leave the wall behind the sign and the entrance plain.
                        if (heading == bayFacing && Vector3.Distance(at with { Y = 0 }, entrance) < 5.5f && (f == 0 || f == 1)) continue;
                        quads.Append(FacadeAtlas.Quad(FacadeAtlas.Cell.HospitalWindow), FacadeAtlas.Place(at, heading, bay - 0.6f, f == 0 ? 2.0f : 1.8f));
                    }
                if (heading == bayFacing)
                    quads.Append(FacadeAtlas.Quad(FacadeAtlas.Cell.HospitalDoors), FacadeAtlas.Place(entrance + outward * 0.03f + new Vector3(0, 1.5f, 0), heading, 3.6f, 2.8f));
            }
            Facade(root, quads);
        }

        /// <summary>Water tiles with a stone bank; solid "Water" colliders over each run, railings on bridges.</summary>
        public void WaterAndBridges()
        {
            for (int r = 0; r < map.Height; r++)
                for (int c = 0; c < map.Width; c++)
                {
                    var p = new TilePos(c, r);
                    if (map[p] == Tile.Water)
                        TownPieces.Box(water, "WaterSurface", C(p) + new Vector3(0, 0.09f, 0), new Vector3(T, 0.04f, T), TownPieces.Water);
                    else if (map.IsRoad(p))
                    {
                        bool ns = map.RunsNorthSouth(p);
                        var a = new TilePos(c + (ns ? 1 : 0), r + (ns ? 0 : 1));
                        var b = new TilePos(c - (ns ? 1 : 0), r - (ns ? 0 : 1));
                        if (map[a] != Tile.Water || map[b] != Tile.Water) continue;
                        var side = ns ? Vector3.UnitX : Vector3.UnitZ;
                        var size = ns ? new Vector3(0.4f, 1f, T) : new Vector3(T, 1f, 0.4f);
                        foreach (float k in new[] { 1f, -1f })
                        {
                            var rail = TownPieces.Box(water, "BridgeRail", C(p) + side * k * (T / 2 - 0.2f) + new Vector3(0, 0.5f, 0), size, TownPieces.Bank);
                            rail.AddComponent<BoxCollider>();
                        }
                    }
                }
            // One collider per run of water along a column, then for what is left along the rows.
            var covered = new HashSet<TilePos>();
            for (int c = 0; c < map.Width; c++)
                for (int r = 0; r < map.Height; r++)
                {
                    if (map[c, r] != Tile.Water || map[c, r - 1] == Tile.Water) continue;
                    int end = r;
                    while (map[c, end + 1] == Tile.Water) end++;
                    if (end == r) continue;
                    for (int k = r; k <= end; k++) covered.Add(new TilePos(c, k));
                    WaterCollider(new TilePos(c, r), new TilePos(c, end));
                }
            for (int r = 0; r < map.Height; r++)
                for (int c = 0; c < map.Width; c++)
                {
                    var p = new TilePos(c, r);
                    if (map[p] != Tile.Water || covered.Contains(p)) continue;
                    int end = c;
                    while (map[end + 1, r] == Tile.Water && !covered.Contains(new TilePos(end + 1, r))) end++;
                    for (int k = c; k <= end; k++) covered.Add(new TilePos(k, r));
                    WaterCollider(p, new TilePos(end, r));
                }
        }

        void WaterCollider(TilePos a, TilePos b)
        {
            var ca = C(a); var cb = C(b);
            var o = new SceneObject("WaterCollider", water) { Tag = WaterTag };
            o.Transform.LocalPosition = (ca + cb) / 2 + new Vector3(0, 0.6f, 0);
            var size = new Vector3(MathF.Abs(cb.X - ca.X) + T - 0.6f, 1.2f, MathF.Abs(cb.Z - ca.Z) + T - 0.6f);
            o.AddComponent<BoxCollider>(col => col.Size = size);
            // A stone rim round the water, just under its surface.
            TownPieces.Box(water, "Bank", o.Transform.LocalPosition with { Y = 0.05f }, new Vector3(size.X + 0.6f, 0.1f, size.Z + 0.6f), TownPieces.Bank);
        }

        /// <summary>
        /// At every junction, for each street that enters it: a "signal" trigger zone over the lane that drives in,
        /// and a signal pole on the corner facing that lane.
        /// </summary>
        public void Signals()
        {
            for (int r = 0; r < map.Height; r++)
                for (int c = 0; c < map.Width; c++)
                {
                    var j = new TilePos(c, r);
                    if (map[j] != Tile.Junction) continue;
                    foreach (var s in TownMap.Steps)
                    {
                        var arm = new TilePos(c + s.Col, r + s.Row);
                        if (!map.IsRoad(arm)) continue;
                        float heading = TownMap.HeadingOf(arm, j);
                        var f = RoutePlanner.Forward(heading); var rt = RoutePlanner.Right(heading);
                        var zone = new SceneObject("SignalZone", signals) { Tag = SignalTag, Layer = Layers.IgnoreRaycast };
                        zone.Transform.LocalPosition = C(arm) + rt * (T * Lane) + f * (T * 0.15f) + new Vector3(0, 1.5f, 0);
                        zone.Transform.LocalRotation = MathUtil.FromEuler(0, heading, 0);
                        zone.AddComponent<BoxCollider>(col => { col.IsTrigger = true; col.Size = new Vector3(T / 2 - 1, 3, T * 0.7f); });
                        // The pole stands on the near right corner and looks back down the lane.
                        var corner = C(j) - f * (T / 2 + 0.9f) + rt * (T / 2 + 0.9f);
                        TownPieces.SignalPole.Instantiate(corner, MathUtil.FromEuler(0, heading + 180, 0), signals);
                    }
                }
        }

        /// <summary>
        /// A low hedge round the map, so nobody drives off the edge of town; beyond it a tree line, then low hills
        /// in two greens that the haze takes, so the edge of the world is never seen.
        /// </summary>
        public void Edges()
        {
            float w = map.Width * T, d = map.Height * T;
            var hedge = new SceneObject("Edge", town);
            void Wall(Vector3 at, Vector3 size)
            {
                var o = TownPieces.Box(hedge, "Hedge", at, size, TownPieces.Leaves);
                o.AddComponent<BoxCollider>();
            }
            Wall(new Vector3(0, 0.9f, d / 2 + 1), new Vector3(w + 4, 1.8f, 2));
            Wall(new Vector3(0, 0.9f, -d / 2 - 1), new Vector3(w + 4, 1.8f, 2));
            Wall(new Vector3(w / 2 + 1, 0.9f, 0), new Vector3(2, 1.8f, d));
            Wall(new Vector3(-w / 2 - 1, 0.9f, 0), new Vector3(2, 1.8f, d));

            var beyond = new SceneObject("Countryside", town);
            // Two staggered rows of trees all round, of mixed size; the shapes only, nobody reaches them.
            int k = 0;
            for (int row = 0; row < 2; row++)
            {
                float out0 = 5 + row * 5.5f;
                float step = 6.5f;
                for (float x = -w / 2 - out0; x <= w / 2 + out0; x += step)
                {
                    EdgeTree(beyond, new Vector3(x + row * 3.2f, 0, d / 2 + out0), k++, row == 1);
                    EdgeTree(beyond, new Vector3(x + row * 3.2f, 0, -d / 2 - out0), k++, row == 1);
                }
                for (float z = -d / 2 - out0 + step; z < d / 2 + out0; z += step)
                {
                    EdgeTree(beyond, new Vector3(w / 2 + out0, 0, z + row * 3.2f), k++, row == 1);
                    EdgeTree(beyond, new Vector3(-w / 2 - out0, 0, z + row * 3.2f), k++, row == 1);
                }
            }
            // Hills in a ring, sunk into the ground so only their low-poly backs show.
            float rx = w / 2 + 70, rz = d / 2 + 70;
            for (int i = 0; i < 28; i++)
            {
                float a = i / 28f * MathF.Tau + (Hash(i, 5) % 100) * 0.002f;
                int hh = Hash(i, 11);
                var at = new Vector3(MathF.Sin(a) * rx * (1 + hh % 30 / 100f), -6 - hh % 6, MathF.Cos(a) * rz * (1 + hh % 25 / 100f));
                var scale = new Vector3(90 + hh % 70, 34 + hh % 26, 70 + hh % 50);
                Hill(beyond, at, scale, i % 2 == 0 ? TownPieces.Hills : TownPieces.HillsFar, a * 180 / MathF.PI);
            }
        }

        /// <summary>A tree of the tree line; the back row, half hidden by the front one, gets one crown and no trunk.</summary>
        static void EdgeTree(SceneObject parent, Vector3 at, int k, bool back)
        {
            int h = Hash(k, 3);
            float s = 1.0f + (h % 5) * 0.18f;
            TownPieces.TreeShapes(parent, at + new Vector3((h % 7 - 3) * 0.3f, 0, (h / 7 % 7 - 3) * 0.3f), s, h % 3 != 0 ? TownPieces.Leaves : TownPieces.LeavesDark, back);
        }

        static void Hill(SceneObject parent, Vector3 at, Vector3 scale, Material m, float heading)
        {
            var o = new SceneObject("Hill", parent);
            o.Transform.LocalPosition = at;
            o.Transform.LocalScale = scale;
            o.Transform.LocalRotation = MathUtil.FromEuler(0, heading, 0);
            o.AddComponent<MeshRenderer>(r => { r.Mesh = TownPieces.HillMesh; r.SharedMaterial = m; });
        }
    }
}
