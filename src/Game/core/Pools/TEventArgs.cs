namespace Duvenor.Runtime.Core;

/// <summary>Event-argument base with one free list per concrete argument class.</summary>
public abstract class TEventArgs<T> : EventArgs where T : class, IClear, new()
{
    private static readonly TBetterList<T> _FreeList = new();

    /// <summary>The most recently recycled object, or a new one (not cleared).</summary>
    public static T AutoCreate() => _FreeList.Count > 0 ? _FreeList.Pop() : new T();

    public static void Recycle(T? obj)
    {
        if (obj is null) return;
        obj.Clear();
        _FreeList.Add(obj);
    }

    public static int GetFreeCount() => _FreeList.Count;
}
