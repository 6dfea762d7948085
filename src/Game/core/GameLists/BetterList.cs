using System.Collections;
using Engine;

namespace Duvenor.Runtime.Core;

/// <summary>
/// Game-side array list. <see cref="buffer"/> and <see cref="size"/> are public so mesh builders can fill
/// vertex and index data directly and hand the arrays to the renderer; <see cref="Clear"/> and
/// <see cref="CleanPreWrite"/> keep the buffer so it is reused frame after frame.
/// </summary>
public class BetterList<T> : IEnumerable<T>
{
    public delegate int custom_compare<P>(T left, T right, P param);

    /// <summary>Storage; its length is the capacity. Null until the first growth or pre-allocation.</summary>
    public T[]? buffer;

    /// <summary>Items live in slots 0..size-1.</summary>
    public int size;

    private static readonly EqualityComparer<T> Eq = EqualityComparer<T>.Default;

    public BetterList() { }

    /// <summary>
    /// Reads a slot. Only the buffer length bounds the index (not <see cref="size"/>), so stale slots
    /// beyond the count are readable; an index past the buffer is logged and then fails.
    /// </summary>
    public T this[int i]
    {
        get
        {
            int length = buffer?.Length ?? 0;
            if (i >= length)
            {
                EngineLog.Error("[BetterList Get:] out size:" + i + "     length:" + length);
                throw new IndexOutOfRangeException();
            }
            return buffer![i];
        }
        set => buffer![i] = value;
    }

    public void Add(T item)
    {
        if (buffer == null || size == buffer.Length) AllocateMore();
        buffer![size++] = item;
    }

    public void Insert(int index, T item)
    {
        if (buffer == null || size == buffer.Length) AllocateMore();
        if (index < 0) return; // callers never pass one; leave the list as it is
        if (index >= size)
        {
            buffer![size++] = item;
            return;
        }
        Array.Copy(buffer!, index, buffer!, index + 1, size - index);
        buffer![index] = item;
        size++;
    }

    /// <summary>Makes sure the buffer holds at least <paramref name="nSize"/> slots (exactly that many when it grows).</summary>
    public void PreAllocate(int nSize)
    {
        if (nSize < 0) nSize = 0;
        if (buffer != null && buffer.Length >= nSize) return;
        var next = new T[nSize];
        if (buffer != null && size > 0) Array.Copy(buffer, next, Math.Min(size, nSize));
        buffer = next;
    }

    /// <summary>Empties the list for a rewrite of up to <paramref name="nSize"/> items.</summary>
    public void CleanPreWrite(int nSize)
    {
        size = 0;
        PreAllocate(nSize);
    }

    public void Reverse()
    {
        if (buffer == null || size <= 1) return;
        Array.Reverse(buffer, 0, size);
    }

    public void Trim()
    {
        if (size <= 0)
        {
            buffer = null;
            return;
        }
        if (buffer != null && size < buffer.Length)
        {
            var next = new T[size];
            Array.Copy(buffer, next, size);
            buffer = next;
        }
    }

    /// <summary>Trims and hands out the list's own buffer (not a copy); null for an empty list.</summary>
    public T[]? ToArray()
    {
        Trim();
        return buffer;
    }

    public void Clear() => size = 0;

    public void ClearAnSetNull()
    {
        if (buffer != null && size > 0) Array.Clear(buffer, 0, Math.Min(size, buffer.Length));
        size = 0;
    }

    /// <summary>Packs the non-null items to the front in order and resets the freed slots.</summary>
    public void ClearNullItem()
    {
        if (buffer == null) return;
        int write = 0;
        for (int read = 0; read < size; read++)
        {
            var item = buffer[read];
            if (item is null) continue;
            if (write != read) buffer[write] = item;
            write++;
        }
        if (write < size) Array.Clear(buffer, write, size - write);
        size = write;
    }

    public void Release()
    {
        size = 0;
        buffer = null;
    }

    public bool Contains(T item)
    {
        if (buffer == null) return false;
        for (int i = 0; i < size; i++)
            if (Eq.Equals(buffer[i], item)) return true;
        return false;
    }

    public bool Remove(T item)
    {
        if (buffer == null) return false;
        for (int i = 0; i < size; i++)
        {
            if (!Eq.Equals(buffer[i], item)) continue;
            RemoveSlots(i, 1);
            return true;
        }
        return false;
    }

    public void RemoveAt(int index)
    {
        if (buffer == null || index < 0 || index >= size) return;
        RemoveSlots(index, 1);
    }

    public void RemoveAt(int index, int nCount)
    {
        if (buffer == null || index < 0 || index >= size || nCount <= 0) return;
        RemoveSlots(index, Math.Min(nCount, size - index));
    }

    private void RemoveSlots(int index, int count)
    {
        var b = buffer!;
        int tail = size - index - count;
        if (tail > 0) Array.Copy(b, index + count, b, index, tail);
        size -= count;
        Array.Clear(b, size, count);
    }

    /// <summary>Resets the slot of the first equal item without changing the count.</summary>
    public bool SetItemNull(T item)
    {
        if (buffer == null) return false;
        for (int i = 0; i < size; i++)
        {
            if (!Eq.Equals(buffer[i], item)) continue;
            buffer[i] = default!;
            return true;
        }
        return false;
    }

    public T Pop()
    {
        if (buffer == null || size == 0) return default!;
        var item = buffer[--size];
        buffer[size] = default!;
        return item;
    }

    /// <summary>Bubble sort with shrinking passes; stable. True when the order changed.</summary>
    public bool Sort(Comparison<T> comparison)
    {
        if (buffer == null) return false;
        return GameListSort.Bubble(buffer, size, comparison);
    }

    public bool Sort<P>(custom_compare<P> compare, P param)
    {
        if (buffer == null || size < 2) return false;
        bool changed = false;
        bool swapped;
        do
        {
            swapped = false;
            for (int i = 0; i < size - 1; i++)
            {
                if (compare(buffer[i], buffer[i + 1], param) <= 0) continue;
                (buffer[i], buffer[i + 1]) = (buffer[i + 1], buffer[i]);
                swapped = true;
            }
            changed |= swapped;
        } while (swapped);
        return changed;
    }

    private void AllocateMore()
    {
        int length = buffer == null ? 32 : Math.Max(32, buffer.Length << 1);
        var next = new T[length];
        if (buffer != null && size > 0) Array.Copy(buffer, next, size);
        buffer = next;
    }

    public Enumerator GetEnumerator() => new(this);
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks slots 0..size-1, reading the count and buffer afresh at each step (no change check).</summary>
    public struct Enumerator : IEnumerator<T>
    {
        private readonly BetterList<T> _list;
        private int _index;
        private T _current;

        internal Enumerator(BetterList<T> list)
        {
            _list = list;
            _index = -1;
            _current = default!;
        }

        public bool MoveNext()
        {
            var b = _list.buffer;
            if (b == null) return false;
            int next = _index + 1;
            if (next >= _list.size || next >= b.Length) return false;
            _index = next;
            _current = b[next];
            return true;
        }

        public T Current => _current;
        object? IEnumerator.Current => _current;
        public void Reset() => throw new NotSupportedException();
        public void Dispose() { }
    }
}
