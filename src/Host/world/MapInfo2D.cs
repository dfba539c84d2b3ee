using System.Numerics;
using Engine;
using Engine.Core;
using GridMaps;
using Engine.Logging;

namespace Map2D;

/// <summary>
/// A rectangle of rectangular cells over the world X/Y plane of a 2D scene, anchored at the object's
/// position. Cells hold <see cref="MapGridType2D"/> values.
/// </summary>
public class MapInfo2D : Component
{
    /// <summary>Columns along world X (default 3); a loaded configuration replaces it.</summary>
    public int gridX = 3;
    /// <summary>Rows along world Y (default 3); a loaded configuration replaces it. A cell's index is row + column * gridY.</summary>
    public int gridY = 3;
    /// <summary>Cell width in world units (default 1).</summary>
    public float gridSizeX = 1f;
    /// <summary>Cell height in world units (default 2).</summary>
    public float gridSizeY = 2f;

    /// <summary>Kept for editing tools; the host does not read it.</summary>
    public bool isEditor = true;
    /// <summary>Colour of the grid lines in editing views; the host does not draw them.</summary>
    public Color gridColor = new(0, 1, 0, 1);
    /// <summary>Colour of blocked cells in editing views; the host does not draw them.</summary>
    public Color unableColor = new(1, 0, 0, 0.5f);
    /// <summary>Colour of built cells in editing views; the host does not draw them.</summary>
    public Color buildColor = new(0, 0.5f, 1, 0.5f);

    /// <summary>Row gy, entry gx.</summary>
    public int[][]? gridInfo;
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

    /// <summary>Loads <see cref="mapInfoCfg"/> when it is set, or makes an empty grid.</summary>
    public void CreateOrLoad()
    {
        if (mapInfoCfg.IsAlive()) LoadByCfg(mapInfoCfg!.text);
        else Create();
    }

    /// <summary>Makes a fresh grid of gridX by gridY free cells.</summary>
    public void Create() => gridInfo = GridMath.NewCells(gridX, gridY);

    /// <summary>Forgets the configuration and makes a fresh grid of free cells.</summary>
    public void NewCreate()
    {
        mapInfoCfg = null;
        Create();
    }

    /// <summary>
    /// Loads a <see cref="MapOutputData"/> text. Parse errors leave the map as it was; a cell index
    /// outside the grid stops the load where it is.
    /// </summary>
    public void LoadByCfg(string text)
    {
        var data = MapConfigReader.Read<MapOutputData>(text);
        var columns = MapConfigReader.Int(data.mapGridX, nameof(MapOutputData.mapGridX));
        var rows = MapConfigReader.Int(data.mapGridY, nameof(MapOutputData.mapGridY));
        var sizeX = MapConfigReader.Float(data.mapGridSizeX, nameof(MapOutputData.mapGridSizeX));
        var sizeY = MapConfigReader.Float(data.mapGridSizeY, nameof(MapOutputData.mapGridSizeY));
        var offsetX = MapConfigReader.Float(data.mapOffsetX, nameof(MapOutputData.mapOffsetX));
        var offsetY = MapConfigReader.Float(data.mapOffsetY, nameof(MapOutputData.mapOffsetY));
        (columns, rows) = MapConfigReader.Dimensions(columns, rows);

        gridX = columns;
        gridY = rows;
        gridSizeX = sizeX > 0 ? sizeX : 1f;
        gridSizeY = sizeY > 0 ? sizeY : 1f;
        Origin = new Vector3(offsetX, offsetY, 0);
        Create();

        var cells = gridInfo!;
        if (data.unableGrids is { } unable)
            foreach (var entry in unable)
            {
                var index = MapConfigReader.CellIndex(entry, nameof(MapOutputData.unableGrids), gridX, gridY);
                cells[index % gridY][index / gridY] = MapGridType2D.Unable;
            }
        if (data.buildedGrids is { } built)
            foreach (var entry in built)
            {
                var index = MapConfigReader.CellIndex(entry, nameof(MapOutputData.buildedGrids), gridX, gridY);
                cells[index % gridY][index / gridY] = MapGridType2D.Builded;
            }
    }

    /// <summary>Makes a fresh grid and loads the given configuration text in place of <see cref="mapInfoCfg"/>.</summary>
    /// <param name="text">A map configuration document (JSON, see <see cref="MapOutputData"/>).</param>
    public void Reload(string text)
    {
        mapInfoCfg = null;
        Create();
        LoadByCfg(text);
    }

    /// <summary>The world X of the left edge of column x.</summary>
    public float getWorldXByGridX(int x) => Origin.X + x * gridSizeX;

    /// <summary>The world X of the centre of column x.</summary>
    public float getWorldXByGridXCenter(int x) => gridSizeX * 0.5f + (Origin.X + x * gridSizeX);

    /// <summary>The world Y of the bottom edge of row y.</summary>
    public float getWorldYByGridY(int y) => Origin.Y + y * gridSizeY;

    /// <summary>The world Y of the centre of row y.</summary>
    public float getWorldYByGridYCenter(int y) => gridSizeY * 0.5f + (Origin.Y + y * gridSizeY);

    /// <summary>The column holding world X (truncated toward zero, no range test).</summary>
    public int getGridXByWorldX(float x) => (int)((x - Origin.X) / gridSizeX);

    /// <summary>The row holding world Y (truncated toward zero, no range test).</summary>
    public int getGridYByWorldY(float y) => (int)((y - Origin.Y) / gridSizeY);

    /// <summary>The column of a cell index; -1 when the grid has no rows.</summary>
    public int getGridXByIndex(int index) => GridMath.ColumnOf(index, gridY);

    /// <summary>The row of a cell index; -1 when the grid has no rows.</summary>
    public int getGridYByIndex(int index) => GridMath.RowOf(index, gridY);

    /// <summary>The index of the cell in row i and column j.</summary>
    /// <param name="i">The row.</param>
    /// <param name="j">The column.</param>
    public int getIndexByGridYX(int i, int j) => i + j * gridY;

    /// <summary>The index of the cell under world point (x, z), where z is world Y; no range test.</summary>
    public int getIndexByWorldXY(float x, float z) => getGridYByWorldY(z) + getGridXByWorldX(x) * gridY;

    /// <summary>The value of cell (gx, gy), a <see cref="MapGridType2D"/> number.</summary>
    /// <returns>The cell's value, or -1 when (gx, gy) is outside the grid.</returns>
    public int getGridInfo(int gx, int gy) =>
        GridMath.Holds(gridInfo, gridX, gridY, gx, gy) ? gridInfo![gy][gx] : -1;

    /// <summary>Writing a cell outside the grid is an error the caller sees.</summary>
    public void setGridInfo(int gx, int gy, int value)
    {
        if (!GridMath.Holds(gridInfo, gridX, gridY, gx, gy))
            throw new IndexOutOfRangeException($"cell ({gx}, {gy}) is outside the {gridX}x{gridY} grid");
        gridInfo![gy][gx] = value;
    }

    /// <summary>The value of the cell under world point (x, y), or -1 outside the grid.</summary>
    public int getGridInfoByWorldXY(float x, float y) => getGridInfo(getGridXByWorldX(x), getGridYByWorldY(y));

    /// <summary>The indexes of the cells within a disc around a cell, clipped to the grid.</summary>
    /// <param name="index">The centre cell.</param>
    /// <param name="range">The radius in cells; below zero gives an empty table.</param>
    /// <returns>Indexes by column, then row, ascending.</returns>
    public int[] getSurroundGrids(int index, int range) => GridMath.Surround(index, range, gridX, gridY);
}
