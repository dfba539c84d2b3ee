using System.Numerics;
using Engine;
using Engine.Core;

namespace XMiniMap;

/// <summary>What one marker update means, and the state a point remembers.</summary>
public enum FreshState
{
    /// <summary>A new object: its marker is placed.</summary>
    Create = 0,
    /// <summary>The object moved: its marker follows.</summary>
    Update = 1,
    /// <summary>The marker is shown again.</summary>
    Visible = 2,
    /// <summary>The marker is hidden.</summary>
    InVisible = 3,
    /// <summary>The object is gone: its marker is hidden and its point dropped.</summary>
    Delete = 4,
}

/// <summary>UI: markers are UI elements placed by <see cref="MinimapUI"/>; Sprite: only the bookkeeping runs.</summary>
public enum RenderMode
{
    /// <summary>Markers are UI elements placed on the minimap panel.</summary>
    UI = 0,
    /// <summary>Only the bookkeeping runs; nothing is placed.</summary>
    Sprite = 1,
}

/// <summary>One update from the scripts: where the tracked object is and what happens to its marker.</summary>
public class MapMailData
{
    /// <summary>The tracked object's world position.</summary>
    public Vector3 worldPos;
    /// <summary>The tracked object's world rotation in degrees; the marker turns with its Y.</summary>
    public Vector3 worldEuler;
    /// <summary>What happens to the marker.</summary>
    public FreshState state;
    /// <summary>The marker object on the minimap panel.</summary>
    public SceneObject? renderObj;

    public MapMailData() { }

    public MapMailData(SceneObject? obj, Vector3 pos, Vector3 rot, FreshState state)
    {
        renderObj = obj;
        worldPos = pos;
        worldEuler = rot;
        this.state = state;
    }
}

/// <summary>One tracked object: its last world place, its place on the panel and its marker.</summary>
public class MapPoint
{
    public Vector3 worldPos;
    public Vector3 worldRot;
    public Vector3 convertPos;
    public FreshState lastState;
    public SceneObject? renderObj;

    public void setParams(Vector3 pos, Vector3 rot, Vector3 convert, FreshState state)
    {
        worldPos = pos;
        worldRot = rot;
        convertPos = convert;
        lastState = state;
    }

    public void setParams(FreshState state) => lastState = state;

    public void Delete() => renderObj = null;
}

/// <summary>World to panel: turn by <see cref="mapRotEuler"/>, shift the turned centre to the origin, scale.</summary>
public class Map
{
    public Vector3 MapCenter;
    public float ratio_coordinate;
    public Vector3 mapRotEuler;

    private Quaternion _rotation;
    private Vector3 _rotatedCenter;
    private Vector3 _rotationFor;
    private Vector3 _centerFor;

    public Map(Vector3 center, float ratio, Vector3 rotEuler)
    {
        MapCenter = center;
        ratio_coordinate = ratio;
        mapRotEuler = rotEuler;
        Refresh();
    }

    public void SetRatio(float ratio) => ratio_coordinate = ratio;

    /// <summary>The panel position of a world position: X across, Z up the panel, Y unused.</summary>
    public Vector3 PosTransform(Vector3 world)
    {
        if (_rotationFor != mapRotEuler || _centerFor != MapCenter) Refresh();
        var v = Vector3.Transform(world, _rotation);
        // A scale of exactly zero leaves the turned position as it is.
        if (ratio_coordinate == 0) return v;
        return (v - _rotatedCenter) * ratio_coordinate;
    }

    private void Refresh()
    {
        _rotationFor = mapRotEuler;
        _centerFor = MapCenter;
        _rotation = Rotations.FromEuler(mapRotEuler);
        _rotatedCenter = Vector3.Transform(MapCenter, _rotation);
    }
}
