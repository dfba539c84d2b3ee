namespace PathFinder;

/// <summary>What a finder asks of the world: may a unit stand on cell (x, y)?</summary>
public interface IPathFinder
{
    /// <summary>Whether a unit may stand on cell (x, y).</summary>
    bool isWalkable(int x, int y);
}
