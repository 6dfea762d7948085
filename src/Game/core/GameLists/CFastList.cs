#pragma warning disable CS8981 // lower-case names follow the standard-library list shape
namespace Duvenor.Runtime.Core;

/// <summary>
/// Doubly linked list with an end sentinel and iterator objects. The sentinel holds no value; its back
/// link names the last node, or the sentinel itself when the list is empty.
/// </summary>
public class CFastList<T>
{
    public sealed class CFastListNode
    {
        public CFastListNode? m_pLast;
        public CFastListNode? m_pNext;
        public T m_value;

        public CFastListNode() => m_value = default!;
        public CFastListNode(T value) => m_value = value;
    }

    public sealed class iterator : IEquatable<iterator>
    {
        public CFastListNode? m_pNode;

        public iterator(CFastListNode? node) => m_pNode = node;

        public T value => m_pNode is null ? default! : m_pNode.m_value;
        public CFastListNode? ptr => m_pNode;

        /// <summary>Moves this iterator to the next node and returns it.</summary>
        public static iterator operator ++(iterator it)
        {
            it.m_pNode = it.m_pNode?.m_pNext;
            return it;
        }

        public static bool operator ==(iterator? a, iterator? b)
        {
            if (a is null || b is null) return ReferenceEquals(a, b);
            return ReferenceEquals(a.m_pNode, b.m_pNode);
        }

        public static bool operator !=(iterator? a, iterator? b) => !(a == b);

        public bool Equals(iterator? other) => other is not null && ReferenceEquals(m_pNode, other.m_pNode);
        public override bool Equals(object? obj) => obj is iterator other && Equals(other);
        public override int GetHashCode() => m_pNode is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(m_pNode);
    }

    private CFastListNode m_pHeader;
    private CFastListNode m_pEnd;
    private iterator m_pEndItera;
    private int m_nCount;

    public CFastList()
    {
        m_pEnd = new CFastListNode();
        m_pEnd.m_pLast = m_pEnd;
        m_pHeader = m_pEnd;
        m_nCount = 0;
        m_pEndItera = new iterator(m_pEnd);
    }

    public int size() => m_nCount;

    public T front() => m_pHeader.m_value;

    public T back() => m_pEnd.m_pLast!.m_value;

    public CFastListNode front_ptr() => m_pHeader;

    /// <summary>The last node (the sentinel when the list is empty).</summary>
    public CFastListNode back_ptr() => m_pEnd.m_pLast!;

    public void push_back(T value) => push_back(new CFastListNode(value));

    public void push_back(CFastListNode node)
    {
        node.m_pNext = m_pEnd;
        if (m_nCount == 0)
        {
            node.m_pLast = null;
            m_pHeader = node;
        }
        else
        {
            var last = m_pEnd.m_pLast!;
            last.m_pNext = node;
            node.m_pLast = last;
        }
        m_pEnd.m_pLast = node;
        m_nCount++;
    }

    public void pop_front()
    {
        if (m_nCount == 0) return;
        Unlink(m_pHeader);
    }

    public void pop_back()
    {
        if (m_nCount == 0) return;
        Unlink(m_pEnd.m_pLast!);
    }

    public void erase(iterator it)
    {
        var node = it.m_pNode;
        if (node is null || ReferenceEquals(node, m_pEnd)) return;
        Unlink(node);
    }

    private void Unlink(CFastListNode node)
    {
        var next = node.m_pNext!;
        if (ReferenceEquals(node, m_pHeader))
        {
            m_pHeader = next;
            next.m_pLast = ReferenceEquals(next, m_pEnd) ? m_pEnd : null;
        }
        else
        {
            var prev = node.m_pLast!;
            prev.m_pNext = next;
            next.m_pLast = prev;
        }
        node.m_pLast = null;
        node.m_pNext = null;
        m_nCount--;
    }

    public void clear()
    {
        var node = m_pHeader;
        while (!ReferenceEquals(node, m_pEnd))
        {
            var next = node.m_pNext!;
            node.m_pLast = null;
            node.m_pNext = null;
            node = next;
        }
        m_pHeader = m_pEnd;
        m_pEnd.m_pLast = m_pEnd;
        m_nCount = 0;
    }

    /// <summary>Exchanges the whole content with <paramref name="other"/> in constant time.</summary>
    public void swap(CFastList<T> other)
    {
        (m_pHeader, other.m_pHeader) = (other.m_pHeader, m_pHeader);
        (m_pEnd, other.m_pEnd) = (other.m_pEnd, m_pEnd);
        (m_pEndItera, other.m_pEndItera) = (other.m_pEndItera, m_pEndItera);
        (m_nCount, other.m_nCount) = (other.m_nCount, m_nCount);
    }

    public iterator begin() => new(m_pHeader);

    /// <summary>The same iterator object every time, standing on the sentinel.</summary>
    public iterator end() => m_pEndItera;
}

/// <summary>
/// A lock-guarded <see cref="CFastList{T}"/>: producers append on any thread, one consumer takes the whole
/// content in one swap.
/// </summary>
public class CThreadFastList<T>
{
    private readonly CFastList<T> m_List = new();

    /// <summary>Appends <paramref name="value"/>; a positive <paramref name="nMaxCount"/> drops it when the list is that full.</summary>
    public void push_back(T value, int nMaxCount = 0)
    {
        var node = new CFastList<T>.CFastListNode(value);
        lock (this)
        {
            if (nMaxCount > 0 && m_List.size() >= nMaxCount) return;
            m_List.push_back(node);
        }
    }

    /// <summary>Hands every queued value, in order, to <paramref name="sList"/>; the guarded list goes on empty.</summary>
    public void pop_list(CFastList<T> sList)
    {
        sList.clear();
        lock (this)
        {
            m_List.swap(sList);
        }
    }
}
