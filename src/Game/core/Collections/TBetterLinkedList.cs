using System.Collections;

namespace Duvenor.Runtime.Core;

/// <summary>
/// The framework's doubly linked list with explicit nodes; also a stack (<see cref="Push"/> and <see cref="Pop"/>
/// at the last node). Bad arguments are reported through <see cref="ThrowHelper"/> and the call returns.
/// Not thread-safe.
/// </summary>
public class TBetterLinkedList<T> : ICollection<T>, IPool<T>, IDisposable
{
    private TBetterLinkedListNode<T>? head;
    private TBetterLinkedListNode<T>? last;
    private int count;

    public TBetterLinkedList() { }

    public TBetterLinkedList(IEnumerable<T>? collection)
    {
        if (collection is null)
        {
            ThrowHelper.ThrowArgumentNullException(ExceptionArgument.collection);
            return;
        }
        foreach (var item in collection) Add(item);
    }

    public TBetterLinkedListNode<T>? First => head;

    public TBetterLinkedListNode<T>? Last => last;

    public int Count => count;

    public bool IsReadOnly => false;

    public void Add(T value)
    {
        var node = new TBetterLinkedListNode<T>(value) { list = this };
        if (last is null)
        {
            head = last = node;
        }
        else
        {
            node.previous = last;
            node.next = last.next;
            last.next = node;
            last = node;
        }
        count++;
    }

    public void Clear()
    {
        var node = head;
        while (node is not null)
        {
            var next = node.next;
            node.Invalidate();
            node = next;
        }
        head = last = null;
        count = 0;
    }

    public bool Contains(T value) => Find(value) is not null;

    public void CopyTo(T[] array, int index)
    {
        if (array is null)
        {
            ThrowHelper.ThrowArgumentNullException(ExceptionArgument.array);
            return;
        }
        if (index < 0 || index >= array.Length || array.Length - index < count)
        {
            ThrowHelper.ThrowArgumentOutOfRangeException(ExceptionArgument.startIndex, ExceptionResource.Argument_InvalidOffLen);
            return;
        }
        for (var node = head; node is not null; node = node.next) array[index++] = node.item;
    }

    /// <summary>The first node from the head holding <paramref name="value"/> (default equality), or null.</summary>
    public TBetterLinkedListNode<T>? Find(T value)
    {
        var eq = EqualityComparer<T>.Default;
        for (var node = head; node is not null; node = node.next)
            if (eq.Equals(node.item, value)) return node;
        return null;
    }

    public bool Remove(T value) => Remove(Find(value));

    /// <summary>
    /// Unlinks and invalidates <paramref name="node"/>. A node that is not linked into this list (another list's,
    /// or one already removed) is reported and answers false, leaving both lists as they were.
    /// </summary>
    public bool Remove(TBetterLinkedListNode<T>? node)
    {
        if (node is null) return false;
        if (!ReferenceEquals(node.list, this))
        {
            ThrowHelper.ThrowInvalidOperationException(ExceptionResource.ExternalLinkedListNode);
            return false;
        }
        if (node == head) head = node.next;
        if (node == last) last = node.previous;
        if (node.previous is not null) node.previous.next = node.next;
        if (node.next is not null) node.next.previous = node.previous;
        node.Invalidate();
        count--;
        return true;
    }

    public void Push(T t) => Add(t);

    public T Pop()
    {
        if (last is null) return default!;
        var item = last.item;
        Remove(last);
        return item;
    }

    /// <summary>The item <see cref="Pop"/> would take (the last one); the default value when empty.</summary>
    public T Peek() => last is null ? default! : last.item;

    /// <summary>Forgets the nodes without invalidating them; they no longer belong to this list.</summary>
    public void Dispose()
    {
        for (var node = head; node is not null; node = node.next) node.list = null;
        head = last = null;
        count = 0;
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => new Enumerator(this);

    IEnumerator IEnumerable.GetEnumerator() => new Enumerator(this);

    /// <summary>Walks the number of items the list had when the walk began.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        private TBetterLinkedList<T>? list;
        private TBetterLinkedListNode<T>? node;
        private int index;
        private int count;

        internal Enumerator(TBetterLinkedList<T> list)
        {
            this.list = list;
            node = null;
            index = -1;
            count = list.count;
        }

        public bool MoveNext()
        {
            index++;
            if (index >= count) return false;
            node = index == 0 ? list!.head : node?.next;
            return true;
        }

        public T Current
        {
            get
            {
                if (index < 0 || index >= count || list is null || list.count != count)
                    ThrowHelper.ThrowInvalidOperationException(ExceptionResource.InvalidOperation_EnumOpCantHappen);
                return node is null ? default! : node.item;
            }
        }

        object? IEnumerator.Current => Current;

        public void Reset()
        {
            index = -1;
            node = null;
        }

        public void Dispose()
        {
            list = null;
            node = null;
            index = -1;
            count = 0;
        }
    }
}
