/*
 * Pairs sit in the slots of _entries, and _buckets holds the first slot of each hash chain.
 * Lookup, insertion and removal follow a chain through the next fields, while a walk ignores
 * chains and steps through the slots in number order. Removed slots form a free list through the
 * same next fields, and Insert uses it up before it takes a new slot or grows the table.
 * Enumerators of the map and of its key and value views register an Iterator in IteratorList, and
 * disposing them takes it out again.
 */
using System.Collections;

namespace Duvenor.Runtime.Core;

/// <summary>
/// A chained hash table whose pairs never change slot: growth copies slots to the same numbers and freed slots
/// are reused most recently freed first. A walk is a cursor over slot numbers, so it stays valid while pairs are
/// added, replaced or removed, also from inside the walk. Not thread-safe; never locks.
/// </summary>
public sealed class IterateSafeHashMapImpl<TKey, TValue> : IEnumerable<KeyValuePair<TKey, TValue>> where TKey : notnull
{
    internal struct Entry
    {
        public int hashCode; // sign bit cleared for a live pair; -1 for a free or never-used slot
        /// <summary>
        /// For a live pair, the next slot in its bucket's chain; for a freed slot, the next one in
        /// the free list. -1 ends both.
        /// </summary>
        public int next;
        public TKey key;
        public TValue value;
    }

    /// <summary>
    /// First slot number of each chain, or -1 for an empty one. Null until the first store unless a
    /// capacity was given.
    /// </summary>
    private int[]? _buckets;
    internal Entry[]? _entries;
    /// <summary>
    /// Slots handed out since the last clear. Removal does not lower it, and every scan of _entries
    /// must stop here.
    /// </summary>
    internal int _count;
    /// <summary>
    /// The most recently freed slot, or -1 when none is free.
    /// </summary>
    private int _freeIndex = -1;
    private int _freeCount;
    private readonly IEqualityComparer<TKey> _comparer;
    private object? _syncRoot;
    private KeyCollection? _keys;
    private ValueCollection? _values;

    /// <summary>The walks in progress that were started through an enumerator.</summary>
    public List<Iterator>? IteratorList;

    public IterateSafeHashMapImpl() : this(0, null) { }

    public IterateSafeHashMapImpl(int capacity) : this(capacity, null) { }

    public IterateSafeHashMapImpl(IEqualityComparer<TKey>? comparer) : this(0, comparer) { }

    public IterateSafeHashMapImpl(int capacity, IEqualityComparer<TKey>? comparer)
    {
        _comparer = comparer ?? EqualityComparer<TKey>.Default;
        // The capacity is rounded up to a prime, so 10 gives 11 slots. Zero or less leaves the
        // arrays to the first Insert.
        if (capacity > 0) Initialize(HashHelpers.GetPrime(capacity));
    }

    /// <summary>The table size (0 before the first store).</summary>
    public int TableSize => _buckets?.Length ?? 0;

    /// <summary>Slots used since the last clear, live and free.</summary>
    public int SlotsUsed => _count;

    /// <summary>
    /// Five slots used with two of them freed leaves three pairs.
    /// </summary>
    public int Count => _count - _freeCount;

    public bool IsEmpty => Count == 0;

    public object SyncRoot => _syncRoot ??= new object();

    public KeyCollection Keys => _keys ??= new KeyCollection(this);

    public ValueCollection Values => _values ??= new ValueCollection(this);

    /// <summary>
    /// A missing key reads as the default value, which looks the same as a stored default;
    /// TryGetValue tells them apart.
    /// </summary>
    public TValue this[TKey key]
    {
        get
        {
            int i = FindEntry(key);
            return i >= 0 ? _entries![i].value : default!;
        }
        set => Insert(key, value);
    }

    /// <summary>
    /// Same as the indexer's setter: a present key gets the new value and no exception is thrown.
    /// </summary>
    public void Add(TKey key, TValue value) => Insert(key, value);

    public bool TryGetValue(TKey key, out TValue value)
    {
        int i = FindEntry(key);
        if (i >= 0)
        {
            value = _entries![i].value;
            return true;
        }
        value = default!;
        return false;
    }

    public bool ContainsKey(TKey key) => FindEntry(key) >= 0;

    /// <summary>
    /// Values are not hashed, so this scans the used slots. Freed slots must be skipped: they hold
    /// default values and would match a search for null or zero.
    /// </summary>
    public bool ContainsValue(TValue value)
    {
        if (_entries is null) return false;
        if (value is null)
        {
            for (int i = 0; i < _count; i++)
                if (_entries[i].hashCode >= 0 && _entries[i].value is null) return true;
            return false;
        }
        var eq = EqualityComparer<TValue>.Default;
        for (int i = 0; i < _count; i++)
            if (_entries[i].hashCode >= 0 && eq.Equals(_entries[i].value, value)) return true;
        return false;
    }

    public bool Remove(TKey key)
    {
        if (_buckets is null || _count == 0) return false;
        // Clearing the sign bit keeps the remainder below from being negative and keeps -1 free to
        // mark unused slots.
        int hash = _comparer.GetHashCode(key) & 0x7FFFFFFF;
        int bucket = hash % _buckets.Length;
        int prev = -1;
        for (int i = _buckets[bucket]; i >= 0; prev = i, i = _entries![i].next)
        {
            ref var e = ref _entries![i];
            if (e.hashCode != hash || !_comparer.Equals(e.key, key)) continue;
            // With no predecessor the pair heads its chain, so the bucket must point past it;
            // otherwise the predecessor does.
            if (prev < 0) _buckets[bucket] = e.next;
            else _entries[prev].next = e.next;
            e.hashCode = -1;
            // Pushes the slot onto the free list. After slots 2 and 5 are removed in that order,
            // the next new key takes 5 and the one after takes 2.
            e.next = _freeIndex;
            // Dropping the references lets the garbage collector reclaim the key and value while
            // the slot waits for reuse.
            e.key = default!;
            e.value = default!;
            _freeIndex = i;
            _freeCount++;
            return true;
        }
        return false;
    }

    public void Clear()
    {
        if (_count == 0) return;
        Array.Fill(_buckets!, -1);
        // This zeroes the hash codes as well, and zero reads as live. Only the _count bound keeps
        // scans out of these slots until Insert fills them again.
        Array.Clear(_entries!, 0, _count);
        // A walk in progress keeps its cursor, so it ends on its next step unless enough new pairs
        // have been stored past that slot.
        _count = 0;
        _freeIndex = -1;
        _freeCount = 0;
    }

    /// <summary>Copies the live pairs in slot order.</summary>
    public void CopyTo(KeyValuePair<TKey, TValue>[] array, int index)
    {
        ArgumentNullException.ThrowIfNull(array);
        if (index < 0 || index > array.Length) throw new ArgumentOutOfRangeException(nameof(index));
        // Checked before the first write, so a short array is left untouched.
        if (array.Length - index < Count) throw new ArgumentException("the array is too small", nameof(array));
        for (int i = 0; i < _count; i++)
            if (_entries![i].hashCode >= 0) array[index++] = new(_entries[i].key, _entries[i].value);
    }

    /// <summary>Ends every registered walk: each answers false on its next step.</summary>
    public void KillIterators()
    {
        if (IteratorList is null) return;
        // Only sets the flag. The walks stay in the list until their enumerators are disposed, and
        // Reset on one of them lifts the flag.
        foreach (var it in IteratorList) it.isKill = true;
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => new Enumerator(this);

    IEnumerator IEnumerable.GetEnumerator() => new Enumerator(this);

    internal Iterator Register()
    {
        var it = new Iterator(this);
        (IteratorList ??= new List<Iterator>()).Add(it);
        return it;
    }

    /// <summary>
    /// A second call for the same walk finds nothing and does no harm.
    /// </summary>
    internal void Unregister(Iterator it) => IteratorList?.Remove(it);

    /// <summary>
    /// Returns the slot of the key, or -1. A chain can mix different hashes, so the stored hash is
    /// compared first and the key comparer runs only on a match.
    /// </summary>
    private int FindEntry(TKey key)
    {
        if (_buckets is null) return -1;
        int hash = _comparer.GetHashCode(key) & 0x7FFFFFFF;
        for (int i = _buckets[hash % _buckets.Length]; i >= 0; i = _entries![i].next)
            if (_entries![i].hashCode == hash && _comparer.Equals(_entries[i].key, key)) return i;
        return -1;
    }

    private void Initialize(int size)
    {
        _buckets = new int[size];
        // Zero is a valid slot number, so empty buckets need -1.
        Array.Fill(_buckets, -1);
        _entries = new Entry[size];
        for (int i = 0; i < size; i++) _entries[i].hashCode = -1;
        _freeIndex = -1;
    }

    /// <summary>
    /// Replaces the value in place when the key exists; otherwise stores a new pair in a free slot
    /// or at the end. A walk meets a new pair only if its slot lies ahead of the cursor: with the
    /// cursor on 3, a pair put into freed slot 1 is missed, and one in a new last slot is visited.
    /// </summary>
    private void Insert(TKey key, TValue value)
    {
        if (_buckets is null) Initialize(HashHelpers.GetPrime(2));
        int hash = _comparer.GetHashCode(key) & 0x7FFFFFFF;
        int bucket = hash % _buckets!.Length;
        for (int i = _buckets[bucket]; i >= 0; i = _entries![i].next)
        {
            if (_entries![i].hashCode == hash && _comparer.Equals(_entries[i].key, key))
            {
                _entries[i].value = value;
                return;
            }
        }
        int index;
        if (_freeCount > 0)
        {
            index = _freeIndex;
            // Takes the slot off the free list before its next field is overwritten by the chain
            // link below.
            _freeIndex = _entries![index].next;
            _freeCount--;
        }
        else
        {
            if (_count == _entries!.Length)
            {
                Resize(HashHelpers.ExpandPrime(_count));
                // The table length has changed, so the bucket must be worked out again: hash 10
                // falls in bucket 1 of 3 but bucket 3 of 7.
                bucket = hash % _buckets.Length;
            }
            index = _count;
            _count++;
        }
        // Taken only now, because Resize replaces the array and an earlier reference would write
        // into the old one.
        ref var e = ref _entries![index];
        e.hashCode = hash;
        e.key = key;
        e.value = value;
        // The new pair becomes the head of its chain, so the old head must be saved here before
        // the bucket is overwritten.
        e.next = _buckets[bucket];
        _buckets[bucket] = index;
    }

    private void Resize(int newSize)
    {
        var buckets = new int[newSize];
        Array.Fill(buckets, -1);
        var entries = new Entry[newSize];
        // Pairs keep their slot numbers, so the cursor of a running walk still means the same
        // position.
        Array.Copy(_entries!, entries, _count);
        for (int i = _count; i < newSize; i++) entries[i].hashCode = -1;
        for (int i = 0; i < _count; i++)
        {
            if (entries[i].hashCode < 0) continue;
            int bucket = entries[i].hashCode % newSize;
            // Chains are rebuilt from nothing, since the new length spreads the hashes differently
            // and the copied links no longer apply.
            entries[i].next = buckets[bucket];
            buckets[bucket] = i;
        }
        _buckets = buckets;
        _entries = entries;
    }

    /// <summary>One walk: a cursor over slot numbers that skips free slots.</summary>
    public sealed class Iterator
    {
        private readonly IterateSafeHashMapImpl<TKey, TValue> context;
        /// <summary>
        /// Slot of the current pair; -1 stands before the first one.
        /// </summary>
        private int cursor = -1;
        internal bool isKill;

        internal Iterator(IterateSafeHashMapImpl<TKey, TValue> context) => this.context = context;

        public KeyValuePair<TKey, TValue> Current { get; private set; }

        public bool MoveNext()
        {
            Current = default;
            while (true)
            {
                cursor++;
                // The flag and the bound are read at every step, so a kill takes effect at once
                // and pairs appended during the walk are still reached.
                if (isKill || cursor >= context._count) return false;
                // Free slots are passed over: with slots 0 and 2 live and 1 free, the cursor goes
                // from 0 to 2.
                if (context._entries![cursor].hashCode >= 0) break;
            }
            ref var e = ref context._entries[cursor];
            // Current is a copy, so it stays readable after the handler removes the pair.
            Current = new KeyValuePair<TKey, TValue>(e.key, e.value);
            return true;
        }

        /// <summary>
        /// Also revives a walk ended by KillIterators.
        /// </summary>
        public void Reset()
        {
            cursor = -1;
            isKill = false;
        }

        /// <summary>
        /// A killed walk answers true both here and in IsEnd.
        /// </summary>
        public bool IsBegin() => isKill || cursor < 0;

        public bool IsEnd() => isKill || cursor >= context._count;
    }

    /// <summary>A registered walk over the pairs; disposing it ends the registration.</summary>
    public struct Enumerator : IEnumerator<KeyValuePair<TKey, TValue>>
    {
        private readonly IterateSafeHashMapImpl<TKey, TValue> _map;

        /// <summary>
        /// Registration happens on construction, before any step, so an enumerator that is never
        /// disposed leaves its walk in IteratorList.
        /// </summary>
        internal Enumerator(IterateSafeHashMapImpl<TKey, TValue> map)
        {
            _map = map;
            Iterator = map.Register();
        }

        /// <summary>
        /// A reference shared by copies of this struct, so advancing one copy advances them all.
        /// </summary>
        public Iterator Iterator { get; }

        public bool MoveNext() => Iterator.MoveNext();

        public KeyValuePair<TKey, TValue> Current => Iterator.Current;

        object IEnumerator.Current => Iterator.Current;

        public void Reset() => Iterator.Reset();

        public void Dispose() => _map.Unregister(Iterator);
    }

    /// <summary>Read-only view of the keys, walked like the map.</summary>
    public sealed class KeyCollection : ICollection<TKey>
    {
        private readonly IterateSafeHashMapImpl<TKey, TValue> _hashMap;

        internal KeyCollection(IterateSafeHashMapImpl<TKey, TValue> map) => _hashMap = map;

        public int Count => _hashMap.Count;
        public bool IsReadOnly => true;
        /// <summary>
        /// The changing members of this view do nothing and throw nothing; change the map instead.
        /// </summary>
        public void Add(TKey item) { }
        public void Clear() { }
        public bool Remove(TKey item) => false;
        public bool Contains(TKey item) => _hashMap.ContainsKey(item);

        /// <summary>
        /// Copies in slot order. The array needs room for Count keys from index on.
        /// </summary>
        public void CopyTo(TKey[] array, int index)
        {
            for (int i = 0; i < _hashMap._count; i++)
                if (_hashMap._entries![i].hashCode >= 0) array[index++] = _hashMap._entries[i].key;
        }

        public Enumerator GetEnumerator() => new(_hashMap);
        IEnumerator<TKey> IEnumerable<TKey>.GetEnumerator() => new Enumerator(_hashMap);
        IEnumerator IEnumerable.GetEnumerator() => new Enumerator(_hashMap);

        /// <summary>
        /// Each enumerator registers its own walk, so nested loops over the keys do not disturb
        /// each other.
        /// </summary>
        public struct Enumerator : IEnumerator<TKey>
        {
            private readonly IterateSafeHashMapImpl<TKey, TValue> _map;
            private readonly Iterator _it;

            internal Enumerator(IterateSafeHashMapImpl<TKey, TValue> map)
            {
                _map = map;
                _it = map.Register();
            }

            public bool MoveNext() => _it.MoveNext();
            public TKey Current => _it.Current.Key;
            object? IEnumerator.Current => _it.Current.Key;
            public void Reset() => _it.Reset();
            public void Dispose() => _map.Unregister(_it);
        }
    }

    /// <summary>Read-only view of the values, walked like the map.</summary>
    public sealed class ValueCollection : ICollection<TValue>
    {
        private readonly IterateSafeHashMapImpl<TKey, TValue> _hashMap;

        internal ValueCollection(IterateSafeHashMapImpl<TKey, TValue> map) => _hashMap = map;

        public int Count => _hashMap.Count;
        public bool IsReadOnly => true;
        public void Add(TValue item) { }
        public void Clear() { }
        public bool Remove(TValue item) => false;
        /// <summary>
        /// Scans the slots, unlike Contains on the keys, which is a hash lookup.
        /// </summary>
        public bool Contains(TValue item) => _hashMap.ContainsValue(item);

        public void CopyTo(TValue[] array, int index)
        {
            for (int i = 0; i < _hashMap._count; i++)
                if (_hashMap._entries![i].hashCode >= 0) array[index++] = _hashMap._entries[i].value;
        }

        public Enumerator GetEnumerator() => new(_hashMap);
        IEnumerator<TValue> IEnumerable<TValue>.GetEnumerator() => new Enumerator(_hashMap);
        IEnumerator IEnumerable.GetEnumerator() => new Enumerator(_hashMap);

        /// <summary>
        /// Works like the key enumerator, taking the value from the walk's current pair; before the
        /// first step that is the default.
        /// </summary>
        public struct Enumerator : IEnumerator<TValue>
        {
            private readonly IterateSafeHashMapImpl<TKey, TValue> _map;
            private readonly Iterator _it;

            internal Enumerator(IterateSafeHashMapImpl<TKey, TValue> map)
            {
                _map = map;
                _it = map.Register();
            }

            public bool MoveNext() => _it.MoveNext();
            public TValue Current => _it.Current.Value;
            object? IEnumerator.Current => _it.Current.Value;
            public void Reset() => _it.Reset();
            public void Dispose() => _map.Unregister(_it);
        }
    }
}
