using System.Numerics;

namespace Engine;

/// <summary>Whether particles live in the system's own space (they move with it) or in the world.</summary>
public enum ParticleSpace { Local = 0, World = 1 }

/// <summary>What <see cref="ParticleSystem.Stop"/> does with the particles alive.</summary>
public enum ParticleStopBehavior { StopEmitting = 0, StopEmittingAndClear = 1 }

/// <summary>
/// A CPU particle system that simulates and draws itself. A cycle lasts <see cref="Duration"/> seconds after a
/// start delay; it emits over time, over the distance its object moves and in bursts; with <see cref="Loop"/>
/// the cycles repeat, else emission stops after one and the system stops once its last particle died.
/// Particles are born from the <see cref="Shape"/>, fly at their start speed under gravity and fade and scale
/// as <see cref="OverLifetime"/> says; the <see cref="Trails"/> module gives each a ribbon. Disabling the
/// object stops and clears the system; enabling it again restarts it from the start when
/// <see cref="PlayOnAwake"/> is set. All buffers are kept and grow only, so a running system allocates
/// nothing per frame, and it draws all its particles in one mesh.
/// </summary>
public sealed partial class ParticleSystem : Renderer
{
    // ---- settings (template fields) ----
    public float Duration = 5f;
    public bool Loop = true;
    /// <summary>Seconds before the first cycle; its <see cref="ParticleRange.Max"/> is the value of a constant delay.</summary>
    public ParticleRange StartDelay;
    public ParticleRange StartLifetime = 5f;
    public ParticleRange StartSpeed = 5f;
    public ParticleRange StartSize = 1f;
    public Vector4 StartColor = Vector4.One;
    /// <summary>When set, each particle's start colour is a random mix of <see cref="StartColor"/> and this.</summary>
    public Vector4? StartColor2;
    public float GravityModifier;
    public int MaxParticles = 1000;
    public ParticleSpace SimulationSpace = ParticleSpace.Local;
    public bool PlayOnAwake = true;
    /// <summary>Random seed; 0 takes a new one every play.</summary>
    public uint Seed;
    public ParticleEmission Emission = new();
    public ParticleShape Shape = new();
    public ParticleOverLifetime OverLifetime = new();
    public ParticleTrails Trails = new();

    private static readonly Vector3 Gravity = new(0, -9.81f, 0);
    private static uint _seedCounter = 0x9E3779B9;

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private float _time;           // seconds into the current cycle
    private float _delayLeft;
    private float _emitCarry;      // fractions of particles owed to rate over time and distance
    private Vector3 _lastEmitterPosition;
    private bool _hasLastPosition;
    private uint _random = 1;
    private State _state = State.Stopped;

    private enum State { Stopped, Playing, Stopping, Paused }
    private State _pausedFrom;

    internal struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public Vector4 Color;
        public float Size;
        public float Age;
        public float Lifetime;
        public int TrailCount;  // points kept in the trail ring
        public int TrailHead;   // ring index of the newest point
    }

    // ---- state ----

    public int ParticleCount => _count;
    public bool IsPlaying => _state == State.Playing;
    public bool IsPaused => _state == State.Paused;
    public bool IsStopped => _state == State.Stopped;
    /// <summary>Whether it still emits or shows particles.</summary>
    public bool IsLive => _state is State.Playing or State.Stopping || _count > 0 || (_state == State.Paused && _pausedFrom != State.Stopped);

    /// <summary>Seconds into the current cycle (the start delay not counted); setting it also ends the delay.</summary>
    public float Time
    {
        get => _time;
        set
        {
            _time = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, Math.Max(Duration, 0f));
            _delayLeft = 0;
        }
    }

    // ---- control ----

    /// <summary>Plays (resumes a paused system; starts a stopped one from the beginning with its delay).</summary>
    public void Play(bool withChildren = true)
    {
        PlaySelf();
        if (withChildren) ForChildren(static p => p.PlaySelf());
    }

    public void Stop(bool withChildren = true, ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting)
    {
        StopSelf(behavior);
        if (withChildren)
        {
            if (behavior == ParticleStopBehavior.StopEmitting) ForChildren(static p => p.StopSelf(ParticleStopBehavior.StopEmitting));
            else ForChildren(static p => p.StopSelf(ParticleStopBehavior.StopEmittingAndClear));
        }
    }

    /// <summary>Removes every particle (and its trail); a playing system goes on emitting.</summary>
    public void Clear(bool withChildren = true)
    {
        ClearSelf();
        if (withChildren) ForChildren(static p => p.ClearSelf());
    }

    public void Pause(bool withChildren = true)
    {
        PauseSelf();
        if (withChildren) ForChildren(static p => p.PauseSelf());
    }

    /// <summary>Clears, rewinds to the start (with the delay) and plays.</summary>
    public void Restart(bool withChildren = true)
    {
        RestartSelf();
        if (withChildren) ForChildren(static p => p.RestartSelf());
    }

    /// <summary>Emits <paramref name="count"/> particles now (also while stopped).</summary>
    public void Emit(int count)
    {
        var m = Transform.LocalToWorldMatrix;
        for (int i = 0; i < count; i++) Spawn(m);
        if (_state == State.Stopped && _count > 0) _state = State.Stopping; // they live out their lives
    }

    private void PlaySelf()
    {
        if (_state == State.Paused) { _state = _pausedFrom == State.Stopped ? State.Playing : _pausedFrom; return; }
        if (_state == State.Playing) return;
        if (_state == State.Stopped) Rewind();
        _state = State.Playing;
    }

    private void StopSelf(ParticleStopBehavior behavior)
    {
        if (behavior == ParticleStopBehavior.StopEmittingAndClear) ClearSelf();
        _state = _count > 0 ? State.Stopping : State.Stopped;
    }

    private void ClearSelf()
    {
        _count = 0;
        if (_state == State.Stopping) _state = State.Stopped;
    }

    private void PauseSelf()
    {
        if (_state == State.Paused) return;
        _pausedFrom = _state;
        _state = State.Paused;
    }

    private void RestartSelf()
    {
        ClearSelf();
        Rewind();
        _state = State.Playing;
    }

    private void Rewind()
    {
        _time = 0;
        _emitCarry = 0;
        _hasLastPosition = false;
        Reseed();
        _delayLeft = MathF.Max(0f, StartDelay.At(Random01()));
    }

    private void Reseed()
    {
        _random = Seed != 0 ? Seed : (_seedCounter = _seedCounter * 1664525u + 1013904223u) | 1u;
    }

    [ThreadStatic] private static List<ParticleSystem>? _children;

    private void ForChildren(Action<ParticleSystem> action)
    {
        var list = _children ??= new List<ParticleSystem>();
        int start = list.Count; // re-entrant: a nested call appends past our own entries
        SceneObject.GetComponentsInChildren(list, includeInactive: true);
        try
        {
            for (int i = start; i < list.Count; i++)
                if (!ReferenceEquals(list[i], this)) action(list[i]);
        }
        finally { list.RemoveRange(start, list.Count - start); }
    }

    // ---- lifecycle ----

    protected internal override void OnEnable()
    {
        base.OnEnable();
        _hasLastPosition = false;
        if (PlayOnAwake) RestartSelf();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        ClearSelf();
        _state = State.Stopped;
    }

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        _particles = Array.Empty<Particle>();
        _trailPoints = Array.Empty<Vector3>();
        _trailTimes = Array.Empty<float>();
        _count = 0;
        _state = State.Stopped;
        Emission = CloneEmission(Emission);
        Shape = new ParticleShape { Kind = Shape.Kind, Radius = Shape.Radius, Angle = Shape.Angle, BoxSize = Shape.BoxSize };
        OverLifetime = new ParticleOverLifetime
        {
            Enabled = OverLifetime.Enabled, StartColor = OverLifetime.StartColor, EndColor = OverLifetime.EndColor,
            StartSize = OverLifetime.StartSize, EndSize = OverLifetime.EndSize,
        };
        Trails = new ParticleTrails
        {
            Enabled = Trails.Enabled, Lifetime = Trails.Lifetime, MinVertexDistance = Trails.MinVertexDistance,
            WidthScale = Trails.WidthScale, TailColor = Trails.TailColor,
        };
        CloneDrawState();
    }

    private static ParticleEmission CloneEmission(ParticleEmission e) => new()
    {
        Enabled = e.Enabled, RateOverTime = e.RateOverTime, RateOverDistance = e.RateOverDistance,
        Bursts = (ParticleBurst[])e.Bursts.Clone(),
    };

    protected internal override void OnUpdate() => Simulate(EngineTime.DeltaTime);

    // ---- simulation ----

    /// <summary>Advances the system by <paramref name="dt"/> seconds (the frame loop calls it with the frame's scaled time).</summary>
    public void Simulate(float dt)
    {
        if (_state is State.Stopped or State.Paused || !(dt > 0)) return;
        var world = Transform.LocalToWorldMatrix;
        var emitterPosition = world.Translation;
        if (_state == State.Playing)
        {
            float step = dt;
            if (_delayLeft > 0)
            {
                _delayLeft -= step;
                if (_delayLeft > 0) step = 0;
                else { step = -_delayLeft; _delayLeft = 0; }
            }
            if (step > 0) EmitFor(step, world, emitterPosition);
        }
        _lastEmitterPosition = emitterPosition;
        _hasLastPosition = true;
        Advance(dt, world);
        if (_state == State.Stopping && _count == 0) _state = State.Stopped;
    }

    private void EmitFor(float step, in Matrix4x4 world, Vector3 emitterPosition)
    {
        float before = _time;
        float after = _time + step;
        float duration = MathF.Max(Duration, 1e-4f);
        var e = Emission;
        if (e.Enabled)
        {
            float owed = e.RateOverTime * MathF.Min(step, MathF.Max(0, duration - before) + (Loop ? step : 0));
            if (e.RateOverDistance > 0 && _hasLastPosition)
                owed += e.RateOverDistance * Vector3.Distance(emitterPosition, _lastEmitterPosition);
            _emitCarry += owed;
            int n = (int)_emitCarry;
            _emitCarry -= n;
            for (int i = 0; i < n; i++) Spawn(world);
            FireBursts(before, MathF.Min(after, duration), world, includeStart: before == 0);
        }
        if (after < duration) { _time = after; return; }
        if (!Loop)
        {
            _time = duration;
            _state = State.Stopping;
            return;
        }
        // Next cycles (a long step can pass more than one).
        after -= duration;
        while (after >= duration) after -= duration;
        if (e.Enabled) FireBursts(0, after, world, includeStart: true);
        _time = after;
    }

    private void FireBursts(float from, float to, in Matrix4x4 world, bool includeStart)
    {
        var bursts = Emission.Bursts;
        for (int b = 0; b < bursts.Length; b++)
        {
            float t = bursts[b].Time;
            if ((t > from || (includeStart && t == from)) && t <= to)
                for (int i = 0; i < bursts[b].Count; i++) Spawn(world);
        }
    }

    private void Spawn(in Matrix4x4 world)
    {
        int max = Math.Max(0, MaxParticles);
        if (_count >= max) return;
        if (_count == _particles.Length) GrowParticles(Math.Min(max, Math.Max(16, _particles.Length * 2)));
        ShapePoint(out var position, out var direction);
        if (SimulationSpace == ParticleSpace.World)
        {
            position = Vector3.Transform(position, world);
            direction = Vector3.TransformNormal(direction, world);
            float len = direction.Length();
            direction = len > 1e-6f ? direction / len : Vector3.UnitZ;
        }
        ref var p = ref _particles[_count++];
        p.Position = position;
        p.Velocity = direction * StartSpeed.At(Random01());
        p.Size = StartSize.At(Random01());
        p.Lifetime = MathF.Max(1e-3f, StartLifetime.At(Random01()));
        p.Age = 0;
        p.Color = StartColor2 is { } c2 ? Vector4.Lerp(StartColor, c2, Random01()) : StartColor;
        p.TrailCount = 0;
        p.TrailHead = -1;
        if (Trails.Enabled)
        {
            EnsureTrails();
            PushTrailPoint(_count - 1, ref p);
        }
    }

    private void ShapePoint(out Vector3 position, out Vector3 direction)
    {
        var s = Shape;
        switch (s.Kind)
        {
            case ParticleShapeKind.Sphere:
                direction = RandomDirection();
                position = direction * s.Radius * MathF.Cbrt(Random01());
                break;
            case ParticleShapeKind.Cone:
            {
                float a = Random01() * MathF.Tau;
                float r = s.Radius * MathF.Sqrt(Random01());
                position = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0);
                // Born further out, the particle leans further out: the cone's rim is at the full angle.
                float lean = MathF.Tan(Math.Clamp(s.Angle, 0f, 89f) * MathF.PI / 180f) * (s.Radius > 0 ? r / s.Radius : Random01());
                direction = Vector3.Normalize(new Vector3(MathF.Cos(a) * lean, MathF.Sin(a) * lean, 1f));
                break;
            }
            case ParticleShapeKind.Box:
                position = new Vector3((Random01() - 0.5f) * s.BoxSize.X, (Random01() - 0.5f) * s.BoxSize.Y, (Random01() - 0.5f) * s.BoxSize.Z);
                direction = Vector3.UnitZ;
                break;
            default:
                position = Vector3.Zero;
                direction = RandomDirection();
                break;
        }
    }

    private Vector3 RandomDirection()
    {
        float z = Random01() * 2f - 1f;
        float a = Random01() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    private void Advance(float dt, in Matrix4x4 world)
    {
        var g = Gravity * GravityModifier * dt;
        if (SimulationSpace == ParticleSpace.Local && GravityModifier != 0 && Matrix4x4.Invert(world, out var inv))
            g = Vector3.TransformNormal(g, inv);
        bool trails = Trails.Enabled;
        if (trails) EnsureTrails();
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                RemoveAt(i);
                i--;
                continue;
            }
            p.Velocity += g;
            p.Position += p.Velocity * dt;
            if (trails) UpdateTrail(i, ref p);
        }
    }

    private void RemoveAt(int i)
    {
        int last = --_count;
        if (i == last) return;
        _particles[i] = _particles[last];
        if (_trailPoints.Length > 0) MoveTrail(last, i);
    }

    private void GrowParticles(int capacity)
    {
        if (capacity <= _particles.Length) return;
        Array.Resize(ref _particles, capacity);
    }

    /// <summary>A random number in [0, 1) from the system's own generator (xorshift).</summary>
    private float Random01()
    {
        uint x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x == 0 ? 1u : x;
        return (x >> 8) * (1f / 16777216f);
    }

    internal ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);
}
