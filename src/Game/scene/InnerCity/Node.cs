using Duvenor.Runtime.Core;

namespace Duvenor.Runtime.Presentation;

/// <summary>One cell of an inner-city grid: its coordinates, walkability, weight and the search data of A*.</summary>
[LuaExport]
public sealed class Node
{
    public int X;
    /// <summary>The cell's second coordinate (the map calls it z).</summary>
    public int Y;
    public bool Walkable;
    public int GCost;
    public int HCost;
    public int OtherWeight = 1;
    public Node? Parent;

    // Membership of the current search's sets, by search number, so nothing is reset between searches.
    internal int OpenSearch, ClosedSearch;
    /// <summary>The node's slot in the open row while it is open.</summary>
    internal int Slot;
    /// <summary>The node's place in the open set's heap while it is open.</summary>
    internal int HeapIndex;

    public Node(int x, int y, bool walkable)
    {
        X = x;
        Y = y;
        Walkable = walkable;
    }

    public int FCost => GCost + HCost;

    /// <summary>Forgets the search data; weight and walkability stay.</summary>
    public void Clear()
    {
        GCost = 0;
        HCost = 0;
        Parent = null;
    }
}
