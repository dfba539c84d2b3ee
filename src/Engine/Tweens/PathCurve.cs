using System.Numerics;

namespace Engine.Tweens;

/// <summary>
/// A smooth curve through a list of points (Catmull-Rom, one equal share of the fraction per
/// segment): fraction 0 is the first point, 1 the last, and every point in between is passed.
/// </summary>
public static class PathCurve
{
    public static Vector3 PointAt(IReadOnlyList<Vector3> points, float fraction)
    {
        var n = points.Count;
        if (n == 0) return Vector3.Zero;
        if (n == 1 || !float.IsFinite(fraction)) return points[0];
        var t = Math.Clamp(fraction, 0f, 1f) * (n - 1);
        var i = Math.Min((int)t, n - 2);
        var u = t - i;
        var p1 = points[i];
        var p2 = points[i + 1];
        // Ends are mirrored so the curve starts and ends heading at its neighbour.
        var p0 = i > 0 ? points[i - 1] : 2 * p1 - p2;
        var p3 = i + 2 < n ? points[i + 2] : 2 * p2 - p1;
        var u2 = u * u;
        var u3 = u2 * u;
        return 0.5f * (2 * p1 + (p2 - p0) * u + (2 * p0 - 5 * p1 + 4 * p2 - p3) * u2 + (3 * p1 - p0 - 3 * p2 + p3) * u3);
    }
}
