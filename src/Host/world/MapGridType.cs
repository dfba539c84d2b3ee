/// <summary>Cell types of the grid map; cells store these as plain integers.</summary>
public static class MapGridType
{
    /// <summary>A cell a unit may walk on.</summary>
    public const int Walk_Able = 0;
    /// <summary>A grass cell; path finding treats it as walkable.</summary>
    public const int Grass = 1;
    /// <summary>A blocked cell.</summary>
    public const int Walk_Unable = 2;
}
