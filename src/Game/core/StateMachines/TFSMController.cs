/*
 * Wraps one state machine, forwards state registration and changes to it, and lets it tick only
 * while Enable is on, which it is not at first. Changing state is protected, so a subclass decides
 * when it happens.
 */
namespace Duvenor.Runtime.Core;

/// <summary>One state machine with an on/off switch and a context slot; it advances only while enabled.</summary>
public class TFSMController<T> : IClear
{
    protected T m_context = default!;
    protected readonly TFStateMachine<T> m_fsm = new();
    private bool _enable;

    public void Clear() { }

    public bool AddState(int index, TState<T> state) => m_fsm.AddState(index, state);

    protected bool _ChangeState(int iTargetIndex, bool bForce) => m_fsm.ChangeState(iTargetIndex, bForce);

    public TState<T>? Getstate(int index) => m_fsm.GetState(index);

    public T Context
    {
        get => m_context;
        set
        {
            // The removal hook runs while m_context still holds the old value, and the set hook
            // once the new one is stored. The states get the context last, after both hooks.
            if (m_context is not null) _OnRemoveContext(m_context);
            m_context = value;
            if (value is not null) _OnSetContext(value);
            m_fsm.SetContext(m_context);
        }
    }

    public int CurrentState => m_fsm.CurrentState?.Index ?? -1;

    public int LastState => m_fsm.PrevState?.Index ?? -1;

    protected TState<T>? CurState => m_fsm.CurrentState;

    public int StateCount => m_fsm.StateCount;

    public virtual bool Enable
    {
        get => _enable;
        set => _enable = value;
    }

    public virtual void FixedUpdate()
    {
        // Switching off stops the ticking only; _ChangeState still works while disabled.
        if (_enable) m_fsm.FixedUpdate();
    }

    public virtual void Update() { }

    public virtual void Dispose(bool bShouldRecycle) => m_fsm.Dispose();

    protected virtual void _OnRemoveContext(T context) { }

    protected virtual void _OnSetContext(T context) { }
}
