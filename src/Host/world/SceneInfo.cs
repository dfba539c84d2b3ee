/// <summary>
/// The scene configuration document a grid map loads. Every value is text; the map reads the
/// cell lists, the size and the origin, and carries the rest for other readers of the document.
/// </summary>
public class SceneInfo
{
    /// <summary>The scene's name; not read by the map.</summary>
    public string? name;
    /// <summary>For other readers of the document; not read by the map.</summary>
    public string[]? enableBrokens;
    /// <summary>For other readers of the document; not read by the map.</summary>
    public string[]? scenePos;
    /// <summary>Indexes of blocked cells (row + column * rows), as text.</summary>
    public string[]? unableGrids;
    /// <summary>Indexes of grass cells, as text.</summary>
    public string[]? grassGrids;
    /// <summary>Indexes of shelter cells, as text; kept as given, without duplicates.</summary>
    public string[]? shelters;
    /// <summary>Indexes of water cells, as text; kept as given, without duplicates.</summary>
    public string[]? waters;
    /// <summary>For other readers of the document; not read by the map.</summary>
    public string[]? grasses;
    /// <summary>Columns, as an integer in text.</summary>
    public string? mapGridX;
    /// <summary>Rows, as an integer in text.</summary>
    public string? mapGridY;
    /// <summary>The side of a cell in world units, as a number in text; zero or less means 1.</summary>
    public string? mapGridSize;
    /// <summary>World X of the map's corner, as a number in text.</summary>
    public string? mapOffsetX;
    /// <summary>World Z of the map's corner, as a number in text.</summary>
    public string? mapOffsetY;
    /// <summary>Camera settings for other readers of the document; not read by the map.</summary>
    public string? cameraParams;
}
