namespace Engine;

/// <summary>
/// One running tween: a delay, then loops of <see cref="Duration"/> seconds whose eased fraction a subclass
/// applies to its value. Tweens are stepped by the frame loop after the updates (scaled time unless
/// <see cref="SetUpdate"/> asks for unscaled). A tween plays at once when made; it is removed when it
/// completes (unless auto-kill is off) or is killed. A tween whose target was destroyed is killed. Every
/// operation on a killed tween does nothing, so a handle kept by a script is always safe to use.
/// </summary>
public abstract class Tween
{
    private float _delayElapsed;
    private float _position; // seconds into the loops, 0..Duration x Loops
    private int _completedLoops;
    private Action? _onStart, _onUpdate, _onStepComplete, _onComplete, _onKill;

    protected Tween(float duration)
    {
        Duration = duration > 0 && float.IsFinite(duration) ? duration : 0f;
    }

    /// <summary>Seconds per loop.</summary>
    public float Duration { get; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.Unset;
    /// <summary>Loops to run; -1 runs forever.</summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    public bool IgnoreTimeScale { get; private set; }
    public bool AutoKill { get; private set; } = true;
    public object? Id { get; private set; }
    /// <summary>The object the tween changes; its destruction kills the tween.</summary>
    public EngineObject? Target { get; private set; }

    public bool IsActive => !IsKilled;
    public bool IsKilled { get; private set; }
    public bool IsPlaying { get; private set; } = true;
    public bool IsComplete { get; private set; }
    /// <summary>Whether the delay is over and the start values were taken.</summary>
    public bool HasStarted { get; private set; }
    public int CompletedLoops => _completedLoops;
    /// <summary>Seconds into the loops (the delay not counted).</summary>
    public float Elapsed => _position;

    // ---- settings (the chaining forms are in TweenChain) ----

    internal void SetDelayCore(float seconds) => Delay = seconds > 0 && float.IsFinite(seconds) ? seconds : 0f;
    internal void SetLoopsCore(int loops, LoopType type)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = type;
    }
    internal void SetEaseCore(Ease ease) => Ease = ease;
    internal void SetUpdateCore(bool ignoreTimeScale) => IgnoreTimeScale = ignoreTimeScale;
    internal void SetAutoKillCore(bool autoKill) => AutoKill = autoKill;
    internal void SetIdCore(object? id) => Id = id;
    internal void SetTargetCore(EngineObject? target) => Target = target;
    internal void OnStartCore(Action? a) => _onStart = a;
    internal void OnUpdateCore(Action? a) => _onUpdate = a;
    internal void OnStepCompleteCore(Action? a) => _onStepComplete = a;
    internal void OnCompleteCore(Action? a) => _onComplete = a;
    internal void OnKillCore(Action? a) => _onKill = a;

    // ---- control ----

    public void Play()
    {
        if (IsKilled || IsComplete) return;
        IsPlaying = true;
    }

    public void Pause()
    {
        if (IsKilled) return;
        IsPlaying = false;
    }

    public void TogglePause()
    {
        if (IsPlaying) Pause(); else Play();
    }

    /// <summary>Back to the start values (once taken) and paused; the delay runs again at the next play.</summary>
    public void Rewind()
    {
        if (IsKilled) return;
        ResetClock(includeDelay: true);
        IsPlaying = false;
        if (HasStarted) Apply(0f, 0);
    }

    /// <summary>From the start again and playing; the start values taken the first time are kept.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (IsKilled) return;
        ResetClock(includeDelay);
        IsPlaying = true;
        if (HasStarted) Apply(0f, 0);
    }

    /// <summary>Jumps to the end and completes (a tween that loops forever cannot complete).</summary>
    public void Complete()
    {
        if (IsKilled || IsComplete || Loops < 0) return;
        EnsureStarted();
        _delayElapsed = Delay;
        _position = Duration * Loops;
        Finish();
    }

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it jumps to the end first.</summary>
    public void Kill(bool complete = false)
    {
        if (IsKilled) return;
        if (complete) Complete();
        if (IsKilled) return; // the completion killed it
        MarkKilled();
    }

    /// <summary>Jumps to <paramref name="seconds"/> into the loops (the delay skipped), paused unless asked to play.</summary>
    public void Goto(float seconds, bool andPlay = false)
    {
        if (IsKilled) return;
        EnsureStarted();
        _delayElapsed = Delay;
        float total = Loops < 0 ? float.PositiveInfinity : Duration * Loops;
        _position = Math.Clamp(float.IsFinite(seconds) ? seconds : 0f, 0f, total);
        IsComplete = false;
        IsPlaying = andPlay;
        _completedLoops = Duration > 0 ? Math.Min((int)(_position / Duration), Loops < 0 ? int.MaxValue : Loops) : 0;
        if (Loops >= 0 && _position >= total) { Finish(); return; }
        ApplyAt(_position);
    }

    // ---- stepping ----

    internal void Step(float dt)
    {
        if (IsKilled || !IsPlaying || IsComplete) return;
        if (Target is not null && Target.IsDestroyed) { MarkKilled(); return; }
        if (_delayElapsed < Delay)
        {
            _delayElapsed += dt;
            if (_delayElapsed < Delay) return;
            dt = _delayElapsed - Delay;
            _delayElapsed = Delay;
        }
        if (!EnsureStarted()) return;
        _position += dt;
        if (Duration <= 0 && Loops < 0)
        {
            Apply(1f, 0); // an endless loop of no length sits at its end
            _onUpdate?.Invoke();
            return;
        }
        if (Loops >= 0 && (Duration <= 0 || _position >= Duration * Loops))
        {
            _position = Duration * Loops;
            Finish();
            return;
        }
        ApplyAt(_position);
        _onUpdate?.Invoke();
        int done = (int)(_position / Duration);
        while (_completedLoops < done && !IsKilled)
        {
            _completedLoops++;
            _onStepComplete?.Invoke();
        }
    }

    private bool EnsureStarted()
    {
        if (HasStarted) return true;
        HasStarted = true;
        Startup();
        _onStart?.Invoke();
        return !IsKilled;
    }

    private void ApplyAt(float position)
    {
        if (Duration <= 0) { Apply(1f, 0); return; }
        int loop = (int)(position / Duration);
        float local = position - loop * Duration;
        float fraction = local / Duration;
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1) fraction = 1f - fraction;
        Apply(Eases.Evaluate(Ease, fraction), LoopType == LoopType.Incremental ? loop : 0);
    }

    private void Finish()
    {
        // The end of the last loop: a yoyo with an even loop count ends where it began.
        int last = Math.Max(0, Loops - 1);
        bool backwards = LoopType == LoopType.Yoyo && (last & 1) == 1;
        Apply(backwards ? 0f : 1f, LoopType == LoopType.Incremental ? last : 0);
        _onUpdate?.Invoke();
        while (_completedLoops < Loops && !IsKilled)
        {
            _completedLoops++;
            _onStepComplete?.Invoke();
        }
        if (IsKilled) return;
        IsComplete = true;
        IsPlaying = false;
        _onComplete?.Invoke();
        if (AutoKill) MarkKilled();
    }

    private void ResetClock(bool includeDelay)
    {
        _position = 0;
        _completedLoops = 0;
        _delayElapsed = includeDelay ? 0 : Delay;
        IsComplete = false;
    }

    private void MarkKilled()
    {
        if (IsKilled) return;
        IsKilled = true;
        IsPlaying = false;
        var k = _onKill;
        _onKill = null;
        k?.Invoke();
    }

    /// <summary>Kills without callbacks (after a callback failed).</summary>
    internal void Abandon()
    {
        IsKilled = true;
        IsPlaying = false;
        _onKill = null;
    }

    /// <summary>Takes the start values (once, when the delay is over).</summary>
    protected abstract void Startup();

    /// <summary>Applies an eased fraction (0 start, 1 end; may overshoot) of loop number <paramref name="loop"/> for incremental loops.</summary>
    protected abstract void Apply(float eased, int loop);
}
