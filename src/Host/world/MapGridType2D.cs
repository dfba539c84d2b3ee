namespace Map2D;

/// <summary>Cell types of the 2D grid map.</summary>
public static class MapGridType2D
{
    public const int Enable = 0;
    public const int Unable = 1;
    public const int Builded = 2;
}
