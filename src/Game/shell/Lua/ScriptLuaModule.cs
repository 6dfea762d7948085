using Duvenor.Runtime.Modules;
using Duvenor.Runtime.Services;
using Engine;

namespace Duvenor.Runtime.Shell;

/// <summary>
/// The game-core module that owns the Lua runtime. Starting it creates the runtime, opens the builtin modules
/// "pb" and "lsqlite3", lets <c>require</c> fetch scripts as text assets by their unchanged name, installs the
/// shared-array pin function, runs <c>require('main')</c> and the global <c>main</c>; from then on every frame
/// ticks the runtime and calls the globals <c>UpdateFunc(dt)</c> and <c>LateUpdateFunc()</c>. Ending it raises
/// script event 4, calls the global <c>Dispose</c>, raises event 2, removes every event registration and sets
/// the runtime aside; the next start disposes that runtime one frame after the new one exists.
/// </summary>
/// <remarks>
/// A script error in <c>main</c>, <c>UpdateFunc</c>, <c>LateUpdateFunc</c> or <c>Dispose</c> is logged with its
/// Lua traceback and the frame goes on (an event handler's error is logged by <see cref="LuaEventMgr"/>).
/// The per-frame calls go through handles taken once per runtime and allocate nothing. Main thread only.
/// </remarks>
public class ScriptLuaModule : UpdateModule, IScriptLuaService
{
    public const string MainModuleName = "main";
    public const string PbModuleName = "pb";
    public const string SqliteModuleName = "lsqlite3";

    protected LuaRuntime? env;
    protected ScriptFunction? updateFunc;
    protected ScriptFunction? lateUpdateFunc;
    protected ResourceLoader? loader;

    [Autowired] protected IAssetLocalHelper? assetHelper;

    protected string luaTablePath = "Assets/Res/LuaTable";
    protected string luaTableBundleName = "luatable.bundle";

    private static LuaRuntime? lastLuaEnv;
    private static ScriptLuaModule? luaModule;

    private readonly CleanMemoryDelegate _cleanMemory;
    private readonly Func<string, byte[]?> _loadLuaFile;

    public ScriptLuaModule()
    {
        _cleanMemory = CleanMemory;
        _loadLuaFile = LoadLuaFile;
    }

    /// <summary>The module bound in the IoC repository (cached until it ends or is disposed); null when none.</summary>
    public static ScriptLuaModule? LuaModule => luaModule ??= IoCRepository.Instance.Get<ScriptLuaModule>();

    /// <summary>The runtime waiting for its delayed disposal, if any.</summary>
    public static LuaRuntime? LastLuaEnv => lastLuaEnv;

    /// <summary>
    /// Whether the back key went down in this frame. The window host sets it (the engine's Escape key); unset,
    /// the back key never goes down.
    /// </summary>
    public static Func<bool>? BackKeyDown { get; set; }

    /// <summary>Whether none of the publisher SDK's windows is open; unset, none is.</summary>
    public static Func<bool>? SdkUIStackEmpty { get; set; }

    public virtual LuaRuntime? Env => env;

    /// <summary>The asset name of the configuration-table bundle of the scripts.</summary>
    public string LuaTableBundleName => luaTableBundleName;

    public virtual ScriptTable? NewTable()
    {
        var rt = env;
        return rt is null || rt.IsDisposed ? null : rt.NewTable();
    }

    /// <summary>
    /// Runs <c>require(fileName)</c> and answers its result when that is a table, else null. The name is
    /// passed to <c>require</c> as an argument, never spliced into code. A script error is logged and answers null.
    /// </summary>
    public virtual ScriptTable? Require(string fileName)
    {
        var rt = env;
        if (rt is null || rt.IsDisposed) return null;
        object? result;
        try
        {
            using var require = rt.GetFunction("require");
            if (require is null) return null;
            // A nil or empty name goes to require too, which refuses it with a message that gets logged.
            result = require.Invoke<string, object?>(fileName);
        }
        catch (LuaScriptException e)
        {
            ReportScriptError(fileName is null ? "require(nil)" : "require('" + fileName + "')", e);
            return null;
        }
        if (result is ScriptTable table) return table;
        (result as IDisposable)?.Dispose();
        return null;
    }

    /// <summary>Releases the module loader's hold on the named bundle.</summary>
    public void UnLoadAssetbundle(string name) => loader?.UnLoadAssetbundle(name);

    // ---------------------------------------------------------------- lifecycle

    protected override void OnInit()
    {
        base.OnInit();
        MemoryMonitor.RegisterClean(_cleanMemory);
        IoCRepository.Instance.Bind<IScriptLuaService>(this);
    }

    protected override void OnDispose()
    {
        base.OnDispose();
        MemoryMonitor.UnRegisterClean(_cleanMemory);
        var repository = IoCRepository.Instance;
        if (ReferenceEquals(repository.Get<IScriptLuaService>(), this)) repository.UnBind<IScriptLuaService>();
        if (ReferenceEquals(luaModule, this)) luaModule = null;
    }

    protected override void OnStart()
    {
        base.OnStart();
        loader = ResourceLoader.Create();
        ReleaseLastLuaEnv(true);
        CreateLuaEnv();
    }

    private void CreateLuaEnv()
    {
        if (env is not null) return;
        LuaRuntime rt;
        try
        {
            LuaBindings.RegisterAll();
            rt = new LuaRuntime();
            env = rt;
            LuaPbModule.Register(rt);
            rt.AddBuiltinModule(SqliteModuleName, LuaSqliteModule.Open);
            rt.AddSearcher(_loadLuaFile);
            LuaArrAccessAPI.RegisterPinFunc(rt);
        }
        catch (Exception e)
        {
            Log.Error("[ScriptLua] the Lua runtime could not be set up: {0}", e);
            EngineLog.Error("the Lua runtime could not be set up: " + e.Message);
            return;
        }

        try
        {
            rt.DoString("return require('" + MainModuleName + "')", "chunk");
            rt.CallGlobal("main");
        }
        catch (LuaScriptException e)
        {
            // Without a working main the per-frame globals stay unset: half-started scripts are not ticked.
            ReportScriptError("main", e);
            return;
        }
        updateFunc = rt.GetFunction("UpdateFunc");
        lateUpdateFunc = rt.GetFunction("LateUpdateFunc");
    }

    protected override void OnUpdate(float deltaTime)
    {
        if (BackKeyDown is { } back && back() && (SdkUIStackEmpty?.Invoke() ?? true))
            LuaEventMgr.Instance.CallFunc((int)LuaEventDefine.LUA_ExitGameForAndroid);
        base.OnUpdate(deltaTime);
        var rt = env;
        if (rt is null) return;
        rt.Tick();
        var f = updateFunc;
        if (f is null) return;
        try
        {
            f.Call(deltaTime);
        }
        catch (LuaScriptException e)
        {
            RepeatedFailures.Report("UpdateFunc", e, static (where, ex) => ReportScriptError(where, (LuaScriptException)ex), static line => Log.Error("[ScriptLua] {0}", line));
        }
        catch (ObjectDisposedException)
        {
            // The runtime went away inside the call (a script ended the game core): nothing to tick any more.
        }
    }

    protected override void OnLateUpdate()
    {
        base.OnLateUpdate();
        var f = lateUpdateFunc;
        if (f is null) return;
        try
        {
            f.Call();
        }
        catch (LuaScriptException e)
        {
            RepeatedFailures.Report("LateUpdateFunc", e, static (where, ex) => ReportScriptError(where, (LuaScriptException)ex), static line => Log.Error("[ScriptLua] {0}", line));
        }
        catch (ObjectDisposedException)
        {
        }
    }

    protected override void OnEnd()
    {
        base.OnEnd();
        var events = LuaEventMgr.Instance;
        events.CallFunc((int)LuaEventDefine.LUA_STOP);
        var rt = env;
        if (rt is not null && !rt.IsDisposed)
        {
            try
            {
                rt.CallGlobal("Dispose");
            }
            catch (LuaScriptException e)
            {
                ReportScriptError("Dispose", e);
            }
        }
        events.CallFunc((int)LuaEventDefine.APPLICATION_QUIT);
        events.RemoveAllListeners();

        if (ReferenceEquals(luaModule, this)) luaModule = null;
        updateFunc?.Dispose();
        updateFunc = null;
        lateUpdateFunc?.Dispose();
        lateUpdateFunc = null;
        ResourceLoader.Destroy(loader);
        loader = null;

        if (rt is null) return;
        // At most one runtime waits: one still waiting from an earlier end goes now.
        if (lastLuaEnv is not null && !ReferenceEquals(lastLuaEnv, rt)) ReleaseLastLuaEnv(false);
        lastLuaEnv = rt;
        env = null;
    }

    // ---------------------------------------------------------------- scripts and tables

    /// <summary>
    /// The searcher behind <c>require</c>: the unchanged name is the asset name; a text asset's bytes are the
    /// chunk, anything else (or nothing) lets <c>require</c> try its other searchers.
    /// </summary>
    private byte[]? LoadLuaFile(string fileName)
    {
        var l = loader;
        if (l is null || string.IsNullOrEmpty(fileName)) return null;
        TextAsset? found = null;
        l.LoadAsset(fileName, asset => found = asset as TextAsset, ResourceLoadMethod.Sync, ResourceLoadType.NormalLoad, typeof(TextAsset));
        return found?.Bytes;
    }

    /// <summary>
    /// Runs every configuration table of the scripts: each text asset of "luatable.bundle" in the bundle's order
    /// (or, without bundles, every "*.txt" under the loose table folder, in name order). A table that fails is
    /// named in the engine log and its failure reaches the caller; the later tables stay unrun.
    /// </summary>
    public void DoAllTableFiles()
    {
        var rt = env;
        if (rt is null || rt.IsDisposed) return;
        if (assetHelper?.IsAssetBundleModule() ?? true)
        {
            var l = loader;
            if (l is null) return;
            AbstractResourceInfo? info = null;
            l.LoadAssetbundle(luaTableBundleName, i => info = i, ResourceLoadMethod.Sync, ResourceLoadType.NormalLoad);
            if (info is null) return;
            EngineObject[]? all = null;
            info.LoadAllAsset(ResourceLoadMethod.Sync, assets => all = assets);
            if (all is null) return;
            foreach (var asset in all)
                if (asset is TextAsset text) RunTable(rt, text.Bytes, luaTableBundleName + ": " + text.Name);
            return;
        }
        var root = Path.GetFullPath(luaTablePath);
        if (!Directory.Exists(root)) return;
        var files = Directory.GetFiles(root, "*.txt", SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files) RunTable(rt, File.ReadAllBytes(file), file);
    }

    private static void RunTable(LuaRuntime rt, byte[] chunk, string where)
    {
        try
        {
            rt.DoBuffer(chunk, "chunk");
        }
        catch
        {
            EngineLog.Error("the script table failed: " + where);
            throw;
        }
    }

    // ---------------------------------------------------------------- memory and disposal

    private void CleanMemory()
    {
        var rt = env;
        if (rt is not null && !rt.IsDisposed) rt.FullGc();
    }

    /// <summary>
    /// Disposes the runtime set aside by the last end. With <paramref name="bDelay"/> it is ticked once now and
    /// disposed by a routine on the entry object after the end of this frame plus one frame; otherwise now.
    /// </summary>
    public static void ReleaseLastLuaEnv(bool bDelay)
    {
        var old = lastLuaEnv;
        if (old is null) return;
        if (bDelay)
        {
            if (!old.IsDisposed) old.Tick();
            LuaEnvReleaseRoutine.Schedule(old);
            return;
        }
        lastLuaEnv = null;
        DisposeRuntime(old);
    }

    /// <summary>The routine's last step: disposes <paramref name="target"/> when it is still the one waiting.</summary>
    internal static void ReleaseWaiting(LuaRuntime target)
    {
        if (ReferenceEquals(lastLuaEnv, target)) ReleaseLastLuaEnv(false);
    }

    private static void DisposeRuntime(LuaRuntime old)
    {
        if (old.IsDisposed) return;
        try
        {
            // Delegates C# still holds stop calling in; then Lua, and the host objects only Lua kept, are collected.
            old.ReleaseDelegates();
            old.FullGc();
            GC.Collect();
            GC.WaitForPendingFinalizers();
            // Handles whose holders were just finalised are released while the state still exists.
            old.Tick();
            // Our engine keeps no asset that nothing references: the sweep of unused assets is a collection.
            GC.Collect();
            old.Dispose();
        }
        catch (Exception e)
        {
            Log.Error("[ScriptLua] the previous Lua runtime could not be disposed: {0}", e);
        }
    }

    private static void ReportScriptError(string where, LuaScriptException e)
    {
        string traceback = e.LuaTraceback.Length > 0 ? e.LuaTraceback : "(no traceback)";
        Log.Error("[ScriptLua] {0} failed: {1}\n{2}", where, e.LuaMessage, traceback);
    }
}
