using System.Collections;
using Duvenor.Runtime.Services;

namespace Duvenor.Runtime.Core;

/// <summary>
/// The framework map whose walks (<see cref="Foreach"/> and friends, every enumerator) stay valid while pairs are
/// added, replaced or removed, also by the walk's own handler. A missing key reads as the default value and a
/// present key given to <see cref="Add"/> gets the new value.
/// </summary>
public sealed class IterateSafeHashMap<TKey, TValue> : Map<TKey, TValue> where TKey : notnull
{
    private readonly IterateSafeHashMapImpl<TKey, TValue> _hashMap;

    public IterateSafeHashMap() => _hashMap = new IterateSafeHashMapImpl<TKey, TValue>();

    public IterateSafeHashMap(int capacity) => _hashMap = new IterateSafeHashMapImpl<TKey, TValue>(capacity);

    /// <summary>The table underneath (its slot discipline is what the walks rely on).</summary>
    public IterateSafeHashMapImpl<TKey, TValue> Table => _hashMap;

    public TValue this[TKey key]
    {
        get => _hashMap[key];
        set => _hashMap[key] = value;
    }

    public int Count => _hashMap.Count;

    public bool IsEmpty => _hashMap.IsEmpty;

    public bool Add(TKey key, TValue value)
    {
        _hashMap.Add(key, value);
        return true;
    }

    public bool Remove(TKey key) => _hashMap.Remove(key);

    public bool TryGetValue(TKey key, out TValue value) => _hashMap.TryGetValue(key, out value);

    public bool ContainsKey(TKey key) => _hashMap.ContainsKey(key);

    public bool ContainsValue(TValue value) => _hashMap.ContainsValue(value);

    public void Foreach(KeyValuePairHandler<TKey, TValue> handler)
    {
        if (handler is null)
        {
            Log.Fatal("Foreach 的 KeyValuePairHandler<TKey, TValue> 不能为空");
            return;
        }
        using var e = _hashMap.GetEnumerator();
        while (e.MoveNext()) handler(e.Current.Key, e.Current.Value);
    }

    public void ForeachKeys(Handler<TKey> handler)
    {
        if (handler is null)
        {
            Log.Fatal("ForeachKeys 的 Handler<T> 不能为空");
            return;
        }
        using var e = _hashMap.Keys.GetEnumerator();
        while (e.MoveNext()) handler(e.Current);
    }

    public void ForeachValues(Handler<TValue> handler)
    {
        if (handler is null)
        {
            Log.Fatal("ForeachValues 的 Handler<T> 不能为空");
            return;
        }
        using var e = _hashMap.Values.GetEnumerator();
        while (e.MoveNext()) handler(e.Current);
    }

    public IEnumerator<KeyValuePair<TKey, TValue>> GetEnumerator() => _hashMap.GetEnumerator();

    public void Clear() => _hashMap.Clear();

    public IEnumerable Enumerable => _hashMap;

    public IEnumerable<KeyValuePair<TKey, TValue>> TEnumerable => _hashMap;
}
