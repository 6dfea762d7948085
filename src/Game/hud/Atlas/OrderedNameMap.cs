namespace Duvenor.Runtime.Hud;

/// <summary>
/// A map from name to value that keeps the order of first insertion: setting a known name replaces its value in
/// place. The registry walks its sprites and atlases in file order.
/// </summary>
public sealed class OrderedNameMap<T> where T : class
{
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
    private readonly List<string> _keys = new();
    private readonly List<T> _values = new();

    public int Count => _values.Count;

    public string KeyAt(int i) => _keys[i];
    public T ValueAt(int i) => _values[i];

    public void Set(string key, T value)
    {
        key ??= string.Empty;
        if (_index.TryGetValue(key, out var at))
        {
            _values[at] = value;
            return;
        }
        _index[key] = _values.Count;
        _keys.Add(key);
        _values.Add(value);
    }

    public bool TryGet(string key, out T? value)
    {
        if (key is not null && _index.TryGetValue(key, out var at))
        {
            value = _values[at];
            return true;
        }
        value = null;
        return false;
    }

    public bool ContainsKey(string key) => key is not null && _index.ContainsKey(key);

    public void Clear()
    {
        _index.Clear();
        _keys.Clear();
        _values.Clear();
    }
}
