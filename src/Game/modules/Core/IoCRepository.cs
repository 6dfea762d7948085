using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Modules;

/// <summary>
/// Process-wide registry from a type to one object. Modules are bound under their class and, when they offer a
/// service, under the service interface as well. Emptied when the singletons are destroyed.
/// </summary>
public sealed class IoCRepository : TSingleton<IoCRepository>
{
    private Map<Type, object?> maps = new HashMap<Type, object?>();

    /// <summary>The object bound under the type; null when nothing (or null) is bound.</summary>
    public object? Get(Type type)
    {
        if (!maps.TryGetValue(type, out var value)) return null;
        if (value is null)
        {
            EngineLog.Info("++++++ map null");
            return null;
        }
        return value;
    }

    public T? Get<T>() where T : class => Get(typeof(T)) as T;

    /// <summary>Binds the object under T, replacing an earlier binding.</summary>
    public void Bind<T>(T instance) where T : class
    {
        Get(typeof(T));
        maps[typeof(T)] = instance;
    }

    public void UnBind<T>() where T : class
    {
        Get(typeof(T));
        maps.Remove(typeof(T));
    }

    /// <summary>
    /// The object bound under <paramref name="bindType"/>; when there is none, a new <paramref name="targetType"/>
    /// made by its default constructor, initialised when it is <see cref="IInit"/>, and bound.
    /// </summary>
    public object Create(Type bindType, Type targetType)
    {
        var existing = Get(bindType);
        if (existing is not null) return existing;
        if (targetType.IsInterface || targetType.IsAbstract)
            throw new InvalidOperationException("Nothing is bound under " + targetType.FullName + " and it cannot be constructed");
        var created = Activator.CreateInstance(targetType)
                      ?? throw new InvalidOperationException("Could not construct " + targetType.FullName);
        if (created is IInit init) init.Init();
        maps[bindType] = created;
        return created;
    }

    public bool IsBound(Type type) => maps.ContainsKey(type);

    protected override void OnInit()
    {
        maps = new HashMap<Type, object?>();
    }

    protected override void OnDispose()
    {
        base.OnDispose();
        maps.Clear();
    }
}
