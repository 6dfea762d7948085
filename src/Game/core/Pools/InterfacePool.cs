using Duvenor.Runtime.Services;

namespace Duvenor.Runtime.Core;

/// <summary>Free lists keyed by run-time class for objects seen through an interface.</summary>
public sealed class InterfacePool<T> : IClear where T : class, IClear
{
    private readonly Dictionary<Type, TBetterList<T>> pool = new();

    /// <summary>A recycled object of that class, or a new one made by its constructor without arguments.</summary>
    public T Pop(Type type)
    {
        var list = pool.GetValue(type);
        if (list is null)
        {
            list = new TBetterList<T>(TBetterListDefine.Size4);
            pool[type] = list;
        }
        if (list.Count > 0) return list.Pop();
        return (T)Activator.CreateInstance(type)!;
    }

    /// <summary>Takes back an object of a class this pool handed out before; others are refused with an error.</summary>
    public void Push(Type type, T obj)
    {
        var list = pool.GetValue(type);
        if (list is null)
        {
            Log.Error("不收外部自己实例化的对象");
            return;
        }
        obj.Clear();
        list.Push(obj);
    }

    public int GetFreeCount(Type type) => pool.GetValue(type)?.Count ?? 0;

    public void Clear()
    {
        foreach (var list in pool.Values) list.Clear();
        pool.Clear();
    }
}
