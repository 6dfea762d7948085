namespace Duvenor.Runtime.Core;

/// <summary>One state of a <see cref="TFStateMachine{T}"/>; false from OnExit refuses the change.</summary>
public interface TState<T> : IDisposable
{
    bool CanInterrupt(int iTargetIndex);
    bool OnEnter();
    bool OnExit();
    void Reset();
    void SetContext(T context);
    void RemoveContext();
    bool TryChange();
    int FixedUpdate();
    int Index { get; set; }
}
