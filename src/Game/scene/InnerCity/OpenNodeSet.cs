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
    // Heap entries carry their key inline, (F cost << 32) | slot, so ordering never reads the nodes.
    private struct Entry
    {
        public long Key;
        public Node Node;
    }

    private Entry[] _heap = new Entry[256];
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

    private static long KeyOf(Node node) => ((long)(node.GCost + node.HCost) << 32) | (uint)node.Slot;

    public void Add(Node node)
    {
        node.Slot = _freeCount > 0 ? _freeSlots[--_freeCount] : _nextSlot++;
        node.OpenSearch = _search;
        if (_count == _heap.Length) Array.Resize(ref _heap, _count * 2);
        Up(_count++, KeyOf(node), node);
    }

    /// <summary>The node's F cost fell while it is in the set.</summary>
    public void CostLowered(Node node) => Up(node.HeapIndex, KeyOf(node), node);

    /// <summary>Takes out and answers the node to expand next; the set must not be empty.</summary>
    public Node TakeFirst()
    {
        var first = _heap[0].Node;
        _count--;
        if (_count > 0) Down(_heap[_count]);
        _heap[_count] = default;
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

    private void Up(int i, long key, Node node)
    {
        var heap = _heap;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (heap[parent].Key <= key) break;
            heap[i] = heap[parent];
            heap[i].Node.HeapIndex = i;
            i = parent;
        }
        heap[i].Key = key;
        heap[i].Node = node;
        node.HeapIndex = i;
    }

    /// <summary>Sinks <paramref name="moved"/> from the top.</summary>
    private void Down(Entry moved)
    {
        var heap = _heap;
        int i = 0, half = _count >> 1;
        while (i < half)
        {
            int child = 2 * i + 1;
            int right = child + 1;
            if (right < _count && heap[right].Key < heap[child].Key) child = right;
            if (heap[child].Key >= moved.Key) break;
            heap[i] = heap[child];
            heap[i].Node.HeapIndex = i;
            i = child;
        }
        heap[i] = moved;
        moved.Node.HeapIndex = i;
    }
}
