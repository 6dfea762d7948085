namespace Engine;

/// <summary>A named set of root objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name) => Name = name;

    public string Name { get; }
    public bool IsLoaded { get; internal set; } = true;
    public IReadOnlyList<SceneObject> Roots => _roots;

    internal void AddRoot(SceneObject so)
    {
        if (!_roots.Contains(so)) _roots.Add(so);
    }

    internal void RemoveRoot(SceneObject so) => _roots.Remove(so);
    internal int IndexOfRoot(SceneObject so) => _roots.IndexOf(so);

    internal void DestroyAll()
    {
        // Roots created by an OnDestroy while this runs are destroyed too (bounded, so a component that
        // re-creates itself forever cannot hang the unload); whatever is left is reported and dropped.
        int budget = _roots.Count * 4 + 1024;
        while (_roots.Count > 0 && budget-- > 0)
        {
            var last = _roots[^1];
            last.DestroyNow();
            if (_roots.Count > 0 && ReferenceEquals(_roots[^1], last)) _roots.RemoveAt(_roots.Count - 1);
        }
        if (_roots.Count > 0)
        {
            EngineLog.Warning($"scene '{Name}': objects kept being created while it was unloaded; {_roots.Count} dropped");
            for (int i = 0; i < _roots.Count; i++) _roots[i].DestroyNow();
            _roots.Clear();
        }
    }

    /// <summary>The root with this name, or null.</summary>
    public SceneObject? FindRoot(string name)
    {
        for (int i = 0; i < _roots.Count; i++)
            if (_roots[i].Name == name && !_roots[i].IsDestroyed) return _roots[i];
        return null;
    }

    internal void MoveRoot(SceneObject so, int index)
    {
        if (!_roots.Remove(so)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), so);
    }

    public override string ToString() => Name;
}
