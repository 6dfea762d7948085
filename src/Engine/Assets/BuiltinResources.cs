namespace Engine;

/// <summary>Resources built into the program, loaded by name (the build parameters asset lives here).</summary>
public static class BuiltinResources
{
    private static readonly Dictionary<string, object> Items = new(StringComparer.Ordinal);

    public static void Register(string name, object resource)
    {
        lock (Items) Items[name] = resource;
    }

    public static void Unregister(string name)
    {
        lock (Items) Items.Remove(name);
    }

    public static T? Load<T>(string name) where T : class
    {
        lock (Items) return Items.TryGetValue(name, out var o) ? o as T : null;
    }

    public static void Clear()
    {
        lock (Items) Items.Clear();
    }
}
