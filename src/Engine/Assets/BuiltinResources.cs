using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Resources built into the program, loaded by name (the build parameters asset lives here). A name is a
/// relative path with '/' and without extension ("GameGenParamConfig", "config/devices"). Two sources, in
/// this order: what the program registered (an object, or a factory run on first load), and the files of
/// <see cref="Folder"/> (the "Resources" folder beside the program): any such file loads as a
/// <see cref="TextAsset"/>, a ".json" file also as a <see cref="DataAsset"/> or as a typed object whose public
/// fields and properties it fills. A load answers the same object until <see cref="Unload"/>/<see cref="Clear"/>.
/// Missing resources, unsafe names and unreadable files answer null (the last two are logged).
/// </summary>
public static class BuiltinResources
{
    /// <summary>Extensions tried, in order, when a name is looked up in the folder.</summary>
    public static readonly string[] FileExtensions = { ".json", ".txt", ".bytes", ".xml", ".lua", ".csv", ".tsv" };

    private static readonly object Gate = new();
    private static readonly Dictionary<string, object> Items = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Func<object?>> Factories = new(StringComparer.Ordinal);
    private static readonly Dictionary<(string, Type), object> FromFiles = new();
    private static string? _folder;

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The folder of built-in files; settable (tests, tools).</summary>
    public static string Folder
    {
        get { lock (Gate) return _folder ??= Path.Combine(AppContext.BaseDirectory, "Resources"); }
        set
        {
            lock (Gate)
            {
                _folder = Path.GetFullPath(value);
                FromFiles.Clear();
            }
        }
    }

    public static void Register(string name, object resource)
    {
        ArgumentNullException.ThrowIfNull(resource);
        var key = CheckedName(name) ?? throw new ArgumentException($"'{name}' is not a resource name", nameof(name));
        lock (Gate)
        {
            Factories.Remove(key);
            Items[key] = resource;
        }
    }

    /// <summary>Registers a resource made on its first load (then kept); a factory answering null means missing.</summary>
    public static void Register<T>(string name, Func<T?> factory) where T : class
    {
        ArgumentNullException.ThrowIfNull(factory);
        var key = CheckedName(name) ?? throw new ArgumentException($"'{name}' is not a resource name", nameof(name));
        lock (Gate)
        {
            Items.Remove(key);
            Factories[key] = factory;
        }
    }

    public static void Unregister(string name)
    {
        if (name is null) return;
        lock (Gate)
        {
            Items.Remove(name);
            Factories.Remove(name);
        }
    }

    /// <summary>Whether a load of the name would find something (registered or a file).</summary>
    public static bool Contains(string name)
    {
        var key = CheckedName(name, log: false);
        if (key is null) return false;
        lock (Gate)
            if (Items.ContainsKey(key) || Factories.ContainsKey(key)) return true;
        return FindFile(key, jsonOnly: false) is not null;
    }

    /// <summary>The resource of that name when it is (or loads as) a <typeparamref name="T"/>, else null.</summary>
    public static T? Load<T>(string name) where T : class => Load(name, typeof(T)) as T;

    /// <summary>The resource of that name, whatever it is (a file loads as a text asset).</summary>
    public static object? Load(string name) => Load(name, typeof(object));

    public static object? Load(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var key = CheckedName(name);
        if (key is null) return null;
        Func<object?>? factory = null;
        lock (Gate)
        {
            if (Items.TryGetValue(key, out var item))
            {
                if (item is EngineObject eo && !EngineObject.IsAlive(eo)) Items.Remove(key); // destroyed: gone
                else return type.IsInstanceOfType(item) ? item : null;
            }
            else Factories.TryGetValue(key, out factory);
        }
        if (factory is not null)
        {
            object? made = null;
            try { made = factory(); }
            catch (Exception e) { EngineLog.Error($"built-in resource '{key}' could not be made: {e.Message}"); }
            if (made is null) return null;
            lock (Gate)
            {
                // Another thread may have made it meanwhile; keep the first.
                if (Items.TryGetValue(key, out var first)) made = first;
                else { Items[key] = made; Factories.Remove(key); }
            }
            return type.IsInstanceOfType(made) ? made : null;
        }
        return LoadFile(key, type);
    }

    /// <summary>Forgets the loaded copy of a file resource, so the next load reads the file again.</summary>
    public static void Unload(string name)
    {
        lock (Gate)
        {
            var stale = new List<(string, Type)>();
            foreach (var k in FromFiles.Keys) if (k.Item1 == name) stale.Add(k);
            foreach (var k in stale) FromFiles.Remove(k);
        }
    }

    /// <summary>Forgets every registration and every loaded file (the folder stays).</summary>
    public static void Clear()
    {
        lock (Gate)
        {
            Items.Clear();
            Factories.Clear();
            FromFiles.Clear();
        }
    }

    private static object? LoadFile(string key, Type type)
    {
        // What the file becomes: a text asset (also for object/Asset/EngineObject), a data asset, or a typed object.
        var kind = type.IsAssignableFrom(typeof(TextAsset)) ? typeof(TextAsset)
            : type == typeof(DataAsset) ? typeof(DataAsset)
            : type;
        lock (Gate)
            if (FromFiles.TryGetValue((key, kind), out var cached) && (cached is not EngineObject eo || EngineObject.IsAlive(eo)))
                return cached;
        var path = FindFile(key, jsonOnly: kind != typeof(TextAsset));
        if (path is null) return null;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"built-in resource '{key}' could not be read: {e.Message}");
            return null;
        }
        string shortName = key[(key.LastIndexOf('/') + 1)..];
        object? result;
        if (kind == typeof(TextAsset)) result = new TextAsset(shortName, bytes);
        else if (kind == typeof(DataAsset)) result = new DataAsset(shortName, TextAsset.DecodeUtf8(bytes));
        else result = ReadTyped(key, shortName, kind, bytes);
        if (result is null) return null;
        lock (Gate)
        {
            if (FromFiles.TryGetValue((key, kind), out var first) && (first is not EngineObject f || EngineObject.IsAlive(f))) return first;
            FromFiles[(key, kind)] = result;
        }
        return result;
    }

    /// <summary>A fresh instance of <paramref name="type"/> (defaults from its constructor) with the document's members set.</summary>
    private static object? ReadTyped(string key, string shortName, Type type, byte[] bytes)
    {
        if (type.IsAbstract || type.IsInterface || type.IsValueType)
        {
            EngineLog.Error($"built-in resource '{key}' cannot be read as {type.Name}");
            return null;
        }
        object instance;
        try { instance = Activator.CreateInstance(type, nonPublic: true)!; }
        catch (Exception e)
        {
            EngineLog.Error($"built-in resource '{key}': {type.Name} has no usable parameterless constructor ({e.Message})");
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the document is not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var member = FindMember(type, p.Name);
                if (member is null)
                {
                    EngineLog.Warning($"built-in resource '{key}': {type.Name} has no member '{p.Name}'");
                    continue;
                }
                try
                {
                    if (member is FieldInfo f) f.SetValue(instance, p.Value.Deserialize(f.FieldType, JsonOptions));
                    else if (member is PropertyInfo pi) pi.SetValue(instance, p.Value.Deserialize(pi.PropertyType, JsonOptions));
                }
                catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
                {
                    EngineLog.Error($"built-in resource '{key}': member '{p.Name}' does not fit: {e.Message}");
                }
            }
        }
        catch (JsonException e)
        {
            EngineLog.Error($"built-in resource '{key}' is not valid JSON: {e.Message}");
            return null;
        }
        if (instance is EngineObject eo && string.IsNullOrEmpty(eo.Name)) eo.Name = shortName;
        return instance;
    }

    private static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        MemberInfo? loose = null;
        foreach (var m in type.GetMembers(flags))
        {
            bool usable = m is FieldInfo { IsInitOnly: false } || m is PropertyInfo { CanWrite: true } pi && pi.GetIndexParameters().Length == 0;
            if (!usable) continue;
            if (m.Name == name) return m;
            if (loose is null && string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase)) loose = m;
        }
        return loose;
    }

    private static string? FindFile(string key, bool jsonOnly)
    {
        var folder = Folder;
        var basePath = Path.Combine(folder, key.Replace('/', Path.DirectorySeparatorChar));
        if (jsonOnly) return File.Exists(basePath + ".json") ? basePath + ".json" : null;
        foreach (var ext in FileExtensions)
            if (File.Exists(basePath + ext)) return basePath + ext;
        return null;
    }

    /// <summary>The name when it is a safe relative resource name, else null (logged when asked).</summary>
    private static string? CheckedName(string? name, bool log = true)
    {
        bool ok = !string.IsNullOrEmpty(name) && name.Length <= 260
            && name.IndexOfAny(BadChars) < 0 && name[0] != '/' && name[^1] != '/';
        if (ok)
        {
            foreach (var part in name!.Split('/'))
                if (part.Length == 0 || part == "." || part == "..") { ok = false; break; }
        }
        if (!ok)
        {
            if (log) EngineLog.Error($"'{name}' is not a built-in resource name");
            return null;
        }
        return name;
    }

    private static readonly char[] BadChars = { '\\', ':', '\0', '*', '?', '"', '<', '>', '|' };
}
