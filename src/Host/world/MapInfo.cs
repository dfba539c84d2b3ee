using System.Numerics;
using Engine;
using Engine.Core;
using GridMaps;
using Engine.Logging;

/// <summary>
/// A rectangle of square cells over the world X/Z plane, anchored at the object's position.
/// Cells hold <see cref="MapGridType"/> values; shelters and waters are two sets of marked cells.
/// </summary>
public class MapInfo : Component
{
    public int gridX = 3;
    public int gridY = 3;
    public float gridSize = 2f;

    public bool isEditor = true;
    public bool showShelters;
    public bool showWaters;
    public Color gridColor = new(0, 1, 0, 1);
    public Color unableColor = new(1, 0, 0, 0.5f);
    public Color grassColor = new(0, 1, 0, 0.6f);

    /// <summary>Row gy, entry gx.</summary>
    public int[][]? gridInfo;
    public List<int> shelters = [];
    public List<int> waters = [];
    public TextAsset? mapInfoCfg;

    private Vector3 Origin
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    protected override void OnCreated()
    {
        try
        {
            CreateOrLoad();
        }
        catch (Exception e) when (e is FormatException or IndexOutOfRangeException)
        {
            Log.Error($"{GetType().Name} on {Name}: the attached map configuration did not load: {e.Message}");
        }
    }

    public void CreateOrLoad()
    {
        shelters = [];
        waters = [];
        if (mapInfoCfg.IsAlive()) LoadByCfg(mapInfoCfg!.text);
        else Create();
    }

    public void Create() => gridInfo = GridMath.NewCells(gridX, gridY);

    public void NewCreate()
    {
        mapInfoCfg = null;
        Create();
    }

    /// <summary>
    /// Loads a <see cref="SceneInfo"/> text. Parse errors leave the map as it was; a cell index
    /// outside the grid stops the load where it is.
    /// </summary>
    public void LoadByCfg(string text)
    {
        var info = MapConfigReader.Read<SceneInfo>(text);
        var columns = MapConfigReader.Int(info.mapGridX, nameof(SceneInfo.mapGridX));
        var rows = MapConfigReader.Int(info.mapGridY, nameof(SceneInfo.mapGridY));
        var size = MapConfigReader.Float(info.mapGridSize, nameof(SceneInfo.mapGridSize));
        var offsetX = MapConfigReader.Float(info.mapOffsetX, nameof(SceneInfo.mapOffsetX));
        var offsetY = MapConfigReader.Float(info.mapOffsetY, nameof(SceneInfo.mapOffsetY));
        (columns, rows) = MapConfigReader.Dimensions(columns, rows);

        gridX = columns;
        gridY = rows;
        gridSize = size > 0 ? size : 1f;
        Origin = new Vector3(offsetX, 0, offsetY);
        Create();

        var cells = gridInfo!;
        if (info.unableGrids is { } unable)
            foreach (var entry in unable)
            {
                var index = MapConfigReader.CellIndex(entry, nameof(SceneInfo.unableGrids), gridX, gridY);
                cells[index % gridY][index / gridY] = MapGridType.Walk_Unable;
            }
        if (info.grassGrids is { } grass)
            foreach (var entry in grass)
            {
                var index = MapConfigReader.CellIndex(entry, nameof(SceneInfo.grassGrids), gridX, gridY);
                cells[index % gridY][index / gridY] = MapGridType.Grass;
            }
        // Marked cells are not range-tested: they are kept as given, without duplicates.
        if (info.shelters is { } shelterList)
            foreach (var entry in shelterList)
                AddOnce(shelters, MapConfigReader.Int(entry, nameof(SceneInfo.shelters)));
        if (info.waters is { } waterList)
            foreach (var entry in waterList)
                AddOnce(waters, MapConfigReader.Int(entry, nameof(SceneInfo.waters)));
    }

    public void Reload(string text)
    {
        shelters = [];
        waters = [];
        mapInfoCfg = null;
        Create();
        LoadByCfg(text);
    }

    public void addSelter(int x, int y) => AddOnce(shelters, y + x * gridY);

    public void removeSelter(int x, int y) => RemoveIfPresent(shelters, y + x * gridY);

    public void addWater(int x, int y) => AddOnce(waters, y + x * gridY);

    public void removeWater(int x, int y) => RemoveIfPresent(waters, y + x * gridY);

    public float getWorldXByGridX(int x) => x * gridSize + gridSize * 0.5f + Origin.X;

    public float getWorldZByGridY(int y) => y * gridSize + gridSize * 0.5f + Origin.Z;

    public int getGridXByWorldX(float x) => (int)((x - Origin.X) / gridSize);

    public int getGridYByWorldZ(float z) => (int)((z - Origin.Z) / gridSize);

    public int getGridXByIndex(int index) => GridMath.ColumnOf(index, gridY);

    public int getGridYByIndex(int index) => GridMath.RowOf(index, gridY);

    public int getIndexByGridYX(int i, int j) => i + j * gridY;

    public int getIndexByWorldXZ(float x, float z) => getGridYByWorldZ(z) + getGridXByWorldX(x) * gridY;

    public int getGridInfo(int gx, int gy) =>
        GridMath.Holds(gridInfo, gridX, gridY, gx, gy) ? gridInfo![gy][gx] : -1;

    public void setGridInfo(int gx, int gy, int gridType)
    {
        if (GridMath.Holds(gridInfo, gridX, gridY, gx, gy)) gridInfo![gy][gx] = gridType;
    }

    public int getGridInfoByWorldXZ(float x, float z) => getGridInfo(getGridXByWorldX(x), getGridYByWorldZ(z));

    public int[] getSurroundGrids(int index, int range) => GridMath.Surround(index, range, gridX, gridY);

    private static int IndexIn(List<int> list, int index) => list.IndexOf(index);

    private static void AddOnce(List<int> list, int index)
    {
        if (IndexIn(list, index) == -1) list.Add(index);
    }

    private static void RemoveIfPresent(List<int> list, int index)
    {
        var at = IndexIn(list, index);
        if (at != -1) list.RemoveAt(at);
    }
}
