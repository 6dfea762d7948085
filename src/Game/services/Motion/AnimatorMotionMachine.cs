/*
 * Reads the animator's parameters into a name map in Init, then checks setter and trigger calls
 * against that map, so an unknown name is dropped without a log. Init has to run first: until then
 * the map is empty and nothing reaches the animator. Update copies the state infos of layer 0 into
 * public fields for callers to read.
 */
using Engine;

namespace Duvenor.Runtime.Services;

/// <summary>Sets an animator's parameters, but only those the animator has.</summary>
public sealed class AnimatorMotionMachine : IMotionStateMachine, IDisposable
{
    private Animator? m_Animator;
    public AnimatorStateInfo oldCurState, oldNextState, curState, nextState;
    private float m_Speed;
    private readonly Dictionary<string, AnimatorParameter> m_dicParameters = new(StringComparer.Ordinal);
    /// <summary>
    /// Hash of the last trigger set here; 0 means none has been set yet.
    /// </summary>
    private int lastTriggerNamehash;

    public float Speed => m_Speed;
    public int ParameterCount => m_dicParameters.Count;

    public void Init(Animator? animator)
    {
        if (animator is null) return;
        m_Animator = animator;
        m_dicParameters.Clear();
        var go = animator.SceneObject;
        bool was = go.ActiveSelf;
        // Switched on so that the parameters are read from an active object, then put back to its
        // earlier state after the loop.
        go.CustomSetActive(true);
        for (int i = 0; i < animator.ParameterCount; i++)
        {
            var p = animator.GetParameter(i);
            m_dicParameters.TryAdd(p.Name, p);
        }
        go.CustomSetActive(was);
    }

    public void SetInteger(string name, int value) { if (m_dicParameters.ContainsKey(name)) m_Animator?.SetInteger(name, value); }
    public void SetBool(string name, bool value) { if (m_dicParameters.ContainsKey(name)) m_Animator?.SetBool(name, value); }
    public void SetFloat(string name, float value) { if (m_dicParameters.ContainsKey(name)) m_Animator?.SetFloat(name, value); }

    public void OnTrigger(string triggerName)
    {
        var a = m_Animator;
        if (a is null || !m_dicParameters.TryGetValue(triggerName, out var p)) return;
        // Resetting comes before setting: when the same trigger is fired twice in a row, the other
        // order would cancel the new one.
        if (lastTriggerNamehash != 0) a.ResetTrigger(lastTriggerNamehash);
        a.SetTrigger(p.NameHash);
        lastTriggerNamehash = p.NameHash;
    }

    public void Update()
    {
        var a = m_Animator;
        if (a is null || !a.IsActiveAndEnabled) return;
        nextState = a.GetNextStateInfo(0);
        curState = a.GetCurrentStateInfo(0);
        oldNextState = nextState;
        oldCurState = curState;
    }

    public void OnEvent(int EventID) { }

    public void Dispose() { }
}
