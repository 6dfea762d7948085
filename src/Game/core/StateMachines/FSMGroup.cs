/*
 * Forwards calls by integer key to one of several state machines and keeps them on a common
 * context. AddFSM hands the stored context to a newcomer, SetContext replaces it in each
 * registered machine, and FixedUpdate advances them all. An unknown key is answered with false,
 * null or -1, not with an exception. Dispose also disposes the machines, so a machine belongs to
 * the group once it is added.
 */
namespace Duvenor.Runtime.Core;

/// <summary>Several state machines under integer keys sharing one context.</summary>
public class FSMGroup<T> : IDisposable
{
    private T m_context = default!;
    private readonly Dictionary<int, TFStateMachine<T>> m_dicFSM = new();

    public bool AddFSM(int iIndex, TFStateMachine<T>? fsm)
    {
        // A taken key is refused, not replaced: the machine already there stays, and the rejected
        // one is left untouched with the caller.
        if (fsm is null || m_dicFSM.ContainsKey(iIndex)) return false;
        fsm.SetContext(m_context);
        m_dicFSM[iIndex] = fsm;
        return true;
    }

    public bool ChangeState(int iIndex, int State, bool bForce) =>
        m_dicFSM.TryGetValue(iIndex, out var fsm) && fsm.ChangeState(State, bForce);

    public TState<T>? CurrentState(int iIndex) => m_dicFSM.TryGetValue(iIndex, out var fsm) ? fsm.CurrentState : null;

    public TState<T>? PrevState(int iIndex) => m_dicFSM.TryGetValue(iIndex, out var fsm) ? fsm.PrevState : null;

    /// <summary>
    /// -1 stands for an unknown key as well as for a machine without a current state.
    /// </summary>
    public int CurrentStateIndex(int iIndex) => CurrentState(iIndex)?.Index ?? -1;

    public int PrevStateIndex(int iIndex) => PrevState(iIndex)?.Index ?? -1;

    public bool AddStateChangeListener(int iIndex, Action<int, int> callback)
    {
        if (!m_dicFSM.TryGetValue(iIndex, out var fsm)) return false;
        fsm.AddStateChangeListener(callback);
        return true;
    }

    public bool RemoveStateChangeListener(int iIndex, Action<int, int> callback)
    {
        if (!m_dicFSM.TryGetValue(iIndex, out var fsm)) return false;
        fsm.RemoveStateChangeListener(callback);
        return true;
    }

    public void SetContext(T context)
    {
        m_context = context;
        foreach (var fsm in m_dicFSM.Values) fsm.SetContext(context);
    }

    public void FixedUpdate()
    {
        // The dictionary is being enumerated here, so a state must not add a machine to this group
        // from its FixedUpdate.
        foreach (var fsm in m_dicFSM.Values) fsm.FixedUpdate();
    }

    public void Dispose()
    {
        foreach (var fsm in m_dicFSM.Values) fsm.Dispose();
        m_dicFSM.Clear();
        m_context = default!;
    }
}
