using Duvenor.Runtime.Core;

namespace Duvenor.Runtime.Presentation;

/// <summary>
/// The inner city's path search: A* over a grid of <see cref="Node"/> with eight neighbours (diagonals allowed
/// past blocked corners), octile costs in tenths of a cell times the entered cell's weight, and the open set's
/// own tie order (<see cref="OpenNodeSet"/>). One instance with two reused sets serves every map.
/// </summary>
[LuaExport]
public sealed class AStar : TSingleton<AStar>
{
    private static readonly int[] StepX = { -1, -1, -1, 0, 0, 1, 1, 1 };
    private static readonly int[] StepY = { -1, 0, 1, -1, 1, -1, 0, 1 };
    // The octile distance of each of the eight steps.
    private static readonly int[] StepCost = { 14, 10, 14, 10, 10, 14, 10, 14 };

    internal Node[,]? nodes;
    private readonly OpenNodeSet openList = new();
    // The closed set is the search number stamped on each closed node.
    private int _search;

    /// <summary>
    /// The nodes from the start's successor to the end, or null when the end cannot be reached. Start and end are
    /// recognised by their coordinates; an empty list when they are the same cell.
    /// </summary>
    public List<Node>? FindPath(Node[,] map, Node startNode, Node endNode)
    {
        nodes = map;
        int length = map.GetLength(0), width = map.GetLength(1);
        if (++_search == int.MaxValue) _search = 1;
        int search = _search;
        openList.Reset(search);
        openList.Add(startNode);
        int endX = endNode.X, endY = endNode.Y;
        while (openList.Count > 0)
        {
            var current = openList.TakeFirst();
            current.ClosedSearch = search;
            if (current.X == endX && current.Y == endY) return Retrace(startNode, current);
            for (int k = 0; k < 8; k++)
            {
                int nx = current.X + StepX[k], ny = current.Y + StepY[k];
                if (nx < 0 || ny < 0 || nx >= length || ny >= width) continue;
                var neighbour = map[nx, ny];
                if (!neighbour.Walkable || neighbour.ClosedSearch == search) continue;
                int g = current.GCost + StepCost[k] * neighbour.OtherWeight;
                bool open = openList.Contains(neighbour);
                if (open && g >= neighbour.GCost) continue;
                neighbour.GCost = g;
                neighbour.HCost = Distance(nx, ny, endX, endY);
                neighbour.Parent = current;
                if (open) openList.CostLowered(neighbour);
                else openList.Add(neighbour);
            }
        }
        return null;
    }

    /// <summary>Octile distance in tenths: 14 per diagonal step, 10 per straight one.</summary>
    public static int GetDistance(Node a, Node b) => Distance(a.X, a.Y, b.X, b.Y);

    private static int Distance(int ax, int ay, int bx, int by)
    {
        int dx = Math.Abs(ax - bx), dy = Math.Abs(ay - by);
        return dx < dy ? 14 * dx + 10 * (dy - dx) : 14 * dy + 10 * (dx - dy);
    }

    private static List<Node> Retrace(Node start, Node end)
    {
        var path = new List<Node>();
        for (var n = end; n is not null && !(n.X == start.X && n.Y == start.Y); n = n.Parent) path.Add(n);
        path.Reverse();
        return path;
    }

    protected override void OnDispose()
    {
        nodes = null;
        openList.Reset(-1);
    }
}
