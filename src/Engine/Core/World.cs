namespace Engine;

/// <summary>
/// The set of live components and the calls into them. Every callback is guarded: an exception is logged
/// and the caller goes on. Lists are compacted at the end of a frame, so nothing allocates per frame.
/// </summary>
public sealed class World
{
    private readonly List<Component> _components = new(256);
    private readonly List<(EngineObject target, double at)> _scheduled = new();
    private int _destroyedSinceCompact;

    public static World Current { get; private set; } = new();

    public bool InFrame { get; internal set; }
    public int ComponentCount => _components.Count;

    /// <summary>Destroys every object, clears scenes and time, and starts a fresh world (tests, restarts).</summary>
    public static void Reset()
    {
        Scenes.Reset();
        Current = new World();
        EngineTime.Reset();
        App.ResetState();
    }

    internal void Register(Component c) => _components.Add(c);

    internal void Activate(Component c)
    {
        if (!c.Created)
        {
            c.Created = true;
            Guard(c, static x => x.OnCreate());
            if (c.IsDestroyed) return;
        }
        if (c.Enabled && !c.EnableCalled && c.SceneObject.ActiveInHierarchy) CallEnable(c);
    }

    internal void Deactivate(Component c)
    {
        if (c.EnableCalled) CallDisable(c);
    }

    internal void CallEnable(Component c)
    {
        c.EnableCalled = true;
        Guard(c, static x => x.OnEnable());
    }

    internal void CallDisable(Component c)
    {
        c.EnableCalled = false;
        Guard(c, static x => x.OnDisable());
    }

    internal void RunDestroy(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.EnableCalled) CallDisable(c);
        if (c.Created) Guard(c, static x => x.OnDestroy());
        c.IsDestroyed = true;
        _destroyedSinceCompact++;
    }

    internal void ScheduleDestroy(EngineObject target, float delay)
    {
        _scheduled.Add((target, EngineTime.Time + Math.Max(0f, delay)));
    }

    private void RunScheduled(bool force)
    {
        double now = EngineTime.Time;
        for (int i = 0; i < _scheduled.Count; i++)
        {
            var (target, at) = _scheduled[i];
            if (!force && at > now + 1e-6) continue;
            _scheduled.RemoveAt(i--);
            EngineObject.DestroyImmediate(target);
        }
    }

    private static void Guard(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { EngineLog.Error($"{c.GetType().Name} on '{c.Name}': {e}"); }
    }

    // ---- frame phases -------------------------------------------------------------------------

    internal void RunStarts()
    {
        int n = _components.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _components[i];
            if (c.Started || !c.IsActiveAndEnabled || !c.Created) continue;
            c.Started = true;
            try { c.OnStart(); } catch (Exception e) { Report(c, e); }
        }
    }

    internal void RunFixedUpdates()
    {
        int n = _components.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _components[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try { c.OnFixedUpdate(); } catch (Exception e) { Report(c, e); }
        }
    }

    internal void RunUpdates()
    {
        int n = _components.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _components[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try { c.OnUpdate(); } catch (Exception e) { Report(c, e); }
        }
    }

    internal void RunLateUpdates()
    {
        int n = _components.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _components[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try { c.OnLateUpdate(); } catch (Exception e) { Report(c, e); }
        }
    }

    internal void EndFrame()
    {
        if (_scheduled.Count > 0) RunScheduled(force: false);
        Scenes.RunPendingLoad();
        Compact();
    }

    internal void BroadcastPause(bool paused)
    {
        int n = _components.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _components[i];
            if (c.IsDestroyed || !c.Created) continue;
            try { c.OnPause(paused); } catch (Exception e) { Report(c, e); }
        }
    }

    internal void BroadcastQuit()
    {
        int n = _components.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _components[i];
            if (c.IsDestroyed || !c.Created) continue;
            try { c.OnQuit(); } catch (Exception e) { Report(c, e); }
        }
    }

    private void Compact()
    {
        // Components destroyed earlier are dropped here; the loop above keeps reading live ones only.
        if (_destroyedSinceCompact == 0) return;
        _components.RemoveAll(static c => c.IsDestroyed);
        _destroyedSinceCompact = 0;
    }

    private static void Report(Component c, Exception e) =>
        EngineLog.Error($"{c.GetType().Name} on '{c.Name}': {e}");
}
