/*
 * Builds random grids and a fixed list of solvable queries, then times two path finders over that
 * list. Setup draws the grids, makes one finder of each kind per grid, and keeps a query when a
 * breadth-first search proves its target reachable within the move limit. Report then runs both
 * finders once over the queries and prints how the greedy paths compare. The benchmarks replay the
 * same queries and return the summed path lengths, so the work has a result that is used.
 */
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using PathFinder;

/// <summary>
/// The greedy eight-direction finder against an A* search on the same random grids and queries.
/// Setup prints the success rate and the path lengths against the optimum.
/// </summary>
[MemoryDiagnoser]
public class PathFindingBenchmarks
{
    private const int Size = 1024;
    private const int Grids = 4;
    private const int QueriesPerGrid = 250;
    private const int Queries = Grids * QueriesPerGrid;
    private const int MaxMoves = 98;
    private const double BlockedShare = 0.25;

    private readonly BenchGrid[] _grids = new BenchGrid[Grids];
    private readonly Query[] _queries = new Query[Queries];
    private SimplePathFinder[] _greedy = [];
    private AStar[] _astar = [];

    private readonly record struct Query(int Grid, int Sx, int Sy, int Ex, int Ey, int MinMoves);

    [GlobalSetup]
    public void Setup()
    {
        // One seeded generator feeds the grids first and the queries after them, so runs repeat
        // exactly, while a change to the grid count, size or blocked share also changes the
        // queries.
        var random = new Random(20240611);
        for (var g = 0; g < Grids; g++) _grids[g] = BenchGrid.Random(Size, BlockedShare, random);
        _greedy = _grids.Select(g => new SimplePathFinder(g)).ToArray();
        _astar = _grids.Select(g => new AStar(g)).ToArray();

        var n = 0;
        var bfs = new WindowBfs(MaxMoves);
        for (var g = 0; g < Grids; g++)
            for (var q = 0; q < QueriesPerGrid;)
            {
                var grid = _grids[g];
                int sx = random.Next(Size), sy = random.Next(Size);
                int ex = sx + random.Next(-MaxMoves, MaxMoves + 1), ey = sy + random.Next(-MaxMoves, MaxMoves + 1);
                // A rejected draw leaves q as it is and is tried again, so each grid ends with
                // exactly QueriesPerGrid queries. Equal ends are refused because they would make
                // both the optimal cost and MinMoves zero, and Report divides by these.
                if (!grid.isWalkable(sx, sy) || !grid.isWalkable(ex, ey) || (sx == ex && sy == ey)) continue;
                var moves = bfs.Distance(grid, sx, sy, ex, ey);
                if (moves < 0) continue; // not reachable within 98 moves
                _queries[n++] = new Query(g, sx, sy, ex, ey, moves);
                q++;
            }
        Report();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Queries)]
    public int AStarSearch()
    {
        var total = 0;
        foreach (var q in _queries) total += _astar[q.Grid].Find(q.Sx, q.Sy, q.Ex, q.Ey).Count;
        return total;
    }

    [Benchmark(OperationsPerInvoke = Queries)]
    public int GreedyWalk()
    {
        var total = 0;
        foreach (var q in _queries)
        {
            var finder = _greedy[q.Grid];
            finder.findPath(q.Sx, q.Sy, q.Ex, q.Ey);
            total += finder.mPathList.Count;
        }
        return total;
    }

    /// <summary>
    /// Compares on two scales: length, where a diagonal costs the square root of two, against the
    /// A* path, and number of moves, where it counts as one, against the breadth-first result.
    /// Queries the greedy finder fails lower the success rate but stay out of the ratios.
    /// </summary>
    private void Report()
    {
        int reached = 0;
        double costRatio = 0, moveRatio = 0, worstCost = 0;
        foreach (var q in _queries)
        {
            var optimum = _astar[q.Grid].Find(q.Sx, q.Sy, q.Ex, q.Ey);
            var finder = _greedy[q.Grid];
            finder.findPath(q.Sx, q.Sy, q.Ex, q.Ey);
            var path = finder.mPathList;
            // A path may be non-empty and still stop short, so success is judged by its last
            // point.
            if (path.Count == 0 || path[^1] != new Vector2(q.Ex, q.Ey)) continue;
            reached++;
            var ratio = Cost(path) / Cost(optimum);
            costRatio += ratio;
            worstCost = Math.Max(worstCost, ratio);
            // A path of n points has n - 1 moves: 13 points where 10 moves suffice give 12 / 10 =
            // 1.2.
            moveRatio += (path.Count - 1) / (double)q.MinMoves;
        }
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv,
            "// PathFinding: {0} queries on {1} grids of {2}x{2}, {3:P0} blocked, targets within {4} moves",
            Queries, Grids, Size, BlockedShare, MaxMoves));
        // The divisor is at least 1, so with no success the means print as 0 instead of NaN.
        Console.WriteLine(string.Format(inv,
            "// PathFinding: greedy success {0:P1}; on success, length / optimum: mean {1:F3}, worst {2:F3}; moves / fewest moves: mean {3:F3}",
            reached / (double)Queries, costRatio / Math.Max(reached, 1), worstCost, moveRatio / Math.Max(reached, 1)));
    }

    /// <summary>
    /// Takes neighbouring points to be one move apart: a step that changes both X and Y costs
    /// 1.414, any other costs 1. The path (0,0), (1,1), (2,1) costs 2.414; an empty or single-point
    /// path costs 0.
    /// </summary>
    private static double Cost(List<Vector2> path)
    {
        double cost = 0;
        for (var i = 1; i < path.Count; i++)
            cost += path[i].X != path[i - 1].X && path[i].Y != path[i - 1].Y ? Math.Sqrt(2) : 1;
        return cost;
    }

    /// <summary>Blocked cells of a square grid; everything outside is blocked too.</summary>
    private sealed class BenchGrid : IPathFinder
    {
        private readonly bool[] _open;

        private BenchGrid(int size, bool[] open)
        {
            SizeOf = size;
            _open = open;
        }

        public int SizeOf { get; }

        public static BenchGrid Random(int size, double blocked, Random random)
        {
            var open = new bool[size * size];
            for (var i = 0; i < open.Length; i++) open[i] = random.NextDouble() >= blocked;
            return new BenchGrid(size, open);
        }

        /// <summary>
        /// Cast to uint, a negative coordinate becomes a huge number, so one comparison checks both
        /// bounds. Both checks must precede the array read: x = 1024, y = 0 would otherwise read
        /// the first cell of row 1.
        /// </summary>
        public bool isWalkable(int x, int y) =>
            (uint)x < (uint)SizeOf && (uint)y < (uint)SizeOf && _open[y * SizeOf + x];
    }

    /// <summary>Fewest eight-direction moves between two cells, searched only within reach.</summary>
    private sealed class WindowBfs(int reach)
    {
        private readonly int _side = 2 * reach + 1;
        private readonly int[] _distance = new int[(2 * reach + 1) * (2 * reach + 1)];
        private readonly int[] _queue = new int[(2 * reach + 1) * (2 * reach + 1)];

        public int Distance(IPathFinder grid, int sx, int sy, int ex, int ey)
        {
            Array.Fill(_distance, -1);
            // ox and oy turn window coordinates into grid ones. With sx = 10 and a reach of 98, ox
            // is -88, and the centre column 98 maps back to 10. Window cells that fall outside the
            // grid count as blocked through isWalkable.
            int head = 0, tail = 0, ox = sx - reach, oy = sy - reach;
            _distance[reach * _side + reach] = 0;
            _queue[tail++] = reach * _side + reach;
            while (head < tail)
            {
                var at = _queue[head++];
                int lx = at % _side, ly = at / _side, d = _distance[at];
                if (lx + ox == ex && ly + oy == ey) return d;
                // Cells at the limit are not expanded, so a target further away leaves the queue
                // to run dry and the result is -1.
                if (d == reach) continue;
                for (var k = 0; k < 8; k++)
                {
                    int nx = lx + SimplePathFinder.X_ADVANCE_AT[k], ny = ly + SimplePathFinder.Y_ADVANCE_AT[k];
                    // Needed before the index is formed: nx = -1 would otherwise land on the last
                    // column of the row above.
                    if ((uint)nx >= (uint)_side || (uint)ny >= (uint)_side) continue;
                    var next = ny * _side + nx;
                    if (_distance[next] >= 0 || !grid.isWalkable(nx + ox, ny + oy)) continue;
                    // Marking a cell when it is queued, not when it is taken out, lets it in once,
                    // so the queue never outgrows the window.
                    _distance[next] = d + 1;
                    _queue[tail++] = next;
                }
            }
            return -1;
        }
    }

    /// <summary>
    /// A* over eight directions with octile costs and heuristic and a binary heap; the same moves as
    /// the greedy walk (a diagonal needs only its destination open). Scratch arrays are reused.
    /// </summary>
    private sealed class AStar
    {
        private static readonly float Diagonal = MathF.Sqrt(2);
        /// <summary>
        /// Dx and Dy are read in pairs. Even indices are straight moves and odd ones diagonal,
        /// which Find relies on when it picks the step cost with k &amp; 1.
        /// </summary>
        private static ReadOnlySpan<int> Dx => [0, -1, -1, -1, 0, 1, 1, 1];
        private static ReadOnlySpan<int> Dy => [1, 1, 0, -1, -1, -1, 0, 1];

        private readonly BenchGrid _grid;
        private readonly int _size;
        private readonly float[] _g;
        private readonly int[] _parent;
        private readonly int[] _seen;   // generation in which _g and _parent were set
        private readonly int[] _closed; // generation in which the cell was expanded
        /// <summary>
        /// Raised by every Find, which makes all marks of earlier searches stale without clearing
        /// four arrays of size * size. The arrays start at 0 and the first search uses 1, so
        /// untouched cells read as unseen.
        /// </summary>
        private int _generation;
        private (float f, float h, int cell)[] _heap = new (float, float, int)[1 << 16];
        private int _count;

        public AStar(BenchGrid grid)
        {
            _grid = grid;
            _size = grid.SizeOf;
            _g = new float[_size * _size];
            _parent = new int[_size * _size];
            _seen = new int[_size * _size];
            _closed = new int[_size * _size];
        }

        /// <summary>
        /// Returns the cells from start to target, both included, or an empty list when the target
        /// can't be reached. Start equal to target gives one point. The start cell is not checked
        /// for being open.
        /// </summary>
        public List<Vector2> Find(int sx, int sy, int ex, int ey)
        {
            var gen = ++_generation;
            _count = 0;
            var start = sy * _size + sx;
            _g[start] = 0;
            _parent[start] = -1;
            _seen[start] = gen;
            Push(Heuristic(sx, sy, ex, ey), Heuristic(sx, sy, ex, ey), start);
            while (_count > 0)
            {
                var cell = Pop();
                // A cell is pushed again when a cheaper way to it is found, and the older entry
                // stays in the heap. The cheaper entry comes out first, so later ones meet a
                // closed cell and are dropped.
                if (_closed[cell] == gen) continue;
                _closed[cell] = gen;
                int cx = cell % _size, cy = cell / _size;
                if (cx == ex && cy == ey) return Path(cell);
                var g = _g[cell];
                for (var k = 0; k < 8; k++)
                {
                    int nx = cx + Dx[k], ny = cy + Dy[k];
                    if (!_grid.isWalkable(nx, ny)) continue;
                    var next = ny * _size + nx;
                    if (_closed[next] == gen) continue;
                    var ng = g + ((k & 1) == 1 ? Diagonal : 1f);
                    if (_seen[next] == gen && _g[next] <= ng) continue;
                    _seen[next] = gen;
                    _g[next] = ng;
                    _parent[next] = cell;
                    var h = Heuristic(nx, ny, ex, ey);
                    Push(ng + h, h, next);
                }
            }
            return [];
        }

        /// <summary>
        /// The cost on an empty grid: min(dx, dy) diagonals and straight moves for the rest. For dx
        /// = 5, dy = 3 it gives 8 - 0.586 * 3 = 6.243, the same as 3 * 1.414 + 2.
        /// </summary>
        private static float Heuristic(int x, int y, int ex, int ey)
        {
            int dx = Math.Abs(ex - x), dy = Math.Abs(ey - y);
            return dx + dy + (Diagonal - 2) * Math.Min(dx, dy);
        }

        /// <summary>
        /// Follows the parents twice, once to count and once to fill the list from its end, since
        /// they lead from target to start. SetCount exposes slots not yet written; the second walk
        /// covers all of them.
        /// </summary>
        private List<Vector2> Path(int cell)
        {
            var length = 0;
            for (var c = cell; c != -1; c = _parent[c]) length++;
            var path = new List<Vector2>(length);
            System.Runtime.InteropServices.CollectionsMarshal.SetCount(path, length);
            var points = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(path);
            for (var c = cell; c != -1; c = _parent[c]) points[--length] = new Vector2(c % _size, c / _size);
            return path;
        }

        /// <summary>
        /// On equal f the entry with the smaller h wins, which favours cells nearer the target
        /// among equally promising ones.
        /// </summary>
        private static bool Before((float f, float h, int) a, (float f, float h, int) b) =>
            a.f < b.f || (a.f == b.f && a.h < b.h);

        /// <summary>
        /// Sifts up by moving parents down into a gap and writes the item once at the end. Slot 4
        /// has parent (4 - 1) &gt;&gt; 1 = 1.
        /// </summary>
        private void Push(float f, float h, int cell)
        {
            if (_count == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
            var i = _count++;
            var item = (f, h, cell);
            while (i > 0)
            {
                var parent = (i - 1) >> 1;
                if (!Before(item, _heap[parent])) break;
                _heap[i] = _heap[parent];
                i = parent;
            }
            _heap[i] = item;
        }

        /// <summary>
        /// Needs a non-empty heap, which Find's loop condition ensures. The last entry is taken off
        /// and sifted down from the root, the smaller child rising into the gap at each level.
        /// </summary>
        private int Pop()
        {
            var top = _heap[0].cell;
            var last = _heap[--_count];
            var i = 0;
            while (true)
            {
                var child = 2 * i + 1;
                if (child >= _count) break;
                if (child + 1 < _count && Before(_heap[child + 1], _heap[child])) child++;
                if (!Before(_heap[child], last)) break;
                _heap[i] = _heap[child];
                i = child;
            }
            // When the removed entry was the sole one, last is that entry itself and there is
            // nothing to put back.
            if (_count > 0) _heap[i] = last;
            return top;
        }
    }
}
