using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Time;

namespace NR;

/// <summary>
/// Development drawing: arrows and points go to the engine's debug-draw list (lines) or its gizmo
/// layer, which the window draws over the scene and tests can record.
/// </summary>
public static class NRDebug
{
    private static readonly Vector3 Back = new(0, 0, -1);

    /// <summary>Logs the game time in seconds, a space and the message (not switched off by the log flag).</summary>
    public static void DebugLogTime(string message) =>
        Engine.Log.Log.Info(((float)Clock.Time).ToString(CultureInfo.InvariantCulture) + " " + message);

    public static void GizmosDrawArrow(Vector3 origin, Vector3 direction, Color color)
    {
        DebugDraw.GizmoLine(origin, origin + direction, color);
        DrawArrowEnd(true, origin, direction, color, 3.0f, 25.0f);
    }

    public static void DebugDrawArrow(Vector3 origin, Vector3 direction, Color color)
    {
        DebugDraw.Line(origin, origin + direction, color);
        DrawArrowEnd(false, origin, direction, color, 0.2f, 35.0f);
    }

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
