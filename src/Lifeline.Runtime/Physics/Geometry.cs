/*
 * Answers three questions about colliders in world space: where a ray first hits, which point is
 * nearest, and whether two shapes touch. RayShape, ClosestPoint and Contact choose a routine by
 * the collider's Kind, and the private helpers do the work in the box's own frame or along the
 * round shape's segment. A sphere is a segment whose ends coincide, so spheres and capsules share
 * the same paths. Nothing here holds state or refreshes a collider: the world fields are read as
 * they stand, so EnsureWorld must have run since the last move or shape change, as
 * Collider.Raycast and Collider.ClosestPoint arrange.
 */
using System.Numerics;

namespace Lifeline.Runtime;

/// <summary>Ray tests, closest points and contact tests between the collider shapes, all in world space.</summary>
internal static class Geometry
{
    /// <summary>
    /// Lengths at or below this are too short to give a direction, so the round contact code falls
    /// back to another normal instead of dividing by them.
    /// </summary>
    const float Eps = 1e-6f;

    // ------------------------------------------------------------------ rays

    /// <summary>First hit of a unit-direction ray on the shape, ignoring a shape that contains the origin.</summary>
    public static bool RayShape(Collider c, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 n)
    {
        // The direction must have length 1, because t is then a distance that can be compared with
        // maxT; Collider.Raycast normalises before calling.
        return c.Kind == ShapeKind.Box
            ? RayBox(c.WCenter, c.AxisX, c.AxisY, c.AxisZ, c.Half, o, d, maxT, out t, out n)
            : RayCapsule(c.SegA, c.SegB, c.WRadius, o, d, maxT, out t, out n);
    }

    /// <summary>
    /// Narrows the interval [tmin, tmax] by the box's three pairs of faces; the ray hits if the
    /// interval survives. For half extents of 1 at the origin, a ray from (-3,0,0) along +X enters
    /// the X pair at 2 and leaves at 4, giving t = 2 and normal -ax. With maxT = 1.5 the interval
    /// is empty and the result is false.
    /// </summary>
    public static bool RayBox(Vector3 center, Vector3 ax, Vector3 ay, Vector3 az, Vector3 half, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 n)
    {
        t = 0; n = default;
        var p = o - center;
        // Ray in the box frame.
        var lo = new Vector3(Vector3.Dot(p, ax), Vector3.Dot(p, ay), Vector3.Dot(p, az));
        var ld = new Vector3(Vector3.Dot(d, ax), Vector3.Dot(d, ay), Vector3.Dot(d, az));
        // The comparison is strict, so an origin exactly on a face is not treated as inside and
        // goes on to the loop.
        if (MathF.Abs(lo.X) < half.X && MathF.Abs(lo.Y) < half.Y && MathF.Abs(lo.Z) < half.Z) return false;
        float tmin = 0, tmax = maxT;
        int axis = -1; float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z;
            float di = i == 0 ? ld.X : i == 1 ? ld.Y : ld.Z;
            float hi = i == 0 ? half.X : i == 1 ? half.Y : half.Z;
            // A ray parallel to this pair of faces never crosses them, and dividing by di could
            // give infinity or NaN. It misses if it runs outside the pair; otherwise the pair sets
            // no limit.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float inv = 1f / di;
            float t1 = (-hi - oi) * inv, t2 = (hi - oi) * inv;
            float s = -1;
            // After the swap t1 is the entry and t2 the exit. s is the side of the entry face: -1
            // for the low face, +1 when the ray travels down the axis and enters through the high
            // one.
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1; }
            // Only an entry ahead of the origin records an axis, so axis stays -1 when no face is
            // entered at a positive distance.
            if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        if (axis < 0) return false;   // on the surface and moving in
        t = tmin;
        n = (axis == 0 ? ax : axis == 1 ? ay : az) * sign;
        return true;
    }

    /// <summary>
    /// Tries the side wall first, then the two caps. For a = (0,-1,0), b = (0,1,0), r = 0.5 and a
    /// ray from (-3,0,0) along +X: qa = 4, qb = -12, qc = 35, h = 4, so tc = (12 - 2) / 4 = 2.5,
    /// and y = 2 lies between 0 and baba = 4, a hit on the wall.
    /// </summary>
    public static bool RayCapsule(Vector3 a, Vector3 b, float r, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 n)
    {
        t = 0; n = default;
        var ba = b - a;
        var oa = o - a;
        float baba = Vector3.Dot(ba, ba);
        if (DistSqPointSegment(o, a, b) < r * r) return false;
        // Coinciding ends leave no axis to build a cylinder on, so spheres take this way out.
        if (baba < 1e-12f) return RaySphere(a, r, o, d, maxT, out t, out n);
        float bard = Vector3.Dot(ba, d);
        float baoa = Vector3.Dot(ba, oa);
        float rdoa = Vector3.Dot(d, oa);
        float oaoa = Vector3.Dot(oa, oa);
        // Coefficients of qa*t² + 2*qb*t + qc = 0 for an endless cylinder around the axis,
        // multiplied through by baba to avoid a division. qa falls to zero as the ray turns
        // parallel to the axis, which is why it is checked before dividing.
        float qa = baba - bard * bard;
        float qb = baba * rdoa - baoa * bard;
        float qc = baba * oaoa - baoa * baoa - r * r * baba;
        float h = qb * qb - qa * qc;
        if (h >= 0 && qa > 1e-12f)
        {
            float tc = (-qb - MathF.Sqrt(h)) / qa;
            float y = baoa + tc * bard;
            // y is the hit's position along the axis, scaled so that 0 is at a and baba at b.
            // Beyond those ends the wall does not exist, and only a cap can be hit.
            if (y > 0 && y < baba)
            {
                // No cap test is needed here: the endless cylinder encloses the whole capsule, so
                // entering it on the real wall is also the first entry into the capsule.
                if (tc < 0 || tc > maxT) return false;
                t = tc;
                var p = o + d * t;
                n = Vector3.Normalize(p - (a + ba * (y / baba)));
                return true;
            }
        }
        // The end caps.
        bool hitA = RaySphere(a, r, o, d, maxT, out var ta, out var na);
        bool hitB = RaySphere(b, r, o, d, maxT, out var tb, out var nb);
        if (hitA && (!hitB || ta <= tb)) { t = ta; n = na; return true; }
        if (hitB) { t = tb; n = nb; return true; }
        return false;
    }

    /// <summary>
    /// Solves t² + 2bt + cc = 0 for the nearer root, which holds only for a unit direction. With
    /// radius 1 at the origin and a ray from (-3,0,0) along +X, b = -3, cc = 8 and h = 1, so t = 3
    /// - 1 = 2.
    /// </summary>
    public static bool RaySphere(Vector3 c, float r, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 n)
    {
        t = 0; n = default;
        var oc = o - c;
        float b = Vector3.Dot(oc, d);
        float cc = Vector3.Dot(oc, oc) - r * r;
        if (cc < 0) return false;            // starts inside
        float h = b * b - cc;
        if (h < 0) return false;
        float tt = -b - MathF.Sqrt(h);
        if (tt < 0 || tt > maxT) return false;
        t = tt;
        // A zero radius has no surface direction and would divide by zero, so the normal faces
        // back along the ray.
        n = r > 0 ? (o + d * t - c) / r : -d;
        return true;
    }

    // ------------------------------------------------------------------ closest points

    public static float DistSqPointSegment(Vector3 p, Vector3 a, Vector3 b) => Vector3.DistanceSquared(p, ClosestOnSegment(p, a, b));

    /// <summary>
    /// Projects p on the line and clamps the share s to 0..1, so points beyond an end give that
    /// end. The length check keeps a sphere's zero-length segment from dividing by zero.
    /// </summary>
    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = Vector3.Dot(ab, ab);
        if (len2 < 1e-12f) return a;
        float s = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * s;
    }

    /// <summary>Closest points between segments p1q1 and p2q2.</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1; var d2 = q2 - p2; var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        // A segment of almost no length counts as a point, and its share stays 0; these branches
        // keep a and e from being divisors when they are near zero.
        if (a <= 1e-12f && e <= 1e-12f) { c1 = p1; c2 = p2; return; }
        if (a <= 1e-12f) { s = 0; t = Math.Clamp(f / e, 0, 1); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // Parallel segments have no single nearest pair, so s = 0 is taken and t follows
                // from it.
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0, 1) : 0;
                t = (b * s + f) / e;
                // When t leaves 0..1 it is pinned to that end and s is worked out again for it,
                // since the earlier s belonged to the unclamped t.
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0, 1); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>
    /// The axes are unit length and Half already includes the scale, so local coordinates stay in
    /// world units and distances need no conversion.
    /// </summary>
    static Vector3 ToLocal(Collider box, Vector3 p)
    {
        var q = p - box.WCenter;
        return new Vector3(Vector3.Dot(q, box.AxisX), Vector3.Dot(q, box.AxisY), Vector3.Dot(q, box.AxisZ));
    }

    static Vector3 ToWorld(Collider box, Vector3 l) => box.WCenter + box.AxisX * l.X + box.AxisY * l.Y + box.AxisZ * l.Z;

    public static Vector3 ClosestPoint(Collider c, Vector3 p)
    {
        if (c.Kind == ShapeKind.Box)
        {
            // Clamping leaves a point inside the box where it is, and moves one outside to the
            // nearest face, edge or corner.
            var l = Vector3.Clamp(ToLocal(c, p), -c.Half, c.Half);
            return ToWorld(c, l);
        }
        var s = ClosestOnSegment(p, c.SegA, c.SegB);
        var d = p - s;
        float len = d.Length();
        // The radius test also covers a point on the segment itself, where len is 0 and the
        // division would fail.
        return len <= c.WRadius ? p : s + d * (c.WRadius / len);
    }

    // ------------------------------------------------------------------ contacts

    /// <summary>
    /// Tests two shapes for contact. On true, <paramref name="normal"/> points from <paramref name="a"/> toward
    /// <paramref name="b"/>, <paramref name="depth"/> is the overlap (negative within the margin) and
    /// <paramref name="point"/> a point of the contact region.
    /// </summary>
    public static bool Contact(Collider a, Collider b, float margin, out Vector3 normal, out float depth, out Vector3 point)
    {
        if (a.Kind == ShapeKind.Round && b.Kind == ShapeKind.Round) return RoundRound(a, b, margin, out normal, out depth, out point);
        if (a.Kind == ShapeKind.Box && b.Kind == ShapeKind.Box) return BoxBox(a, b, margin, out normal, out depth, out point);
        if (a.Kind == ShapeKind.Box) return BoxRound(a, b, margin, out normal, out depth, out point);
        // BoxRound wants the box first, so the arguments are swapped and the normal is turned
        // round to point from a to b again.
        bool hit = BoxRound(b, a, margin, out normal, out depth, out point);
        normal = -normal;
        return hit;
    }

    static bool RoundRound(Collider a, Collider b, float margin, out Vector3 normal, out float depth, out Vector3 point)
    {
        // Two round shapes touch when their segments come within the sum of the radii. For spheres
        // of radius 0.5 with centres 0.8 apart, depth is 0.2 and the point lies 0.4 from the first
        // centre, halfway through the overlap.
        ClosestSegmentSegment(a.SegA, a.SegB, b.SegA, b.SegB, out var ca, out var cb);
        var d = cb - ca;
        float dist = d.Length();
        float r = a.WRadius + b.WRadius;
        depth = r - dist;
        if (depth < -margin) { normal = default; point = default; return false; }
        // Crossing segments leave no direction between the nearest points; the line between
        // centres is used, or straight up if those coincide too.
        normal = dist > Eps ? d / dist : FallbackNormal(b.WCenter - a.WCenter);
        point = ca + normal * (a.WRadius - depth * 0.5f);
        return true;
    }

    static Vector3 FallbackNormal(Vector3 d)
    {
        float len = d.Length();
        return len > Eps ? d / len : Vector3.UnitY;
    }

    /// <summary>Box against sphere or capsule; the normal points from the box toward the round shape.</summary>
    static bool BoxRound(Collider box, Collider round, float margin, out Vector3 normal, out float depth, out Vector3 point)
    {
        var h = box.Half;
        var p0 = ToLocal(box, round.SegA);
        var p1 = ToLocal(box, round.SegB);
        // Alternate projections between the segment and the box; exact for a sphere, close for a capsule.
        var s = (p0 + p1) * 0.5f;
        Vector3 c = default;
        // Each pass moves c to the box point nearest s, then s to the segment point nearest c. It
        // stops once s moves less than 1e-6, which for a sphere is the first pass.
        for (int i = 0; i < 6; i++)
        {
            c = Vector3.Clamp(s, -h, h);
            var ns = ClosestOnSegment(c, p0, p1);
            if (Vector3.DistanceSquared(ns, s) < 1e-12f) { s = ns; break; }
            s = ns;
        }
        // The last pass may have moved s after c was taken, so c is brought in line with it.
        c = Vector3.Clamp(s, -h, h);
        var diff = s - c;
        float dist = diff.Length();
        float r = round.WRadius;
        // The segment is outside the box, so the gap gives both normal and depth. With half
        // extents of 1 and a sphere of radius 0.5 at local (1.3,0,0), the gap is 0.3 and depth is
        // 0.2.
        if (dist > 1e-5f)
        {
            depth = r - dist;
            if (depth < -margin) { normal = default; point = default; return false; }
            var ln = diff / dist;
            normal = box.AxisX * ln.X + box.AxisY * ln.Y + box.AxisZ * ln.Z;
            point = ToWorld(box, c);
            return true;
        }
        // The segment reaches into the box: separate along the axis of least overlap.
        var dirL = p1 - p0;
        float best = float.MaxValue;
        Vector3 bestAxis = Vector3.UnitY;
        var mid = (p0 + p1) * 0.5f;
        for (int i = 0; i < 6; i++)
        {
            Vector3 L;
            if (i < 3) L = i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ;
            else
            {
                var e = i == 3 ? Vector3.UnitX : i == 4 ? Vector3.UnitY : Vector3.UnitZ;
                L = Vector3.Cross(e, dirL);
                float len = L.Length();
                // The cross product vanishes when the segment is parallel to this box edge, and
                // for a sphere on all three edges; the face axes then decide.
                if (len < 1e-4f) continue;
                L /= len;
            }
            float rb = h.X * MathF.Abs(L.X) + h.Y * MathF.Abs(L.Y) + h.Z * MathF.Abs(L.Z);
            float s0 = Vector3.Dot(p0, L), s1 = Vector3.Dot(p1, L);
            float smin = MathF.Min(s0, s1) - r, smax = MathF.Max(s0, s1) + r;
            // The shorter of the two ways out along L. A sphere of radius 0.5 at local x = 0.8 in
            // a box of half extent 1 needs 2.3 one way and 0.7 the other, so 0.7 counts.
            float overlap = MathF.Min(smax + rb, rb - smin);
            if (overlap < best)
            {
                best = overlap;
                // The midpoint's side is also the side of the shorter way out, so the normal and
                // the overlap agree.
                bestAxis = Vector3.Dot(mid, L) >= 0 ? L : -L;
            }
        }
        depth = best;
        normal = box.AxisX * bestAxis.X + box.AxisY * bestAxis.Y + box.AxisZ * bestAxis.Z;
        point = ToWorld(box, c);
        return true;
    }

    static Vector3 BoxAxis(Collider c, int i) => i == 0 ? c.AxisX : i == 1 ? c.AxisY : c.AxisZ;

    /// <summary>
    /// Half the length the box covers along L, which must be a unit vector for the result to be a
    /// distance.
    /// </summary>
    static float Project(Collider c, Vector3 L) =>
        c.Half.X * MathF.Abs(Vector3.Dot(c.AxisX, L)) + c.Half.Y * MathF.Abs(Vector3.Dot(c.AxisY, L)) + c.Half.Z * MathF.Abs(Vector3.Dot(c.AxisZ, L));

    /// <summary>Separating-axis test of two oriented boxes over their 15 candidate axes.</summary>
    static bool BoxBox(Collider a, Collider b, float margin, out Vector3 normal, out float depth, out Vector3 point)
    {
        var T = b.WCenter - a.WCenter;
        float best = float.MaxValue, bestScore = float.MaxValue;
        Vector3 bestAxis = Vector3.UnitY;
        for (int i = 0; i < 15; i++)
        {
            Vector3 L;
            bool edge = i >= 6;
            if (i < 3) L = BoxAxis(a, i);
            else if (i < 6) L = BoxAxis(b, i - 3);
            else
            {
                // Numbers 6 to 14 pair each edge direction of a with each of b: 11 gives a's Y and
                // b's Z. Nearly parallel edges give no usable axis and are skipped.
                L = Vector3.Cross(BoxAxis(a, (i - 6) / 3), BoxAxis(b, (i - 6) % 3));
                float len = L.Length();
                if (len < 1e-4f) continue;
                L /= len;
            }
            float dist = Vector3.Dot(T, L);
            float overlap = Project(a, L) + Project(b, L) - MathF.Abs(dist);
            // One axis with a gap wider than the margin proves the boxes apart, so the remaining
            // axes need no test.
            if (overlap < -margin) { normal = default; depth = overlap; point = default; return false; }
            // Prefer face axes a little: edge axes are only chosen when clearly better, which keeps resting contacts steady.
            float score = edge ? overlap * 1.05f + 1e-3f : overlap;
            // The score only ranks the axes; best keeps the true overlap, so depth is not inflated
            // by the edge penalty. On equal scores the earlier axis stays.
            if (score < bestScore)
            {
                bestScore = score;
                best = overlap;
                bestAxis = dist >= 0 ? L : -L;
            }
        }
        normal = bestAxis;
        depth = best;
        point = BoxContactPoint(a, b, normal, margin);
        return true;
    }

    /// <summary>
    /// The mean of the corners of each box that lie inside the other; else (a thin pole across a face, edge on
    /// edge) the middle of the region where the boxes overlap, seen in <paramref name="a"/>'s frame. Picking one
    /// support corner there instead would put the point at a top corner and give a flat hit a false twist.
    /// </summary>
    static Vector3 BoxContactPoint(Collider a, Collider b, Vector3 n, float margin)
    {
        var sum = Vector3.Zero;
        int count = 0;
        // At least a millimetre-sized 1e-3 of slack, so corners lying right on a face are not lost
        // to rounding when the margin is zero.
        float tol = MathF.Max(margin, 1e-3f);
        AddCornersInside(b, a, tol, ref sum, ref count);
        AddCornersInside(a, b, tol, ref sum, ref count);
        if (count > 0) return sum / count;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var l = ToLocal(a, Corner(b, i));
            min = Vector3.Min(min, l); max = Vector3.Max(max, l);
        }
        // Cuts b's extent in a's frame down to a itself. Across a small gap lo can exceed hi, and
        // the mean then falls in the middle of the gap: 1.01 and 1 give 1.005.
        var lo = Vector3.Max(min, -a.Half);
        var hi = Vector3.Min(max, a.Half);
        return ToWorld(a, (lo + hi) * 0.5f);
    }

    /// <summary>
    /// The three low bits of i choose the sign on X, Y and Z, so 0 to 7 reach all eight corners; 5
    /// is +X, -Y, +Z.
    /// </summary>
    static Vector3 Corner(Collider c, int i) =>
        c.WCenter
        + c.AxisX * ((i & 1) != 0 ? c.Half.X : -c.Half.X)
        + c.AxisY * ((i & 2) != 0 ? c.Half.Y : -c.Half.Y)
        + c.AxisZ * ((i & 4) != 0 ? c.Half.Z : -c.Half.Z);

    /// <summary>
    /// Adds to the caller's running sum and count, so two calls pool the corners of both boxes
    /// before the caller divides.
    /// </summary>
    static void AddCornersInside(Collider of, Collider inside, float tol, ref Vector3 sum, ref int count)
    {
        var h = inside.Half + new Vector3(tol);
        for (int i = 0; i < 8; i++)
        {
            var corner = Corner(of, i);
            var l = ToLocal(inside, corner);
            if (MathF.Abs(l.X) <= h.X && MathF.Abs(l.Y) <= h.Y && MathF.Abs(l.Z) <= h.Z) { sum += corner; count++; }
        }
    }
}
