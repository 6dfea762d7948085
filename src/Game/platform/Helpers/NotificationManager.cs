/*
 * Keeps a list of observers per event name and calls them synchronously, on the posting thread, in
 * the order they registered. BaseHelper registers its reset delegate here when constructed and
 * takes it out from inside that same event, so a list can shrink while a post is walking its
 * observers.
 */
namespace Duvenor.Runtime.Platform;

/// <summary>An observer of the helper package's event bus.</summary>
public delegate void OnEvent(string eventName, object? data);

/// <summary>The helper package's event bus: the SDK reset and the account-UI start.</summary>
public sealed class NotificationManager
{
    public const string EVENT_QERNOSDK_RESET = "EVENT_QERNOSDK_RESET";
    public const string EVENT_INIT_ACCOUNT_UI_HELPER = "EVENT_INIT_ACCOUNT_UI_HELPER";

    private static NotificationManager? _instance;
    private readonly Dictionary<string, List<OnEvent>> map = new();

    public static NotificationManager Instance => _instance ??= new NotificationManager();

    public void register(string eventName, OnEvent observer)
    {
        if (!map.TryGetValue(eventName, out var list)) map[eventName] = list = new List<OnEvent>();
        list.Add(observer);
    }

    /// <summary>
    /// Removes the first equal entry only, so an observer registered twice needs two calls. The
    /// emptied list stays in the map, and a later post then runs nobody without logging the
    /// warning.
    /// </summary>
    public bool unregister(string eventName, OnEvent observer)
    {
        if (!map.TryGetValue(eventName, out var list)) return false;
        int at = list.IndexOf(observer);
        if (at < 0) return false;
        list.RemoveAt(at);
        return true;
    }

    /// <summary>Calls a copy of the observer list, so observers may unregister while it runs.</summary>
    public void postEvent(string eventName, object? data)
    {
        if (!map.TryGetValue(eventName, out var list))
        {
            LogUtils.Warning(LogUtils.DefaultTag, "eventName:" + eventName + ", has no observer");
            return;
        }
        var copy = list.ToArray();
        foreach (var observer in copy)
        {
            if (observer is null) continue;
            try { observer(eventName, data); }
            catch (Exception e)
            {
                LogUtils.Exception(LogUtils.DefaultTag, "eventName:" + eventName + " has a Exception", e);
                // Rethrown after logging: observers later in the copy are not called, and the
                // poster gets the exception.
                throw;
            }
        }
    }
}
