using Duvenor.Runtime.Core;
using Duvenor.Runtime.Services;
using Engine;

namespace Duvenor.Runtime.Modules;

/// <summary>
/// A group of modules that is itself an update module: every step is forwarded to the modules in registration
/// order. An ended core ticks none of its modules. The core owns its modules until it is disposed.
/// </summary>
public class Core : UpdateModule
{
    public TBetterList<IModule> Modules { get; } = new(TBetterListDefine.Size8);
    public TBetterList<IUpdate> Updates { get; } = new(TBetterListDefine.Size8);
    public TBetterList<ILateUpdate> LateUpdates { get; } = new(TBetterListDefine.Size8);

    /// <summary>Appends the module (and to the tick lists it qualifies for) unless its class is there already.</summary>
    public void AddModule(IModule module)
    {
        if (module is null || !CheckType(module.GetType())) return;
        Modules.Add(module);
        if (module is IUpdate update) Updates.Add(update);
        if (module is ILateUpdate late) LateUpdates.Add(late);
    }

    /// <summary>False, with an error line, when a module of exactly this class is registered already.</summary>
    public bool CheckType(Type type)
    {
        for (int i = 0; i < Modules.Count; i++)
        {
            if (Modules[i].GetType() == type)
            {
                Log.Error("添加重复的模块! {0}", type.FullName);
                return false;
            }
        }
        return true;
    }

    public void RemoveModule(IModule module)
    {
        if (module is null) return;
        module.Dispose();
        if (module is IUpdate update) Updates.Remove(update);
        if (module is ILateUpdate late) LateUpdates.Remove(late);
        Modules.Remove(module);
    }

    /// <summary>The registered module of type T (exact class or one deriving from it), or null.</summary>
    public T? GetModule<T>() where T : class, IModule
    {
        for (int i = 0; i < Modules.Count; i++)
            if (Modules[i] is T m) return m;
        return null;
    }

    protected override void OnInject()
    {
        // Every module was initialised (and bound its services) when it was registered, so any order works.
        for (int i = 0; i < Modules.Count; i++)
        {
            var module = Modules[i];
            IocHelper.InjectIocContext(module);
            module.Inject();
        }
    }

    protected override void OnStart()
    {
        for (int i = 0; i < Modules.Count; i++) Modules[i].Start();
    }

    protected override void OnEnd()
    {
        for (int i = 0; i < Modules.Count; i++) Modules[i].End();
    }

    protected override void OnDispose()
    {
        for (int i = 0; i < Modules.Count; i++) Modules[i].Dispose();
    }

    // Each module is guarded on its own: one module's failure is logged and the others still tick this frame.
    protected override void OnUpdate(float deltaTime)
    {
        for (int i = 0; i < Updates.Count; i++)
        {
            var module = Updates[i];
            try { module.Update(deltaTime); }
            catch (Exception e) { ReportTick(module, "Update", e); }
        }
    }

    protected override void OnLateUpdate()
    {
        for (int i = 0; i < LateUpdates.Count; i++)
        {
            var module = LateUpdates[i];
            try { module.LateUpdate(); }
            catch (Exception e) { ReportTick(module, "LateUpdate", e); }
        }
    }

    // The engine log, not the logging layer: a tick failure must show even when no sink is configured.
    private static void ReportTick(object module, string step, Exception e) =>
        EngineLog.Error(module.GetType().FullName + "." + step + " failed: " + e);
}
