using System.Reflection;
using Duvenor.Runtime.Core;

namespace Duvenor.Runtime.Shell;

/// <summary>
/// The registry of C# types the scripts may reach. Only registered types get a class table (a global named by the
/// type's simple name, or the name given) and a metatable with their members; objects of other types cross as
/// opaque userdata. A member's call stub is compiled on its first call and shared by every runtime.
/// </summary>
public static class LuaBinder
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, string> NameByType = new();
    private static readonly Dictionary<Type, LuaTypeBinding> Bindings = new();
    private static readonly Dictionary<Type, Type?> RegisteredBase = new();
    private static int s_version;

    /// <summary>Changes whenever a type is registered (runtimes drop their cached metatable choices).</summary>
    internal static int Version => Volatile.Read(ref s_version);

    /// <summary>Exports <paramref name="type"/> under <paramref name="luaName"/> (default: its simple name).</summary>
    /// <exception cref="InvalidOperationException">Another type already has that name.</exception>
    public static void Register(Type type, string? luaName = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type.ContainsGenericParameters) throw new ArgumentException("open generic types cannot be exported", nameof(type));
        luaName ??= type.GetCustomAttribute<LuaExportAttribute>()?.Name ?? SimpleName(type);
        if (luaName.Length == 0) throw new ArgumentException("empty Lua name", nameof(luaName));
        lock (Gate)
        {
            if (ByName.TryGetValue(luaName, out var existing))
            {
                if (existing == type) return;
                throw new InvalidOperationException($"Lua name '{luaName}' already belongs to {existing.FullName}");
            }
            if (NameByType.TryGetValue(type, out var oldName))
                throw new InvalidOperationException($"{type.FullName} is already exported as '{oldName}'");
            ByName[luaName] = type;
            NameByType[type] = luaName;
            RegisteredBase.Clear();
            Interlocked.Increment(ref s_version);
        }
    }

    public static void Register<T>(string? luaName = null) => Register(typeof(T), luaName);

    /// <summary>Exports every type of the assembly that carries <see cref="LuaExportAttribute"/>; answers how many.</summary>
    public static int RegisterAssembly(Assembly assembly)
    {
        int n = 0;
        foreach (var t in assembly.GetTypes())
        {
            if (!t.IsDefined(typeof(LuaExportAttribute), false) || t.ContainsGenericParameters) continue;
            Register(t);
            n++;
        }
        return n;
    }

    public static bool IsRegistered(Type type)
    {
        lock (Gate) return NameByType.ContainsKey(type);
    }

    /// <summary>The Lua name of a registered type, else its simple name.</summary>
    public static string NameOf(Type type)
    {
        lock (Gate) return NameByType.TryGetValue(type, out var n) ? n : SimpleName(type);
    }

    internal static bool TryGetType(string luaName, out Type type)
    {
        lock (Gate) return ByName.TryGetValue(luaName, out type!);
    }

    private static string SimpleName(Type t)
    {
        string n = t.Name;
        int tick = n.IndexOf('`');
        return tick > 0 ? n[..tick] : n;
    }

    /// <summary>The registered type whose members an object of <paramref name="runtimeType"/> shows: the nearest
    /// registered class up its base chain, else the first registered interface; null when none is registered.</summary>
    internal static Type? RegisteredTypeFor(Type runtimeType)
    {
        lock (Gate)
        {
            if (RegisteredBase.TryGetValue(runtimeType, out var cached)) return cached;
            Type? found = null;
            for (var t = runtimeType; t is not null; t = t.BaseType)
                if (NameByType.ContainsKey(t)) { found = t; break; }
            if (found is null)
                foreach (var i in runtimeType.GetInterfaces())
                    if (NameByType.ContainsKey(i)) { found = i; break; }
            RegisteredBase[runtimeType] = found;
            return found;
        }
    }

    /// <summary>The compiled binding of a type (built on first request). Unregistered types get an empty one.</summary>
    internal static LuaTypeBinding GetBinding(Type type)
    {
        lock (Gate)
        {
            if (Bindings.TryGetValue(type, out var b)) return b;
        }
        // Reflecting over the members takes a while; do it outside the lock, then keep whichever finished first.
        LuaTypeBinding built = IsRegistered(type) ? LuaTypeBinding.Build(type, NameOf(type)) : LuaTypeBinding.Opaque(type);
        lock (Gate)
        {
            if (Bindings.TryGetValue(type, out var b))
            {
                built.Release();
                return b;
            }
            Bindings[type] = built;
            return built;
        }
    }
}
