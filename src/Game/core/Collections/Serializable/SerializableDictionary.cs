using System.Runtime.Serialization;

namespace Duvenor.Runtime.Core;

/// <summary>A serialisable table whose values are stored as they are.</summary>
public class SerializableDictionary<TKey, TValue> : SerializableDictionaryBase<TKey, TValue, TValue> where TKey : notnull
{
    public SerializableDictionary() { }

    public SerializableDictionary(IDictionary<TKey, TValue> dict) : base(dict) { }

    protected SerializableDictionary(SerializationInfo info, StreamingContext context) : base(info, context) { }

    protected override void SetValue(TValue[] storage, int i, TValue value) => storage[i] = value;

    protected override TValue GetValue(TValue[] storage, int i) => storage[i];
}

/// <summary>
/// A serialisable table whose values cannot sit in a stored array directly (arrays of arrays): each value is
/// wrapped in its own storage object.
/// </summary>
public class SerializableDictionary<TKey, TValue, TValueStorage> : SerializableDictionaryBase<TKey, TValue, TValueStorage>
    where TKey : notnull
    where TValueStorage : SerializableDictionary.Storage<TValue>, new()
{
    public SerializableDictionary() { }

    public SerializableDictionary(IDictionary<TKey, TValue> dict) : base(dict) { }

    protected SerializableDictionary(SerializationInfo info, StreamingContext context) : base(info, context) { }

    protected override void SetValue(TValueStorage[] storage, int i, TValue value) => storage[i] = new TValueStorage { data = value };

    protected override TValue GetValue(TValueStorage[] storage, int i) => storage[i].data;
}

public static class SerializableDictionary
{
    /// <summary>The box of one stored value.</summary>
    public class Storage<TValue>
    {
        public TValue data = default!;
    }
}
