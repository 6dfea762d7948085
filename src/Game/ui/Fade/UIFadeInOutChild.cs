/*
 * Plays one animated part of a panel's fade and reports when it has ended. A request through
 * DoPlay waits in _mustPlayed until OnStart has run; then it starts the StartFade state and arms
 * the finish flag. OnUpdate polls the animator for the end of that state, runs the callback and,
 * with switchToCommon, moves on to the common state. ResetPlay lets a play-once part play again.
 */
using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.UI;

/// <summary>A staged part of a fading panel: plays its open state after its delay or when its label is asked for.</summary>
[LuaExport]
public class UIFadeInOutChild : Component
{
    public const string StartFadeName = "StartFade";
    public const string CommonStateName = "CommonState";

    public int playLabel;
    public Animator? animator;
    /// <summary>0 plays once until reset; 2 also plays when it starts and on every enter; others on every request.</summary>
    public int replayType;
    public float delayTime;
    public bool switchToCommon;

    public bool _firstIn = true;
    public bool _mustPlayed;
    public Action? _playFinishAction;
    public bool _playFinishActionFlag;
    public bool initFlag;

    public int PlayLabel { get => playLabel; set => playLabel = value; }
    public float DelayTime { get => delayTime; set => delayTime = value; }
    public bool FirstIn => _firstIn;
    public bool MustPlayed => _mustPlayed;

    private bool HasAnimator => animator is not null && !animator.IsDestroyed;

    protected override void OnStart()
    {
        // Must come before the DoPlay call below, which only records the request while this is
        // false.
        initFlag = true;
        if (!HasAnimator) animator = SceneObject.GetComponent<Animator>();
        if ((replayType == 2 && HasAnimator) || _mustPlayed) DoPlay();
    }

    public void DoPlay()
    {
        _mustPlayed = true;
        if (!initFlag) return;
        // With replayType 0 the first request that gets this far clears _firstIn, so later ones
        // stop here until ResetPlay.
        if (replayType == 0 && !_firstIn) return;
        _firstIn = false;
        if (!HasAnimator) return;
        _mustPlayed = false;
        animator!.Play(StartFadeName, 0, 0f);
        _playFinishActionFlag = true;
    }

    protected override void OnUpdate()
    {
        if (!HasAnimator) return;
        var info = animator!.GetCurrentStateInfo(0);
        bool finished = info.NormalizedTime > UIFadeInOut.FinishedTime;
        bool inStart = info.IsName(StartFadeName);
        if (_playFinishActionFlag && finished && inStart && _playFinishAction is not null)
        {
            // Cleared before the call, so a callback that starts another play keeps the newly
            // armed flag.
            _playFinishActionFlag = false;
            _playFinishAction();
        }
        if (switchToCommon && inStart && finished) animator.Play(CommonStateName, 0, 0f);
    }

    public void ResetPlay()
    {
        _firstIn = true;
        if (HasAnimator) animator!.Play(CommonStateName, 0, 0f);
    }

    public void DoPlayEveryTime()
    {
        // Does not touch the finish flag, unlike DoPlay.
        if (replayType != 2) return;
        _firstIn = false;
        if (HasAnimator) animator!.Play(StartFadeName, 0, 0f);
    }

    public void SetPlayFinishAction(Action? callback) => _playFinishAction = callback;
}
