namespace Duvenor.Runtime.Modules;

/// <summary>One-time initialisation.</summary>
public interface IInit
{
    void Init();
}

/// <summary>Initialised once, disposed once.</summary>
public interface IStructure : IInit, IDisposable
{
}

/// <summary>Can be started and ended repeatedly.</summary>
public interface IRunable
{
    bool Started { get; }
    void Start();
    void End();
}

/// <summary>Runs after the object's marked fields were filled.</summary>
public interface IInjectable
{
    void Inject();
}

/// <summary>What a core holds: initialise, inject, start, end, dispose.</summary>
public interface IModule : IStructure, IRunable, IInjectable
{
}

/// <summary>Per-frame tick; delta time in seconds.</summary>
public interface IUpdate
{
    void Update(float deltaTime);
}

/// <summary>Tick of the late-update phase.</summary>
public interface ILateUpdate
{
    void LateUpdate();
}

/// <summary>Optional hook the injector calls after each field it filled.</summary>
public interface IInjectHandle
{
    void OnInjectDone();
}

/// <summary>Marks a field that the injector fills from the IoC repository by the field's declared type.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = false)]
public sealed class AutowiredAttribute : Attribute
{
    public AutowiredAttribute() { }

    public AutowiredAttribute(Type identifier) => Identifier = identifier;

    /// <summary>Not read by the injector: the field's declared type alone decides what it receives.</summary>
    public Type? Identifier { get; set; }
}
