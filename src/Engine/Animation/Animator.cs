/*
 * Keeps a playback time in a current state and, during a cross-fade, another in the next state,
 * and samples both onto the object's transforms. OnUpdate calls Advance, which first takes a
 * transition, then moves the times, raises the clip events they passed, ends a completed fade and
 * samples last. Play, CrossFade and the transitions change the same fields. Events run
 * synchronously inside these calls, so a handler may switch state or destroy the object, which is
 * why Advance checks its fields again after raising them.
 */
namespace Engine;

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on the children of its object, one state at a time
/// with an optional cross-fade into the next: <see cref="Play(string, int, float)"/> jumps to a state, triggers
/// take the controller's transitions, and a state's clip events go to the components of this object as its time
/// passes them. <see cref="Speed"/> scales all of it; at 0 nothing moves and no event fires. One layer (0).
/// </summary>
public sealed class Animator : Component
{
    private AnimatorController? _controller;
    /// <summary>
    /// Keyed by name hash, with bools as 1 or 0 and integers as floats, exact only up to 2^24.
    /// Transitions do not read these values; they look at triggers and time.
    /// </summary>
    private readonly Dictionary<int, float> _values = new();
    private readonly HashSet<int> _triggers = new();
    private AnimatorStateDef? _current, _next;
    /// <summary>
    /// In seconds, not normalised. The two state times run on past the clip length, which lets
    /// FireState count passes; the fade pair has meaning only while _next is set.
    /// </summary>
    private float _time, _nextTime, _fade, _fadeLength;
    /// <summary>
    /// Filled once per clip and kept across controller changes, so targets are not resolved again
    /// when the object's children change later.
    /// </summary>
    private readonly Dictionary<AnimationClip, Transform?[]> _targets = new(ReferenceEqualityComparer.Instance);

    /// <summary>Template field: the controller by name (<see cref="AnimatorController.Find"/>).</summary>
    public string ControllerName = string.Empty;

    public float Speed { get; set; } = 1f;

    public AnimatorController? Controller
    {
        get
        {
            // Tried again on each read until the name is found, so the controller may load after
            // this object. Assigning through the setter also selects the default state.
            if (_controller is null && !string.IsNullOrEmpty(ControllerName)) Controller = AnimatorController.Find(ControllerName);
            return _controller;
        }
        set
        {
            _controller = value;
            _values.Clear();
            _triggers.Clear();
            _current = _next = null;
            _time = _nextTime = 0;
            if (value is null) return;
            // Triggers get no entry, so their default value has no effect; a pending one is held
            // in _triggers.
            foreach (var p in value.Parameters) if (p.Type != AnimatorParameterType.Trigger) _values[p.NameHash] = p.DefaultValue;
            _current = value.States.Count > 0 ? value.States[0] : null;
        }
    }

    public int ParameterCount => Controller?.Parameters.Count ?? 0;
    public AnimatorParameter GetParameter(int index) => Controller!.Parameters[index];

    /// <summary>A stable 32-bit hash of a name (FNV-1a over its UTF-16 units).</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            // The multiplication must wrap at 32 bits, and the cast can give a negative result:
            // "a" hashes to 0xE40C292C, returned as -468965076. Null hashes like an empty name.
            uint h = 2166136261;
            foreach (char c in name ?? string.Empty) { h ^= c; h *= 16777619; }
            return (int)h;
        }
    }

    public bool HasState(int layer, int stateHash) => layer == 0 && Controller?.FindState(stateHash) is not null;

    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(StringToHash(stateName), layer, normalizedTime);

    /// <summary>Shows the state now (an unknown state is logged and ignored); without a time it starts at 0, or keeps the time when it is the current state.</summary>
    public void Play(int stateHash, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        var s = Controller?.FindState(stateHash);
        if (s is null) { EngineLog.Warning($"animator on '{Name}': no state {stateHash}"); return; }
        // Compared before _current is replaced, because without a given time only a real change of
        // state resets the clock.
        bool same = s == _current;
        _current = s;
        _next = null;
        // Negative infinity means that no time was given. Otherwise the value is a fraction of the
        // state: 0.5 of a 2 s state starts at 1 s.
        if (!float.IsNegativeInfinity(normalizedTime)) _time = normalizedTime * s.Length;
        else if (!same) _time = 0;
        // The start of -1 makes FireState include events at exactly 0, which its open lower bound
        // would otherwise skip.
        if (_time == 0) FireCurrent(-1f, 0f);
        SampleNow();
    }

    /// <summary>Fades from the current state into the named one over <paramref name="normalizedDuration"/> of its length.</summary>
    public void CrossFade(string stateName, float normalizedDuration, int layer = -1, float normalizedTime = 0f)
    {
        var s = Controller?.FindState(StringToHash(stateName));
        if (s is null) return;
        // Both fractions are of the target state's length, not the current one's: 0.25 into a 2 s
        // state fades for 0.5 s. A state without a clip has length 0 and is therefore cut to.
        StartFade(s, normalizedDuration * s.Length, normalizedTime * s.Length);
    }

    public bool IsInTransition(int layer) => _next is not null;

    public AnimatorStateInfo GetCurrentStateInfo(int layer) => Info(_current, _time);

    public AnimatorStateInfo GetNextStateInfo(int layer) => _next is null ? default : Info(_next, _nextTime);

    /// <summary>
    /// The time is not wrapped, so 3 s into a 2 s state reads 1.5. A zero length gives 0 instead of
    /// a division by zero.
    /// </summary>
    private static AnimatorStateInfo Info(AnimatorStateDef? s, float time) =>
        s is null ? default : new AnimatorStateInfo(s.NameHash, s.Length > 0 ? time / s.Length : 0f, s.Length, s.Loop, s.Speed);

    public void SetTrigger(string name) => SetTrigger(StringToHash(name));
    /// <summary>
    /// Ignored unless the controller declares a trigger of that name. Once set, it stays pending
    /// until a transition consumes it, it is reset or the controller is assigned.
    /// </summary>
    public void SetTrigger(int hash) { if (Has(hash, AnimatorParameterType.Trigger)) _triggers.Add(hash); }
    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));
    public void ResetTrigger(int hash) => _triggers.Remove(hash);
    public bool IsTriggerSet(string name) => _triggers.Contains(StringToHash(name));

    public void SetBool(string name, bool value) => SetValue(StringToHash(name), AnimatorParameterType.Bool, value ? 1 : 0);
    public bool GetBool(string name) => GetValue(StringToHash(name)) != 0;
    public void SetFloat(string name, float value) => SetValue(StringToHash(name), AnimatorParameterType.Float, value);
    public float GetFloat(string name) => GetValue(StringToHash(name));
    public void SetInteger(string name, int value) => SetValue(StringToHash(name), AnimatorParameterType.Int, value);
    public int GetInteger(string name) => (int)GetValue(StringToHash(name));

    private bool Has(int hash, AnimatorParameterType type)
    {
        var c = Controller;
        if (c is null) return false;
        foreach (var p in c.Parameters) if (p.NameHash == hash && p.Type == type) return true;
        return false;
    }

    private void SetValue(int hash, AnimatorParameterType type, float v)
    {
        if (Has(hash, type)) _values[hash] = v;
    }

    /// <summary>
    /// Undeclared names and triggers read as 0. The type is not checked, so GetFloat on a true bool
    /// returns 1.
    /// </summary>
    private float GetValue(int hash) => _values.TryGetValue(hash, out var v) ? v : 0f;

    /// <summary>
    /// Reading the property is enough to look the controller up and enter its default state.
    /// </summary>
    protected internal override void OnCreate() => _ = Controller;

    protected internal override void OnUpdate() => Advance(EngineTime.DeltaTime);

    /// <summary>Moves the animation on by <paramref name="dt"/> seconds times <see cref="Speed"/>.</summary>
    public void Advance(float dt)
    {
        var c = Controller;
        if (c is null || _current is null) return;
        // Runs before the step is tested, so a pending trigger is consumed even when Speed is 0.
        TakeTransitions(c);
        float step = dt * Speed;
        // A negative step stops here too, so a negative Speed does not play backwards.
        if (step <= 0) return;
        float before = _time;
        _time += step * _current.Speed;
        FireCurrent(before, _time);
        // A handler may have destroyed this component or cleared the controller.
        if (IsDestroyed || _current is null) return;
        if (_next is not null)
        {
            float nb = _nextTime;
            _nextTime += step * _next.Speed;
            FireState(_next, nb, _nextTime);
            _fade += step;
            // _next is tested again because a handler calling Play ends the fade. On completion
            // the target keeps its own time, so it carries on without a jump.
            if (_next is not null && _fade >= _fadeLength)
            {
                _current = _next;
                _time = _nextTime;
                _next = null;
            }
        }
        SampleNow();
    }

    private void TakeTransitions(AnimatorController c)
    {
        // A running fade blocks further transitions; triggers set meanwhile wait until it ends.
        if (_next is not null) return;
        var ts = c.Transitions;
        for (int i = 0; i < ts.Count; i++)
        {
            var t = ts[i];
            if (t.From.Length > 0 && !string.Equals(t.From, _current!.Name, StringComparison.Ordinal)) continue;
            bool fire;
            // Remove both tests and consumes the trigger. Without a trigger, the transition needs
            // a named from-state that has a length and has played through once, looping or not.
            if (t.Trigger is { Length: > 0 })
            {
                int h = StringToHash(t.Trigger);
                fire = _triggers.Remove(h);
            }
            else fire = t.From.Length > 0 && _current!.Length > 0 && _time >= _current.Length;
            if (!fire) continue;
            var to = c.FindState(StringToHash(t.To));
            if (to is null) continue;
            // Triggering the state that is already current restarts it at once, without a fade.
            if (to == _current && t.Trigger is { Length: > 0 }) { _time = 0; FireCurrent(-1f, 0f); return; }
            StartFade(to, t.Duration * to.Length, 0f);
            return;
        }
    }

    private void StartFade(AnimatorStateDef to, float seconds, float startTime)
    {
        // With nothing to fade from, or no fade time, this is a cut.
        if (_current is null || seconds <= 0)
        {
            _current = to;
            _next = null;
            _time = startTime;
            if (startTime == 0) FireCurrent(-1f, 0f);
            SampleNow();
            return;
        }
        // Replaces the target of a fade still in progress, while _current stays as the base.
        _next = to;
        _nextTime = startTime;
        _fade = 0;
        _fadeLength = seconds;
        if (startTime == 0) FireState(to, -1f, 0f);
    }

    private void FireCurrent(float from, float to) => FireState(_current!, from, to);

    /// <summary>Raises the state's clip events in (from, to], wrapping passes of a looping state.</summary>
    private void FireState(AnimatorStateDef s, float from, float to)
    {
        var clip = s.Clip;
        if (clip is null || clip.Events.Length == 0) return;
        float len = clip.Length;
        if (len <= 0) return;
        // Must be read before the next line raises from to 0 and loses the mark.
        bool includeZero = from < 0;
        if (from < 0) from = 0;
        if (!s.Loop)
        {
            // A finished state raises nothing more; its event at the very end fired in the step
            // that reached len.
            if (from >= len) return;
            AnimationEvents.Fire(clip, SceneObject, from, MathF.Min(to, len), includeZero);
            return;
        }
        // Looping: the pass index of each end tells how many times the clip end was crossed.
        int passFrom = (int)MathF.Floor(from / len), passTo = (int)MathF.Floor(to / len);
        // With len 2, from 1.5 and to 4.5, passes 0 to 2 raise (1.5, 2], [0, 2] and [0, 0.5]. A
        // step ending exactly on 2 already raises the events at 0 of the next pass, and the
        // following step excludes them.
        float a = from - passFrom * len;
        for (int pass = passFrom; pass <= passTo && !IsDestroyed; pass++)
        {
            float b = pass == passTo ? to - passTo * len : len;
            AnimationEvents.Fire(clip, SceneObject, a, b, includeZero || (pass > passFrom));
            a = 0;
            includeZero = false;
            if (pass < passTo && b >= len) includeZero = false;
        }
    }

    private void SampleNow()
    {
        // The current state is sampled first at full weight, then the next one over it with a
        // weight rising to 1: 0.1 s into a 0.4 s fade gives 0.25.
        if (_current?.Clip is { } clip) SampleState(_current, clip, _time, 1f);
        if (_next?.Clip is { } nc && _fadeLength > 0) SampleState(_next, nc, _nextTime, MathF.Min(1f, _fade / _fadeLength));
    }

    private void SampleState(AnimatorStateDef s, AnimationClip clip, float time, float weight)
    {
        if (!_targets.TryGetValue(clip, out var targets))
        {
            targets = clip.ResolveTargets(Transform);
            _targets[clip] = targets;
        }
        float len = clip.Length;
        // At 5 s in a 2 s clip, a looping state shows 1 s and any other holds the end at 2 s. An
        // empty clip uses 0, as a remainder by zero would be NaN.
        float t = len <= 0 ? 0 : s.Loop ? time % len : MathF.Min(time, len);
        clip.Sample(Transform, t, targets, weight);
    }
}
