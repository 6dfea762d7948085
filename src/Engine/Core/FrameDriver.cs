namespace Engine;

/// <summary>
/// Steps the world one frame: starts, fixed updates (0.02 s steps of scaled time), updates, late updates,
/// then end-of-frame destruction and scene loads. The window loop calls <see cref="Step"/> with the
/// measured frame time; tests call it by hand.
/// </summary>
public sealed class FrameDriver
{
    private float _fixedAccumulator;

    /// <summary>Upper bound of fixed steps per frame, so a long stall does not spiral.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    public void Step(float dt)
    {
        var world = World.Current;
        EngineTime.BeginFrame(dt);
        world.InFrame = true;
        try
        {
            world.RunStarts();
            _fixedAccumulator += EngineTime.DeltaTime;
            int steps = 0;
            float fixedDt = EngineTime.FixedDeltaTime;
            while (_fixedAccumulator + 1e-6f >= fixedDt && steps < MaxFixedStepsPerFrame)
            {
                EngineTime.InFixedStep = true;
                EngineTime.AdvanceFixed();
                world.RunFixedUpdates();
                EngineTime.InFixedStep = false;
                _fixedAccumulator -= fixedDt;
                steps++;
            }
            if (steps == MaxFixedStepsPerFrame && _fixedAccumulator > fixedDt) _fixedAccumulator = 0;
            world.RunUpdates();
            world.RunLateUpdates();
        }
        finally
        {
            EngineTime.InFixedStep = false;
            world.InFrame = false;
        }
        world.EndFrame();
    }

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="dt"/> seconds each.</summary>
    public void Run(int frames, float dt = 1f / 30f)
    {
        for (int i = 0; i < frames; i++) Step(dt);
    }

    public void Pause(bool paused)
    {
        if (App.IsPaused == paused) return;
        App.IsPaused = paused;
        World.Current.BroadcastPause(paused);
    }

    /// <summary>Tells every component the application quits, then destroys every scene.</summary>
    public void Quit()
    {
        World.Current.BroadcastQuit();
        Prefs.Save();
        Scenes.Reset();
    }
}
