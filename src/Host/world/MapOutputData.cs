/// <summary>The configuration document of a 2D grid map; every value is text.</summary>
public class MapOutputData
{
    public string? name;
    public string[]? unableGrids;
    public string[]? buildedGrids;
    public string? mapGridX;
    public string? mapGridY;
    public string? mapGridSizeX;
    public string? mapGridSizeY;
    public string? mapOffsetX;
    public string? mapOffsetY;
    public string? cameraParams;
}
