using System.Text;
using BundleBuilder;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Modules;
using Duvenor.Runtime.Services;
using Duvenor.Runtime.Shell;
using Engine;
using Game.Tests.Core;
using ModuleCore = Duvenor.Runtime.Modules.Core;

namespace Game.Tests.Shell;

/// <summary>The base core the script host needs: the bundle manager (which binds the resource map).</summary>
internal sealed class ScriptLuaBaseBuilder : AbsCoreBuilder
{
    protected override void Create()
    {
        AddModule(typeof(AssetBundleModule));
        Finish();
    }
}

/// <summary>A game core holding only the script host.</summary>
internal sealed class ScriptLuaGameBuilder : AbsCoreBuilder
{
    protected override void Create()
    {
        AddModule(typeof(ScriptLuaModule));
        Finish();
    }
}

/// <summary>Ticks the cores inside the engine's frame, as the entry object does, and runs an optional hook first.</summary>
internal sealed class ScriptLuaTicker : Component
{
    public ModuleCore? Base;
    public ModuleCore? Game;
    public Action? BeforeUpdate;

    protected override void OnUpdate()
    {
        var hook = BeforeUpdate;
        BeforeUpdate = null;
        hook?.Invoke();
        Base?.Update(EngineTime.DeltaTime);
        Game?.Update(EngineTime.DeltaTime);
    }

    protected override void OnLateUpdate()
    {
        Base?.LateUpdate();
        Game?.LateUpdate();
    }
}

/// <summary>
/// Scripts written into a content folder ("bundles/lua"), built by the bundle builder into a temp packaged
/// folder with a logging configuration whose lines reach the engine console; a base core with the bundle
/// manager; a game core with the script host; frames stepped by hand.
/// </summary>
internal sealed class ScriptLuaRig : IDisposable
{
    /// <summary>Console lines read "LEVEL logger [message]" and then the exception, if any.</summary>
    public const string LogConfig = """
        <log4net>
          <appender name="Console" type="Duvenor.Runtime.Services.EngineConsoleAppender, Game">
            <layout type="log4net.Layout.PatternLayout"><conversionPattern value="%level %logger [%message]%newline" /></layout>
          </appender>
          <root><level value="DEBUG" /><appender-ref ref="Console" /></root>
        </log4net>
        """;

    private readonly FrameDriver _driver = new();
    private readonly EngineLogCapture _log;
    private ScriptLuaTicker? _ticker;

    public ScriptLuaRig()
    {
        SingletonManager.Instance.DestorySingletons();
        World.Reset();
        EngineTime.ManualClock = true;
        EngineTime.MaximumDeltaTime = 1000f;
        ScriptLuaModule.ReleaseLastLuaEnv(false);
        ScriptLuaModule.BackKeyDown = null;
        ScriptLuaModule.SdkUIStackEmpty = null;
        Root = Path.Combine(Path.GetTempPath(), "scriptlua-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        App.PackagedPath = Path.Combine(Root, "packaged");
        App.PersistentDataPath = Path.Combine(Root, "data");
        App.TemporaryCachePath = Path.Combine(Root, "cache");
        AssetBundleConfig.BUseSBP = false;
        _log = new EngineLogCapture();
        File("config/logconfig", "LogConfig.xml", LogConfig);
    }

    public string Root { get; }
    public string ContentDir => Path.Combine(Root, "content");
    public ModuleCore? BaseCore { get; private set; }
    public ModuleCore? GameCore { get; private set; }
    public ScriptLuaModule Module { get; private set; } = null!;
    public LuaRuntime Env => Module.Env ?? throw new InvalidOperationException("no runtime");
    public EngineLogCapture Log => _log;

    /// <summary>Every console line so far, joined by new lines.</summary>
    public string LogText => string.Join("\n", _log.Lines.Select(l => l.Text));

    /// <summary>A script of the script bundle: file "name.lua" gives the asset "name".</summary>
    public ScriptLuaRig Script(string name, string source) => File("lua", name + ".lua", source);

    public ScriptLuaRig File(string bundle, string file, string text)
    {
        var dir = Path.Combine(ContentDir, "bundles", bundle);
        Directory.CreateDirectory(dir);
        System.IO.File.WriteAllText(Path.Combine(dir, file), text, new UTF8Encoding(false));
        return this;
    }

    /// <summary>Builds the content, starts logging and both cores (the script host runs main here).</summary>
    public ScriptLuaModule Start(string? contentDir = null)
    {
        PackBuilder.Build(contentDir ?? ContentDir, App.PackagedPath);
        LogManager.Init();
        new ScriptLuaBaseBuilder().Run(core => BaseCore = core);
        new ScriptLuaGameBuilder().Run(core => GameCore = core);
        Module = GameCore!.GetModule<ScriptLuaModule>()!;
        var go = new SceneObject("ScriptLuaTicker");
        _ticker = go.AddComponent<ScriptLuaTicker>();
        _ticker.Base = BaseCore;
        _ticker.Game = GameCore;
        return Module;
    }

    /// <summary>One frame; <paramref name="before"/> runs inside it, before the cores tick.</summary>
    public void Step(float dt = 1f / 30f, Action? before = null)
    {
        if (_ticker is not null) _ticker.BeforeUpdate = before;
        _driver.Step(dt);
    }

    public T Eval<T>(string code) => Env.Eval<T>(code);

    public void Dispose()
    {
        try
        {
            GameCore?.Dispose();
            BaseCore?.Dispose();
            ScriptLuaModule.ReleaseLastLuaEnv(false);
        }
        finally
        {
            GameCore = null;
            BaseCore = null;
            ScriptLuaModule.BackKeyDown = null;
            ScriptLuaModule.SdkUIStackEmpty = null;
            LogManager.Destroy();
            _log.Dispose();
            SingletonManager.Instance.DestorySingletons();
            AssetBundle.UnloadAllAssetBundles(true);
            AssetBundleConfig.LoadConfig();
            World.Reset();
            EngineTime.ManualClock = false;
            try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
