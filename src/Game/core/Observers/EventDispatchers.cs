/*
 * Delivers events from raisers to registered handlers through three similar dispatchers: one calls
 * handler objects, one calls callbacks with a single payload, one calls callbacks with a raiser
 * and EventArgs. Each keeps a dictionary from event id to handler list; adding makes the list on
 * first use, and raising looks it up and walks it by index. Calls are synchronous, so the handlers
 * have run when a raise returns. Disposing sets the dictionary to null, after which adding,
 * removing and raising do nothing.
 */
using Duvenor.Runtime.Services;

namespace Duvenor.Runtime.Core;

public interface IEventHandler
{
    void OnEvent(int eventID, object? param);
}

public interface IEventListener
{
    void AddListener(int eventID, IEventHandler listener);
    void RemoveListener(int eventID, IEventHandler listener);
}

/// <summary>Marker of event records.</summary>
public interface IEvent { }

/// <summary>
/// Inside this namespace the name hides System.IObservable, whose contract differs: here an
/// observer is a plain delegate, withdrawn by passing it again rather than by disposing a
/// subscription.
/// </summary>
public interface IObservable<TEvent>
{
    bool AddObserver(Action<TEvent> observer, bool isOnce);
    bool RemoveObserver(Action<TEvent> observer);
    void RemoveAllObserver();
}

/// <summary>Event id to handler objects. Handlers are called in list order; ones added while raising are called too.</summary>
public class EventHandlerListener : IEventListener
{
    /// <summary>
    /// Null only after Dispose; the methods test for that instead of a separate flag.
    /// </summary>
    private Dictionary<int, TBetterList<IEventHandler>>? m_dicEventListeners = new();

    public void AddListener(int eventID, IEventHandler listener)
    {
        if (m_dicEventListeners is null) return;
        if (!m_dicEventListeners.TryGetValue(eventID, out var list))
        {
            list = new TBetterList<IEventHandler>();
            m_dicEventListeners[eventID] = list;
        }
        list.Add(listener);
    }

    public void RemoveListener(int eventID, IEventHandler listener)
    {
        if (m_dicEventListeners is not null && m_dicEventListeners.TryGetValue(eventID, out var list))
            list.Remove(listener);
    }

    /// <summary>
    /// An id with no list is ignored silently, and null entries are skipped.
    /// </summary>
    public void Raise(int eventID, object? param)
    {
        if (m_dicEventListeners is null || !m_dicEventListeners.TryGetValue(eventID, out var list)) return;
        for (int i = 0; i < list.Count; i++)
            list[i]?.OnEvent(eventID, param);
    }

    public void Dispose()
    {
        m_dicEventListeners?.Clear();
        m_dicEventListeners = null;
    }
}

/// <summary>Event type to callbacks; reports (and survives) a listener that raises the type being raised.</summary>
public class EventListenerAction : IClear
{
    private Dictionary<int, TBetterList<Action<object?>>>? m_dicEventListeners = new();
    /// <summary>
    /// Ids with a raise in progress; used for the error report only, not to block a raise.
    /// </summary>
    private readonly HashSet<int> m_raisingSet = new();

    public void AddListener(int eventType, Action<object?> listener)
    {
        if (m_dicEventListeners is null) return;
        if (!m_dicEventListeners.TryGetValue(eventType, out var list))
        {
            list = new TBetterList<Action<object?>>(4);
            m_dicEventListeners[eventType] = list;
        }
        list.Add(listener);
    }

    public void RemoveListener(int eventType, Action<object?> listener)
    {
        if (m_dicEventListeners is not null && m_dicEventListeners.TryGetValue(eventType, out var list))
            list.Remove(listener);
    }

    public void Raise(int eventType, object? param)
    {
        // Only logs: the nested raise still walks the whole list again, so a listener raising its
        // own id needs a condition that ends the recursion.
        if (m_raisingSet.Contains(eventType))
            Log.Error("Raise event = {0} has same eventType", eventType);
        // Leaves before the id is marked, so an id without a list does not stay in the set.
        if (m_dicEventListeners is null || !m_dicEventListeners.TryGetValue(eventType, out var list)) return;
        m_raisingSet.Add(eventType);
        for (int i = 0; i < list.Count; i++)
            list[i]?.Invoke(param);
        // An inner raise of the same type unmarks it when it ends, so the outer one ends unmarked too.
        m_raisingSet.Remove(eventType);
    }

    /// <summary>
    /// Drops the ids with their lists, but a raise under way holds its list in a local and still
    /// calls the remaining listeners.
    /// </summary>
    public void Clear() => m_dicEventListeners?.Clear();

    public void Dispose()
    {
        m_dicEventListeners?.Clear();
        m_dicEventListeners = null;
    }
}

/// <summary>Event id to (raiser, arguments) handlers. <see cref="Clear"/> keeps the ids, <see cref="Dispose"/> drops all.</summary>
public class TEventDispatcher<T, U> : IDisposable, IClear where U : notnull
{
    private Dictionary<U, TBetterList<Action<T, EventArgs?>>>? m_dicEvents = new();

    /// <summary>
    /// Makes the empty list ahead of the first AddListener; an id already known keeps its handlers.
    /// </summary>
    public void PreCacheListener(U eventID)
    {
        if (m_dicEvents is null || m_dicEvents.ContainsKey(eventID)) return;
        m_dicEvents[eventID] = new TBetterList<Action<T, EventArgs?>>();
    }

    public void AddListener(U eventID, Action<T, EventArgs?> handler)
    {
        if (m_dicEvents is null) return;
        if (!m_dicEvents.TryGetValue(eventID, out var list))
        {
            list = new TBetterList<Action<T, EventArgs?>>();
            m_dicEvents[eventID] = list;
        }
        list.Add(handler);
    }

    public void RemoveListener(U eventID, Action<T, EventArgs?> handler)
    {
        if (m_dicEvents is not null && m_dicEvents.TryGetValue(eventID, out var list))
            list.Remove(handler);
    }

    /// <summary>
    /// Handlers share one targetEvent object, so a change made by one is seen by the next.
    /// </summary>
    public void RaiseEvent(U eventID, T raiser, EventArgs? targetEvent)
    {
        if (m_dicEvents is null || !m_dicEvents.TryGetValue(eventID, out var list)) return;
        for (int i = 0; i < list.Count; i++)
            list[i]?.Invoke(raiser, targetEvent);
    }

    /// <summary>Empties every event's handler list; the ids stay known.</summary>
    public virtual void Clear()
    {
        if (m_dicEvents is null) return;
        // Empties the lists in place, so a raise under way ends at its next count check and later
        // adds reuse them.
        foreach (var pair in m_dicEvents) pair.Value.Clear();
    }

    public virtual void Dispose()
    {
        m_dicEvents?.Clear();
        m_dicEvents = null;
    }
}
