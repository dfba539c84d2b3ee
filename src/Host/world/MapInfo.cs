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
    /// <summary>Columns along world X (default 3); a loaded configuration replaces it.</summary>
    public int gridX = 3;
    /// <summary>Rows along world Z (default 3); a loaded configuration replaces it. A cell's index is row + column * gridY.</summary>
    public int gridY = 3;
    /// <summary>The side of one square cell in world units (default 2).</summary>
    public float gridSize = 2f;

    /// <summary>Kept for editing tools; the host does not read it.</summary>
    public bool isEditor = true;
    /// <summary>Kept for editing tools; the host does not draw shelters.</summary>
    public bool showShelters;
    /// <summary>Kept for editing tools; the host does not draw waters.</summary>
    public bool showWaters;
    /// <summary>Colour of the grid lines in editing views; the host does not draw them.</summary>
    public Color gridColor = new(0, 1, 0, 1);
    /// <summary>Colour of blocked cells in editing views; the host does not draw them.</summary>
    public Color unableColor = new(1, 0, 0, 0.5f);
    /// <summary>Colour of grass cells in editing views; the host does not draw them.</summary>
    public Color grassColor = new(0, 1, 0, 0.6f);

    /// <summary>Row gy, entry gx.</summary>
    public int[][]? gridInfo;
    /// <summary>Indexes of the cells marked as shelters (row + column * gridY), without duplicates.</summary>
    public List<int> shelters = [];
    /// <summary>Indexes of the cells marked as water (row + column * gridY), without duplicates.</summary>
    public List<int> waters = [];
    /// <summary>The configuration text loaded when the component is created; without one the map starts as an empty grid of gridX by gridY cells.</summary>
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

    /// <summary>Clears shelters and waters, then loads <see cref="mapInfoCfg"/> when it is set, or makes an empty grid.</summary>
    public void CreateOrLoad()
    {
        shelters = [];
        waters = [];
        if (mapInfoCfg.IsAlive()) LoadByCfg(mapInfoCfg!.text);
        else Create();
    }

    /// <summary>Makes a fresh grid of gridX by gridY walkable cells; shelters and waters are kept.</summary>
    public void Create() => gridInfo = GridMath.NewCells(gridX, gridY);

    /// <summary>Forgets the configuration and makes a fresh grid of walkable cells.</summary>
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

    /// <summary>Clears the map and loads the given configuration text in place of <see cref="mapInfoCfg"/>.</summary>
    /// <param name="text">A scene configuration document (JSON, see <see cref="SceneInfo"/>).</param>
    public void Reload(string text)
    {
        shelters = [];
        waters = [];
        mapInfoCfg = null;
        Create();
        LoadByCfg(text);
    }

    /// <summary>Marks cell (x, y) as a shelter; marking it twice keeps one entry.</summary>
    public void addSelter(int x, int y) => AddOnce(shelters, y + x * gridY);

    /// <summary>Unmarks cell (x, y) as a shelter; nothing happens when it is not marked.</summary>
    public void removeSelter(int x, int y) => RemoveIfPresent(shelters, y + x * gridY);

    /// <summary>Marks cell (x, y) as water; marking it twice keeps one entry.</summary>
    public void addWater(int x, int y) => AddOnce(waters, y + x * gridY);

    /// <summary>Unmarks cell (x, y) as water; nothing happens when it is not marked.</summary>
    public void removeWater(int x, int y) => RemoveIfPresent(waters, y + x * gridY);

    /// <summary>The world X of the centre of column x.</summary>
    public float getWorldXByGridX(int x) => x * gridSize + gridSize * 0.5f + Origin.X;

    /// <summary>The world Z of the centre of row y.</summary>
    public float getWorldZByGridY(int y) => y * gridSize + gridSize * 0.5f + Origin.Z;

    /// <summary>The column holding world X (truncated toward zero, no range test: outside the map gives a column outside 0..gridX-1).</summary>
    public int getGridXByWorldX(float x) => (int)((x - Origin.X) / gridSize);

    /// <summary>The row holding world Z (truncated toward zero, no range test).</summary>
    public int getGridYByWorldZ(float z) => (int)((z - Origin.Z) / gridSize);

    /// <summary>The column of a cell index; -1 when the grid has no rows.</summary>
    public int getGridXByIndex(int index) => GridMath.ColumnOf(index, gridY);

    /// <summary>The row of a cell index; -1 when the grid has no rows.</summary>
    public int getGridYByIndex(int index) => GridMath.RowOf(index, gridY);

    /// <summary>The index of the cell in row i and column j.</summary>
    /// <param name="i">The row.</param>
    /// <param name="j">The column.</param>
    public int getIndexByGridYX(int i, int j) => i + j * gridY;

    /// <summary>The index of the cell under world point (x, z); no range test.</summary>
    public int getIndexByWorldXZ(float x, float z) => getGridYByWorldZ(z) + getGridXByWorldX(x) * gridY;

    /// <summary>The value of cell (gx, gy), a <see cref="MapGridType"/> number.</summary>
    /// <returns>The cell's value, or -1 when (gx, gy) is outside the grid.</returns>
    public int getGridInfo(int gx, int gy) =>
        GridMath.Holds(gridInfo, gridX, gridY, gx, gy) ? gridInfo![gy][gx] : -1;

    /// <summary>Sets cell (gx, gy) to a <see cref="MapGridType"/> number; a cell outside the grid is ignored.</summary>
    public void setGridInfo(int gx, int gy, int gridType)
    {
        if (GridMath.Holds(gridInfo, gridX, gridY, gx, gy)) gridInfo![gy][gx] = gridType;
    }

    /// <summary>The value of the cell under world point (x, z), or -1 outside the grid.</summary>
    public int getGridInfoByWorldXZ(float x, float z) => getGridInfo(getGridXByWorldX(x), getGridYByWorldZ(z));

    /// <summary>The indexes of the cells within a disc around a cell, clipped to the grid.</summary>
    /// <param name="index">The centre cell.</param>
    /// <param name="range">The radius in cells; below zero gives an empty table.</param>
    /// <returns>Indexes by column, then row, ascending.</returns>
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
