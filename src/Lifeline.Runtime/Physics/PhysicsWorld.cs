using System.Numerics;

namespace Lifeline.Runtime;

/// <summary>
/// The physics world of an engine. Colliders without a rigid body are static and live in a uniform grid over
/// the ground plane (x, z), re-indexed only when they move; colliders carried by bodies are tested directly.
/// Each step integrates the bodies (substepping fast ones), pushes them out of what they hit, then reports
/// trigger enter / stay / exit and collision enter once per pair.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Side of a grid cell, in world units.</summary>
    public const float CellSize = StaticGrid.CellSize;
    /// <summary>Colliders covering more cells than this (ground slabs) are kept in a short list instead of the grid.</summary>
    const int LargeCellLimit = 256;
    const float ContactMargin = 0.02f;
    const float Slop = 0.002f;
    const int MaxSubsteps = 8;

    readonly Engine engine;

    readonly List<Collider> statics = new();
    readonly List<Collider> large = new();
    readonly List<Collider> bodyColliders = new();
    readonly List<RigidBody> bodies = new();
    readonly StaticGrid grid = new();
    int queryStamp;
    long lastSyncFrame = -1;
    readonly List<Collider> candidates = new();
    readonly List<Collider> scratchColliders = new();

    bool queriesHitTriggers = true;
    Scene? settingScene;

    internal PhysicsWorld(Engine engine) { this.engine = engine; }

    internal void MakeRoom()
    {
        Room.For(statics); Room.For(large); Room.For(bodyColliders); Room.For(bodies); Room.For(candidates); Room.For(scratchColliders);
    }

    /// <summary>
    /// A scene has gone: the scratch lists of the last query and the scene's own setting let go of it, so a
    /// screen that casts no ray afterwards does not keep the whole left scene alive.
    /// </summary>
    internal void SceneUnloaded(Scene scene)
    {
        candidates.Clear();
        scratchColliders.Clear();
        if (settingScene == scene) { settingScene = null; queriesHitTriggers = true; }
    }

    /// <summary>Acceleration of every body that uses gravity.</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>
    /// Whether ray casts report trigger volumes (on by default). A scene setting: it falls back to on when the
    /// scene that set it is unloaded.
    /// </summary>
    public bool QueriesHitTriggers
    {
        get
        {
            if (settingScene != null && !settingScene.IsLoaded) { settingScene = null; queriesHitTriggers = true; }
            return queriesHitTriggers;
        }
        set { queriesHitTriggers = value; settingScene = engine.SceneForNewObjects; }
    }

    public int StaticColliderCount => statics.Count;
    public int BodyCount => bodies.Count;

    // ------------------------------------------------------------------ registration

    internal void Add(Collider c)
    {
        if (c.World == this) return;
        c.World = this;
        Attach(c, FindBody(c));
    }

    internal void Remove(Collider c)
    {
        if (c.World != this) return;
        BreakPairsOf(c);
        Detach(c);
        c.World = null;
    }

    internal void AddBody(RigidBody b)
    {
        if (b.World == this) return;
        b.World = this;
        b.ListSlot = bodies.Count;
        bodies.Add(b);
        b.MassDirty = true;
        // Colliders already registered under this body now move with it.
        scratchColliders.Clear();
        b.Owner.GetComponentsInChildren(scratchColliders, includeInactive: false);
        foreach (var c in scratchColliders)
        {
            if (c.World != this) continue;
            var owner = FindBody(c);
            if (owner == c.Body) continue;
            Detach(c);
            Attach(c, owner);
        }
    }

    internal void RemoveBody(RigidBody b)
    {
        if (b.World != this) return;
        int i = b.ListSlot;
        var last = bodies[^1];
        bodies[i] = last; last.ListSlot = i;
        bodies.RemoveAt(bodies.Count - 1);
        b.ListSlot = -1;
        b.World = null;
        scratchColliders.Clear();
        scratchColliders.AddRange(b.Colliders);
        foreach (var c in scratchColliders)
        {
            // A collider hidden with its body leaves now: put in the static grid for a moment, it would make
            // cells wherever a car was put away.
            if (!c.IsActiveAndEnabled) { Remove(c); continue; }
            Detach(c);
            Attach(c, FindBody(c));
        }
    }

    RigidBody? FindBody(Collider c)
    {
        for (var t = c.Owner.Transform; t != null; t = t.Parent)
        {
            var comps = t.Owner.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RigidBody rb && rb.World == this) return rb;
        }
        return null;
    }

    void Attach(Collider c, RigidBody? body)
    {
        c.Body = body;
        if (body != null)
        {
            body.Colliders.Add(c);
            body.MassDirty = true;
            c.ListKind = 3;
            c.ListSlot = bodyColliders.Count;
            bodyColliders.Add(c);
        }
        else
        {
            c.ListSlot = statics.Count;
            statics.Add(c);
            Index(c);
        }
    }

    void Detach(Collider c)
    {
        if (c.Body != null)
        {
            c.Body.Colliders.Remove(c);
            c.Body.MassDirty = true;
            SwapRemove(bodyColliders, c);
            c.Body = null;
        }
        else
        {
            Unindex(c);
            SwapRemove(statics, c);
        }
        c.ListKind = 0;
    }

    static void SwapRemove(List<Collider> list, Collider c)
    {
        int i = c.ListSlot;
        if (i < 0 || i >= list.Count || list[i] != c) { i = list.IndexOf(c); if (i < 0) return; }
        var last = list[^1];
        list[i] = last; last.ListSlot = i;
        list.RemoveAt(list.Count - 1);
        c.ListSlot = -1;
    }

    // ------------------------------------------------------------------ the grid

    static int Cell(float v) => StaticGrid.CellOf(v);

    /// <summary>Puts a static collider into the grid, or into the large list when it covers too many cells.</summary>
    void Index(Collider c)
    {
        c.EnsureWorld();
        c.IndexedVersion = c.PlacementVersion;
        var b = c.Bounds;
        bool finite = float.IsFinite(b.Min.X + b.Max.X + b.Min.Z + b.Max.Z);
        if (finite)
        {
            int x0 = Cell(b.Min.X), x1 = Cell(b.Max.X), z0 = Cell(b.Min.Z), z1 = Cell(b.Max.Z);
            long span = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
            if (span <= LargeCellLimit && grid.Insert(c, b, x0, z0, x1, z1))
            {
                c.ListKind = 1;
                c.CellMinX = x0; c.CellMaxX = x1; c.CellMinZ = z0; c.CellMaxZ = z1;
                return;
            }
        }
        c.ListKind = 2;
        large.Add(c);
    }

    void Unindex(Collider c)
    {
        if (c.ListKind == 2) large.Remove(c);
        else if (c.ListKind == 1) grid.Remove(c, c.CellMinX, c.CellMinZ, c.CellMaxX, c.CellMaxZ);
        c.ListKind = 0;
    }

    /// <summary>Re-indexes the static colliders whose transform or shape changed.</summary>
    void SyncStatics()
    {
        lastSyncFrame = engine.Clock.FrameCount;
        for (int i = 0; i < statics.Count; i++)
        {
            var c = statics[i];
            if (c.PlacementVersion == c.IndexedVersion) continue;
            Unindex(c);
            Index(c);
        }
    }

    void SyncForQuery()
    {
        if (lastSyncFrame != engine.Clock.FrameCount) SyncStatics();
    }

    /// <summary>Static colliders whose bounds overlap <paramref name="box"/>, into <see cref="candidates"/>.</summary>
    void QueryStatics(in Aabb box)
    {
        candidates.Clear();
        int stamp = ++queryStamp;
        for (int i = 0; i < large.Count; i++)
        {
            var c = large[i];
            c.EnsureWorld();
            if (c.Bounds.Overlaps(box)) candidates.Add(c);
        }
        if (grid.IsEmpty) return;
        int x0 = Math.Max(Cell(box.Min.X), grid.MinX), x1 = Math.Min(Cell(box.Max.X), grid.MaxX);
        int z0 = Math.Max(Cell(box.Min.Z), grid.MinZ), z1 = Math.Min(Cell(box.Max.Z), grid.MaxZ);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                var cell = grid.Get(x, z);
                if (cell == null) continue;
                var items = cell.Items;
                for (int k = 0; k < cell.Count; k++)
                {
                    if (!items[k].Bounds.Overlaps(box)) continue;
                    var c = items[k].Collider;
                    if (c.QueryStamp == stamp) continue;
                    c.QueryStamp = stamp;
                    candidates.Add(c);
                }
            }
    }

    // ------------------------------------------------------------------ ray casts

    /// <summary>
    /// The first collider along a ray from <paramref name="origin"/>. Colliders that contain the origin, layers outside
    /// <paramref name="layerMask"/> (by default every layer but the ignore-ray-cast one) and, if asked, trigger volumes
    /// and the colliders of <paramref name="ignoreBody"/> are passed over.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, TriggerQuery triggers = TriggerQuery.SceneSetting, RigidBody? ignoreBody = null)
    {
        bool hitTriggers = triggers == TriggerQuery.Hit || (triggers == TriggerQuery.SceneSetting && QueriesHitTriggers);
        return RaycastCore(origin, direction, out hit, maxDistance, layerMask, hitTriggers, ignoreBody, includeBodies: true);
    }

    /// <summary>
    /// The first collider along the ray that <paramref name="accept"/> takes, never a trigger: the ray passes through
    /// the others as if they were not there (a camera's view through its own car and the props it fades).
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance, Func<Collider, bool> accept,
        int layerMask = Physics.DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(accept);
        return RaycastCore(origin, direction, out hit, maxDistance, layerMask, hitTriggers: false, null, includeBodies: true, accept);
    }

    struct RayQuery
    {
        public Vector3 O, D, InvD;
        public float Best;
        public Collider? Hit;
        public Vector3 Normal;
        public int Mask, Stamp;
        public bool Triggers;
        public RigidBody? Ignore;
        public Func<Collider, bool>? Accept;
    }

    bool RaycastCore(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance, int layerMask, bool hitTriggers, RigidBody? ignoreBody, bool includeBodies,
        Func<Collider, bool>? accept = null)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance > 0) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        SyncForQuery();
        var d = direction / len;
        var q = new RayQuery
        {
            O = origin, D = d,
            InvD = new Vector3(1f / NonZero(d.X), 1f / NonZero(d.Y), 1f / NonZero(d.Z)),
            Best = maxDistance, Mask = layerMask, Triggers = hitTriggers, Ignore = ignoreBody, Accept = accept,
            Stamp = ++queryStamp,
        };
        if (includeBodies)
            for (int i = 0; i < bodyColliders.Count; i++) TestRay(ref q, bodyColliders[i]);
        for (int i = 0; i < large.Count; i++) TestRay(ref q, large[i]);
        if (!grid.IsEmpty) RayGrid(ref q);
        if (q.Hit == null) return false;
        hit = new RayHit(q.Hit, origin + d * q.Best, q.Normal, q.Best);
        return true;
    }

    static float NonZero(float v) => MathF.Abs(v) < 1e-20f ? (v < 0 ? -1e-20f : 1e-20f) : v;

    static void TestRay(ref RayQuery q, Collider c)
    {
        c.EnsureWorld();
        if (!c.Bounds.Ray(q.O, q.InvD, q.Best, out _)) return;
        TestRayShape(ref q, c);
    }

    /// <summary>The filters and the exact shape test, once the bounds have been met.</summary>
    static void TestRayShape(ref RayQuery q, Collider c)
    {
        if (c.QueryStamp == q.Stamp) return;
        c.QueryStamp = q.Stamp;
        if ((q.Mask & (1 << (c.Owner.Layer & 31))) == 0) return;
        if (c.IsTrigger && !q.Triggers) return;
        if (q.Ignore != null && c.Body == q.Ignore) return;
        if (q.Accept != null && !q.Accept(c)) return;
        c.EnsureWorld();
        if (Geometry.RayShape(c, q.O, q.D, q.Best, out var t, out var n) && t < q.Best)
        {
            q.Best = t; q.Hit = c; q.Normal = n;
        }
    }

    /// <summary>Walks the grid cells under the ray in order, stopping once the best hit lies within the cells walked.</summary>
    void RayGrid(ref RayQuery q)
    {
        int gridMinX = grid.MinX, gridMaxX = grid.MaxX, gridMinZ = grid.MinZ, gridMaxZ = grid.MaxZ;
        float x0 = gridMinX * CellSize, x1 = (gridMaxX + 1) * CellSize;
        float z0 = gridMinZ * CellSize, z1 = (gridMaxZ + 1) * CellSize;
        float tEnter = 0, tExit = q.Best;
        if (!Slab(q.O.X, q.D.X, x0, x1, ref tEnter, ref tExit) || !Slab(q.O.Z, q.D.Z, z0, z1, ref tEnter, ref tExit)) return;
        var p = q.O + q.D * tEnter;
        int cx = Math.Clamp(Cell(p.X), gridMinX, gridMaxX);
        int cz = Math.Clamp(Cell(p.Z), gridMinZ, gridMaxZ);
        int stepX = q.D.X > 0 ? 1 : -1, stepZ = q.D.Z > 0 ? 1 : -1;
        bool moveX = MathF.Abs(q.D.X) > 1e-9f, moveZ = MathF.Abs(q.D.Z) > 1e-9f;
        float tMaxX = moveX ? ((cx + (stepX > 0 ? 1 : 0)) * CellSize - q.O.X) / q.D.X : float.PositiveInfinity;
        float tMaxZ = moveZ ? ((cz + (stepZ > 0 ? 1 : 0)) * CellSize - q.O.Z) / q.D.Z : float.PositiveInfinity;
        float tDeltaX = moveX ? CellSize / MathF.Abs(q.D.X) : float.PositiveInfinity;
        float tDeltaZ = moveZ ? CellSize / MathF.Abs(q.D.Z) : float.PositiveInfinity;
        for (int guard = 0; guard < 1 << 20; guard++)
        {
            var cell = grid.Get(cx, cz);
            if (cell != null)
            {
                var items = cell.Items;
                for (int k = 0; k < cell.Count; k++)
                    if (items[k].Bounds.Ray(q.O, q.InvD, q.Best, out _)) TestRayShape(ref q, items[k].Collider);
            }
            float cellExit = MathF.Min(tMaxX, tMaxZ);
            if (q.Best <= cellExit || cellExit > tExit) return;
            if (tMaxX < tMaxZ) { cx += stepX; tMaxX += tDeltaX; if (cx < gridMinX || cx > gridMaxX) return; }
            else { cz += stepZ; tMaxZ += tDeltaZ; if (cz < gridMinZ || cz > gridMaxZ) return; }
        }
    }

    static bool Slab(float o, float d, float min, float max, ref float tEnter, ref float tExit)
    {
        if (MathF.Abs(d) < 1e-9f) return o >= min && o <= max;
        float t1 = (min - o) / d, t2 = (max - o) / d;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > tEnter) tEnter = t1;
        if (t2 < tExit) tExit = t2;
        return tEnter <= tExit;
    }
}
