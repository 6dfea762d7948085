namespace Duvenor.Runtime.Core;

/// <summary>
/// States by integer index, a current and a previous one, and an observable state index for change listeners
/// (it starts at 0, so a first change into index 0 calls nobody). The owner advances it with
/// <see cref="FixedUpdate"/>.
/// </summary>
public class TFStateMachine<T> : IDisposable
{
    private T m_context = default!;
    private TState<T>? m_curState;
    private TState<T>? m_lastState;
    private readonly List<TState<T>?> m_listStates = new();
    private readonly StructNotifier<int> m_stateChangeNotify = new(0);

    public TState<T>? CurrentState => m_curState;

    public TState<T>? PrevState => m_lastState;

    public int StateCount => m_listStates.Count;

    protected T Context => m_context;

    public bool AddState(int iIndex, TState<T>? state)
    {
        if (state is null || GetState(iIndex) is not null) return false;
        state.SetContext(m_context);
        state.Index = iIndex;
        m_listStates.Add(state);
        return true;
    }

    /// <summary>
    /// Removes and disposes the state. When it is the current or the previous state that reference is cleared
    /// too, so no later change asks a disposed state anything.
    /// </summary>
    public void RemoveState(int iIndex)
    {
        var state = GetState(iIndex);
        if (state is null) return;
        state.RemoveContext();
        state.Dispose();
        m_listStates.Remove(state);
        if (ReferenceEquals(m_curState, state)) m_curState = null;
        if (ReferenceEquals(m_lastState, state)) m_lastState = null;
    }

    public TState<T>? GetState(int targetindex)
    {
        for (int i = 0; i < m_listStates.Count; i++)
        {
            var s = m_listStates[i];
            if (s is not null && s.Index == targetindex) return s;
        }
        return null;
    }

    /// <summary>
    /// Moves to the state of <paramref name="iIndex"/>. <paramref name="bForce"/> skips the two permission
    /// questions only; a refusal by the current state's OnExit still stops it, and the current index is never
    /// changed to itself. Answers the entered state's OnEnter (the change stands either way).
    /// </summary>
    public bool ChangeState(int iIndex, bool bForce)
    {
        if (m_curState is not null)
        {
            if (m_curState.Index == iIndex) return false;
            if (!bForce && !m_curState.CanInterrupt(iIndex)) return false;
        }
        var target = GetState(iIndex);
        if (target is null) return false;
        if (!bForce && !target.TryChange()) return false;
        if (m_curState is not null && !m_curState.OnExit()) return false;
        m_lastState = m_curState;
        m_curState = target;
        m_stateChangeNotify.Value = target.Index;
        return target.OnEnter();
    }

    public void SetContext(T context)
    {
        if (m_context is not null) _OnRemoveContext(m_context);
        m_context = context;
        for (int i = 0; i < m_listStates.Count; i++) m_listStates[i]?.SetContext(context);
        if (context is not null) _OnSetContext(context);
    }

    public int FixedUpdate() => m_curState?.FixedUpdate() ?? 0;

    /// <summary>Adds the listener of (current index, last index); it is called at once with the current pair.</summary>
    public void AddStateChangeListener(Action<int, int> callback) => m_stateChangeNotify.AddListener(callback);

    public void RemoveStateChangeListener(Action<int, int> callback) => m_stateChangeNotify.RemoveListener(callback);

    public void Dispose()
    {
        for (int i = 0; i < m_listStates.Count; i++)
        {
            var s = m_listStates[i];
            if (s is null) continue;
            s.RemoveContext();
            s.Dispose();
        }
        m_listStates.Clear();
        m_stateChangeNotify.RemoveAllListener();
        m_context = default!;
    }

    protected virtual void _OnRemoveContext(T context) { }

    protected virtual void _OnSetContext(T context) { }
}
