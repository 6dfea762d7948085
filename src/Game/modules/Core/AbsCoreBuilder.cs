namespace Duvenor.Runtime.Modules;

/// <summary>
/// Builds a core: a concrete builder's <see cref="Create"/> adds its module classes in tick order, then calls
/// <see cref="Finish"/> (init, inject, start, then the callback).
/// </summary>
public abstract class AbsCoreBuilder
{
    protected Core mCore = null!;

    /// <summary>Receives the finished core; may be null.</summary>
    public Action<Core>? OnCreated;

    /// <summary>The core being built (null before <see cref="Run"/>).</summary>
    public Core? BuiltCore => mCore;

    /// <summary>Stores the callback, makes an empty core and runs <see cref="Create"/>.</summary>
    public void Run(Action<Core>? onCreated)
    {
        OnCreated = onCreated;
        mCore = new Core();
        Create();
    }

    /// <summary>
    /// Asks the repository for the module bound under its class (made and initialised there on first request)
    /// and registers it with the core.
    /// </summary>
    protected void AddModule(Type type)
    {
        if (!typeof(IModule).IsAssignableFrom(type))
            throw new ArgumentException(type.FullName + " is not a module", nameof(type));
        var module = (IModule)IoCRepository.Instance.Create(type, type);
        mCore.AddModule(module);
    }

    protected void AddModule<T>() where T : IModule, new() => AddModule(typeof(T));

    /// <summary>The steps after registration: init, inject, start; last the callback.</summary>
    protected void Finish()
    {
        mCore.Init();
        mCore.Inject();
        mCore.Start();
        OnCreated?.Invoke(mCore);
    }

    protected abstract void Create();
}
