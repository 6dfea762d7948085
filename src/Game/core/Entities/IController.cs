namespace Duvenor.Runtime.Core;

/// <summary>One piece of an entity's behaviour, switched on and off with the entity.</summary>
public interface IController<T>
{
    void Init(T context);
    void Dispose();
    void OnEnter();
    void OnExit();
}
