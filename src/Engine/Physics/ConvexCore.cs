using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Physics;

internal enum CoreKind : byte
{
    Point,
    Segment,
    Box,
}

/// <summary>
/// A convex shape as a core (a point, a segment or a parallelepiped) grown by a radius: a sphere
/// is a point with a radius, a capsule a segment with one, a box a box with none. Sweeps and
/// distances work on the cores and add the radii afterwards.
/// </summary>
internal struct ConvexCore
{
    public CoreKind Kind;
    public Vector3 A;       // the point, a segment end, or a box centre
    public Vector3 B;       // the other segment end
    public Vector3 X, Y, Z; // a box's half axes in world space (any lengths, any angles)
    public float Radius;

    public static ConvexCore Sphere(Vector3 c, float r) => new() { Kind = CoreKind.Point, A = c, Radius = r };

    public static ConvexCore Capsule(Vector3 a, Vector3 b, float r) => new() { Kind = CoreKind.Segment, A = a, B = b, Radius = r };

    public static ConvexCore Box(Vector3 center, Vector3 x, Vector3 y, Vector3 z) =>
        new() { Kind = CoreKind.Box, A = center, X = x, Y = y, Z = z };

    public readonly Vector3 Center => Kind == CoreKind.Segment ? (A + B) * 0.5f : A;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 Support(Vector3 d)
    {
        switch (Kind)
        {
            case CoreKind.Point:
                return A;
            case CoreKind.Segment:
                return Vector3.Dot(B - A, d) > 0f ? B : A;
            default:
                var p = A;
                p += Vector3.Dot(X, d) >= 0f ? X : -X;
                p += Vector3.Dot(Y, d) >= 0f ? Y : -Y;
                p += Vector3.Dot(Z, d) >= 0f ? Z : -Z;
                return p;
        }
    }

    /// <summary>The world box around the shape, radius included.</summary>
    public readonly Bounds Bounds
    {
        get
        {
            var r = new Vector3(Radius);
            switch (Kind)
            {
                case CoreKind.Point:
                    return Bounds.FromMinMax(A - r, A + r);
                case CoreKind.Segment:
                    return Bounds.FromMinMax(Vector3.Min(A, B) - r, Vector3.Max(A, B) + r);
                default:
                    var e = Vector3.Abs(X) + Vector3.Abs(Y) + Vector3.Abs(Z);
                    return Bounds.FromMinMax(A - e, A + e);
            }
        }
    }
}

[InlineArray(4)]
internal struct Vec4Points
{
    private Vector3 _first;
}

/// <summary>Closest points between two cores (GJK) and sweeps of one core toward another (conservative advancement).</summary>
internal static class ConvexQueries
{
    /// <summary>How close counts as touching, in world units.</summary>
    public const float Tolerance = 1e-4f;

    /// <summary>
    /// The closest points of the two cores, <paramref name="a"/> moved by <paramref name="offsetA"/>.
    /// False when the cores overlap (then the points mean nothing).
    /// </summary>
    public static bool Closest(in ConvexCore a, Vector3 offsetA, in ConvexCore b, out Vector3 pa, out Vector3 pb, out float distance)
    {
        Vec4Points w = default, sa = default, sb = default;
        Span<float> lambda = stackalloc float[4];
        var n = 1;
        var dir = a.Center + offsetA - b.Center;
        if (dir.LengthSquared() < 1e-12f) dir = Vector3.UnitX;
        sa[0] = a.Support(-dir) + offsetA;
        sb[0] = b.Support(dir);
        w[0] = sa[0] - sb[0];
        lambda[0] = 1f;
        var v = w[0];
        var best = float.PositiveInfinity;

        for (var iter = 0; iter < 48; iter++)
        {
            var vv = v.LengthSquared();
            if (vv < 1e-14f)
            {
                pa = pb = default;
                distance = 0f;
                return false;
            }
            var sA = a.Support(-v) + offsetA;
            var sB = b.Support(v);
            var nw = sA - sB;
            // No support point nearer the origin than the current one: v is the answer.
            if (vv - Vector3.Dot(v, nw) <= 1e-6f * vv + 1e-12f || !(vv < best)) break;
            best = vv;
            var dup = false;
            for (var i = 0; i < n; i++)
                if (w[i] == nw) dup = true;
            if (dup) break;
            w[n] = nw;
            sa[n] = sA;
            sb[n] = sB;
            n++;
            if (!Reduce(ref w, ref sa, ref sb, lambda, ref n, out v))
            {
                pa = pb = default;
                distance = 0f;
                return false;
            }
        }
        pa = pb = Vector3.Zero;
        for (var i = 0; i < n; i++)
        {
            pa += sa[i] * lambda[i];
            pb += sb[i] * lambda[i];
        }
        distance = v.Length();
        return true;
    }

    /// <summary>
    /// Sweeps <paramref name="moving"/> along the unit <paramref name="dir"/> up to
    /// <paramref name="maxDistance"/> against <paramref name="target"/>. A shape that already
    /// overlaps the target hits it at distance 0 with the normal against the direction.
    /// </summary>
    public static bool Sweep(in ConvexCore moving, Vector3 dir, float maxDistance, in ConvexCore target,
        out float distance, out Vector3 normal, out Vector3 point)
    {
        var r = moving.Radius + target.Radius;
        var t = 0f;
        distance = 0f;
        normal = -dir;
        point = moving.Center;
        for (var iter = 0; iter < 64; iter++)
        {
            var apart = Closest(moving, dir * t, target, out var pa, out var pb, out var d);
            var gap = d - r;
            if (!apart || (iter == 0 && gap < -Tolerance))
            {
                if (iter > 0) break; // only possible from rounding after an advance: treat as touching below
                return true;         // starts inside
            }
            if (gap <= Tolerance)
            {
                distance = t;
                normal = d > 1e-7f ? (pa - pb) / d : -dir;
                point = pb + normal * target.Radius;
                return t <= maxDistance;
            }
            var toward = (pb - pa) / d;
            var closing = Vector3.Dot(dir, toward);
            if (closing <= 1e-7f) return false; // moving away or sliding past
            t += gap / closing;
            if (t > maxDistance) return false;
        }
        // Rounding stalled the advance right at the surface: report where it got to.
        distance = t;
        point = moving.Center + dir * t;
        return t <= maxDistance;
    }

    // ---- simplex reduction: closest point to the origin, keeping only the vertices it needs ----

    private static bool Reduce(ref Vec4Points w, ref Vec4Points sa, ref Vec4Points sb, Span<float> lambda, ref int n, out Vector3 v)
    {
        switch (n)
        {
            case 2:
                v = Segment(ref w, ref sa, ref sb, lambda, ref n);
                return true;
            case 3:
                v = Triangle(ref w, ref sa, ref sb, lambda, ref n);
                return true;
            default:
                return Tetrahedron(ref w, ref sa, ref sb, lambda, ref n, out v);
        }
    }

    private static void Keep(ref Vec4Points w, ref Vec4Points sa, ref Vec4Points sb, Span<float> lambda, ref int n,
        int i0, float l0, int i1 = -1, float l1 = 0, int i2 = -1, float l2 = 0)
    {
        Vec4Points nw = default, na = default, nb = default;
        Span<float> nl = stackalloc float[3];
        var k = 0;
        void Take(ref Vec4Points w, ref Vec4Points sa, ref Vec4Points sb, int i, float l, ref Vec4Points nw, ref Vec4Points na, ref Vec4Points nb, Span<float> nl, ref int k)
        {
            nw[k] = w[i];
            na[k] = sa[i];
            nb[k] = sb[i];
            nl[k] = l;
            k++;
        }
        Take(ref w, ref sa, ref sb, i0, l0, ref nw, ref na, ref nb, nl, ref k);
        if (i1 >= 0) Take(ref w, ref sa, ref sb, i1, l1, ref nw, ref na, ref nb, nl, ref k);
        if (i2 >= 0) Take(ref w, ref sa, ref sb, i2, l2, ref nw, ref na, ref nb, nl, ref k);
        w = nw;
        sa = na;
        sb = nb;
        for (var i = 0; i < k; i++) lambda[i] = nl[i];
        n = k;
    }

    private static Vector3 Segment(ref Vec4Points w, ref Vec4Points sa, ref Vec4Points sb, Span<float> lambda, ref int n)
    {
        var a = w[0];
        var ab = w[1] - a;
        var len2 = ab.LengthSquared();
        var t = len2 > 0f ? -Vector3.Dot(a, ab) / len2 : 0f;
        if (t <= 0f)
        {
            Keep(ref w, ref sa, ref sb, lambda, ref n, 0, 1f);
            return a;
        }
        if (t >= 1f)
        {
            Keep(ref w, ref sa, ref sb, lambda, ref n, 1, 1f);
            return w[0];
        }
        lambda[0] = 1f - t;
        lambda[1] = t;
        return a + ab * t;
    }

    /// <summary>Closest point of triangle (w0, w1, w2) to the origin, by its Voronoi regions.</summary>
    private static Vector3 Triangle(ref Vec4Points w, ref Vec4Points sa, ref Vec4Points sb, Span<float> lambda, ref int n)
    {
        Vector3 a = w[0], b = w[1], c = w[2];
        var ab = b - a;
        var ac = c - a;
        var ap = -a;
        var d1 = Vector3.Dot(ab, ap);
        var d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f)
        {
            Keep(ref w, ref sa, ref sb, lambda, ref n, 0, 1f);
            return a;
        }
        var bp = -b;
        var d3 = Vector3.Dot(ab, bp);
        var d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3)
        {
            Keep(ref w, ref sa, ref sb, lambda, ref n, 1, 1f);
            return b;
        }
        var vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f)
        {
            var t = d1 / (d1 - d3);
            Keep(ref w, ref sa, ref sb, lambda, ref n, 0, 1f - t, 1, t);
            return a + ab * t;
        }
        var cp = -c;
        var d5 = Vector3.Dot(ab, cp);
        var d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6)
        {
            Keep(ref w, ref sa, ref sb, lambda, ref n, 2, 1f);
            return c;
        }
        var vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f)
        {
            var t = d2 / (d2 - d6);
            Keep(ref w, ref sa, ref sb, lambda, ref n, 0, 1f - t, 2, t);
            return a + ac * t;
        }
        var va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f)
        {
            var t = (d4 - d3) / ((d4 - d3) + (d5 - d6));
            Keep(ref w, ref sa, ref sb, lambda, ref n, 1, 1f - t, 2, t);
            return b + (c - b) * t;
        }
        var denom = va + vb + vc;
        if (!(MathF.Abs(denom) > 0f))
        {
            // A flat triangle: its best edge will do.
            Keep(ref w, ref sa, ref sb, lambda, ref n, 0, 0.5f, 1, 0.5f);
            return Segment(ref w, ref sa, ref sb, lambda, ref n);
        }
        var inv = 1f / denom;
        var v = vb * inv;
        var u = vc * inv;
        lambda[0] = 1f - v - u;
        lambda[1] = v;
        lambda[2] = u;
        return a + ab * v + ac * u;
    }

    private static bool Tetrahedron(ref Vec4Points w, ref Vec4Points sa, ref Vec4Points sb, Span<float> lambda, ref int n, out Vector3 v)
    {
        // Faces as (i, j, k) with the fourth vertex l opposite.
        ReadOnlySpan<int> faces = [0, 1, 2, 3, 0, 1, 3, 2, 0, 2, 3, 1, 1, 2, 3, 0];
        var bestDist = float.PositiveInfinity;
        Vec4Points bw = default, ba = default, bb = default;
        Span<float> bl = stackalloc float[4];
        var bn = 0;
        var anyOutside = false;
        Span<float> fl = stackalloc float[4];
        v = default;
        for (var f = 0; f < 4; f++)
        {
            int i = faces[f * 4], j = faces[f * 4 + 1], k = faces[f * 4 + 2], l = faces[f * 4 + 3];
            var normal = Vector3.Cross(w[j] - w[i], w[k] - w[i]);
            var sideOrigin = Vector3.Dot(-w[i], normal);
            var sideOther = Vector3.Dot(w[l] - w[i], normal);
            var degenerate = MathF.Abs(sideOther) < 1e-12f;
            if (!degenerate && sideOrigin * sideOther > 0f) continue; // origin on the inner side of this face
            anyOutside = true;
            Vec4Points fw = default, fa = default, fb = default;
            fw[0] = w[i]; fw[1] = w[j]; fw[2] = w[k];
            fa[0] = sa[i]; fa[1] = sa[j]; fa[2] = sa[k];
            fb[0] = sb[i]; fb[1] = sb[j]; fb[2] = sb[k];
            var fn = 3;
            var p = Triangle(ref fw, ref fa, ref fb, fl, ref fn);
            var d = p.LengthSquared();
            if (d < bestDist)
            {
                bestDist = d;
                bw = fw;
                ba = fa;
                bb = fb;
                fl.CopyTo(bl);
                bn = fn;
                v = p;
            }
        }
        if (!anyOutside) return false; // the origin is inside: the cores overlap
        w = bw;
        sa = ba;
        sb = bb;
        bl.CopyTo(lambda);
        n = bn;
        return true;
    }
}
