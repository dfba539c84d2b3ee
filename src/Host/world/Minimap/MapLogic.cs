/*
 * Turns batches of marker updates into tracked points with panel positions. A batch takes three
 * steps: Fresh with a ratio applies the updates, Minimap hands pointsData to the render side, and
 * the parameterless Fresh then purges points left in the Delete state. The purge comes last
 * because hiding a marker needs the point's renderObj, which the purge clears. The list and the
 * dictionary change together here.
 */
using System.Numerics;
using Engine.Core;
using Engine.Logging;

namespace XMiniMap;

/// <summary>The tracked points, in creation order, and the transform that places them on the panel.</summary>
public class MapLogic
{
    public const string DuplicatePrefix = "地图点对象：";
    public const string DuplicateSuffix = "已经存在";

    public Map? mapData;
    public List<MapPoint>? pointsData = [];

    // Points by marker, so a batch does not scan the list once per update.
    private readonly Dictionary<SceneObject, MapPoint> _byObject = new(ReferenceEqualityComparer.Instance);

    public MapLogic(Map map) => mapData = map;

    public void Fresh(float ratio, MapMailData?[] datas)
    {
        // The scale is set before the updates because each stores a converted position; points
        // absent from the batch keep the one from their last update.
        mapData?.SetRatio(ratio);
        foreach (var d in datas)
            if (d is not null) UpdatePoint(d);
    }

    public void UpdatePoint(MapMailData mailPoint)
    {
        if (mailPoint.renderObj is not { } obj) return;
        var point = GetExistMPointByObj(obj);
        switch (mailPoint.state)
        {
            case FreshState.Create:
                // A deleted point stays indexed until the purge, so a Create following a Delete in
                // the same batch also lands here.
                if (point is not null)
                {
                    Log.Error(DuplicatePrefix + obj + DuplicateSuffix);
                    return;
                }
                point = CreateMPoint(obj);
                point.setParams(mailPoint.worldPos, mailPoint.worldEuler, GetConvertPos(mailPoint.worldPos), FreshState.Create);
                break;
            case FreshState.Update or FreshState.Visible when point is not null:
                point.setParams(mailPoint.worldPos, mailPoint.worldEuler, GetConvertPos(mailPoint.worldPos), mailPoint.state);
                break;
            // Only the state changes, so the point keeps its last position.
            case FreshState.InVisible or FreshState.Delete when point is not null:
                point.setParams(mailPoint.state);
                break;
        }
    }

    public MapPoint? GetExistMPointByObj(SceneObject? obj) =>
        obj is not null && _byObject.TryGetValue(obj, out var p) ? p : null;

    /// <summary>
    /// Callers check for an existing point first; a second call for one marker would list it twice.
    /// </summary>
    public MapPoint CreateMPoint(SceneObject obj)
    {
        var p = new MapPoint { renderObj = obj };
        (pointsData ??= []).Add(p);
        _byObject[obj] = p;
        return p;
    }

    public Vector3 GetConvertPos(Vector3 worldPos) => mapData?.PosTransform(worldPos) ?? worldPos;

    /// <summary>Drops the points deleted in this batch, keeping the others in order.</summary>
    public void Fresh()
    {
        if (pointsData is not { } list) return;
        var kept = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var p = list[i];
            if (p.lastState == FreshState.Delete)
            {
                // Unindexed before p.Delete() clears the key.
                if (p.renderObj is not null) _byObject.Remove(p.renderObj);
                p.Delete();
                continue;
            }
            // With A, deleted B, C: C moves to slot 1, kept ends at 2 and one tail entry is cut.
            list[kept++] = p;
        }
        list.RemoveRange(kept, list.Count - kept);
    }

    public void Delete()
    {
        if (pointsData is not null)
            foreach (var p in pointsData) p.Delete();
        pointsData?.Clear();
        pointsData = null;
        _byObject.Clear();
        mapData = null;
    }
}
