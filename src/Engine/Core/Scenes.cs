namespace Engine;

/// <summary>
/// Scene loading by name. A scene is made by the builder registered under its name; loading destroys
/// every root of the active scene except those kept across loads. A load asked for during a frame
/// happens at the end of that frame.
/// </summary>
public static class Scenes
{
    private static readonly Dictionary<string, Action<Scene>> Builders = new();
    private static Scene _active = new("Untitled");
    private static Scene _persistent = new("KeepAcrossLoads");
    private static string? _pending;

    public static Scene Active => _active;
    public static Scene PersistentScene => _persistent;

    public static event Action<Scene>? SceneLoaded;


    internal static Scene[] LoadedScenes = { _active, _persistent };
    public static IReadOnlyList<Scene> Loaded => LoadedScenes;

    public static void Register(string name, Action<Scene> builder) => Builders[name] = builder;

    public static bool IsRegistered(string name) => Builders.ContainsKey(name);

    public static void Load(string name)
    {
        if (!Builders.ContainsKey(name))
        {
            EngineLog.Error($"Scene '{name}' is not registered");
            return;
        }
        if (World.Current.InFrame) { _pending = name; return; }
        LoadNow(name);
    }

    internal static void RunPendingLoad()
    {
        if (_pending is null) return;
        var name = _pending;
        _pending = null;
        LoadNow(name);
    }

    private static void LoadNow(string name)
    {
        var old = _active;
        old.IsLoaded = false;
        old.DestroyAll();
        _active = new Scene(name);
        LoadedScenes = new[] { _active, _persistent };
        try { Builders[name](_active); }
        catch (Exception e) { EngineLog.Exception(e); }
        SceneLoaded?.Invoke(_active);
    }

    internal static void Reset()
    {
        _active.DestroyAll();
        _persistent.DestroyAll();
        _active = new Scene("Untitled");
        _persistent = new Scene("KeepAcrossLoads");
        LoadedScenes = new[] { _active, _persistent };
        _pending = null;
    }
}
