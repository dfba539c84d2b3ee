/// <summary>
/// The scene configuration document a grid map loads. Every value is text; the map reads the
/// cell lists, the size and the origin, and carries the rest for other readers of the document.
/// </summary>
public class SceneInfo
{
    public string? name;
    public string[]? enableBrokens;
    public string[]? scenePos;
    public string[]? unableGrids;
    public string[]? grassGrids;
    public string[]? shelters;
    public string[]? waters;
    public string[]? grasses;
    public string? mapGridX;
    public string? mapGridY;
    public string? mapGridSize;
    public string? mapOffsetX;
    public string? mapOffsetY;
    public string? cameraParams;
}
