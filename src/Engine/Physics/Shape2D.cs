using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Physics;

/// <summary>Four corners held inline, so a shape needs no array.</summary>
[InlineArray(4)]
internal struct Quad
{
    private Vector2 _first;
}

/// <summary>
/// A 2D collider's shape in world coordinates: a convex quadrilateral with its corners in
/// counter-clockwise order, or a circle. All tests treat the boundary as inside.
/// </summary>
internal struct Shape2D
{
    public bool IsCircle;
    public Quad Corners;
    public Vector2 Center;
    public float Radius;

    public static Shape2D Circle(Vector2 center, float radius) => new() { IsCircle = true, Center = center, Radius = radius };

    /// <summary>A quadrilateral from corners in either winding; false when it has no area.</summary>
    public static bool Polygon(Quad corners, out Shape2D shape)
    {
        shape = default;
        var area = 0f;
        for (var i = 0; i < 4; i++) area += Cross(corners[i], corners[(i + 1) & 3]);
        if (!(MathF.Abs(area) > 0f) || !float.IsFinite(area)) return false;
        if (area < 0f)
        {
            // A mirroring scale flips the winding; put it back so edge normals point out.
            (corners[1], corners[3]) = (corners[3], corners[1]);
        }
        shape.Corners = corners;
        var c = Vector2.Zero;
        for (var i = 0; i < 4; i++) c += corners[i];
        shape.Center = c * 0.25f;
        return true;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>The axis-aligned box around the shape.</summary>
    public readonly void GetBox(out Vector2 min, out Vector2 max)
    {
        if (IsCircle)
        {
            var r = new Vector2(Radius);
            min = Center - r;
            max = Center + r;
            return;
        }
        min = max = Corners[0];
        for (var i = 1; i < 4; i++)
        {
            min = Vector2.Min(min, Corners[i]);
            max = Vector2.Max(max, Corners[i]);
        }
    }

    /// <summary>The outward (not unit) normal of edge i, from corner i to corner i + 1.</summary>
    private readonly Vector2 EdgeNormal(int i)
    {
        var e = Corners[(i + 1) & 3] - Corners[i];
        return new Vector2(e.Y, -e.X);
    }

    public readonly bool Contains(Vector2 p)
    {
        if (IsCircle) return Vector2.DistanceSquared(p, Center) <= Radius * Radius;
        for (var i = 0; i < 4; i++)
            if (Vector2.Dot(EdgeNormal(i), p - Corners[i]) > 0f) return false;
        return true;
    }

    public readonly bool Overlaps(in Shape2D other)
    {
        if (IsCircle && other.IsCircle)
        {
            var r = Radius + other.Radius;
            return Vector2.DistanceSquared(Center, other.Center) <= r * r;
        }
        if (IsCircle) return other.OverlapsCircle(Center, Radius);
        if (other.IsCircle) return OverlapsCircle(other.Center, other.Radius);
        return !HasSeparatingEdge(this, other) && !HasSeparatingEdge(other, this);
    }

    private readonly bool OverlapsCircle(Vector2 c, float r)
    {
        if (Contains(c)) return true;
        var r2 = r * r;
        for (var i = 0; i < 4; i++)
            if (DistanceSquaredToSegment(c, Corners[i], Corners[(i + 1) & 3]) <= r2) return true;
        return false;
    }

    private static float DistanceSquaredToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        var t = len2 > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.DistanceSquared(p, a + ab * t);
    }

    /// <summary>True when all of b lies strictly outside one of a's edges (two convex shapes, separating axes).</summary>
    private static bool HasSeparatingEdge(in Shape2D a, in Shape2D b)
    {
        for (var i = 0; i < 4; i++)
        {
            var n = a.EdgeNormal(i);
            var p = a.Corners[i];
            var outside = true;
            for (var j = 0; j < 4 && outside; j++)
                if (Vector2.Dot(n, b.Corners[j] - p) <= 0f) outside = false;
            if (outside) return true;
        }
        return false;
    }

    /// <summary>
    /// Casts a ray (unit or zero direction). A ray that starts inside or on the shape hits at its
    /// origin with distance 0 and the normal against the direction; a zero direction finds only that.
    /// </summary>
    public readonly bool Cast(Vector2 origin, Vector2 direction, float maxDistance, out Vector2 point, out Vector2 normal, out float distance)
    {
        point = origin;
        normal = -direction;
        distance = 0f;
        if (IsCircle)
        {
            var m = origin - Center;
            var cc = m.LengthSquared() - Radius * Radius;
            if (cc <= 0f) return true;
            var b = Vector2.Dot(m, direction);
            if (b >= 0f) return false; // away, or no direction
            var disc = b * b - cc;
            if (disc < 0f) return false;
            var t = MathF.Max(0f, -b - MathF.Sqrt(disc));
            if (t > maxDistance) return false;
            point = origin + direction * t;
            normal = Vector2.Normalize(point - Center);
            distance = t;
            return true;
        }

        var tEnter = float.NegativeInfinity;
        var tExit = float.PositiveInfinity;
        var edge = -1;
        for (var i = 0; i < 4; i++)
        {
            var n = EdgeNormal(i);
            var denom = Vector2.Dot(n, direction);
            var num = Vector2.Dot(n, Corners[i] - origin);
            if (denom == 0f)
            {
                if (num < 0f) return false; // parallel and outside this edge
                continue;
            }
            var t = num / denom;
            if (denom < 0f)
            {
                if (t > tEnter)
                {
                    tEnter = t;
                    edge = i;
                }
            }
            else if (t < tExit) tExit = t;
            if (tEnter > tExit) return false;
        }
        if (tEnter <= 0f) return tExit >= 0f; // origin inside or on the boundary
        if (tEnter > maxDistance) return false;
        point = origin + direction * tEnter;
        normal = Vector2.Normalize(EdgeNormal(edge));
        distance = tEnter;
        return true;
    }
}
