namespace Engine;

/// <summary>
/// Scene loading by name. A scene is made by the builder registered under its name; loading destroys
/// every root of the active scene except those kept across loads. A load asked for during a frame
/// (or while another load runs) happens at the end of that frame (or of that load).
/// </summary>
public static class Scenes
{
    private static readonly Dictionary<string, Action<Scene>> Builders = new(StringComparer.Ordinal);
    private static Scene _active = new("Untitled");
    private static Scene _persistent = new("KeepAcrossLoads");
    private static string? _pending;
    private static bool _loading;

    public static Scene Active => _active;
    public static Scene PersistentScene => _persistent;

    /// <summary>Raised after a scene's builder ran.</summary>
    public static event Action<Scene>? SceneLoaded;

    internal static Scene[] LoadedScenes = { _active, _persistent };
    public static IReadOnlyList<Scene> Loaded => LoadedScenes;

    public static void Register(string name, Action<Scene> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(builder);
        Builders[name] = builder;
    }

    public static bool Unregister(string name) => Builders.Remove(name);

    public static bool IsRegistered(string name) => Builders.ContainsKey(name);

    /// <summary>The loaded scene of that name (the active one or the kept-across-loads one), or null.</summary>
    public static Scene? GetByName(string name)
    {
        var scenes = LoadedScenes;
        for (int i = 0; i < scenes.Length; i++)
            if (scenes[i].Name == name) return scenes[i];
        return null;
    }

    /// <summary>The name of the load waiting for the end of the frame, or null.</summary>
    public static string? PendingLoad => _pending;

    public static void Load(string name)
    {
        if (name is null || !Builders.ContainsKey(name))
        {
            EngineLog.Error($"Scene '{name}' is not registered");
            return;
        }
        if (World.Current.InFrame || _loading) { _pending = name; return; }
        LoadNow(name);
        RunPendingLoad();
    }

    internal static void RunPendingLoad()
    {
        // A builder may ask for yet another load; bounded so two scenes that load each other cannot hang.
        for (int guard = 0; _pending is not null && guard < 16; guard++)
        {
            var name = _pending;
            _pending = null;
            LoadNow(name);
        }
        if (_pending is not null)
        {
            EngineLog.Error($"scene loads keep asking for more loads; '{_pending}' dropped");
            _pending = null;
        }
    }

    private static void LoadNow(string name)
    {
        _loading = true;
        try
        {
            var old = _active;
            old.IsLoaded = false;
            // The new scene is active before the old one goes, so objects made by OnDestroy land in it.
            _active = new Scene(name);
            EngineTime.MarkSceneLoaded();
            LoadedScenes = new[] { _active, _persistent };
            old.DestroyAll();
            try { Builders[name](_active); }
            catch (Exception e) { EngineLog.Error($"building scene '{name}' failed: {e}"); }
            try { SceneLoaded?.Invoke(_active); }
            catch (Exception e) { EngineLog.Error($"a scene-loaded handler failed: {e}"); }
        }
        finally { _loading = false; }
    }

    internal static void Reset()
    {
        _active.DestroyAll();
        _persistent.DestroyAll();
        _active = new Scene("Untitled");
        _persistent = new Scene("KeepAcrossLoads");
        LoadedScenes = new[] { _active, _persistent };
        _pending = null;
        _loading = false;
        SceneLoaded = null;
    }
}
