/*
 * Declares a keyed-table contract whose entries can be walked by callback, by enumerator or as a
 * sequence.
 */
using System.Collections;

namespace Duvenor.Runtime.Core;

/// <summary>
/// Contravariant: a handler taking object also fits where one taking string is wanted.
/// </summary>
public delegate void Handler<in T>(T t);

public delegate void KeyValuePairHandler<in TKey, in TValue>(TKey key, TValue value);

/// <summary>The framework's map contract.</summary>
public interface Map<TKey, TValue> where TKey : notnull
{
    TValue this[TKey key] { get; set; }
    int Count { get; }
    bool IsEmpty { get; }
    bool Add(TKey key, TValue value);
    bool Remove(TKey key);
    bool TryGetValue(TKey key, out TValue value);
    bool ContainsKey(TKey key);
    bool ContainsValue(TValue value);
    void Foreach(KeyValuePairHandler<TKey, TValue> handler);
    void ForeachKeys(Handler<TKey> handler);
    void ForeachValues(Handler<TValue> handler);
    /// <summary>
    /// Lets foreach run directly on a map, though the interface does not extend IEnumerable; LINQ
    /// needs TEnumerable instead.
    /// </summary>
    IEnumerator<KeyValuePair<TKey, TValue>> GetEnumerator();
    void Clear();
    IEnumerable Enumerable { get; }
    IEnumerable<KeyValuePair<TKey, TValue>> TEnumerable { get; }
}
