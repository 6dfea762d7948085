/*
 * Runs a panel's opening and closing along one path: PlayFadeIn or PlayFadeOut stores the
 * callback, starts the animator state and queues the change of currentState, then OnUpdate applies
 * the queue, waits for the animator to near its end and runs the callback once. If the fade cannot
 * play, the callback runs inside the call itself, so callers must be ready for both. CheckAnimator
 * finds or adds the animator they need. ReloadChild fills the lists of parts and nested panels,
 * and ResetAll empties them.
 */
using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.UI;

/// <summary>
/// Numbering starts at 1, so a default value of 0 is no named state; the field below is therefore
/// set to None explicitly.
/// </summary>
public enum FadeInOutState
{
    None = 1,
    FadeIn = 2,
    FadeOut = 3,
}

/// <summary>
/// Opens and closes a panel with its animator's states ("StartFade" or "SpecialStartFade", "EndFade"), tells the
/// scripts when each has finished (its normalised time on layer 0 past 0.99), and starts staged child parts by
/// their delays on the panel's clock or by label. A new state takes effect through a deferred action, so the
/// finish test reads the animator only once the state is playing.
/// </summary>
[LuaExport]
public class UIFadeInOut : Component
{
    public const string StartFadeName = "StartFade";
    public const string SpecialStartFadeName = "SpecialStartFade";
    public const string EndFadeName = "EndFade";
    public const string CommonStateName = "CommonState";

    /// <summary>An animation counts as finished past this normalised time.</summary>
    public const float FinishedTime = 0.99f;

    /// <summary>
    /// With an animator present, pending callbacks run at the next update without waiting for any
    /// animation.
    /// </summary>
    public bool onlyManage;
    public bool fadeInFlag = true;
    public bool fadeOutFlag = true;
    /// <summary>
    /// The animator is destroyed once a close finishes, and CheckAnimator supplies another at the
    /// next play.
    /// </summary>
    public bool reAddFlag;
    public AnimatorController? runtimeAnimatorController;
    public SceneObject? animatorNode;

    /// <summary>
    /// True once an update has passed with actions waiting; the following update runs them.
    /// </summary>
    public bool _actionFlag;
    public List<UIFadeInOutChild> _childComponentList = new();
    public bool _childShowFlag;
    public float _crossTime;
    public Action? _inAction;
    public Action? _outAction;
    public List<UIFadeInOut> _inOutComponentList = new();
    public bool _specialFadeIn;
    public Animator? animator;
    public FadeInOutState currentState = FadeInOutState.None;
    public List<Action?> interFrameActions = new();

    // Made per play (not kept in fields): a copied panel must set its own state, not its template's.
    private void ToFadeIn() => currentState = FadeInOutState.FadeIn;
    private void ToFadeOut() => currentState = FadeInOutState.FadeOut;

    /// <summary>
    /// Looks only at the time of whatever state layer 0 is in, not at its name. The test is strict:
    /// 0.99 itself is not finished.
    /// </summary>
    internal static bool Finished(Animator a) => a.GetCurrentStateInfo(0).NormalizedTime > FinishedTime;

    private bool HasAnimator => animator is not null && !animator.IsDestroyed;

    protected override void OnUpdate()
    {
        // Comes first, so a state applied here is already tested in this same update.
        RunDeferred();
        _crossTime += EngineTime.DeltaTime;
        if (HasAnimator)
        {
            bool closed = false;
            if (onlyManage)
            {
                currentState = FadeInOutState.None;
                closed = true;
                RunOnce(ref _outAction);
            }
            else if (currentState == FadeInOutState.FadeOut && Finished(animator!) && _outAction is not null)
            {
                currentState = FadeInOutState.None;
                closed = true;
                RunOnce(ref _outAction);
            }
            if (closed && reAddFlag)
            {
                // Tested again because the callback just run may have removed the animator.
                if (HasAnimator) EngineObject.DestroyImmediate(animator!);
                animator = null;
                // Leaves out the opening test and the delayed parts for this update.
                return;
            }
        }
        if (HasAnimator)
        {
            if (onlyManage)
            {
                _specialFadeIn = false;
                currentState = FadeInOutState.None;
                RunOnce(ref _inAction);
            }
            else if (currentState == FadeInOutState.FadeIn && Finished(animator!) && _inAction is not null)
            {
                _specialFadeIn = false;
                currentState = FadeInOutState.None;
                RunOnce(ref _inAction);
            }
        }
        if (_childShowFlag)
        {
            // Indexed because a part's DoPlay may lead to ReloadChild, and adding to the list
            // would break a foreach.
            for (int i = 0; i < _childComponentList.Count; i++)
            {
                var child = _childComponentList[i];
                if (!EngineObject.IsAlive(child)) continue;
                // A delay of 0.5 with steps of 0.2 starts at 0.6, the first clock value not below
                // it.
                if (child.delayTime <= _crossTime && child.FirstIn) child.DoPlay();
            }
        }
    }

    private static void RunOnce(ref Action? action)
    {
        // The field is emptied before the call, so a callback that starts another fade can store a
        // new one without losing it.
        var a = action;
        action = null;
        a?.Invoke();
    }

    private void RunDeferred()
    {
        if (interFrameActions.Count == 0) return;
        if (!_actionFlag)
        {
            _actionFlag = true;
            return;
        }
        // Actions queued while these run wait for their own second step.
        int count = interFrameActions.Count;
        // The second bound keeps the index valid if an action shortens the list.
        for (int i = 0; i < count && i < interFrameActions.Count; i++)
        {
            var a = interFrameActions[i];
            // Emptied before the call, so the slot cannot run twice and the loop below drops it.
            interFrameActions[i] = null;
            a?.Invoke();
        }
        int kept = 0;
        // Moves the remaining actions to the front in order: from [null, null, C], C goes to slot
        // 0, kept becomes 1 and the last two slots are removed.
        for (int i = 0; i < interFrameActions.Count; i++)
            if (interFrameActions[i] is { } a) interFrameActions[kept++] = a;
        interFrameActions.RemoveRange(kept, interFrameActions.Count - kept);
        _actionFlag = false;
    }

    public void PlayFadeIn(Action? cb = null, bool special = false)
    {
        _childShowFlag = true;
        if (!HasAnimator) CheckAnimator();
        // Without a controller nothing would ever play to its end: the callback runs now, as closing does.
        if (fadeInFlag && HasAnimator && animator!.Controller is not null)
        {
            // A null callback leaves an earlier pending one in place; the same holds for closing.
            if (cb is not null) _inAction = cb;
            _specialFadeIn = special;
            animator.Play(special ? SpecialStartFadeName : StartFadeName, 0, 0f);
            interFrameActions.Add(ToFadeIn);
            return;
        }
        cb?.Invoke();
    }

    public void PlayFadeOut(Action? cb = null)
    {
        if (!HasAnimator) CheckAnimator();
        if (fadeOutFlag && HasAnimator && animator!.Controller is not null)
        {
            if (cb is not null) _outAction = cb;
            animator.Play(EndFadeName);
            interFrameActions.Add(ToFadeOut);
            return;
        }
        cb?.Invoke();
    }

    public void CheckAnimator() => CheckAnimator(null, false);

    /// <summary>
    /// Looks for an animator on this object first, then adds one to animatorNode if that is alive,
    /// else to this object. The node passed in counts only together with removeAnimator, and an
    /// existing animator is replaced only if reAddFlag is set too.
    /// </summary>
    public void CheckAnimator(SceneObject? go, bool removeAnimator)
    {
        if (reAddFlag && removeAnimator && HasAnimator)
        {
            EngineObject.DestroyImmediate(animator!);
            animator = null;
        }
        if (!HasAnimator)
        {
            animator = SceneObject.GetComponent<Animator>();
            if (animator is null)
            {
                if (go is not null && removeAnimator) animatorNode = go;
                var host = EngineObject.IsAlive(animatorNode) ? animatorNode! : SceneObject;
                animator = host.AddComponent<Animator>();
            }
        }
        // A controller already on the animator is kept.
        if (animator!.Controller is null && runtimeAnimatorController is not null) animator.Controller = runtimeAnimatorController;
    }

    /// <summary>Jumps every open animation (its own, its parts' and its nested panels') to its end.</summary>
    public void FadeInComplete()
    {
        if (!HasAnimator) CheckAnimator();
        if (!fadeInFlag || !HasAnimator) return;
        JumpToEnd(animator);
        foreach (var child in _childComponentList)
            if (EngineObject.IsAlive(child)) JumpToEnd(child.animator);
        foreach (var panel in _inOutComponentList)
        {
            if (!EngineObject.IsAlive(panel)) continue;
            panel.FadeInComplete();
            // Covers a nested panel whose own call returned early because its fadeInFlag is off.
            JumpToEnd(panel.animator);
        }
    }

    private static void JumpToEnd(Animator? a)
    {
        if (a is null || a.IsDestroyed) return;
        // Time 1 is past the finish threshold, so a pending open callback runs in a later update,
        // not here. States already at 1 or beyond are left alone.
        if (a.GetCurrentStateInfo(0).NormalizedTime < 1f) a.Play(StartFadeName, 0, 1f);
    }

    public void ResetAll()
    {
        // Runs the close callback even if its animation has not ended; call FadeCleanNoRun first
        // to prevent that. The open callback and queued state changes are not touched.
        RunOnce(ref _outAction);
        _childShowFlag = false;
        _crossTime = 0;
        foreach (var child in _childComponentList)
            if (EngineObject.IsAlive(child)) child.ResetPlay();
        _childComponentList.Clear();
        _inOutComponentList.Clear();
    }

    /// <summary>Drops the pending close callback without running it.</summary>
    public void FadeCleanNoRun() => _outAction = null;

    public void ReloadChild(UIWrapper? wrapper)
    {
        if (EngineObject.IsAlive(wrapper)) ReloadChild(wrapper!.SceneObject);
    }

    /// <summary>
    /// Appends to the lists without looking for an earlier entry. An object carrying both
    /// components goes into both lists.
    /// </summary>
    public void ReloadChild(SceneObject? go)
    {
        if (!EngineObject.IsAlive(go)) return;
        if (go!.GetComponent<UIFadeInOutChild>() is { } child) _childComponentList.Add(child);
        if (go.GetComponent<UIFadeInOut>() is { } panel) _inOutComponentList.Add(panel);
    }

    /// <summary>
    /// Starts matching parts at once, whatever their delayTime and even before PlayFadeIn has set
    /// _childShowFlag.
    /// </summary>
    public void DoPlayByLabel(int playLabel)
    {
        foreach (var child in _childComponentList)
            if (EngineObject.IsAlive(child) && child.playLabel == playLabel) child.DoPlay();
    }

    public void DoPlayByLabel(int playLabel, Action? callback)
    {
        foreach (var child in _childComponentList)
            if (EngineObject.IsAlive(child) && child.playLabel == playLabel) child.SetPlayFinishAction(callback);
        foreach (var child in _childComponentList)
            if (EngineObject.IsAlive(child)) child.DoPlay();
    }

    public void DoPlayEveryEnter()
    {
        foreach (var child in _childComponentList)
            if (EngineObject.IsAlive(child)) child.DoPlayEveryTime();
    }
}
