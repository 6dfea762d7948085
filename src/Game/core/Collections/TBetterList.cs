using System.Collections;
using Duvenor.Runtime.Services;

namespace Duvenor.Runtime.Core;

/// <summary>
/// The framework's growable array list and stack. Out-of-range reads answer the default value and searches
/// answer -1 instead of failing; <see cref="Clear"/> keeps the buffer (and its stale references) for reuse;
/// every growth logs "AllocateMore" so lists created too small show up in the log.
/// Not thread-safe.
/// </summary>
public class TBetterList<T> : IList<T>, IPool<T>, IMatch<T>, ISortable<T>, IDisposable
{
    // Shared by every list of this element type: empty lists allocate nothing, Sort(comparison) wraps nothing.
    private static readonly T[] emptyArray = Array.Empty<T>();
    private static readonly FunctorComparer<T> comparer = new();

    private T[]? buffer;
    private int size;

    public TBetterList()
    {
        buffer = emptyArray;
    }

    /// <summary>A positive capacity allocates exactly that; 0 shares the empty array; a negative one leaves no buffer.</summary>
    public TBetterList(int capacity)
    {
        if (capacity > 0) buffer = new T[capacity];
        else if (capacity == 0) buffer = emptyArray;
        else buffer = null;
    }

    public TBetterList(IEnumerable<T>? collection)
    {
        if (collection is null)
        {
            buffer = emptyArray;
            return;
        }
        int n = 0;
        if (collection is ICollection<T> counted) n = counted.Count;
        else
            foreach (var _ in collection) n++;
        buffer = n > 0 ? new T[n] : emptyArray;
        AddRange(collection);
    }

    /// <summary>The buffer itself, stale slots beyond <see cref="Count"/> included; an absent buffer reads as empty.</summary>
    public T[] Buffer => buffer ?? emptyArray;

    /// <summary>Length of the buffer (0 when there is none).</summary>
    public int Capacity => buffer?.Length ?? 0;

    public int Count => size;

    public bool IsReadOnly => false;

    public T this[int index]
    {
        get => index >= 0 && index < size ? buffer![index] : default!;
        // Writes are not checked against Count: a slot between Count and the capacity may be prepared ahead.
        set
        {
            if (buffer is not null && index >= 0 && index < buffer.Length) buffer[index] = value;
        }
    }

    // ---- reading --------------------------------------------------------------------------------

    public int IndexOf(T item)
    {
        if (buffer is null || size == 0) return -1;
        return Array.IndexOf(buffer, item, 0, size);
    }

    public bool Contains(T item) => IndexOf(item) >= 0;

    public void CopyTo(T[] array) => CopyTo(array, 0);

    public void CopyTo(T[] array, int arrayIndex)
    {
        if (size == 0) return;
        Array.Copy(buffer!, 0, array, arrayIndex, size);
    }

    public T Peek() => size > 0 ? buffer![size - 1] : default!;

    // ---- writing --------------------------------------------------------------------------------

    public void Add(T item)
    {
        if (buffer is null || size == buffer.Length) AllocateMore();
        buffer![size++] = item;
    }

    public void Push(T t) => Add(t);

    public void Insert(int index, T item)
    {
        if (index < 0 || index > size) return;
        if (buffer is null || size == buffer.Length) AllocateMore();
        if (index < size) Array.Copy(buffer!, index, buffer!, index + 1, size - index);
        buffer![index] = item;
        size++;
    }

    public void RemoveAt(int index)
    {
        if (index < 0 || index >= size) return;
        size--;
        if (index < size) Array.Copy(buffer!, index + 1, buffer!, index, size - index);
        buffer![size] = default!;
    }

    public bool Remove(T item)
    {
        int index = IndexOf(item);
        if (index < 0) return false;
        RemoveAt(index);
        return true;
    }

    public T Pop()
    {
        if (size == 0 || buffer is null) return default!;
        size--;
        var item = buffer[size];
        buffer[size] = default!;
        return item;
    }

    /// <summary>Resets the count only; the buffer keeps its length and old references until overwritten.</summary>
    public void Clear() => size = 0;

    /// <summary>Releases the items and the buffer of a non-empty list; an empty list is left as it is.</summary>
    public void Dispose()
    {
        if (size == 0) return;
        Array.Clear(buffer!, 0, size);
        size = 0;
        buffer = null;
    }

    // ---- searching ------------------------------------------------------------------------------

    public T Find(Predicate<T> match)
    {
        if (match is null) return default!;
        for (int i = 0; i < size; i++)
            if (match(buffer![i])) return buffer[i];
        return default!;
    }

    public T FindLast(Predicate<T> match)
    {
        if (match is null) return default!;
        for (int i = size - 1; i >= 0; i--)
            if (match(buffer![i])) return buffer[i];
        return default!;
    }

    public int FindIndex(Predicate<T> match) => FindIndex(0, size, match);

    public int FindIndex(int startIndex, Predicate<T> match) => FindIndex(startIndex, size - startIndex, match);

    public int FindIndex(int startIndex, int count, Predicate<T> match)
    {
        if (match is null || startIndex < 0 || count < 0 || startIndex + count > size) return -1;
        int end = startIndex + count;
        for (int i = startIndex; i < end; i++)
            if (match(buffer![i])) return i;
        return -1;
    }

    public int FindLastIndex(Predicate<T> match) => FindLastIndex(size - 1, size, match);

    public int FindLastIndex(int startIndex, Predicate<T> match) => FindLastIndex(startIndex, startIndex + 1, match);

    public int FindLastIndex(int startIndex, int count, Predicate<T> match)
    {
        if (match is null || size == 0) return -1;
        if (startIndex < 0 || startIndex >= size || count < 1 || count > startIndex + 1) return -1;
        int end = startIndex - count;
        for (int i = startIndex; i > end; i--)
            if (match(buffer![i])) return i;
        return -1;
    }

    public bool Exists(Predicate<T> match) => FindIndex(match) != -1;

    /// <summary>Removes every matching item, keeping the order of the rest; -1 for a null predicate.</summary>
    public int RemoveAll(Predicate<T> match)
    {
        if (match is null) return -1;
        int i = 0;
        while (i < size && !match(buffer![i])) i++;
        if (i >= size) return 0;
        for (int j = i + 1; j < size; j++)
        {
            var item = buffer![j];
            if (!match(item)) buffer[i++] = item;
        }
        Array.Clear(buffer!, i, size - i);
        int removed = size - i;
        size = i;
        return removed;
    }

    public TBetterList<T>? FindAll(Predicate<T> match)
    {
        if (match is null) return null;
        var result = new TBetterList<T>();
        for (int i = 0; i < size; i++)
            if (match(buffer![i])) result.Add(buffer[i]);
        return result;
    }

    // ---- sorting and order ----------------------------------------------------------------------

    public void Sort(int index, int count, IComparer<T>? comparer)
    {
        if (index < 0 || count < 0 || index + count > size) return;
        if (count < 2) return;
        Array.Sort(buffer!, index, count, comparer);
    }

    public void Sort(IComparer<T>? comparer) => Sort(0, size, comparer);

    public void Sort() => Sort(0, size, null);

    /// <summary>Sorts with the element type's shared comparer, so no wrapper is allocated per call.</summary>
    public void Sort(Comparison<T> comparison)
    {
        if (size == 0) return;
        comparer.SetComparison(comparison);
        Sort(0, size, comparer);
    }

    public void Reverse(int index, int count)
    {
        if (index < 0 || count < 0 || index + count > size) return;
        if (count < 2) return;
        Array.Reverse(buffer!, index, count);
    }

    public void Reverse() => Reverse(0, size);

    // ---- ranges and copies ----------------------------------------------------------------------

    public void AddRange(IEnumerable<T>? collection) => InsertRange(size, collection);

    public void InsertRange(int index, IEnumerable<T>? collection)
    {
        if (collection is null || index < 0 || index > size) return;
        if (collection is ICollection<T> counted)
        {
            int n = counted.Count;
            if (n <= 0) return;
            EnsureCapacity(size + n);
            var buf = buffer!;
            if (index < size) Array.Copy(buf, index, buf, index + n, size - index);
            if (ReferenceEquals(collection, this))
            {
                // Fill the gap from our own items: the front part, then the part that was moved up.
                Array.Copy(buf, 0, buf, index, index);
                Array.Copy(buf, index + n, buf, index * 2, size - index);
            }
            else
            {
                counted.CopyTo(buf, index);
            }
            size += n;
            return;
        }
        foreach (var item in collection) Insert(index++, item);
    }

    public void RemoveRange(int index, int count)
    {
        if (index < 0 || count <= 0 || index + count > size) return;
        int tail = size - index - count;
        if (tail > 0) Array.Copy(buffer!, index + count, buffer!, index, tail);
        Array.Clear(buffer!, size - count, count);
        size -= count;
    }

    public TBetterList<T>? GetRange(int index, int count)
    {
        if (index < 0 || count < 0 || index + count > size) return null;
        var list = new TBetterList<T>(count);
        if (count > 0) Array.Copy(buffer!, index, list.buffer!, 0, count);
        list.size = count;
        return list;
    }

    public T[]? ToArray()
    {
        if (size == 0) return null;
        var array = new T[size];
        Array.Copy(buffer!, array, size);
        return array;
    }

    public void Trim()
    {
        if (size == 0)
        {
            buffer = emptyArray;
            return;
        }
        if (size < buffer!.Length)
        {
            var fitted = new T[size];
            Array.Copy(buffer, fitted, size);
            buffer = fitted;
        }
    }

    // ---- growth ---------------------------------------------------------------------------------

    private void AllocateMore()
    {
        Log.Warn("AllocateMore");
        int capacity = buffer is null ? 4 : Math.Max(4, buffer.Length * 2);
        var grown = new T[capacity];
        if (size > 0) Array.Copy(buffer!, grown, size);
        buffer = grown;
    }

    private void EnsureCapacity(int min)
    {
        int current = buffer?.Length ?? 0;
        if (current >= min) return;
        var grown = new T[Math.Max(min, current * 2)];
        if (size > 0) Array.Copy(buffer!, grown, size);
        buffer = grown;
    }

    // ---- iteration ------------------------------------------------------------------------------

    /// <summary>A fresh iterator that reads Count and the buffer at every step: appended items are visited, Clear ends it.</summary>
    public IEnumerator<T> GetEnumerator() => new Iterator(this);

    IEnumerator IEnumerable.GetEnumerator() => new Iterator(this);

    private sealed class Iterator : IEnumerator<T>
    {
        private readonly TBetterList<T> list;
        private int index;
        private T current = default!;

        public Iterator(TBetterList<T> list) => this.list = list;

        public T Current => current;
        object? IEnumerator.Current => current;

        public bool MoveNext()
        {
            if (list.buffer is null || index >= list.size)
            {
                current = default!;
                return false;
            }
            current = list.buffer[index++];
            return true;
        }

        public void Reset() => throw new NotSupportedException();

        public void Dispose() { }
    }

    /// <summary>The same walk as a value type, for callers that want no allocation.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        private readonly TBetterList<T> list;
        private int index;
        private T current;

        internal Enumerator(TBetterList<T> list)
        {
            this.list = list;
            index = 0;
            current = default!;
        }

        public readonly T Current => current;
        readonly object? IEnumerator.Current => current;

        public bool MoveNext()
        {
            if (list.buffer is not null && index < list.size)
            {
                current = list.buffer[index++];
                return true;
            }
            current = default!;
            index = list.size + 1;
            return false;
        }

        public void Reset() => index = 0;

        public readonly void Dispose() { }
    }
}
