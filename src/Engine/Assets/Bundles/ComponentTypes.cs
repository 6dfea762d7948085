using System.Reflection;

namespace Engine;

/// <summary>
/// Turns the component type names written in scene-object templates into types: a registered alias first,
/// then a full type name searched in the loaded assemblies. Results are cached.
/// </summary>
public static class ComponentTypes
{
    private static readonly Dictionary<string, Type> Known = new(StringComparer.Ordinal);

    /// <summary>Makes <paramref name="type"/> known under its full name and, when given, a short alias.</summary>
    public static void Register(Type type, string? alias = null)
    {
        if (!IsComponentType(type)) throw new ArgumentException($"{type} is not a concrete component type", nameof(type));
        lock (Known)
        {
            Known[type.FullName ?? type.Name] = type;
            if (!string.IsNullOrEmpty(alias)) Known[alias] = type;
        }
    }

    public static void Register<T>(string? alias = null) where T : Component => Register(typeof(T), alias);

    /// <summary>The component type of that name, or null.</summary>
    public static Type? Resolve(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (Known)
        {
            if (Known.TryGetValue(name, out var t)) return t;
        }
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic) continue;
            Type? found;
            try { found = asm.GetType(name, throwOnError: false); }
            catch (Exception e) when (e is BadImageFormatException or FileLoadException or ReflectionTypeLoadException) { continue; }
            if (found is null || !IsComponentType(found)) continue;
            lock (Known) Known[name] = found;
            return found;
        }
        return null;
    }

    private static bool IsComponentType(Type t) =>
        typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !typeof(Transform).IsAssignableFrom(t);
}
