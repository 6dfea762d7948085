/*
 * Gives a state do-nothing defaults, so a subclass overrides just the steps it needs. CanInterrupt
 * and FixedUpdate are not virtual: a subclass changes them for the state machine only by
 * implementing the interface again.
 */
namespace Duvenor.Runtime.Core;

/// <summary>The permissive default state: every question answers yes.</summary>
public class TStateBase<T> : TState<T>
{
    protected T Context = default!;
    private int _index;

    public bool CanInterrupt(int iTargetIndex) => true;

    public int FixedUpdate() => 0;

    public int Index
    {
        get => _index;
        set => _index = value;
    }

    public virtual void Dispose() { }

    public virtual bool OnEnter() => true;

    public virtual bool OnExit() => true;

    public virtual void Reset() { }

    public virtual void SetContext(T context) => Context = context;

    /// <summary>
    /// Context keeps its last value here; a subclass that must let go of it overrides this.
    /// </summary>
    public virtual void RemoveContext() { }

    public virtual bool TryChange() => true;
}
