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
    public int gridX = 3;
    public int gridY = 3;
    public float gridSizeX = 1f;
    public float gridSizeY = 2f;

    public bool isEditor = true;
    public Color gridColor = new(0, 1, 0, 1);
    public Color unableColor = new(1, 0, 0, 0.5f);
    public Color buildColor = new(0, 0.5f, 1, 0.5f);

    /// <summary>Row gy, entry gx.</summary>
    public int[][]? gridInfo;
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

    public void Reload(string text)
    {
        mapInfoCfg = null;
        Create();
        LoadByCfg(text);
    }

    public float getWorldXByGridX(int x) => Origin.X + x * gridSizeX;

    public float getWorldXByGridXCenter(int x) => gridSizeX * 0.5f + (Origin.X + x * gridSizeX);

    public float getWorldYByGridY(int y) => Origin.Y + y * gridSizeY;

    public float getWorldYByGridYCenter(int y) => gridSizeY * 0.5f + (Origin.Y + y * gridSizeY);

    public int getGridXByWorldX(float x) => (int)((x - Origin.X) / gridSizeX);

    public int getGridYByWorldY(float y) => (int)((y - Origin.Y) / gridSizeY);

    public int getGridXByIndex(int index) => GridMath.ColumnOf(index, gridY);

    public int getGridYByIndex(int index) => GridMath.RowOf(index, gridY);

    public int getIndexByGridYX(int i, int j) => i + j * gridY;

    /// <summary>The index of the cell under world point (x, z), where z is world Y; no range test.</summary>
    public int getIndexByWorldXY(float x, float z) => getGridYByWorldY(z) + getGridXByWorldX(x) * gridY;

    public int getGridInfo(int gx, int gy) =>
        GridMath.Holds(gridInfo, gridX, gridY, gx, gy) ? gridInfo![gy][gx] : -1;

    /// <summary>Writing a cell outside the grid is an error the caller sees.</summary>
    public void setGridInfo(int gx, int gy, int value)
    {
        if (!GridMath.Holds(gridInfo, gridX, gridY, gx, gy))
            throw new IndexOutOfRangeException($"cell ({gx}, {gy}) is outside the {gridX}x{gridY} grid");
        gridInfo![gy][gx] = value;
    }

    public int getGridInfoByWorldXY(float x, float y) => getGridInfo(getGridXByWorldX(x), getGridYByWorldY(y));

    public int[] getSurroundGrids(int index, int range) => GridMath.Surround(index, range, gridX, gridY);
}
