using Duvenor.Runtime.Modules;
using Engine;

namespace Duvenor.Runtime.Presentation;

/// <summary>
/// The shown entities of one kind by id, as their managers keep them: containers come from the instance pool
/// under a root, are re-keyed and go back. A per-frame pass walks a copy, so callbacks inside it may add and
/// remove entities.
/// </summary>
public sealed class EntityRegistry<T> where T : ModelEntityBase
{
    private readonly Dictionary<int, T> _byId = new();
    private readonly List<KeyValuePair<int, T>> _pass = new();
    private readonly string _kind;

    public EntityRegistry(string kind) => _kind = kind;

    public int Count => _byId.Count;
    public bool Contains(int id) => _byId.ContainsKey(id);
    public T? Get(int id) => _byId.TryGetValue(id, out var e) && !e.IsDestroyed ? e : null;
    public Dictionary<int, T>.ValueCollection All => _byId.Values;

    /// <summary>
    /// Requests a container synchronously and, when it arrives while <paramref name="alive"/> holds, parents it
    /// under <paramref name="root"/>, names it by the id, registers it and runs <paramref name="init"/>.
    /// </summary>
    public void Add(IAssetPoolService? pool, string prefabName, int id, Transform? root, Func<bool> alive, Action<T> init, Action<SceneObject>? loadCb)
    {
        if (pool is null)
        {
            EngineLog.Error($"{_kind} {id}: no instance pool");
            return;
        }
        pool.RequestAsset(prefabName, false, result =>
        {
            if (result is null) return;
            if (!alive() || result is not SceneObject go || root is null || root.IsDestroyed)
            {
                pool.RecyleAsset(result);
                return;
            }
            var entity = go.GetComponent<T>();
            if (entity is null)
            {
                EngineLog.Error($"{_kind} container '{prefabName}' carries no {typeof(T).Name}");
                pool.RecyleAsset(go);
                return;
            }
            go.SetActive(true);
            var t = go.Transform;
            t.SetParent(root, false);
            t.LocalPosition = System.Numerics.Vector3.Zero;
            t.LocalScale = System.Numerics.Vector3.One;
            t.LocalEulerAngles = System.Numerics.Vector3.Zero;
            go.Name = id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Register(id, entity);
            init(entity);
            loadCb?.Invoke(go);
        });
    }

    /// <summary>Registers an entity that is already in place under <paramref name="id"/> (replacing any other).</summary>
    public void Register(int id, T entity) => _byId[id] = entity;

    /// <remarks>
    /// Re-keying onto the same id changes nothing; onto an id that is taken it is refused with an error line
    /// (the other entity would be orphaned: still shown, no longer reachable).
    /// </remarks>
    public void ChangeId(int oldId, int newId)
    {
        if (!_byId.TryGetValue(oldId, out var e) || oldId == newId) return;
        if (_byId.ContainsKey(newId))
        {
            EngineLog.Error($"{_kind} ID {oldId} cannot take ID {newId}: it is taken");
            return;
        }
        e.Id = newId;
        e.SceneObject.Name = newId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _byId[newId] = e;
        _byId.Remove(oldId);
    }

    /// <summary>Clears the entity, hides it, gives its container back and forgets the id.</summary>
    public void Remove(IAssetPoolService? pool, int id)
    {
        if (!_byId.Remove(id, out var e) || e.IsDestroyed) return;
        e.Clear();
        e.SetActive(false);
        ReturnContainer(pool, e);
    }

    /// <summary>Hides the entity and gives its container back as it is (not cleared); forgets the id.</summary>
    public void Return(IAssetPoolService? pool, int id)
    {
        if (!_byId.Remove(id, out var e) || e.IsDestroyed) return;
        e.SetActive(false);
        ReturnContainer(pool, e);
    }

    /// <summary>Removes every entity as <see cref="Remove"/> does (cleared, hidden, container back); the map empties.</summary>
    public void RemoveAll(IAssetPoolService? pool)
    {
        foreach (var e in _byId.Values)
        {
            if (e.IsDestroyed) continue;
            e.Clear();
            e.SetActive(false);
            ReturnContainer(pool, e);
        }
        _byId.Clear();
    }

    /// <summary>Every container back to the pool (destroyed without one) without clearing it; the map empties.</summary>
    public void ReturnAll(IAssetPoolService? pool)
    {
        foreach (var e in _byId.Values)
            if (!e.IsDestroyed) ReturnContainer(pool, e);
        _byId.Clear();
    }

    private static void ReturnContainer(IAssetPoolService? pool, T e)
    {
        if (pool is not null) pool.RecyleAsset(e.SceneObject);
        else EngineObject.DestroyImmediate(e.SceneObject);
    }

    /// <summary>Runs <paramref name="step"/> on every entity registered when the pass began that is still registered.</summary>
    public void ForEach(Action<T> step)
    {
        _pass.Clear();
        foreach (var kv in _byId) _pass.Add(kv);
        for (int i = 0; i < _pass.Count; i++)
        {
            var (id, e) = (_pass[i].Key, _pass[i].Value);
            if (!_byId.TryGetValue(id, out var now) || !ReferenceEquals(now, e) || e.IsDestroyed) continue;
            try { step(e); }
            catch (Exception ex) { EngineLog.Error($"{_kind} {id}: {ex}"); }
        }
        _pass.Clear();
    }
}
