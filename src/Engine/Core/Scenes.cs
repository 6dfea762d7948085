namespace Engine;

/// <summary>
/// Scene loading by name. A scene is made by the builder registered under its name; loading destroys
/// every root of the loaded scenes except those kept across loads. A load asked for during a frame
/// (or while another load runs) happens at the end of that frame (or of that load). Asynchronous loads
/// and unloads (<see cref="LoadAsync"/>, <see cref="UnloadAsync"/>) run one per frame end, in the order asked,
/// starting with the end of the frame after the one they were asked in; an additive load puts its scene beside
/// the loaded ones, and the objects its builder makes go into it.
/// </summary>
public static class Scenes
{
    private static readonly Dictionary<string, Action<Scene>> Builders = new(StringComparer.Ordinal);
    private static Scene _active = new("Untitled");
    private static Scene _persistent = new("KeepAcrossLoads");
    private static readonly List<Scene> Additive = new();
    private static readonly Queue<(SceneLoadOperation Op, int AskedInFrame)> Queued = new();
    private static Scene? _building;
    private static string? _pending;
    private static bool _loading;

    public static Scene Active => _active;
    public static Scene PersistentScene => _persistent;

    /// <summary>The scene new root objects go into: the one an additive load is building, else the active one.</summary>
    internal static Scene ForNewObjects => _building ?? _active;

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

    /// <summary>The loaded scene of that name (the active one, an additive one or the kept-across-loads one), or null.</summary>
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
            var oldAdditive = Additive.ToArray();
            Additive.Clear();
            foreach (var scene in oldAdditive) scene.IsLoaded = false;
            // The new scene is active before the old ones go, so objects made by OnDestroy land in it.
            _active = new Scene(name);
            EngineTime.MarkSceneLoaded();
            RefreshLoaded();
            old.DestroyAll();
            foreach (var scene in oldAdditive) scene.DestroyAll();
            Build(name, _active);
        }
        finally { _loading = false; }
    }

    private static void LoadAdditiveNow(string name, out Scene scene)
    {
        _loading = true;
        try
        {
            scene = new Scene(name);
            Additive.Add(scene);
            RefreshLoaded();
            _building = scene;
            try { Build(name, scene); }
            finally { _building = null; }
        }
        finally { _loading = false; }
    }

    private static void Build(string name, Scene scene)
    {
        try { Builders[name](scene); }
        catch (Exception e) { EngineLog.Error($"building scene '{name}' failed: {e}"); }
        try { SceneLoaded?.Invoke(scene); }
        catch (Exception e) { EngineLog.Error($"a scene-loaded handler failed: {e}"); }
    }

    private static void RefreshLoaded()
    {
        var scenes = new Scene[Additive.Count + 2];
        scenes[0] = _active;
        for (int i = 0; i < Additive.Count; i++) scenes[i + 1] = Additive[i];
        scenes[^1] = _persistent;
        LoadedScenes = scenes;
    }

    /// <summary>
    /// Asks for the scene to be loaded at the end of a later frame, in place of the loaded scenes or beside them.
    /// An unregistered name is logged and answers null.
    /// </summary>
    public static SceneLoadOperation? LoadAsync(string? name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        if (name is null || !Builders.ContainsKey(name))
        {
            EngineLog.Error($"Scene '{name}' is not registered");
            return null;
        }
        var op = new SceneLoadOperation(name, mode, unload: false);
        Queued.Enqueue((op, EngineTime.FrameCount));
        return op;
    }

    /// <summary>
    /// Asks for a loaded scene to be taken down at the end of a later frame. When it is the active one, the first
    /// additive scene becomes active. A name that is not loaded, the kept-across-loads scene or the only scene
    /// there is are logged and answer null.
    /// </summary>
    public static SceneLoadOperation? UnloadAsync(string? name)
    {
        var scene = name is null ? null : GetByName(name);
        string? refusal = scene is null ? $"Scene '{name}' is not loaded, so it cannot be unloaded"
            : ReferenceEquals(scene, _persistent) ? $"Scene '{name}' holds the objects kept across loads and cannot be unloaded"
            : ReferenceEquals(scene, _active) && Additive.Count == 0 ? $"Scene '{name}' cannot be unloaded: it is the only scene"
            : null;
        if (refusal is not null)
        {
            EngineLog.Error(refusal);
            return null;
        }
        var op = new SceneLoadOperation(name!, SceneLoadMode.Single, unload: true);
        Queued.Enqueue((op, EngineTime.FrameCount));
        return op;
    }

    /// <summary>Runs the first queued operation when it was asked before this frame (the frame's end calls it).</summary>
    internal static void RunQueued()
    {
        if (Queued.Count == 0 || Queued.Peek().AskedInFrame >= EngineTime.FrameCount) return;
        var (op, _) = Queued.Dequeue();
        if (op.IsUnload)
        {
            op.Finish(null, failed: !UnloadNow(op.SceneName));
            return;
        }
        if (!Builders.ContainsKey(op.SceneName))
        {
            EngineLog.Error($"Scene '{op.SceneName}' is no longer registered; its load is dropped");
            op.Finish(null, failed: true);
            return;
        }
        Scene scene;
        if (op.Mode == SceneLoadMode.Additive) LoadAdditiveNow(op.SceneName, out scene);
        else
        {
            LoadNow(op.SceneName);
            RunPendingLoad();
            scene = _active;
        }
        op.Finish(scene, failed: false);
    }

    private static bool UnloadNow(string name)
    {
        var scene = GetByName(name);
        if (scene is null || ReferenceEquals(scene, _persistent)) return false;
        if (ReferenceEquals(scene, _active))
        {
            if (Additive.Count == 0) return false;
            _active = Additive[0];
            Additive.RemoveAt(0);
        }
        else Additive.Remove(scene);
        scene.IsLoaded = false;
        RefreshLoaded();
        scene.DestroyAll();
        return true;
    }

    internal static void Reset()
    {
        _active.DestroyAll();
        _persistent.DestroyAll();
        foreach (var scene in Additive) scene.DestroyAll();
        Additive.Clear();
        Queued.Clear();
        _building = null;
        _active = new Scene("Untitled");
        _persistent = new Scene("KeepAcrossLoads");
        LoadedScenes = new[] { _active, _persistent };
        _pending = null;
        _loading = false;
        SceneLoaded = null;
    }
}
