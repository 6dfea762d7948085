/*
 * Checks the path search for its chosen cells, its unreachable cases and its distance measure, and
 * compares it with a slower search written out in this class. Maps are built by Grid and altered
 * by Mark; Find runs the real search and turns the path into text, which makes comparing simple.
 * The random test runs both searches on the same map and demands identical cells, not merely equal
 * cost, so the order in which ties are broken is part of the contract.
 */
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Presentation;

namespace Game.Tests.Scene;

[Collection("World")]
public sealed class AStarTests : IDisposable
{
    public void Dispose() => SingletonManager.Instance.DestorySingletons();

    private static Node[,] Grid(int length, int width)
    {
        var map = new Node[length, width];
        for (int x = 0; x < length; x++)
            for (int y = 0; y < width; y++)
                map[x, y] = new Node(x, y, true);
        return map;
    }

    /// <summary>
    /// A building is closed to walking, while a wall stays walkable and only multiplies the cost of
    /// stepping onto it.
    /// </summary>
    private static void Mark(Node[,] map, int x, int y, int cost)
    {
        map[x, y].Walkable = cost != MapViewItem.BuildingCost;
        map[x, y].OtherWeight = cost;
    }

    /// <summary>
    /// Null means no path, while an empty string means start and end coincide; the tests rely on
    /// the two staying distinct.
    /// </summary>
    private static string? Cells(List<Node>? path) => path is null ? null : string.Join(" ", path.Select(n => $"({n.X},{n.Y})"));

    /// <summary>
    /// Start and end are fresh nodes, not cells of the map, so the search has to recognise them by
    /// coordinates.
    /// </summary>
    private static string? Find(Node[,] map, int sx, int sy, int ex, int ey) =>
        Cells(AStar.Instance.FindPath(map, new Node(sx, sy, true), new Node(ex, ey, true)));

    /// <summary>
    /// In the second row the detour is four diagonal steps, 4 * 14 = 56 before weighting, against a
    /// straight line of 40 in which one step is multiplied by the wall cost. In the third row the
    /// wall spans the whole width, so one wall cell must be entered, and a straight step of 10 into
    /// it is cheaper than a diagonal one of 14.
    /// </summary>
    [Theory]
    // length, width, walls "x,y;...", start, end, expected path
    [InlineData(3, 3, "", 0, 0, 2, 2, "(1,1) (2,2)")]
    [InlineData(5, 5, "2,0;2,1;2,2;2,3", 0, 2, 4, 2, "(1,3) (2,4) (3,3) (4,2)")]
    [InlineData(5, 5, "2,0;2,1;2,2;2,3;2,4", 0, 2, 4, 2, "(1,2) (2,2) (3,2) (4,2)")]
    [InlineData(4, 4, "", 1, 1, 1, 1, "")]
    public void Paths_take_the_cheapest_cells_and_detour_round_walls_when_that_costs_less(
        int length, int width, string walls, int sx, int sy, int ex, int ey, string expected)
    {
        var map = Grid(length, width);
        // Without RemoveEmptyEntries an empty wall list would still yield one empty cell, and
        // int.Parse would throw on it.
        foreach (var cell in walls.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var xy = cell.Split(',');
            Mark(map, int.Parse(xy[0]), int.Parse(xy[1]), MapViewItem.WallCost);
        }
        Assert.Equal(expected, Find(map, sx, sy, ex, ey));
    }

    [Fact]
    public void A_building_is_never_entered_so_a_path_to_one_or_into_a_closed_ring_does_not_exist()
    {
        var map = Grid(6, 6);
        Mark(map, 5, 5, MapViewItem.BuildingCost);
        Assert.Null(Find(map, 0, 0, 5, 5));
        // A ring of buildings round (2, 2): diagonals pass blocked corners, but not blocked cells.
        map = Grid(5, 5);
        for (int x = 1; x <= 3; x++)
            for (int y = 1; y <= 3; y++)
                if (x != 2 || y != 2) Mark(map, x, y, MapViewItem.BuildingCost);
        Assert.Null(Find(map, 0, 0, 2, 2));
        Assert.NotNull(Find(map, 0, 0, 4, 4));
    }

    /// <summary>
    /// A diagonal step counts 14 and a straight one 10. From (0,0) to (5,2) that is 2 * 14 + 3 * 10
    /// = 58.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0)]
    [InlineData(0, 0, 3, 3, 42)]
    [InlineData(0, 0, 5, 2, 58)]
    [InlineData(4, 1, 1, 4, 42)]
    [InlineData(2, 7, 2, 0, 70)]
    public void Distances_are_octile_in_tenths(int ax, int ay, int bx, int by, int expected) =>
        Assert.Equal(expected, AStar.GetDistance(new Node(ax, ay, true), new Node(bx, by, true)));

    /// <summary>
    /// The search as the open set's rules read, word for word: a row of slots walked from the first for the
    /// smallest F cost, freed slots reused most recent first, the row restarted when the set empties.
    /// </summary>
    private static List<Node>? SlotRowSearch(Node[,] map, Node start, Node end)
    {
        var row = new List<Node?>();
        var freed = new Stack<int>();
        var slotOf = new Dictionary<Node, int>(ReferenceEqualityComparer.Instance);
        var closed = new HashSet<Node>(ReferenceEqualityComparer.Instance);
        // The slot decides who wins a tie, so reuse matters: if slot 1 is freed and then slot 0,
        // the next node opened takes slot 0 and the one after it slot 1.
        void Open(Node n)
        {
            int slot = freed.Count > 0 ? freed.Pop() : row.Count;
            if (slot == row.Count) row.Add(null);
            row[slot] = n;
            slotOf[n] = slot;
        }
        void Close(Node n)
        {
            int slot = slotOf[n];
            slotOf.Remove(n);
            row[slot] = null;
            if (slotOf.Count == 0) { row.Clear(); freed.Clear(); }
            else freed.Push(slot);
            closed.Add(n);
        }
        // Neighbours are opened in this order, which fixes their slots and with them the later
        // ties.
        int[] dx = { -1, -1, -1, 0, 0, 1, 1, 1 }, dy = { -1, 0, 1, -1, 1, -1, 0, 1 };
        Open(start);
        while (slotOf.Count > 0)
        {
            Node? current = null;
            // The strict comparison keeps the earliest slot when F costs are equal.
            foreach (var n in row)
                if (n is not null && (current is null || n.FCost < current.FCost)) current = n;
            Close(current!);
            if (current!.X == end.X && current.Y == end.Y)
            {
                var path = new List<Node>();
                for (var n = current; n.X != start.X || n.Y != start.Y; n = n.Parent!) path.Add(n);
                path.Reverse();
                return path;
            }
            for (int k = 0; k < 8; k++)
            {
                int x = current.X + dx[k], y = current.Y + dy[k];
                if (x < 0 || y < 0 || x >= map.GetLength(0) || y >= map.GetLength(1)) continue;
                var nb = map[x, y];
                if (!nb.Walkable || closed.Contains(nb)) continue;
                int g = current.GCost + AStar.GetDistance(current, nb) * nb.OtherWeight;
                bool open = slotOf.ContainsKey(nb);
                // A node that is not open is always rewritten, so costs and parents left on the
                // map by an earlier search do no harm.
                if (g < nb.GCost || !open)
                {
                    nb.GCost = g;
                    nb.HCost = AStar.GetDistance(nb, end);
                    nb.Parent = current;
                    if (!open) Open(nb);
                }
            }
        }
        return null;
    }

    [Theory]
    // seed, length, width, percent of buildings, percent of walls
    [InlineData(1, 12, 9, 0, 0)]
    [InlineData(2, 24, 24, 0, 0)]
    [InlineData(3, 24, 24, 20, 0)]
    [InlineData(4, 24, 24, 10, 15)]
    [InlineData(5, 40, 17, 30, 10)]
    [InlineData(6, 31, 31, 0, 40)]
    [InlineData(7, 16, 40, 45, 0)]
    public void Among_equal_costs_the_search_picks_exactly_as_the_slot_row_does(int seed, int length, int width, int buildings, int walls)
    {
        var rng = new Random(seed);
        var map = Grid(length, width);
        for (int x = 0; x < length; x++)
            for (int y = 0; y < width; y++)
            {
                int roll = rng.Next(100);
                // With 10 percent buildings and 15 percent walls, rolls 0 to 9 give a building, 10
                // to 24 a wall and the rest open ground.
                if (roll < buildings) Mark(map, x, y, MapViewItem.BuildingCost);
                else if (roll < buildings + walls) Mark(map, x, y, MapViewItem.WallCost);
            }
        int found = 0;
        for (int trial = 0; trial < 60; trial++)
        {
            int sx = rng.Next(length), sy = rng.Next(width), ex = rng.Next(length), ey = rng.Next(width);
            var expected = Cells(SlotRowSearch(map, new Node(sx, sy, true), new Node(ex, ey, true)));
            var actual = Find(map, sx, sy, ex, ey);
            Assert.True(expected == actual, $"({sx},{sy}) to ({ex},{ey}): expected {expected ?? "no path"}, got {actual ?? "no path"}");
            if (actual is not null) found++;
        }
        // Two searches that both find nothing agree as well, so at least one real path is
        // required.
        Assert.True(found > 0, "every trial was unreachable: the fixture shows nothing");
    }
}
