using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.Time;
using Engine.Logging;

namespace NR;

/// <summary>
/// Development drawing: arrows and points go to the engine's debug-draw list (lines) or its gizmo
/// layer, which the window draws over the scene and tests can record.
/// </summary>
public static class NRDebug
{
    private static readonly Vector3 Back = new(0, 0, -1);

    /// <summary>
    /// A 2D ray cast in the XY plane; with <paramref name="drawGizmo"/> it first draws the cast as a
    /// debug line (the direction times the distance).
    /// </summary>
    public static RayHit2D RayCast(Vector2 rayOriginPoint, Vector2 rayDirection, float rayDistance, int mask, Color color, bool drawGizmo)
    {
        if (drawGizmo)
        {
            var from = new Vector3(rayOriginPoint, 0);
            DebugDraw.Line(from, from + new Vector3(rayDirection * rayDistance, 0), color);
        }
        return PhysicsSpace.Current.Ray2D(rayOriginPoint, rayDirection, rayDistance, mask);
    }

    /// <summary>
    /// A 3D ray cast from a 3D point along a direction in the XY plane (z = 0); the empty record
    /// when nothing is hit. With <paramref name="drawGizmo"/> it first draws the cast as a debug line.
    /// </summary>
    public static RayHit Raycast3D(Vector3 rayOriginPoint, Vector2 rayDirection, float rayDistance, int mask, Color color, bool drawGizmo)
    {
        var direction = new Vector3(rayDirection, 0);
        if (drawGizmo) DebugDraw.Line(rayOriginPoint, rayOriginPoint + direction * rayDistance, color);
        PhysicsSpace.Current.TryRay3D(rayOriginPoint, direction, out var hit, rayDistance, mask);
        return hit;
    }

    /// <summary>Kept for scripts that call it; there is no handles view to draw into.</summary>
    public static void DrawHandlesBounds(Bounds bounds, Color color)
    {
    }

    /// <summary>Logs the game time in seconds, a space and the message (not switched off by the log flag).</summary>
    public static void DebugLogTime(string message) =>
        Log.Info(((float)Clock.Time).ToString(CultureInfo.InvariantCulture) + " " + message);

    /// <summary>Draws an arrow from a point along a direction (its length is the direction's) as a gizmo line, with a 3-unit head.</summary>
    public static void GizmosDrawArrow(Vector3 origin, Vector3 direction, Color color)
    {
        DebugDraw.GizmoLine(origin, origin + direction, color);
        DrawArrowEnd(true, origin, direction, color, 3.0f, 25.0f);
    }

    /// <summary>Draws an arrow from a point along a direction (its length is the direction's) as a debug line, with a 0.2-unit head.</summary>
    public static void DebugDrawArrow(Vector3 origin, Vector3 direction, Color color)
    {
        DebugDraw.Line(origin, origin + direction, color);
        DrawArrowEnd(false, origin, direction, color, 0.2f, 35.0f);
    }

    /// <summary>Draws a wire sphere of the given radius at a point as a gizmo.</summary>
    public static void DrawGizmoPoint(Vector3 position, float size, Color color) =>
        DebugDraw.GizmoWireSphere(position, size, color);

    /// <summary>Four head strokes from the tip, tilted by the head angle up, down, left and right.</summary>
    private static void DrawArrowEnd(bool drawGizmos, Vector3 arrowEndPosition, Vector3 direction, Color color,
        float arrowHeadLength, float arrowHeadAngle)
    {
        var tip = arrowEndPosition + direction;
        var look = Rotations.Look(direction, Vector3.UnitY);
        Span<Vector3> strokes =
        [
            Vector3.Transform(Back, look * Rotations.FromEuler(arrowHeadAngle, 0, 0)),
            Vector3.Transform(Back, look * Rotations.FromEuler(-arrowHeadAngle, 0, 0)),
            Vector3.Transform(Back, look * Rotations.FromEuler(0, arrowHeadAngle, 0)),
            Vector3.Transform(Back, look * Rotations.FromEuler(0, -arrowHeadAngle, 0)),
        ];
        foreach (var s in strokes)
        {
            var end = tip + s * arrowHeadLength;
            if (drawGizmos) DebugDraw.GizmoLine(tip, end, color);
            else DebugDraw.Line(tip, end, color);
        }
    }
}
