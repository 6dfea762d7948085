namespace Duvenor.Runtime.Modules;

/// <summary>
/// A module's life: constructed, initialised (once), started, ended (may start again), disposed. The flags make
/// every step idempotent; subclasses override the On... hooks.
/// </summary>
public class ModuleBase : IModule
{
    protected bool mInit;
    private bool started;

    public virtual void Init()
    {
        if (mInit) return;
        OnInit();
        mInit = true;
    }

    /// <summary>Ends a started module first, then releases an initialised one.</summary>
    public virtual void Dispose()
    {
        if (started)
        {
            started = false;
            OnEnd();
        }
        if (mInit)
        {
            OnDispose();
            mInit = false;
        }
    }

    public virtual bool Started => started;

    public bool IsInit => mInit;

    public virtual void Start()
    {
        if (started) return;
        started = true;
        OnStart();
    }

    public virtual void End()
    {
        if (!started) return;
        started = false;
        OnEnd();
    }

    public virtual void Inject() => OnInject();

    protected virtual void OnInject() { }

    protected virtual void OnInit() { }

    protected virtual void OnDispose() { }

    protected virtual void OnStart() { }

    protected virtual void OnEnd() { }

    /// <summary>Fills the marked fields of another object from the repository.</summary>
    public void InjectIocContext(object instance) => IocHelper.InjectIocContext(instance);
}

/// <summary>A module that is ticked every frame and in the late-update phase, only while started.</summary>
public class UpdateModule : ModuleBase, IUpdate, ILateUpdate
{
    public virtual void Update(float deltaTime)
    {
        if (Started) OnUpdate(deltaTime);
    }

    public virtual void LateUpdate()
    {
        if (Started) OnLateUpdate();
    }

    protected virtual void OnUpdate(float deltaTime) { }

    protected virtual void OnLateUpdate() { }
}
