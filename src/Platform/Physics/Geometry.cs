/*
 * Answers contact questions between boxes and capsules for the physics steps and line tests; a
 * sphere is a capsule whose two core ends coincide. Overlap gives yes or no, Push gives the offset
 * that separates a capsule from a volume, and Cast gives where a line first meets one. The pair
 * tests first drop volumes that are far apart, then branch on shape: closest points between core
 * segments for two capsules, a search along the core for capsule against box, and separating axes
 * for two boxes. Nothing is stored between calls.
 */
using System.Numerics;

namespace Pilgrimage.Platform.Physics;

/// <summary>Overlap, contact and line tests between volumes.</summary>
internal static class Geometry
{
    /// <summary>
    /// Bare contact counts as overlap, since the distances are compared with &lt;=. For a mixed
    /// pair the capsule must be passed first to CapsuleBoxDistance, hence the swapped arguments.
    /// </summary>
    public static bool Overlap(in ShapeVolume a, in ShapeVolume b)
    {
        if (ShapeVolume.FarApart(a, b)) return false;
        if (a.IsBox && b.IsBox) return BoxBox(a, b);
        if (a.IsBox) return CapsuleBoxDistance(b, a, out _) <= b.Radius;
        if (b.IsBox) return CapsuleBoxDistance(a, b, out _) <= a.Radius;
        SegmentSegment(a.A, a.B, b.A, b.B, out var p, out var q);
        return Vector3.Distance(p, q) <= a.Radius + b.Radius;
    }

    /// <summary>The offset that moves capsule c out of the volume, or zero when they do not touch.</summary>
    public static Vector3 Push(in ShapeVolume c, in ShapeVolume other)
    {
        if (ShapeVolume.FarApart(c, other)) return Vector3.Zero;
        if (other.IsBox)
        {
            var d = CapsuleBoxDistance(c, other, out var p);
            if (d > c.Radius) return Vector3.Zero;
            var q = other.ClosestOnBox(p);
            var gap = p - q;
            // The core is outside the box, so the push runs from the nearest box point towards the
            // core and covers just the missing distance: radius 0.5 with a gap of 0.3 gives 0.2. A
            // gap near zero has no usable direction and falls through to the face search.
            if (gap.LengthSquared() > 1e-10f) return Vector3.Normalize(gap) * (c.Radius - gap.Length());
            // The core of the capsule is inside the box: leave by the nearest face.
            var rel = p - other.Center;
            // Finds the face with the least depth. With a half size of 1 and the core point at 0.8
            // on an axis, the depth is 0.2, and a radius of 0.5 makes the push 0.7, which clears
            // the whole capsule and not just its core.
            var best = float.MaxValue;
            var push = Vector3.Zero;
            for (var i = 0; i < 3; i++)
            {
                var ax = other.Axis(i);
                var l = Vector3.Dot(rel, ax);
                var pen = other.HalfOn(i) - MathF.Abs(l);
                if (pen < best)
                {
                    best = pen;
                    push = ax * (l >= 0 ? 1 : -1) * (pen + c.Radius);
                }
            }
            return push;
        }
        SegmentSegment(c.A, c.B, other.A, other.B, out var s, out var t);
        var between = s - t;
        var dist = between.Length();
        var depth = c.Radius + other.Radius - dist;
        if (depth <= 0) return Vector3.Zero;
        // When the cores meet there is no direction to divide out, so the push goes straight up by
        // the full depth.
        return dist > 1e-6f ? between / dist * depth : Vector3.UnitY * depth;
    }

    /// <summary>The fraction (0-1) along the segment from p0 to p1 where it first meets the volume, or null.</summary>
    public static float? Cast(Vector3 p0, Vector3 p1, in ShapeVolume v)
    {
        // Cheap rejection by the volume's bounding radius, with a small margin so that rounding
        // does not discard a grazing line.
        if (DistanceToSegment(v.Center, p0, p1) > v.Bound + 1e-3f) return null;
        var dir = p1 - p0;
        if (v.IsBox)
        {
            // Clips the line against the box's three pairs of faces, keeping the range of
            // fractions inside all of them. From x = -3 to 3 through a half size of 1, the range
            // is 1/3 to 2/3 and the result 1/3. Because tMin starts at 0, a line that begins
            // inside the box returns 0.
            float tMin = 0, tMax = 1;
            var rel = p0 - v.Center;
            for (var i = 0; i < 3; i++)
            {
                var ax = v.Axis(i);
                var o = Vector3.Dot(rel, ax);
                var d = Vector3.Dot(dir, ax);
                var h = v.HalfOn(i);
                // The line runs parallel to this pair of faces: dividing by d would fail, and it
                // either misses altogether or is not limited by this axis.
                if (MathF.Abs(d) < 1e-9f)
                {
                    if (MathF.Abs(o) > h) return null;
                    continue;
                }
                var t1 = (-h - o) / d;
                var t2 = (h - o) / d;
                if (t1 > t2) (t1, t2) = (t2, t1);
                tMin = MathF.Max(tMin, t1);
                tMax = MathF.Min(tMax, t2);
                if (tMin > tMax) return null;
            }
            return tMin;
        }
        // Capsule: the first sample inside, refined by halving.
        const int samples = 64;
        // Holds the last fraction found outside the capsule, so that prev and t bracket the entry
        // point once a sample falls inside.
        float prev = 0;
        for (var i = 0; i <= samples; i++)
        {
            var t = i / (float)samples;
            if (DistanceToSegment(p0 + dir * t, v.A, v.B) <= v.Radius)
            {
                if (i == 0) return 0;
                float lo = prev, hi = t;
                for (var k = 0; k < 20; k++)
                {
                    var mid = (lo + hi) / 2;
                    // Keeps lo outside and hi inside, so the returned hi is a point within the
                    // capsule, at most a tiny step past its surface.
                    if (DistanceToSegment(p0 + dir * mid, v.A, v.B) <= v.Radius) hi = mid; else lo = mid;
                }
                return hi;
            }
            prev = t;
        }
        return null;
    }

    public static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b) => Vector3.Distance(p, ClosestOnSegment(p, a, b));

    /// <summary>
    /// Projects p on the line and clamps to the ends. A segment of almost no length, such as a
    /// sphere's core, returns a and avoids dividing by zero.
    /// </summary>
    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var len = ab.LengthSquared();
        if (len < 1e-12f) return a;
        return a + ab * Math.Clamp(Vector3.Dot(p - a, ab) / len, 0f, 1f);
    }

    /// <summary>Distance from the capsule's core segment to the box; p is the nearest point of the segment.</summary>
    private static float CapsuleBoxDistance(in ShapeVolume c, in ShapeVolume box, out Vector3 p)
    {
        // The distance to a convex set is convex along a segment, so a ternary search finds its minimum.
        float lo = 0, hi = 1;
        var a = c.A;
        var ab = c.B - c.A;
        // Each round keeps two thirds of the range, so about 29 rounds reach the 1e-5 width; 40 is
        // a ceiling.
        for (var i = 0; i < 40 && hi - lo > 1e-5f; i++)
        {
            var m1 = lo + (hi - lo) / 3;
            var m2 = hi - (hi - lo) / 3;
            var d1 = Vector3.Distance(a + ab * m1, box.ClosestOnBox(a + ab * m1));
            var d2 = Vector3.Distance(a + ab * m2, box.ClosestOnBox(a + ab * m2));
            // On equal distances the minimum lies between the two probes, so dropping the first
            // third loses nothing.
            if (d1 < d2) hi = m2; else lo = m1;
        }
        p = a + ab * ((lo + hi) / 2);
        return Vector3.Distance(p, box.ClosestOnBox(p));
    }

    /// <summary>
    /// Two boxes are apart exactly when some axis separates their projections. The candidates are
    /// the three face directions of either box and the nine cross products of their edges.
    /// </summary>
    private static bool BoxBox(in ShapeVolume a, in ShapeVolume b)
    {
        var t = b.Center - a.Center;
        Span<Vector3> axes = stackalloc Vector3[15];
        var n = 0;
        for (var i = 0; i < 3; i++) axes[n++] = a.Axis(i);
        for (var i = 0; i < 3; i++) axes[n++] = b.Axis(i);
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++)
                axes[n++] = Vector3.Cross(a.Axis(i), b.Axis(j));
        foreach (var axis in axes)
        {
            // Near-parallel edges give a cross product of almost zero, which cannot be normalized;
            // the face axes already cover that case.
            if (axis.LengthSquared() < 1e-8f) continue;
            var ax = Vector3.Normalize(axis);
            if (MathF.Abs(Vector3.Dot(t, ax)) > a.ProjectedRadius(ax) + b.ProjectedRadius(ax) + 1e-6f) return false;
        }
        return true;
    }

    /// <summary>The closest points of two segments.</summary>
    public static void SegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = Vector3.Dot(d1, d1);
        var e = Vector3.Dot(d2, d2);
        var f = Vector3.Dot(d2, r);
        float s, t;
        // Segments without length are handled first, because the divisions by a and e below need
        // them above zero.
        if (a <= 1e-12f && e <= 1e-12f) { c1 = p1; c2 = p2; return; }
        if (a <= 1e-12f) { s = 0; t = Math.Clamp(f / e, 0, 1); }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= 1e-12f) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = a * e - b * b;
                // A zero denominator means parallel segments, where s may start anywhere, so 0 is
                // taken and t follows from it.
                s = denom != 0 ? Math.Clamp((b * f - c * e) / denom, 0, 1) : 0;
                t = (b * s + f) / e;
                // When t had to be clamped, s no longer matches it and is solved again for that
                // end of the second segment.
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0, 1); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }
}
