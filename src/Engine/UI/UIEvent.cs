namespace Engine;

/// <summary>
/// A list of callbacks without arguments (a button's click). Invoking calls the listeners present when it
/// began, in the order they were added; a listener that throws is logged and the others still run.
/// Adding or removing while invoking is safe and allocates a new list; invoking allocates nothing.
/// </summary>
public class UIEvent
{
    private Action[] _listeners = Array.Empty<Action>();

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var old = _listeners;
        var next = new Action[old.Length + 1];
        Array.Copy(old, next, old.Length);
        next[^1] = listener;
        _listeners = next;
    }

    /// <summary>Removes the last-added equal listener; nothing when absent.</summary>
    public void RemoveListener(Action listener)
    {
        var old = _listeners;
        int at = Array.LastIndexOf(old, listener);
        if (at < 0) return;
        var next = new Action[old.Length - 1];
        Array.Copy(old, 0, next, 0, at);
        Array.Copy(old, at + 1, next, at, old.Length - at - 1);
        _listeners = next;
    }

    public void RemoveAllListeners() => _listeners = Array.Empty<Action>();

    public void Invoke()
    {
        var list = _listeners;
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i](); }
            catch (Exception e) { EngineLog.Error($"a UI event listener failed: {e}"); }
        }
    }
}

/// <summary>A list of callbacks with one argument; see <see cref="UIEvent"/>.</summary>
public class UIEvent<T>
{
    private Action<T>[] _listeners = Array.Empty<Action<T>>();

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var old = _listeners;
        var next = new Action<T>[old.Length + 1];
        Array.Copy(old, next, old.Length);
        next[^1] = listener;
        _listeners = next;
    }

    public void RemoveListener(Action<T> listener)
    {
        var old = _listeners;
        int at = Array.LastIndexOf(old, listener);
        if (at < 0) return;
        var next = new Action<T>[old.Length - 1];
        Array.Copy(old, 0, next, 0, at);
        Array.Copy(old, at + 1, next, at, old.Length - at - 1);
        _listeners = next;
    }

    public void RemoveAllListeners() => _listeners = Array.Empty<Action<T>>();

    public void Invoke(T value)
    {
        var list = _listeners;
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i](value); }
            catch (Exception e) { EngineLog.Error($"a UI event listener failed: {e}"); }
        }
    }
}
