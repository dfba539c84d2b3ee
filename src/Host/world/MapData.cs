namespace Map;

/// <summary>A plain map record kept for the scripts; nothing in the host reads or writes it.</summary>
public class MapData
{
    /// <summary>The map's name.</summary>
    public string name = "name";
    /// <summary>Width in cells (default 80).</summary>
    public int width = 80;
    /// <summary>Height in cells (default 80).</summary>
    public int height = 80;
    /// <summary>Width of one cell (default 1).</summary>
    public int gridWidth = 1;
    /// <summary>Height of one cell (default 1).</summary>
    public int gridHeight = 1;
    /// <summary>The cell values, one per cell.</summary>
    public int[] grids = [];
}
