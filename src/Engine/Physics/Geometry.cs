/*
 * Computes how deep two convex colliders overlap, or how far apart they are, and where a ray first
 * enters one. Collide picks a routine by the two kinds: capsule pairs reduce to the closest points
 * of two segments, a capsule against a box is solved in the box's own frame, and two boxes go
 * through separating axes. Ray picks a slab test or a capsule test built from two spheres and a
 * cylinder. Nothing is stored between calls. Box axes must be perpendicular and unit length, and
 * ray directions unit length, because projections are used directly as distances.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace PawsAndArrows.Engine;

/// <summary>
/// Selects which WorldShape fields count: Geometry reads the axes and half extents for a Box, and
/// the segment and radius for a Capsule.
/// </summary>
internal enum ShapeKind : byte { Capsule, Box }

/// <summary>
/// A collider in world space. Spheres are capsules with a zero-length segment, so three routines
/// (segment-segment, segment-box, box-box) cover every pair.
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    /// <summary>
    /// Box centre. For two capsules it only supplies a push direction, through Fallback, when their
    /// segments meet.
    /// </summary>
    public Vector3 C;
    public Vector3 Ax, Ay, Az; // box axes, unit length
    public Vector3 E;          // box half extents
    public Vector3 P0, P1;     // capsule segment
    public float R;            // capsule radius
}

internal static class Geometry
{
    /// <summary>
    /// Compared with squared lengths, so a segment shorter than about 3e-5 is treated as a point
    /// and its length is not divided by.
    /// </summary>
    private const float Eps = 1e-9f;

    public static void Bounds(in WorldShape s, out Vector3 min, out Vector3 max)
    {
        if (s.Kind == ShapeKind.Box)
        {
            // The rotated axes add up their absolute shares on each world axis, which gives the
            // tightest enclosing half size. A box with half extents of 1 turned 45 degrees about z
            // gets 0.707 + 0.707 = 1.414 on x and y, and 1 on z.
            var h = Vector3.Abs(s.Ax) * s.E.X + Vector3.Abs(s.Ay) * s.E.Y + Vector3.Abs(s.Az) * s.E.Z;
            min = s.C - h;
            max = s.C + h;
        }
        else
        {
            var r = new Vector3(s.R);
            min = Vector3.Min(s.P0, s.P1) - r;
            max = Vector3.Max(s.P0, s.P1) + r;
        }
    }

    /// <summary>
    /// Overlap depth of two shapes (negative: the gap between them, exact for round shapes and a lower bound for
    /// boxes); <paramref name="normal"/> points from b towards a.
    /// </summary>
    public static float Collide(in WorldShape a, in WorldShape b, out Vector3 normal, out Vector3 point)
    {
        if (a.Kind == ShapeKind.Capsule)
        {
            if (b.Kind == ShapeKind.Capsule) return CapsuleCapsule(in a, in b, out normal, out point);
            return CapsuleBox(in a, in b, out normal, out point);
        }
        if (b.Kind == ShapeKind.Box) return BoxBox(in a, in b, out normal, out point);
        // CapsuleBox wants the capsule first, so the arguments are swapped and its normal is
        // negated to point from b towards a again. Depth and point are the same either way round.
        float d = CapsuleBox(in b, in a, out var n, out point);
        normal = -n;
        return d;
    }

    // ---- closest points ----

    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        // A segment that is a point keeps parameter 0, which avoids dividing by a zero squared
        // length. This is how spheres pass through the same routine.
        if (a <= Eps && e <= Eps) { s = t = 0f; }
        else if (a <= Eps) { s = 0f; t = Clamp01(f / e); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Eps) { t = 0f; s = Clamp01(-c / a); }
            else
            {
                float bb = Vector3.Dot(d1, d2);
                float denom = a * e - bb * bb;
                // Closest point of the two infinite lines, clamped to the first segment. Parallel
                // lines make denom vanish and have no single answer, so s starts at 0 and t
                // follows from it.
                s = denom > Eps ? Clamp01((bb * f - c * e) / denom) : 0f;
                t = (bb * s + f) / e;
                // A t outside the second segment is clamped, and s must then be recomputed for
                // that end point. For (0,0,0)-(2,0,0) and (3,1,0)-(3,2,0), s is clamped from 1.5
                // to 1, t comes out as -1 and becomes 0, and s is 1 again, giving (2,0,0) and
                // (3,1,0).
                if (t < 0f) { t = 0f; s = Clamp01(-c / a); }
                else if (t > 1f) { t = 1f; s = Clamp01((bb - c) / a); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float dd = Vector3.Dot(ab, ab);
        // Both ends coincide, so either is the answer and the division below would blow up.
        if (dd <= Eps) return a;
        return a + ab * Clamp01(Vector3.Dot(p - a, ab) / dd);
    }

    private static float CapsuleCapsule(in WorldShape a, in WorldShape b, out Vector3 normal, out Vector3 point)
    {
        ClosestSegmentSegment(a.P0, a.P1, b.P0, b.P1, out var ca, out var cb);
        var diff = ca - cb;
        float dist = diff.Length();
        if (dist > 1e-6f) normal = diff / dist;
        else normal = Fallback(a.C - b.C);
        float depth = a.R + b.R - dist;
        // Midpoint of the two surface points that face each other. Spheres of radius 1 at x = 1.5
        // and x = 0 have depth 0.5, surface points at 0.5 and 1, and the contact at 0.75.
        point = (ca - normal * a.R + cb + normal * b.R) * 0.5f;
        return depth;
    }

    /// <summary>A push direction for shapes whose cores coincide: the centre offset if any, else sideways.</summary>
    private static Vector3 Fallback(Vector3 offset)
    {
        float l = offset.Length();
        return l > 1e-6f ? offset / l : Vector3.UnitX;
    }

    /// <summary>
    /// Dot products with the unit axes undo the box's rotation, so the box spans -E to E in this
    /// frame. Lengths are unchanged, so depths measured here hold in world space too.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 ToLocal(in WorldShape box, Vector3 p)
    {
        var d = p - box.C;
        return new Vector3(Vector3.Dot(d, box.Ax), Vector3.Dot(d, box.Ay), Vector3.Dot(d, box.Az));
    }

    /// <summary>
    /// Leaves the centre out, since a direction has no position; PointToWorld adds it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 DirToWorld(in WorldShape box, Vector3 v) => box.Ax * v.X + box.Ay * v.Y + box.Az * v.Z;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 PointToWorld(in WorldShape box, Vector3 v) => box.C + DirToWorld(in box, v);

    /// <summary>Capsule (or sphere) against an oriented box; the normal points from the box towards the capsule.</summary>
    private static float CapsuleBox(in WorldShape cap, in WorldShape box, out Vector3 normal, out Vector3 point)
    {
        var e = box.E;
        var p0 = ToLocal(in box, cap.P0);
        var p1 = ToLocal(in box, cap.P1);
        var d = p1 - p0;
        float dd = Vector3.Dot(d, d);
        Vector3 p;
        if (dd <= Eps) p = p0;
        else
        {
            // Alternate projections between the segment and the box: converges to the closest pair of two convex sets.
            float t = Clamp01(Vector3.Dot(-p0, d) / dd);
            // Starts at the segment point nearest the box centre. Each pass clamps that point into
            // the box and projects the result back onto the segment, stopping once t moves less
            // than 1e-6 or after 12 passes.
            for (int k = 0; k < 12; k++)
            {
                var q0 = Vector3.Clamp(p0 + d * t, -e, e);
                float nt = Clamp01(Vector3.Dot(q0 - p0, d) / dd);
                if (MathF.Abs(nt - t) < 1e-6f) { t = nt; break; }
                t = nt;
            }
            p = p0 + d * t;
        }
        // Clamping leaves p unchanged when it lies in the box, so a difference near zero means the
        // segment reaches the box and the closest points give no direction.
        var q = Vector3.Clamp(p, -e, e);
        var diff = p - q;
        float dist2 = diff.LengthSquared();
        if (dist2 > 1e-12f)
        {
            float dist = MathF.Sqrt(dist2);
            var nl = diff / dist;
            normal = DirToWorld(in box, nl);
            // Midway between the box surface at q and the capsule surface facing it. With q at 1,
            // p at 1.3 and a radius of 0.5 on one axis, the depth is 0.2 and the point is (1 +
            // 0.8) / 2 = 0.9.
            point = PointToWorld(in box, (q + p - nl * cap.R) * 0.5f);
            return cap.R - dist;
        }

        // The core is inside the box: least push along the box faces or the segment's cross axes.
        float best = float.MaxValue;
        Vector3 bestN = Vector3.UnitY;
        TryAxis(Vector3.UnitX, p0, p1, cap.R, e, ref best, ref bestN);
        TryAxis(Vector3.UnitY, p0, p1, cap.R, e, ref best, ref bestN);
        TryAxis(Vector3.UnitZ, p0, p1, cap.R, e, ref best, ref bestN);
        if (dd > Eps)
        {
            TryAxis(Vector3.Cross(d, Vector3.UnitX), p0, p1, cap.R, e, ref best, ref bestN);
            TryAxis(Vector3.Cross(d, Vector3.UnitY), p0, p1, cap.R, e, ref best, ref bestN);
            TryAxis(Vector3.Cross(d, Vector3.UnitZ), p0, p1, cap.R, e, ref best, ref bestN);
        }
        normal = DirToWorld(in box, bestN);
        point = PointToWorld(in box, p);
        return best;
    }

    /// <summary>
    /// Projects both shapes onto n in the box's frame and takes the shorter way to push the capsule
    /// out, keeping it in best and bestN if it beats earlier axes. With a box half width of 1, a
    /// sphere centre at 0.6 and a radius of 0.5, up is 1 - 0.1 = 0.9 and down is 1.1 + 1 = 2.1, so
    /// the push is 0.9 along +n.
    /// </summary>
    private static void TryAxis(Vector3 n, Vector3 p0, Vector3 p1, float r, Vector3 e, ref float best, ref Vector3 bestN)
    {
        float l2 = n.LengthSquared();
        // A segment parallel to a box axis gives a cross product near zero, which has no direction
        // to test.
        if (l2 < 1e-8f) return;
        n /= MathF.Sqrt(l2);
        float h = e.X * MathF.Abs(n.X) + e.Y * MathF.Abs(n.Y) + e.Z * MathF.Abs(n.Z);
        float s0 = Vector3.Dot(p0, n), s1 = Vector3.Dot(p1, n);
        float smin = MathF.Min(s0, s1) - r, smax = MathF.Max(s0, s1) + r;
        float up = h - smin;    // push along +n
        float down = smax + h;  // push along -n
        // Small bias towards face axes keeps resting contacts from flickering onto edge axes.
        if (up <= down) { if (up < best - 1e-5f) { best = up; bestN = n; } }
        else if (down < best - 1e-5f) { best = down; bestN = -n; }
    }

    private static float BoxBox(in WorldShape a, in WorldShape b, out Vector3 normal, out Vector3 point)
    {
        var t = a.C - b.C;
        float best = float.MaxValue;
        Vector3 bestN = Vector3.UnitY;
        float bestRb = 0f;
        bool separated = false;
        BoxAxis(a.Ax, in a, in b, t, ref best, ref bestN, ref bestRb, ref separated, 0f);
        BoxAxis(a.Ay, in a, in b, t, ref best, ref bestN, ref bestRb, ref separated, 0f);
        BoxAxis(a.Az, in a, in b, t, ref best, ref bestN, ref bestRb, ref separated, 0f);
        BoxAxis(b.Ax, in a, in b, t, ref best, ref bestN, ref bestRb, ref separated, 0f);
        BoxAxis(b.Ay, in a, in b, t, ref best, ref bestN, ref bestRb, ref separated, 0f);
        BoxAxis(b.Az, in a, in b, t, ref best, ref bestN, ref bestRb, ref separated, 0f);
        // Once a face axis shows a gap the boxes are known to be apart, so the nine edge pairs are
        // skipped and best holds the widest gap of the six face axes, as a negative number.
        if (!separated)
        {
            EdgeAxes(a.Ax, in a, in b, t, ref best, ref bestN, ref bestRb, ref separated);
            EdgeAxes(a.Ay, in a, in b, t, ref best, ref bestN, ref bestRb, ref separated);
            EdgeAxes(a.Az, in a, in b, t, ref best, ref bestN, ref bestRb, ref separated);
        }
        normal = bestN;
        // Middle of the overlap along the normal, on the line through b's centre. Boxes of half
        // width 1 at x = 1.5 (a) and 0 (b) overlap by 0.5, so the point is at 1 - 0.25 = 0.75.
        point = b.C + bestN * (bestRb - best * 0.5f);
        return best;
    }

    private static void EdgeAxes(Vector3 ea, in WorldShape a, in WorldShape b, Vector3 t, ref float best, ref Vector3 bestN, ref float bestRb, ref bool separated)
    {
        // The bias lets an edge axis win only when it is clearly shallower, so a near tie stays
        // with the face axis tested before it.
        BoxAxis(Vector3.Cross(ea, b.Ax), in a, in b, t, ref best, ref bestN, ref bestRb, ref separated, 1e-5f);
        BoxAxis(Vector3.Cross(ea, b.Ay), in a, in b, t, ref best, ref bestN, ref bestRb, ref separated, 1e-5f);
        BoxAxis(Vector3.Cross(ea, b.Az), in a, in b, t, ref best, ref bestN, ref bestRb, ref separated, 1e-5f);
    }

    /// <summary>
    /// Compares the boxes' summed half widths along l with the distance between their centres. The
    /// smallest overlap so far is kept, together with b's half width on that axis, which BoxBox
    /// needs to place the contact point.
    /// </summary>
    private static void BoxAxis(Vector3 l, in WorldShape a, in WorldShape b, Vector3 t, ref float best, ref Vector3 bestN, ref float bestRb, ref bool separated, float bias)
    {
        float l2 = l.LengthSquared();
        if (l2 < 1e-8f) return;
        l /= MathF.Sqrt(l2);
        float ra = a.E.X * MathF.Abs(Vector3.Dot(a.Ax, l)) + a.E.Y * MathF.Abs(Vector3.Dot(a.Ay, l)) + a.E.Z * MathF.Abs(Vector3.Dot(a.Az, l));
        float rb = b.E.X * MathF.Abs(Vector3.Dot(b.Ax, l)) + b.E.Y * MathF.Abs(Vector3.Dot(b.Ay, l)) + b.E.Z * MathF.Abs(Vector3.Dot(b.Az, l));
        float dist = Vector3.Dot(t, l);
        float overlap = ra + rb - MathF.Abs(dist);
        if (overlap < 0f) separated = true;
        if (overlap < best - bias)
        {
            best = overlap;
            // t runs from b to a, so the sign of its projection turns the axis to point towards a.
            bestN = dist >= 0f ? l : -l;
            bestRb = rb;
        }
    }

    // ---- rays ----

    /// <summary>First entry of a ray (unit direction) into a shape, ignoring shapes that contain the origin.</summary>
    public static bool Ray(in WorldShape s, Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        if (s.Kind == ShapeKind.Box) return RayBox(in s, o, d, out t, out normal);
        return RayCapsule(in s, o, d, out t, out normal);
    }

    private static bool RayBox(in WorldShape s, Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var ol = ToLocal(in s, o);
        var dl = new Vector3(Vector3.Dot(d, s.Ax), Vector3.Dot(d, s.Ay), Vector3.Dot(d, s.Az));
        var e = s.E;
        // An origin inside the box or on its surface counts as no hit.
        if (MathF.Abs(ol.X) <= e.X && MathF.Abs(ol.Y) <= e.Y && MathF.Abs(ol.Z) <= e.Z) return false;
        float tmin = 0f, tmax = float.MaxValue;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? ol.X : i == 1 ? ol.Y : ol.Z;
            float di = i == 0 ? dl.X : i == 1 ? dl.Y : dl.Z;
            float ei = i == 0 ? e.X : i == 1 ? e.Y : e.Z;
            // The ray runs parallel to this pair of faces: it misses if it starts outside them,
            // and otherwise they set no limit.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (MathF.Abs(oi) > ei) return false;
                continue;
            }
            float inv = 1f / di;
            float t1 = (-ei - oi) * inv, t2 = (ei - oi) * inv;
            float faceSign = -1f;
            // After the swap t1 is the entry and t2 the exit. From x = 3 heading along -X at a box
            // of half width 1, t1 = 4 and t2 = 2 change places, so the ray enters at 2 through the
            // +X face.
            if (t1 > t2) { (t1, t2) = (t2, t1); faceSign = 1f; }
            // The latest entry over the three axes is where the ray gets inside all of them, and
            // its axis gives the normal. Before an axis is set, an entry at exactly 0 is accepted
            // too.
            if (t1 > tmin || axis < 0 && t1 >= tmin) { tmin = t1; axis = i; sign = faceSign; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        if (axis < 0) return false;
        t = tmin;
        normal = (axis == 0 ? s.Ax : axis == 1 ? s.Ay : s.Az) * sign;
        return true;
    }

    private static bool RayCapsule(in WorldShape s, Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        float r = s.R;
        // Rejects an origin within the capsule, so the tests below may treat the nearest entry
        // into either end sphere or the cylinder as the entry into the whole.
        if (Vector3.DistanceSquared(o, ClosestOnSegment(o, s.P0, s.P1)) <= r * r) return false;
        float best = float.MaxValue;
        Vector3 bestN = default;
        if (RaySphere(s.P0, r, o, d, out float ts) && ts < best) { best = ts; bestN = (o + d * ts - s.P0) / r; }
        var ab = s.P1 - s.P0;
        float len = ab.Length();
        if (len > 1e-6f)
        {
            if (RaySphere(s.P1, r, o, d, out ts) && ts < best) { best = ts; bestN = (o + d * ts - s.P1) / r; }
            var u = ab / len;
            var m = o - s.P0;
            // Removing the parts along the axis turns the cylinder into a circle test in the plane
            // across it. A ray parallel to the axis leaves qa near zero and can only enter through
            // an end sphere.
            var mp = m - u * Vector3.Dot(m, u);
            var dp = d - u * Vector3.Dot(d, u);
            float qa = Vector3.Dot(dp, dp);
            if (qa > 1e-12f)
            {
                float qb = Vector3.Dot(mp, dp);
                float qc = Vector3.Dot(mp, mp) - r * r;
                float disc = qb * qb - qa * qc;
                if (disc >= 0f)
                {
                    float tc = (-qb - MathF.Sqrt(disc)) / qa;
                    if (tc >= 0f && tc < best)
                    {
                        var hit = o + d * tc;
                        float h = Vector3.Dot(hit - s.P0, u);
                        // The quadratic describes an endless cylinder, so a hit counts only
                        // between the segment's ends; h is the distance from P0 along the axis.
                        if (h >= 0f && h <= len) { best = tc; bestN = (hit - (s.P0 + u * h)) / r; }
                    }
                }
            }
        }
        if (best == float.MaxValue) return false;
        t = best;
        // With a radius of 0 the divisions by r above give no usable normal, so the one facing
        // back along the ray is used.
        normal = r > 0f ? bestN : -d;
        return true;
    }

    private static bool RaySphere(Vector3 c, float r, Vector3 o, Vector3 d, out float t)
    {
        t = 0f;
        var m = o - c;
        float b = Vector3.Dot(m, d);
        float cc = Vector3.Dot(m, m) - r * r;
        if (cc > 0f && b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        // The nearer root, with d taken as unit length. From x = -3 along +X towards a unit sphere
        // at the origin, b = -3, cc = 8 and disc = 1, so t = 2. An origin inside the sphere gives
        // a negative root and no hit.
        t = -b - MathF.Sqrt(disc);
        return t >= 0f;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;
}
