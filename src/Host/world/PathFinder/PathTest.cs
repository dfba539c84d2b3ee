using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Input;

namespace PathFinder;

/// <summary>
/// A harness for trying the finder by hand: it plans from <see cref="startPos"/> to
/// <see cref="endPos"/> (x is world X, y is world Z) and steps one cell each time space goes down.
/// </summary>
public class PathTest : Component
{
    /// <summary>Where the harness starts: x is world X, y is world Z.</summary>
    public Vector2 startPos;
    /// <summary>Where the harness plans to: x is world X, y is world Z.</summary>
    public Vector2 endPos;

    protected override void OnStart()
    {
        Transform.Position = new Vector3(startPos.X, 0, startPos.Y);
        var manager = PathManager.Instance;
        manager.findPath(startPos.X, startPos.Y, endPos.X, endPos.Y);
        foreach (var point in manager.pathFinder().pathPoint()) XDebug.Log(Show(point.X, point.Y));
    }

    protected override void OnFrame()
    {
        if (!PlayerInput.WasKeyPressed(Key.Space)) return;
        var manager = PathManager.Instance;
        var at = Transform.Position;
        manager.findPath(at.X, at.Z, endPos.X, endPos.Y);
        var next = manager.nextPos();
        XDebug.Log(Show(next.X, next.Y, next.Z));
        Transform.Position = new Vector3(next.X, 0, next.Y);
    }

    private static string Show(params float[] values) =>
        "(" + string.Join(", ", values.Select(v => v.ToString(CultureInfo.InvariantCulture))) + ")";
}
