namespace Engine;

/// <summary>
/// Plays clips by name on the children of its object (the legacy player): each clip has a state with its own
/// time, speed and layer; <see cref="Play(string)"/> stops the other states of the clip's layer;
/// <see cref="CrossFade"/> fades the others of the layer out while the new one fades in. Events of a clip go to
/// the components of this object as its time passes them. Templates name the clips (<see cref="ClipNames"/>,
/// resolved through <see cref="AnimationClip.Find"/>) and the default clip.
/// </summary>
public sealed class ClipPlayer : Component
{
    private readonly List<ClipState> _states = new(4);
    private bool _resolved;
    private int _step;

    /// <summary>Template field: the clips by asset name, resolved when the player is created; states take the clips' own names.</summary>
    public string[] ClipNames = Array.Empty<string>();
    /// <summary>Template field: the default clip's name.</summary>
    public string DefaultClip = string.Empty;
    public bool PlayAutomatically = true;

    /// <summary>The default clip (the first one added when the template names none).</summary>
    public AnimationClip? Clip { get; set; }

    public int StateCount { get { Resolve(); return _states.Count; } }
    public ClipState StateAt(int index) { Resolve(); return _states[index]; }

    public ClipState? this[string name]
    {
        get
        {
            Resolve();
            for (int i = 0; i < _states.Count; i++)
                if (string.Equals(_states[i].Name, name, StringComparison.Ordinal)) return _states[i];
            return null;
        }
    }

    public bool IsPlaying
    {
        get
        {
            for (int i = 0; i < _states.Count; i++) if (_states[i].Enabled) return true;
            return false;
        }
    }

    public bool IsPlayingClip(string name) => this[name] is { Enabled: true };

    public void AddClip(AnimationClip clip, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Resolve();
        name ??= clip.Name;
        if (this[name] is not null) return;
        _states.Add(new ClipState(name, clip));
        Clip ??= clip;
    }

    /// <summary>Plays the default clip.</summary>
    public bool Play() => Clip is not null && Play(StateNameOf(Clip));

    /// <summary>Plays the named clip from its start at full weight and stops the other clips of its layer.</summary>
    public bool Play(string name)
    {
        var s = this[name];
        if (s is null) return false;
        for (int i = 0; i < _states.Count; i++)
        {
            var o = _states[i];
            if (o != s && o.Layer == s.Layer) StopState(o);
        }
        s.Enabled = true;
        s.Time = 0;
        s.Weight = 1f;
        s.FadeTarget = -1f;
        s.StartedInStep = _step;
        s.Targets ??= s.Clip.ResolveTargets(Transform);
        AnimationEvents.Fire(s.Clip, SceneObject, 0, 0, includeFrom: true);
        Sample(s);
        return true;
    }

    /// <summary>Fades the named clip in over <paramref name="fadeLength"/> seconds while the others of its layer fade out.</summary>
    public void CrossFade(string name, float fadeLength = 0.3f)
    {
        var s = this[name];
        if (s is null) return;
        if (fadeLength <= 0) { Play(name); return; }
        for (int i = 0; i < _states.Count; i++)
        {
            var o = _states[i];
            if (o == s || o.Layer != s.Layer || !o.Enabled) continue;
            o.FadeTarget = 0f;
            o.FadeSpeed = o.Weight / fadeLength;
        }
        if (!s.Enabled) { s.Enabled = true; s.Time = 0; s.Weight = 0; s.StartedInStep = _step; }
        s.Targets ??= s.Clip.ResolveTargets(Transform);
        s.FadeTarget = 1f;
        s.FadeSpeed = 1f / fadeLength;
    }

    /// <summary>Stops every clip (times back to the start).</summary>
    public void Stop()
    {
        for (int i = 0; i < _states.Count; i++) StopState(_states[i]);
    }

    public void Stop(string name)
    {
        var s = this[name];
        if (s is not null) StopState(s);
    }

    private static void StopState(ClipState s)
    {
        s.Enabled = false;
        s.Time = 0;
        s.Weight = 0;
        s.FadeTarget = -1f;
    }

    private string StateNameOf(AnimationClip clip)
    {
        for (int i = 0; i < _states.Count; i++) if (_states[i].Clip == clip) return _states[i].Name;
        AddClip(clip);
        return clip.Name;
    }

    private void Resolve()
    {
        if (_resolved) return;
        _resolved = true;
        foreach (var n in ClipNames)
        {
            var clip = AnimationClip.Find(n);
            if (clip is null) { EngineLog.Warning($"clip player on '{Name}': no clip '{n}'"); continue; }
            // A state is named like its clip (the clip's own name, which may be shorter than the asset's).
            if (this[clip.Name] is null) _states.Add(new ClipState(clip.Name, clip));
        }
        if (!string.IsNullOrEmpty(DefaultClip)) Clip = this[DefaultClip]?.Clip ?? AnimationClip.Find(DefaultClip) ?? Clip;
        if (Clip is null && _states.Count > 0) Clip = _states[0].Clip;
    }

    protected internal override void OnCreate() => Resolve();

    protected internal override void OnStart()
    {
        if (PlayAutomatically && Clip is not null && !IsPlaying) Play();
    }

    protected internal override void OnUpdate() => Advance(EngineTime.DeltaTime);

    /// <summary>Moves every playing clip on by <paramref name="dt"/> seconds (scaled by its speed), raising its events.</summary>
    public void Advance(float dt)
    {
        int stamp = ++_step;
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (!s.Enabled || s.StartedInStep == stamp) continue;
            if (s.FadeTarget >= 0)
            {
                float step = s.FadeSpeed * dt;
                s.Weight = s.Weight < s.FadeTarget ? MathF.Min(s.FadeTarget, s.Weight + step) : MathF.Max(s.FadeTarget, s.Weight - step);
                if (s.Weight == s.FadeTarget)
                {
                    s.FadeTarget = -1f;
                    if (s.Weight <= 0) { StopState(s); continue; }
                }
            }
            float before = s.Time;
            s.Time += dt * s.Speed;
            float len = s.Length;
            if (len <= 0) { if (!s.Loops) StopState(s); continue; }
            if (s.Loops)
            {
                // Each pass through the end raises the events up to the end, then the clip goes on from 0.
                while (s.Time >= len && s.Enabled)
                {
                    AnimationEvents.Fire(s.Clip, SceneObject, before, len, includeFrom: false);
                    s.Time -= len;
                    before = 0;
                    AnimationEvents.Fire(s.Clip, SceneObject, 0, 0, includeFrom: true);
                    if (IsDestroyed) return;
                }
                if (s.Enabled) AnimationEvents.Fire(s.Clip, SceneObject, before, s.Time, includeFrom: false);
            }
            else
            {
                bool ended = s.Time >= len;
                if (ended) s.Time = len;
                AnimationEvents.Fire(s.Clip, SceneObject, before, s.Time, includeFrom: false);
                if (IsDestroyed) return;
                if (ended && s.Enabled && s.Time >= len) { Sample(s); StopState(s); continue; }
            }
            if (s.Enabled) Sample(s);
        }
    }

    private void Sample(ClipState s)
    {
        s.Targets ??= s.Clip.ResolveTargets(Transform);
        s.Clip.Sample(Transform, s.Time, s.Targets, s.Weight);
    }
}
