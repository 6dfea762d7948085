using BundleBuilder;
using Duvenor.Runtime.Modules;
using Duvenor.Runtime.Services;
using Duvenor.Runtime.Shell;
using Engine;
using Game.Tests.Core;
using Game.Tests.Modules;
using ModuleCore = Duvenor.Runtime.Modules.Core;

namespace Game.Tests.Shell;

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

/// <summary>A core of the given modules, in order (the game core's shell modules before the script host).</summary>
internal sealed class ModulesCoreBuilder(Type[] modules) : AbsCoreBuilder
{
    protected override void Create()
    {
        foreach (var m in modules) AddModule(m);
        Finish();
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
    private readonly ContentScratch _scratch;
    private ScriptLuaTicker? _ticker;

    public ScriptLuaRig()
    {
        _scratch = new ContentScratch("scriptlua", static () =>
        {
            ScriptLuaModule.ReleaseLastLuaEnv(false);
            ScriptLuaModule.BackKeyDown = null;
            ScriptLuaModule.SdkUIStackEmpty = null;
        });
        File("config/logconfig", "LogConfig.xml", LogConfig);
    }

    public string Root => _scratch.Root;
    public string ContentDir => _scratch.ContentDir;
    public ModuleCore? BaseCore { get; private set; }
    public ModuleCore? GameCore { get; private set; }
    public ScriptLuaModule Module { get; private set; } = null!;
    public LuaRuntime Env => Module.Env ?? throw new InvalidOperationException("no runtime");
    public EngineLogCapture Log => _scratch.Log;

    /// <summary>Every console line so far, joined by new lines.</summary>
    public string LogText => string.Join("\n", Log.Lines.Select(l => l.Text));

    /// <summary>A script of the script bundle: file "name.lua" gives the asset "name".</summary>
    public ScriptLuaRig Script(string name, string source) => File("lua", name + ".lua", source);

    public ScriptLuaRig File(string bundle, string file, string text)
    {
        _scratch.Write(bundle, file, text);
        return this;
    }

    /// <summary>Builds the content, starts logging and both cores (the script host runs main here).</summary>
    public ScriptLuaModule Start(string? contentDir = null, params Type[] shellModules)
    {
        PackBuilder.Build(contentDir ?? ContentDir, App.PackagedPath);
        LogManager.Init();
        // The base core holds the bundle manager, which binds the resource map the script host reads.
        new OneModuleCoreBuilder(typeof(AssetBundleModule)).Run(core => BaseCore = core);
        new ModulesCoreBuilder([.. shellModules, typeof(ScriptLuaModule)]).Run(core => GameCore = core);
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
            _scratch.Dispose();
        }
    }
}
