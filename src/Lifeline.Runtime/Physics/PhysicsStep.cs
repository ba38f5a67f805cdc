/*
 * Advances the rigid bodies by one time step and tells scene objects about the touches that
 * result. Step keeps a fixed order: forces become velocities, substeps move the bodies and push
 * them out of overlaps, a last search finds triggers and near touches, and the gathered events go
 * out at the end. Touching colliders are held as pooled pairs stamped with the current step
 * number, so a pair with an old stamp has ended. Event calls wait until solving is over because
 * they may add or remove colliders, which would disturb the lists being walked.
 */
using System.Numerics;

namespace Lifeline.Runtime;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Two colliders in touch, kept from step to step so that a lasting contact can be told from a
    /// new one. Pairs are reused through pairPool.
    /// </summary>
    sealed class Pair
    {
        public long Key;
        public Collider A = null!, B = null!;
        public bool Trigger;
        /// <summary>
        /// Value of stepStamp when the pair was last seen touching; CollectExits ends the pair if
        /// it lags behind.
        /// </summary>
        public int Stamp;
        /// <summary>
        /// Index in activePairs, kept current by ReleasePair so that removal needs no search.
        /// </summary>
        public int Slot;
    }

    /// <summary>
    /// Solid pairs have an enter event but no stay or exit; trigger pairs have all three.
    /// </summary>
    enum EventKind : byte { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter }

    /// <summary>
    /// ForA and ForB are filled for CollisionEnter and stay default for trigger events.
    /// </summary>
    struct ContactEvent
    {
        public EventKind Kind;
        public Collider A, B;
        public Collision ForA, ForB;
    }

    /// <summary>Contacts whose normal rises less than this (a face steeper than about 50°) are side contacts.</summary>
    const float SideContactNormalY = 0.64f;

    // Sized for a busy town from the start, so a first crowd of contacts mid-drive grows nothing.
    const int ContactRoom = 256;
    readonly Dictionary<long, Pair> pairs = new(ContactRoom);
    /// <summary>
    /// Holds the same pairs as the dictionary, in a list that can be walked by index while entries
    /// are removed.
    /// </summary>
    readonly List<Pair> activePairs = new(ContactRoom);
    readonly Stack<Pair> pairPool = NewPairPool();
    readonly List<ContactEvent> events = new(ContactRoom);
    /// <summary>
    /// Trigger exits, which BreakPairsOf may also add between steps; they wait here for the next
    /// Dispatch.
    /// </summary>
    readonly List<ContactEvent> pendingExits = new(ContactRoom);
    readonly List<ContactEvent> dispatching = new(ContactRoom);

    static Stack<Pair> NewPairPool()
    {
        var pool = new Stack<Pair>(ContactRoom);
        // Makes the first 64 pairs up front; once the pool is empty, Touch allocates more.
        for (int i = 0; i < 64; i++) pool.Push(new Pair());
        return pool;
    }
    int stepStamp;

    public int ActivePairCount => activePairs.Count;

    internal void Step(float dt)
    {
        // Written as a negation so that a NaN dt is refused along with zero and negative ones.
        if (!(dt > 0)) return;
        // A new number makes the existing pairs stale until something in this step touches them
        // again.
        stepStamp++;
        SyncStatics();

        int substeps = 1;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            b.RefreshMass();
            b.CachePose();
            // Kinematic bodies are not moved here, and their gathered forces are dropped so they
            // cannot act later if the body becomes dynamic.
            if (b.IsKinematic) { b.ForceSum = b.TorqueSum = Vector3.Zero; continue; }
            Integrate(b, dt);
            float ext = MinExtent(b);
            // With a half size of 0.5 and a travel of 1.2, the ratio 2.4 rounds up to 3 substeps.
            // The cap is applied before the cast to int, so a huge ratio cannot overflow it.
            float travel = b.Velocity.Length() * dt;
            // Each substep moves a body at most its own smallest half size, so a wall is met before it is half crossed.
            if (ext > 0) substeps = Math.Max(substeps, (int)MathF.Min(MaxSubsteps, MathF.Ceiling(travel / ext)));
        }

        float h = dt / substeps;
        for (int s = 0; s < substeps; s++)
        {
            for (int i = 0; i < bodies.Count; i++)
                if (!bodies[i].IsKinematic) Move(bodies[i], h);
            // Pushing a body out of one collider can push it into another, so a second pass
            // follows unless the first found no overlap.
            for (int iter = 0; iter < 2; iter++)
            {
                bool any = false;
                for (int i = 0; i < bodies.Count; i++)
                    if (!bodies[i].IsKinematic) any |= ResolveAgainstStatics(bodies[i]);
                any |= ResolveBodyPairs();
                if (!any) break;
            }
        }

        // SideTouch gathers normals over all the substeps, so it is published after the last one
        // and before any event call runs.
        for (int i = 0; i < bodies.Count; i++)
            if (bodies[i].LevelSideContacts) bodies[i].PublishSideTouch();
        DetectContacts();
        CollectExits();
        Dispatch();
    }

    /// <summary>
    /// Turns the gathered forces into velocity once for the whole step, before any movement; the
    /// substeps then only divide the travel.
    /// </summary>
    void Integrate(RigidBody b, float dt)
    {
        var v = b.Velocity;
        if (b.UseGravity) v += Gravity * dt;
        v += b.ForceSum * (dt / b.Mass);
        // Dividing slows the body without ever reversing it, however large the drag: drag 2 over
        // 0.5 s halves the speed.
        if (b.Drag > 0) v /= 1 + b.Drag * dt;
        var w = b.AngularVelocity + b.CachedInverseInertia(b.TorqueSum) * dt;
        if (b.AngularDrag > 0) w /= 1 + b.AngularDrag * dt;
        float ws = w.Length();
        if (ws > b.MaxAngularSpeed) w *= b.MaxAngularSpeed / ws;
        b.Velocity = Finite(v);
        b.AngularVelocity = Finite(w);
        b.ForceSum = b.TorqueSum = Vector3.Zero;
    }

    /// <summary>
    /// One NaN or infinite component spoils the sum, so a single test covers all three; the whole
    /// vector then becomes zero, to keep a bad value out of the poses.
    /// </summary>
    static Vector3 Finite(Vector3 v) => float.IsFinite(v.X + v.Y + v.Z) ? v : Vector3.Zero;

    /// <summary>
    /// Smallest half size or radius among the body's solid colliders, at least 0.01 so that a
    /// paper-thin shape does not demand endless substeps. Zero means there is no solid collider,
    /// and callers then skip their fast-body handling.
    /// </summary>
    static float MinExtent(RigidBody b)
    {
        float ext = float.MaxValue;
        foreach (var c in b.Colliders)
        {
            if (c.IsTrigger) continue;
            c.EnsureWorld();
            float e = c.Kind == ShapeKind.Box ? MathF.Min(c.Half.X, MathF.Min(c.Half.Y, c.Half.Z)) : c.WRadius;
            if (e < ext) ext = e;
        }
        return ext == float.MaxValue ? 0 : MathF.Max(ext, 0.01f);
    }

    /// <summary>
    /// Moves the body by one substep and turns it about its centre of mass, keeping ComW and RotW
    /// in line with the transform.
    /// </summary>
    void Move(RigidBody b, float h)
    {
        var t = b.Transform;
        var com = b.ComW;
        var disp = b.Velocity * h;
        float ext = MinExtent(b);
        float dist = disp.Length();
        // Faster than the substeps can follow: sweep the centre against the statics and stop at the first wall.
        if (ext > 0 && dist > ext)
        {
            var dir = disp / dist;
            if (RaycastCore(com, dir, out var hit, dist + ext, Physics.AllLayers, false, b, includeBodies: false))
            {
                // Stops the centre one half size short of the wall: with ext 0.5 and a hit at 1.5,
                // the body advances 1.0.
                disp = dir * MathF.Max(0, hit.Distance - ext);
                float vn = Vector3.Dot(b.Velocity, hit.Normal);
                // Removes just the speed into the wall, so the body can still slide along it.
                if (vn < 0) b.Velocity -= hit.Normal * vn;
            }
        }
        // The transform's origin need not be the centre of mass, so the arm between them is turned
        // along with the body.
        var offset = t.Position - com;
        var w = b.AngularVelocity;
        float angle = w.Length() * h;
        if (angle > 1e-7f)
        {
            var dq = Quaternion.CreateFromAxisAngle(w / w.Length(), angle);
            t.Rotation = Quaternion.Normalize(dq * t.Rotation);
            offset = Vector3.Transform(offset, dq);
        }
        // A body at rest leaves its transform unwritten.
        if (dist > 0 || angle > 1e-7f) t.Position = com + disp + offset;
        b.ComW = com + disp;
        b.RotW = t.Rotation;
    }

    /// <summary>
    /// Pushes the body out of the solid statics it overlaps, and returns whether there were any so
    /// that Step knows if another pass is worthwhile.
    /// </summary>
    bool ResolveAgainstStatics(RigidBody b)
    {
        bool any = false;
        var list = b.Colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsTrigger) continue;
            c.EnsureWorld();
            QueryStatics(c.Bounds);
            for (int k = 0; k < candidates.Count; k++)
            {
                var s = candidates[k];
                if (s.IsTrigger) continue;
                // Solve may have moved the body for an earlier candidate, so the shape is brought
                // up to date before each test.
                c.EnsureWorld();
                if (!Geometry.Contact(s, c, 0, out var n, out var depth, out var p) || depth <= 0) continue;
                // Taken before Solve changes the velocities, so the event reports the speed of the
                // impact.
                var rel = b.CachedPointVelocity(p);
                Solve(b, null, n, depth, p, s, c);
                TouchCollision(c, s, p, n, rel);
                any = true;
            }
        }
        return any;
    }

    /// <summary>
    /// Tests each pair of body colliders once (j starts after i), passing over triggers, colliders
    /// of the same body and pairs of kinematic bodies.
    /// </summary>
    bool ResolveBodyPairs()
    {
        bool any = false;
        int n = bodyColliders.Count;
        // The overlap test below reads the bounds directly, so they are refreshed first.
        for (int i = 0; i < n; i++) bodyColliders[i].EnsureWorld();
        for (int i = 0; i < n; i++)
        {
            var a = bodyColliders[i];
            if (a.IsTrigger) continue;
            for (int j = i + 1; j < n; j++)
            {
                var c = bodyColliders[j];
                if (c.IsTrigger || a.Body == c.Body) continue;
                var ba = a.Body!; var bc = c.Body!;
                if (!a.Bounds.Overlaps(c.Bounds)) continue;
                if (ba.IsKinematic && bc.IsKinematic) continue;
                a.EnsureWorld(); c.EnsureWorld();
                if (!Geometry.Contact(a, c, 0, out var normal, out var depth, out var p) || depth <= 0) continue;
                var rel = bc.CachedPointVelocity(p) - ba.CachedPointVelocity(p);
                // The normal points from a toward c: c is pushed along it, a against it.
                Solve(bc, ba, normal, depth, p, a, c);
                TouchCollision(c, a, p, normal, rel);
                any = true;
                // Solve may have pushed a, whose bounds are compared with the remaining colliders.
                a.EnsureWorld();
            }
        }
        return any;
    }

    /// <summary>
    /// Separates body <paramref name="a"/> (pushed along <paramref name="n"/>) from <paramref name="b"/> (a body or a
    /// static when null), then cancels their closing speed at the contact with friction.
    /// </summary>
    static void Solve(RigidBody a, RigidBody? b, Vector3 n, float depth, Vector3 p, Collider other, Collider self)
    {
        float invA = a.InverseMass, invB = b?.InverseMass ?? 0;
        float invSum = invA + invB;
        // Neither side can be moved, and the divisions below need a positive sum.
        if (invSum <= 0) return;

        bool levelA = a.LevelSideContacts, levelB = b?.LevelSideContacts ?? false;
        bool side = (levelA || levelB) && MathF.Abs(n.Y) < SideContactNormalY;
        // Flattens the push to horizontal: (0.8, 0.6, 0) becomes (1, 0, 0). As |n.Y| is under 0.64
        // here, the horizontal part is never near zero and normalizing is well defined.
        if (side) n = Vector3.Normalize(n with { Y = 0 });

        // Leaves an overlap of Slop in place, so a resting contact is not pushed fully apart.
        float corr = MathF.Max(depth - Slop, 0);
        if (corr > 0)
        {
            // The correction is shared by inverse mass: for masses 1 and 3 and a correction of
            // 0.04, the lighter body moves 0.03 and the heavier 0.01. ComW moves too, because the
            // arms below are measured from it.
            if (invA > 0) { var d = n * (corr * invA / invSum); a.Transform.Position += d; a.ComW += d; }
            if (invB > 0) { var d = n * (corr * invB / invSum); b!.Transform.Position -= d; b.ComW -= d; }
        }

        var rA = p - a.ComW;
        var rB = b != null ? p - b.ComW : Vector3.Zero;
        // A level side contact acts at the height of the centre of mass: it can only turn the body about the vertical.
        if (side && levelA) rA.Y = 0;
        if (side && levelB) rB.Y = 0;
        if (side) { a.SideTouch += n; if (b != null) b.SideTouch -= n; }
        var vRel = a.CachedPointVelocity(p) - (b?.CachedPointVelocity(p) ?? Vector3.Zero);
        float vn = Vector3.Dot(vRel, n);
        // The bodies are already parting, so the position correction was enough; an impulse would
        // pull them together.
        if (vn >= 0) return;

        // Speed change along n per unit of impulse: the linear share of both bodies plus what
        // their rotation adds at the contact.
        float k = invSum
            + Vector3.Dot(n, Vector3.Cross(a.CachedInverseInertia(Vector3.Cross(rA, n)), rA))
            + (b != null ? Vector3.Dot(n, Vector3.Cross(b.CachedInverseInertia(Vector3.Cross(rB, n)), rB)) : 0);
        // The bouncier collider decides the bounce, while friction is the average of the two.
        float e = MathF.Max(other.Bounciness, self.Bounciness);
        float mu = (other.Friction + self.Friction) * 0.5f;
        if (side && levelA != levelB)
        {
            // The level body's own shell decides how it glances off and bounces back.
            var own = levelA ? self : other;
            e = own.Bounciness; mu = own.Friction;
        }
        if (-vn < 1f) e = 0;   // no bounce out of a resting contact
        // With vn = -4, e = 0.5 and k = 2, the impulse is 3, which turns the closing speed of 4
        // into a parting speed of 2.
        float jn = -(1 + e) * vn / k;
        ApplyImpulse(a, b, n * jn, rA, rB);

        // Friction along the sliding direction, bounded by the normal impulse.
        vRel = a.CachedPointVelocity(p) - (b?.CachedPointVelocity(p) ?? Vector3.Zero);
        var vt = vRel - n * Vector3.Dot(vRel, n);
        // A side contact neither holds a body up nor drags it down.
        if (side) vt.Y = 0;
        float vtLen = vt.Length();
        if (vtLen < 1e-5f) return;
        var tdir = vt / vtLen;
        float kt = invSum
            + Vector3.Dot(tdir, Vector3.Cross(a.CachedInverseInertia(Vector3.Cross(rA, tdir)), rA))
            + (b != null ? Vector3.Dot(tdir, Vector3.Cross(b.CachedInverseInertia(Vector3.Cross(rB, tdir)), rB)) : 0);
        // The first term would stop the sliding entirely, the second is the grip available. With
        // vtLen 3, kt 2, mu 0.5 and jn 2 they are 1.5 and 1, so the contact still slides.
        float jt = MathF.Min(vtLen / kt, mu * jn);
        ApplyImpulse(a, b, -tdir * jt, rA, rB);
    }

    /// <summary>
    /// Applies j to a and its opposite to b, at arms measured from their centres of mass; kinematic
    /// bodies keep their velocity.
    /// </summary>
    static void ApplyImpulse(RigidBody a, RigidBody? b, Vector3 j, Vector3 rA, Vector3 rB)
    {
        if (!a.IsKinematic)
        {
            a.Velocity += j * a.InverseMass;
            a.AngularVelocity += a.CachedInverseInertia(Vector3.Cross(rA, j));
        }
        if (b != null && !b.IsKinematic)
        {
            b.Velocity -= j * b.InverseMass;
            b.AngularVelocity -= b.CachedInverseInertia(Vector3.Cross(rB, j));
        }
    }

    // ------------------------------------------------------------------ contacts

    void DetectContacts()
    {
        int n = bodyColliders.Count;
        for (int i = 0; i < n; i++)
        {
            var c = bodyColliders[i];
            c.EnsureWorld();
            // Solving leaves colliders barely touching or just apart, so the search reaches
            // ContactMargin further. Otherwise a resting contact could end and raise
            // CollisionEnter again.
            QueryStatics(c.Bounds.Inflated(ContactMargin));
            for (int k = 0; k < candidates.Count; k++) TestPair(c, candidates[k]);
        }
        for (int i = 0; i < n; i++)
        {
            var a = bodyColliders[i];
            for (int j = i + 1; j < n; j++)
            {
                var c = bodyColliders[j];
                if (a.Body == c.Body) continue;
                if (!a.Bounds.Inflated(ContactMargin).Overlaps(c.Bounds)) continue;
                // Two kinematic bodies cannot push each other, but a trigger on either must still
                // be noticed.
                if (!a.IsTrigger && !c.IsTrigger && a.Body!.IsKinematic && c.Body!.IsKinematic) continue;
                TestPair(a, c);
            }
        }
    }

    /// <summary>A body collider <paramref name="a"/> against any other collider <paramref name="b"/>.</summary>
    void TestPair(Collider a, Collider b)
    {
        if (a.IsTrigger || b.IsTrigger)
        {
            // Triggers get no margin: they count from actual touch, a depth of zero included.
            if (Geometry.Contact(a, b, 0, out _, out var depth, out _) && depth >= 0) TouchTrigger(a, b);
            return;
        }
        var ba = a.Body!; var bb = b.Body;
        if (ba.IsKinematic && (bb == null || bb.IsKinematic)) return;   // nothing here can be pushed
        // A known pair only needs its stamp renewed, and no geometry test at all if solving
        // already touched it in this step.
        if (pairs.TryGetValue(PairKey(a, b), out var known)) { if (known.Stamp != stepStamp && Geometry.Contact(a, b, ContactMargin, out _, out _, out _)) known.Stamp = stepStamp; return; }
        if (!Geometry.Contact(a, b, ContactMargin, out var n, out _, out var p)) return;
        var rel = ba.CachedPointVelocity(p) - (bb?.CachedPointVelocity(p) ?? Vector3.Zero);
        // Contact gives the normal from a toward b, while TouchCollision expects the reverse.
        TouchCollision(a, b, p, -n, rel);
    }

    /// <summary>
    /// Puts the smaller id in the upper half, so ids 7 and 3 give the same key in either order. The
    /// uint cast keeps a negative id from spilling into the upper half.
    /// </summary>
    static long PairKey(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    /// <summary>
    /// Finds or creates the pair and stamps it. Returns null when it was already touched in this
    /// step, which keeps repeated substeps and passes from raising a second event.
    /// </summary>
    Pair? Touch(Collider a, Collider b, bool trigger, out bool isNew)
    {
        var key = PairKey(a, b);
        if (pairs.TryGetValue(key, out var pair))
        {
            isNew = false;
            if (pair.Stamp == stepStamp) return null;
            pair.Stamp = stepStamp;
            return pair;
        }
        isNew = true;
        pair = pairPool.Count > 0 ? pairPool.Pop() : new Pair();
        pair.Key = key; pair.A = a; pair.B = b; pair.Trigger = trigger; pair.Stamp = stepStamp;
        pair.Slot = activePairs.Count;
        activePairs.Add(pair);
        pairs.Add(key, pair);
        return pair;
    }

    void TouchTrigger(Collider a, Collider b)
    {
        var pair = Touch(a, b, true, out bool isNew);
        if (pair == null) return;
        // Uses the pair's own A and B, whose order was fixed when the touch began.
        events.Add(new ContactEvent { Kind = isNew ? EventKind.TriggerEnter : EventKind.TriggerStay, A = pair.A, B = pair.B });
    }

    /// <summary>A touching solid pair; <paramref name="normal"/> points from b toward a, <paramref name="relVel"/> is a's velocity relative to b.</summary>
    void TouchCollision(Collider a, Collider b, Vector3 point, Vector3 normal, Vector3 relVel)
    {
        var pair = Touch(a, b, false, out bool isNew);
        if (pair == null || !isNew) return;
        events.Add(new ContactEvent
        {
            Kind = EventKind.CollisionEnter, A = a, B = b,
            ForA = new Collision { Collider = b, Point = point, Normal = normal, RelativeVelocity = relVel },
            ForB = new Collision { Collider = a, Point = point, Normal = -normal, RelativeVelocity = -relVel },
        });
    }

    void CollectExits()
    {
        // Walks backwards because ReleasePair moves the last entry into the freed slot, and that
        // entry has already been checked.
        for (int i = activePairs.Count - 1; i >= 0; i--)
        {
            var pair = activePairs[i];
            if (pair.Stamp == stepStamp) continue;
            // The event copies the colliders now, since ReleasePair clears them.
            if (pair.Trigger) pendingExits.Add(new ContactEvent { Kind = EventKind.TriggerExit, A = pair.A, B = pair.B });
            ReleasePair(pair);
        }
    }

    /// <summary>A collider leaving the world ends its contacts; the exits go out with the next step's calls.</summary>
    void BreakPairsOf(Collider c)
    {
        for (int i = activePairs.Count - 1; i >= 0; i--)
        {
            var pair = activePairs[i];
            if (pair.A != c && pair.B != c) continue;
            if (pair.Trigger) pendingExits.Add(new ContactEvent { Kind = EventKind.TriggerExit, A = pair.A, B = pair.B });
            ReleasePair(pair);
        }
    }

    /// <summary>
    /// Removes the pair by moving the last active one into its slot, then returns it to the pool
    /// without its colliders, so the pool does not keep them alive.
    /// </summary>
    void ReleasePair(Pair pair)
    {
        pairs.Remove(pair.Key);
        int i = pair.Slot;
        var last = activePairs[^1];
        activePairs[i] = last; last.Slot = i;
        activePairs.RemoveAt(activePairs.Count - 1);
        pair.A = pair.B = null!;
        pairPool.Push(pair);
    }

    void Dispatch()
    {
        // Calls may hide objects or add colliders, which adds to these lists: work from a copy.
        dispatching.Clear();
        // Exits go out ahead of this step's enters and stays.
        dispatching.AddRange(pendingExits);
        dispatching.AddRange(events);
        pendingExits.Clear();
        events.Clear();
        for (int i = 0; i < dispatching.Count; i++)
        {
            var e = dispatching[i];
            Deliver(e.Kind, e.A, e.B, in e.ForA);
            Deliver(e.Kind, e.B, e.A, in e.ForB);
        }
        dispatching.Clear();
    }

    /// <summary>Tells the receiver's object, and the object of the body carrying it, about the other collider.</summary>
    void Deliver(EventKind kind, Collider receiver, Collider other, in Collision collision)
    {
        var target = receiver.Owner;
        Send(kind, target, other, in collision);
        var body = receiver.Body;
        // Skipped when the body sits on the receiver's own object, which would otherwise be told
        // twice. Body is read at delivery, so a collider detached since the touch reports to its
        // own object alone.
        if (body != null && body.Owner != target && !body.Owner.IsDestroyed) Send(kind, body.Owner, other, in collision);
    }

    void Send(EventKind kind, SceneObject target, Collider other, in Collision collision)
    {
        // An earlier call in the same dispatch may have destroyed the target.
        if (target.IsDestroyed) return;
        switch (kind)
        {
            case EventKind.TriggerEnter: engine.SendTriggerEnter(target, other); break;
            case EventKind.TriggerStay: engine.SendTriggerStay(target, other); break;
            case EventKind.TriggerExit: engine.SendTriggerExit(target, other); break;
            case EventKind.CollisionEnter: engine.SendCollisionEnter(target, collision); break;
        }
    }
}
