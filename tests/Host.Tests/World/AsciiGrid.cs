using PathFinder;

namespace Host.Tests.World;

/// <summary>
/// A walkability fixture drawn as text, top line = highest row: '#' blocked, anything else open,
/// 'S' and 'T' mark start and target. Cells outside the drawing are open (as on a real map) unless
/// <see cref="OutsideWalkable"/> is off. Counts the questions it is asked.
/// </summary>
internal sealed class AsciiGrid : IPathFinder
{
    private readonly bool[,] _blocked;

    public AsciiGrid(params string[] lines)
    {
        Height = lines.Length;
        Width = lines.Max(l => l.Length);
        _blocked = new bool[Width, Height];
        for (var line = 0; line < lines.Length; line++)
        {
            var y = Height - 1 - line;
            for (var x = 0; x < lines[line].Length; x++)
            {
                var c = lines[line][x];
                _blocked[x, y] = c == '#';
                if (c == 'S') Start = (x, y);
                if (c == 'T') Target = (x, y);
            }
        }
    }

    public AsciiGrid(bool[,] blocked)
    {
        _blocked = blocked;
        Width = blocked.GetLength(0);
        Height = blocked.GetLength(1);
    }

    public int Width { get; }
    public int Height { get; }
    public (int x, int y) Start { get; }
    public (int x, int y) Target { get; }
    public bool OutsideWalkable { get; init; } = true;
    public long Queries { get; private set; }

    public bool Blocked(int x, int y) => x >= 0 && y >= 0 && x < Width && y < Height ? _blocked[x, y] : !OutsideWalkable;

    public bool isWalkable(int x, int y)
    {
        Queries++;
        return !Blocked(x, y);
    }

    public void ResetQueries() => Queries = 0;
}
