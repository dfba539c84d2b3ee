/// <summary>The configuration document of a 2D grid map; every value is text.</summary>
public class MapOutputData
{
    /// <summary>The map's name; not read by the map.</summary>
    public string? name;
    /// <summary>Indexes of blocked cells (row + column * rows), as text.</summary>
    public string[]? unableGrids;
    /// <summary>Indexes of built cells, as text.</summary>
    public string[]? buildedGrids;
    /// <summary>Columns, as an integer in text.</summary>
    public string? mapGridX;
    /// <summary>Rows, as an integer in text.</summary>
    public string? mapGridY;
    /// <summary>Cell width in world units, as a number in text; zero or less means 1.</summary>
    public string? mapGridSizeX;
    /// <summary>Cell height in world units, as a number in text; zero or less means 1.</summary>
    public string? mapGridSizeY;
    /// <summary>World X of the map's corner, as a number in text.</summary>
    public string? mapOffsetX;
    /// <summary>World Y of the map's corner, as a number in text.</summary>
    public string? mapOffsetY;
    /// <summary>Camera settings for other readers of the document; not read by the map.</summary>
    public string? cameraParams;
}
