namespace Duvenor.Runtime.Presentation;

/// <summary>
/// The open set of A*, with the pick order of a row of slots: a node put in takes the most recently freed slot,
/// else the next one after the last used; taking one out frees its slot; an empty set starts the row again. The
/// pick is the smallest F cost, and among equal costs the lowest slot (the first met walking the row). A binary
/// heap keyed on (F cost, slot) finds it without walking the row; a node's slot never changes while it is in, so
/// a cost that drops only moves it up the heap.
/// </summary>
internal sealed class OpenNodeSet
{
    private Node[] _heap = new Node[256];
    private int _count;
    private int[] _freeSlots = new int[256];
    private int _freeCount;
    private int _nextSlot;
    private int _search;

    public int Count => _count;

    /// <summary>Empties the set for a new search (numbered <paramref name="search"/>) and restarts the row.</summary>
    public void Reset(int search)
    {
        Array.Clear(_heap, 0, _count);
        _count = 0;
        _freeCount = 0;
        _nextSlot = 0;
        _search = search;
    }

    public bool Contains(Node node) => node.OpenSearch == _search;

    public void Add(Node node)
    {
        node.Slot = _freeCount > 0 ? _freeSlots[--_freeCount] : _nextSlot++;
        node.OpenSearch = _search;
        if (_count == _heap.Length) Array.Resize(ref _heap, _count * 2);
        _heap[_count] = node;
        node.HeapIndex = _count;
        _count++;
        Up(node.HeapIndex);
    }

    /// <summary>The node's F cost fell while it is in the set.</summary>
    public void CostLowered(Node node) => Up(node.HeapIndex);

    /// <summary>Takes out and answers the node to expand next; the set must not be empty.</summary>
    public Node TakeFirst()
    {
        var first = _heap[0];
        _count--;
        if (_count > 0)
        {
            _heap[0] = _heap[_count];
            _heap[0].HeapIndex = 0;
            Down(0);
        }
        _heap[_count] = null!;
        first.OpenSearch = 0;
        if (_count == 0)
        {
            _freeCount = 0;
            _nextSlot = 0;
        }
        else
        {
            if (_freeCount == _freeSlots.Length) Array.Resize(ref _freeSlots, _freeCount * 2);
            _freeSlots[_freeCount++] = first.Slot;
        }
        return first;
    }

    private static bool Before(Node a, Node b)
    {
        int fa = a.GCost + a.HCost, fb = b.GCost + b.HCost;
        return fa < fb || (fa == fb && a.Slot < b.Slot);
    }

    private void Up(int i)
    {
        var node = _heap[i];
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            var p = _heap[parent];
            if (!Before(node, p)) break;
            _heap[i] = p;
            p.HeapIndex = i;
            i = parent;
        }
        _heap[i] = node;
        node.HeapIndex = i;
    }

    private void Down(int i)
    {
        var node = _heap[i];
        int half = _count >> 1;
        while (i < half)
        {
            int child = 2 * i + 1;
            var c = _heap[child];
            int right = child + 1;
            if (right < _count && Before(_heap[right], c))
            {
                child = right;
                c = _heap[right];
            }
            if (!Before(c, node)) break;
            _heap[i] = c;
            c.HeapIndex = i;
            i = child;
        }
        _heap[i] = node;
        node.HeapIndex = i;
    }
}
