namespace Engine;

/// <summary>
/// The set of live components and the calls into them. Every callback is guarded: an exception is logged
/// and the caller goes on. Lists are compacted at the end of a frame, so nothing allocates per frame.
/// </summary>
public sealed class World
{
    private readonly List<Component> _components = new(256);
    // The frame phases walk only the components that have something to do in them.
    private readonly List<Component> _unstarted = new(64);
    private readonly List<Component> _fixedUpdates = new(64);
    private readonly List<Component> _updates = new(256);
    private readonly List<Component> _lateUpdates = new(64);
    private readonly List<(EngineObject target, double at)> _scheduled = new();
    private int _destroyedSinceCompact;

    public static World Current { get; private set; } = new();

    public bool InFrame { get; internal set; }

    /// <summary>This world's running tweens (stepped by the frame driver after the updates).</summary>
    internal TweenRunner Tweens { get; } = new();

    /// <summary>The trigger contacts, found after the fixed updates of each fixed step.</summary>
    internal TriggerContacts Contacts { get; } = new();

    public int ComponentCount => _components.Count;

    /// <summary>Destroys every object, clears scenes and time, and starts a fresh world (tests, restarts).</summary>
    public static void Reset()
    {
        Scenes.Reset();
        UnusedAssets.Reset();
        RepeatedFailures.Reset();
        Current = new World();
        EngineTime.Reset();
        App.ResetState();
    }

    internal void Register(Component c)
    {
        _components.Add(c);
        _unstarted.Add(c);
        if ((c.Phases & FramePhases.FixedUpdate) != 0) _fixedUpdates.Add(c);
        if ((c.Phases & FramePhases.Update) != 0) _updates.Add(c);
        if ((c.Phases & FramePhases.LateUpdate) != 0) _lateUpdates.Add(c);
    }

    /// <summary>The first live component of type T on an active object (or on any scene object when asked).</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && Matches(_components[i], includeInactive)) return t;
        return null;
    }

    /// <summary>Adds every live component of type T on an active object (or on any scene object when asked).</summary>
    public void FindComponents<T>(List<T> into, bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && Matches(_components[i], includeInactive)) into.Add(t);
    }

    private static bool Matches(Component c, bool includeInactive)
    {
        if (c.IsDestroyed) return false;
        if (includeInactive) return c.SceneObject.Scene is not null; // templates are no scene's objects
        return c.IsActiveAndEnabled;
    }

    internal void Activate(Component c)
    {
        if (!c.Created)
        {
            c.Created = true;
            Guard(c, static x => x.OnCreate());
            if (c.IsDestroyed || c.Destroying) return;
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
        if (c.IsDestroyed || c.Destroying) return;
        c.Destroying = true;
        if (c.EnableCalled) CallDisable(c);
        if (c.Created) Guard(c, static x => x.OnDestroy());
        c.Destroying = false;
        c.IsDestroyed = true;
        _destroyedSinceCompact++;
    }

    internal void ScheduleDestroy(EngineObject target, float delay)
    {
        _scheduled.Add((target, EngineTime.Time + Math.Max(0f, delay)));
    }

    /// <summary>Destroys whatever is due; a destroy asked for by an OnDestroy here is handled in the same pass.</summary>
    private void RunScheduled()
    {
        double now = EngineTime.Time;
        for (int i = 0; i < _scheduled.Count; i++)
        {
            var (target, at) = _scheduled[i];
            if (at > now + 1e-6) continue;
            _scheduled.RemoveAt(i--);
            EngineObject.DestroyImmediate(target);
        }
    }

    /// <summary>Number of destroys waiting for the end of a frame or for their delay.</summary>
    public int PendingDestroyCount => _scheduled.Count;

    private static void Guard(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { Report(c, e); }
    }

    // ---- frame phases -------------------------------------------------------------------------

    internal void RunStarts()
    {
        // Started and destroyed components leave the list; ones added by an OnStart wait for the next frame.
        int n = _unstarted.Count, kept = 0;
        for (int i = 0; i < n; i++)
        {
            var c = _unstarted[i];
            if (c.Started || c.IsDestroyed) continue;
            if (!c.IsActiveAndEnabled || !c.Created) { _unstarted[kept++] = c; continue; }
            c.Started = true;
            try { c.OnStart(); } catch (Exception e) { Report(c, e); }
        }
        for (int i = n; i < _unstarted.Count; i++) _unstarted[kept++] = _unstarted[i];
        _unstarted.RemoveRange(kept, _unstarted.Count - kept);
    }

    internal void RunFixedUpdates()
    {
        var list = _fixedUpdates;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try { c.OnFixedUpdate(); } catch (Exception e) { Report(c, e); }
        }
    }

    internal void RunUpdates()
    {
        var list = _updates;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try { c.OnUpdate(); } catch (Exception e) { Report(c, e); }
        }
    }

    internal void RunLateUpdates()
    {
        var list = _lateUpdates;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try { c.OnLateUpdate(); } catch (Exception e) { Report(c, e); }
        }
    }

    internal void EndFrame()
    {
        // Still "in the frame" while due objects are destroyed: a scene load asked for by an OnDestroy
        // waits for the pending-load step below instead of running in the middle of this loop.
        InFrame = true;
        try
        {
            if (_scheduled.Count > 0) RunScheduled();
        }
        finally { InFrame = false; }
        Scenes.RunPendingLoad();
        Scenes.RunQueued();
        UnusedAssets.RunQueued();
        Compact();
    }

    internal void BroadcastPause(bool paused)
    {
        int n = _components.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _components[i];
            if (!c.Created || !c.IsActiveAndEnabled) continue;
            try { c.OnPause(paused); } catch (Exception e) { Report(c, e); }
        }
    }

    internal void BroadcastQuit()
    {
        int n = _components.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _components[i];
            if (!c.Created || !c.IsActiveAndEnabled) continue;
            try { c.OnQuit(); } catch (Exception e) { Report(c, e); }
        }
    }

    private void Compact()
    {
        // Components destroyed earlier are dropped here; the loop above keeps reading live ones only.
        if (_destroyedSinceCompact == 0) return;
        _components.RemoveAll(static c => c.IsDestroyed);
        _unstarted.RemoveAll(static c => c.IsDestroyed);
        _fixedUpdates.RemoveAll(static c => c.IsDestroyed);
        _updates.RemoveAll(static c => c.IsDestroyed);
        _lateUpdates.RemoveAll(static c => c.IsDestroyed);
        _destroyedSinceCompact = 0;
    }

    // Per frame steps fail the same way every frame: the first is logged in full, repeats are counted.
    private static void Report(Component c, Exception e) =>
        RepeatedFailures.Report($"{c.GetType().Name} on '{c.Name}'", e);
}
