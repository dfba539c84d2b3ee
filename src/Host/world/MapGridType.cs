/// <summary>Cell types of the grid map; cells store these as plain integers.</summary>
public static class MapGridType
{
    public const int Walk_Able = 0;
    public const int Grass = 1;
    public const int Walk_Unable = 2;
}
