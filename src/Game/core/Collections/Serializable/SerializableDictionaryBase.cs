using System.Runtime.Serialization;
using Engine;

namespace Duvenor.Runtime.Core;

/// <summary>
/// A hash table that templates and scenes can carry: at run time it is the table; when the engine stores or
/// copies its holder it writes itself out as two parallel arrays, and after loading it rebuilds the table from
/// them and drops them. How one value goes into and comes out of the stored array is up to the subclass.
/// </summary>
public abstract class SerializableDictionaryBase<TKey, TValue, TValueStorage> : Dictionary<TKey, TValue>, ISerializationCallbacks
    where TKey : notnull
{
    protected TKey[]? _keys;
    protected TValueStorage[]? _values;

    protected SerializableDictionaryBase() { }

    protected SerializableDictionaryBase(IDictionary<TKey, TValue> dict) : base(dict.Count)
    {
        foreach (var pair in dict) this[pair.Key] = pair.Value;
    }

#pragma warning disable SYSLIB0051 // the table's own deserialising constructor, passed straight through
    protected SerializableDictionaryBase(SerializationInfo info, StreamingContext context) : base(info, context) { }
#pragma warning restore SYSLIB0051

    /// <summary>The stored keys; null at run time except between a save and the next load.</summary>
    public TKey[]? StoredKeys => _keys;

    /// <summary>The stored values, parallel to <see cref="StoredKeys"/>.</summary>
    public TValueStorage[]? StoredValues => _values;

    /// <summary>Empties the table, then stores each pair of <paramref name="dict"/> in its order (a later equal key wins).</summary>
    public void CopyFrom(IDictionary<TKey, TValue> dict)
    {
        Clear();
        foreach (var pair in dict) this[pair.Key] = pair.Value;
    }

    /// <summary>Puts one value into slot <paramref name="i"/> of the stored array.</summary>
    protected abstract void SetValue(TValueStorage[] storage, int i, TValue value);

    /// <summary>Reads the value of slot <paramref name="i"/> of the stored array.</summary>
    protected abstract TValue GetValue(TValueStorage[] storage, int i);

    public void OnBeforeSerialize()
    {
        int n = Count;
        _keys = new TKey[n];
        _values = new TValueStorage[n];
        int i = 0;
        foreach (var pair in this)
        {
            _keys[i] = pair.Key;
            SetValue(_values, i, pair.Value);
            i++;
        }
    }

    public void OnAfterDeserialize()
    {
        if (_keys is null || _values is null || _keys.Length != _values.Length) return;
        Clear();
        for (int i = 0; i < _keys.Length; i++)
        {
            var key = _keys[i];
            // One bad entry must not cost the holder's whole load: skip it and keep the rest.
            if (key is null)
            {
                EngineLog.Error($"{GetType().Name}: stored key {i} is empty, its entry is left out");
                continue;
            }
            this[key] = GetValue(_values, i);
        }
        _keys = null;
        _values = null;
    }
}
