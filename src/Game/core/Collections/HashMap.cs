/*
 * HashMap passes its calls to one private Dictionary and adds handler-based walks that log a null
 * handler instead of throwing. HashHelpers is separate from that map: it picks prime lengths for a
 * chained table that stores its own buckets, where GetPrime rounds a size up and ExpandPrime
 * chooses the next size when the table is full.
 */
using System.Collections;
using Duvenor.Runtime.Services;

namespace Duvenor.Runtime.Core;

/// <summary>
/// Thin map over a standard hash table. Its failures are the table's: a missing key on the indexer and a
/// duplicate key on <see cref="Add"/> throw, and so does changing the map inside one of the walks.
/// </summary>
public sealed class HashMap<TKey, TValue> : Map<TKey, TValue> where TKey : notnull
{
    private readonly Dictionary<TKey, TValue> dic;

    public HashMap() => dic = new Dictionary<TKey, TValue>();

    public HashMap(int capacity) => dic = new Dictionary<TKey, TValue>(capacity);

    public TValue this[TKey key]
    {
        get => dic[key];
        // Replaces the value of a present key, where Add throws.
        set => dic[key] = value;
    }

    public int Count => dic.Count;

    public bool IsEmpty => dic.Count == 0;

    public Dictionary<TKey, TValue>.KeyCollection Keys => dic.Keys;

    public Dictionary<TKey, TValue>.ValueCollection Values => dic.Values;

    /// <summary>
    /// The result is true whenever the call returns, because a duplicate key leaves through the
    /// exception.
    /// </summary>
    public bool Add(TKey key, TValue value)
    {
        dic.Add(key, value);
        return true;
    }

    public bool Remove(TKey key) => dic.Remove(key);

    public bool TryGetValue(TKey key, out TValue value) => dic.TryGetValue(key, out value!);

    public bool ContainsKey(TKey key) => dic.ContainsKey(key);

    public bool ContainsValue(TValue value) => dic.ContainsValue(value);

    /// <summary>
    /// A null handler is logged and the walk is skipped, so the caller gets no exception from this
    /// method. The two walks below follow the same rule.
    /// </summary>
    public void Foreach(KeyValuePairHandler<TKey, TValue> handler)
    {
        if (handler is null)
        {
            Log.Fatal("Foreach 的 KeyValuePairHandler<TKey, TValue> 不能为空");
            return;
        }
        foreach (var pair in dic) handler(pair.Key, pair.Value);
    }

    public void ForeachKeys(Handler<TKey> handler)
    {
        if (handler is null)
        {
            Log.Fatal("ForeachKeys 的 Handler<T> 不能为空");
            return;
        }
        foreach (var key in dic.Keys) handler(key);
    }

    public void ForeachValues(Handler<TValue> handler)
    {
        if (handler is null)
        {
            Log.Fatal("ForeachValues 的 Handler<T> 不能为空");
            return;
        }
        foreach (var value in dic.Values) handler(value);
    }

    /// <summary>The table's own value-type enumerator: a foreach over the map allocates nothing.</summary>
    public Dictionary<TKey, TValue>.Enumerator GetEnumerator() => dic.GetEnumerator();

    /// <summary>
    /// Through the interface the struct enumerator is boxed, so this route allocates once for each
    /// walk.
    /// </summary>
    IEnumerator<KeyValuePair<TKey, TValue>> Map<TKey, TValue>.GetEnumerator() => dic.GetEnumerator();

    public void Clear() => dic.Clear();

    /// <summary>
    /// Hands out the live table and not a copy, so later changes show through it.
    /// </summary>
    public IEnumerable Enumerable => dic;

    public IEnumerable<KeyValuePair<TKey, TValue>> TEnumerable => dic;
}

/// <summary>Prime table sizes for the hash tables of the framework.</summary>
public static class HashHelpers
{
    /// <summary>
    /// GetPrime passes over a computed prime when the number before it is a multiple of this.
    /// </summary>
    public const int HashPrime = 101;

    /// <summary>The largest table size <see cref="ExpandPrime"/> hands out.</summary>
    public const int MaxPrimeArrayLength = 2146435069;

    /// <summary>
    /// Must stay in ascending order, since GetPrime returns the first entry that is large enough.
    /// </summary>
    public static readonly int[] primes =
    {
        3, 7, 11, 17, 23, 29, 37, 47, 59, 71, 89, 107, 131, 163, 197, 239, 293, 353, 431, 521, 631, 761, 919,
        1103, 1327, 1597, 1931, 2333, 2801, 3371, 4049, 4861, 5839, 7013, 8419, 10103, 12143, 14591,
        17519, 21023, 25229, 30293, 36353, 43627, 52361, 62851, 75431, 90523, 108631, 130363, 156437,
        187751, 225307, 270371, 324449, 389357, 467237, 560689, 672827, 807403, 968897, 1162687, 1395263,
        1674319, 2009191, 2411033, 2893249, 3471899, 4166287, 4999559, 5999471, 7199369,
    };

    /// <summary>
    /// Even numbers are settled first, so only odd divisors up to the square root need trying.
    /// GetPrime calls it only with odd numbers beyond the end of the list.
    /// </summary>
    public static bool IsPrime(int candidate)
    {
        if ((candidate & 1) == 0) return candidate == 2;
        int limit = (int)Math.Sqrt(candidate);
        for (int divisor = 3; divisor <= limit; divisor += 2)
            if (candidate % divisor == 0) return false;
        return true;
    }

    /// <summary>
    /// Returns the smallest listed prime not below min: 0 gives 3 and 8 gives 11.
    /// </summary>
    public static int GetPrime(int min)
    {
        for (int i = 0; i < primes.Length; i++)
            if (primes[i] >= min) return primes[i];
        // Past the list, setting the lowest bit starts the search at an odd number, and steps of
        // two keep it odd.
        for (int i = min | 1; i < int.MaxValue; i += 2)
        {
            if (IsPrime(i) && (i - 1) % HashPrime != 0) return i;
        }
        return min;
    }

    public static int ExpandPrime(int oldSize)
    {
        int newSize = 2 * oldSize;
        // Doubling may overflow to a negative int; read as unsigned it is very large, so it too is
        // cut to the maximum. In the normal case 3 doubles to 6 and becomes 7, and 7 doubles to 14
        // and becomes 17.
        if ((uint)newSize > MaxPrimeArrayLength && oldSize < MaxPrimeArrayLength) return MaxPrimeArrayLength;
        return GetPrime(newSize);
    }
}
