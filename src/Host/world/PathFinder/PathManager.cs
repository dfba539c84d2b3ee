using System.Numerics;
using Engine.Core;

namespace PathFinder;

/// <summary>
/// The scripts' way to path finding: one per scene, bound at creation to the scene's first grid map,
/// answering in world positions. Cells outside the map and grass are walkable.
/// </summary>
public class PathManager : NR.Singleton<PathManager>, IPathFinder
{
    /// <summary>The grid map the paths are planned on: the scene's first one when the manager was made.</summary>
    public MapInfo? mapInfo;
    private SimplePathFinder? _pathFinder;

    protected override void OnCreated()
    {
        base.OnCreated();
        mapInfo = SceneObject.FindFirst<MapInfo>();
        _pathFinder = new SimplePathFinder(this);
    }

    private MapInfo? Map => mapInfo.IsAlive() ? mapInfo : null;

    private SimplePathFinder Finder => _pathFinder ??= new SimplePathFinder(this);

    /// <summary>Plans from world (x, z) to world (tx, tz); nothing happens without a map or within one cell.</summary>
    public void findPath(float x, float z, float tx, float tz)
    {
        if (Map is not { } map) return;
        int sx = map.getGridXByWorldX(x), sy = map.getGridYByWorldZ(z);
        int ex = map.getGridXByWorldX(tx), ey = map.getGridYByWorldZ(tz);
        if (sx == ex && sy == ey) return;
        Finder.findPath(sx, sy, ex, ey);
    }

    /// <summary>
    /// The world centre of the path's next cell, as (world X, world Z, 0); (-1, -1, 0) without a map.
    /// With no next cell it is the centre of cell (-1, -1).
    /// </summary>
    public Vector3 nextPos()
    {
        if (Map is not { } map) return new Vector3(-1, -1, 0);
        var p = Finder.nextPathPoint();
        return new Vector3(map.getWorldXByGridX((int)p.X), map.getWorldZByGridY((int)p.Y), 0);
    }

    /// <summary>Whether cell (x, y) is walkable: anything but a blocked cell, including cells outside the map; true without a map.</summary>
    public bool isWalkable(int x, int y) => Map?.getGridInfo(x, y) != MapGridType.Walk_Unable;

    /// <summary>The finder behind this manager, for its path and cursor.</summary>
    public PathFiner pathFinder() => Finder;
}
