/*
 * Times two path searches over the same seeded map, with the Search parameter choosing a sealed
 * goal or the far corner. Setup fills the map, picks the end cells and runs both searches once,
 * stopping the benchmark if they disagree on whether a path exists. Textbook and Ours then repeat
 * that one query. The nested search keeps its arrays and heap between calls, so one instance can
 * serve only one search at a time.
 */
using BenchmarkDotNet.Attributes;
using Duvenor.Runtime.Presentation;

namespace Bench;

/// <summary>
/// The inner city's A* on a 256 x 256 grid with 30 % of the cells blocked (seeded), against a plain textbook A*
/// written here: a binary heap of (F cost, cell) with stale entries skipped, arrays for the costs, the closed
/// flags and the parents, the same octile costs and weights. Ours keeps the open set's slot order for ties.
/// "Unreachable" searches toward a cell walled in by buildings, so both visit every cell they can reach;
/// "CornerToCorner" goes from (0, 0) to (255, 255).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class AStarBench
{
    private const int Side = 256;

    public enum Case { Unreachable, CornerToCorner }

    [Params(Case.Unreachable, Case.CornerToCorner)]
    public Case Search;

    private Node[,] _map = null!;
    private (int X, int Y) _start, _end;
    private TextbookAStar _textbook = null!;

    [GlobalSetup]
    public void Setup()
    {
        _map = new Node[Side, Side];
        // The fixed seed and a single draw per cell in x, y order give both cases the same random
        // map. Draws 0 to 29 out of 100 block the cell.
        var rng = new Random(20);
        for (int x = 0; x < Side; x++)
            for (int y = 0; y < Side; y++)
            {
                var n = new Node(x, y, true);
                if (rng.Next(100) < 30) { n.Walkable = false; n.OtherWeight = MapViewItem.BuildingCost; }
                _map[x, y] = n;
            }
        // Clears cells 0 and 1 and cells 254 and 255 on both axes, so random blocking cannot cover
        // the start or the corner goal.
        for (int x = 0; x < 2; x++)
            for (int y = 0; y < 2; y++)
            {
                Free(x, y);
                Free(Side - 1 - x, Side - 1 - y);
            }
        _start = (0, 0);
        if (Search == Case.CornerToCorner) _end = (Side - 1, Side - 1);
        else
        {
            // A free cell in the middle with a ring of buildings round it.
            _end = (Side / 2, Side / 2);
            Free(_end.X, _end.Y);
            // Blocks the eight cells around (128, 128). The diagonal ones matter too, because a
            // search may step diagonally into the goal.
            for (int dx = -1; dx <= 1; dx++)
                for (int dy = -1; dy <= 1; dy++)
                    if (dx != 0 || dy != 0) Block(_end.X + dx, _end.Y + dy);
        }
        _textbook = new TextbookAStar(_map);
        int ours = AStar.Instance.FindPath(_map, new Node(_start.X, _start.Y, true), new Node(_end.X, _end.Y, true))?.Count ?? -1;
        int theirs = _textbook.Find(_start.X, _start.Y, _end.X, _end.Y);
        // Only found against not found is compared, since paths of equal cost can differ in their
        // number of steps: 300 against 302 passes, 300 against -1 throws.
        if (ours != theirs && (ours < 0 || theirs < 0)) throw new InvalidOperationException($"the searches disagree: {ours} against {theirs}");
        if (Search == Case.CornerToCorner && ours < 0) throw new InvalidOperationException("the corners are not connected");
    }

    private void Free(int x, int y) { _map[x, y].Walkable = true; _map[x, y].OtherWeight = 1; }
    private void Block(int x, int y) { _map[x, y].Walkable = false; _map[x, y].OtherWeight = MapViewItem.BuildingCost; }

    [Benchmark(Baseline = true)]
    public int Textbook() => _textbook.Find(_start.X, _start.Y, _end.X, _end.Y);

    [Benchmark]
    public int Ours() => AStar.Instance.FindPath(_map, new Node(_start.X, _start.Y, true), new Node(_end.X, _end.Y, true))?.Count ?? -1;

    /// <summary>The textbook search: answers the number of steps of the path, or -1.</summary>
    private sealed class TextbookAStar
    {
        private static readonly int[] Dx = { -1, -1, -1, 0, 0, 1, 1, 1 };
        private static readonly int[] Dy = { -1, 0, 1, -1, 1, -1, 0, 1 };
        private readonly Node[,] _map;
        private readonly int _length, _width;
        private readonly int[] _g, _parent;
        private readonly bool[] _closed;
        /// <summary>
        /// A cost in _g is valid only where _seen holds the current stamp, so Find can ignore costs
        /// of earlier searches without clearing _g or _parent.
        /// </summary>
        private readonly int[] _seen;
        private int _stamp;
        private (int F, int Cell)[] _heap = new (int, int)[1024];
        private int _count;

        public TextbookAStar(Node[,] map)
        {
            _map = map;
            _length = map.GetLength(0);
            _width = map.GetLength(1);
            int cells = _length * _width;
            _g = new int[cells];
            _parent = new int[cells];
            _closed = new bool[cells];
            _seen = new int[cells];
        }

        /// <summary>
        /// Octile distance, 10 per straight and 14 per diagonal step: offsets 3 and 5 give 14 * 3 +
        /// 10 * 2 = 62. Between neighbours it yields 10 or 14, so Find also uses it as the step
        /// cost.
        /// </summary>
        private static int H(int ax, int ay, int bx, int by)
        {
            int dx = Math.Abs(ax - bx), dy = Math.Abs(ay - by);
            return dx < dy ? 14 * dx + 10 * (dy - dx) : 14 * dy + 10 * (dx - dy);
        }

        public int Find(int sx, int sy, int ex, int ey)
        {
            _stamp++;
            Array.Clear(_closed);
            _count = 0;
            int start = sx * _width + sy;
            _g[start] = 0;
            _seen[start] = _stamp;
            _parent[start] = -1;
            Push(H(sx, sy, ex, ey), start);
            while (_count > 0)
            {
                int cell = Pop();
                if (_closed[cell]) continue;
                _closed[cell] = true;
                int x = cell / _width, y = cell % _width;
                if (x == ex && y == ey)
                {
                    int steps = 0;
                    // The start's parent is -1, which ends the walk, so moves are counted and not
                    // cells; a start equal to the end answers 0.
                    for (int c = cell; _parent[c] >= 0; c = _parent[c]) steps++;
                    return steps;
                }
                for (int k = 0; k < 8; k++)
                {
                    int nx = x + Dx[k], ny = y + Dy[k];
                    if ((uint)nx >= (uint)_length || (uint)ny >= (uint)_width) continue;
                    int n = nx * _width + ny;
                    var node = _map[nx, ny];
                    // Only the entered cell is tested, so a diagonal step may pass between two
                    // blocked cells.
                    if (!node.Walkable || _closed[n]) continue;
                    int g = _g[cell] + H(x, y, nx, ny) * node.OtherWeight;
                    // A cheaper route pushes the cell again and leaves its older entry in the
                    // heap; the closed test after Pop discards that one.
                    if (_seen[n] == _stamp && g >= _g[n]) continue;
                    _seen[n] = _stamp;
                    _g[n] = g;
                    _parent[n] = cell;
                    Push(g + H(nx, ny, ex, ey), n);
                }
            }
            return -1;
        }

        private void Push(int f, int cell)
        {
            if (_count == _heap.Length) Array.Resize(ref _heap, _count * 2);
            int i = _count++;
            while (i > 0)
            {
                int p = (i - 1) >> 1;
                if (_heap[p].F <= f) break;
                _heap[i] = _heap[p];
                i = p;
            }
            _heap[i] = (f, cell);
        }

        private int Pop()
        {
            int top = _heap[0].Cell;
            var last = _heap[--_count];
            // Slots below half have at least a left child. With 4 entries left half is 2, and slot
            // 1 has child 3 but no child 4, hence the bounds test before comparing siblings.
            int i = 0, half = _count >> 1;
            while (i < half)
            {
                int c = 2 * i + 1;
                if (c + 1 < _count && _heap[c + 1].F < _heap[c].F) c++;
                if (_heap[c].F >= last.F) break;
                _heap[i] = _heap[c];
                i = c;
            }
            if (_count > 0) _heap[i] = last;
            return top;
        }
    }
}
