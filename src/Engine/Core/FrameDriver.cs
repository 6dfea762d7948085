namespace Engine;

/// <summary>
/// Steps the world one frame: starts, fixed updates (steps of <see cref="EngineTime.FixedDeltaTime"/>,
/// 0.02 s, of scaled time, each followed by its trigger contacts), updates, tweens, late updates, then
/// end-of-frame destruction and scene loads. The window loop calls <see cref="Step"/> with the measured frame time; tests call it by hand.
/// </summary>
public sealed class FrameDriver
{
    private double _fixedAccumulator; // double: thousands of small frame times add up without drift
    private bool _quit;

    /// <summary>Upper bound of fixed steps per frame (a guard against a huge time scale); time beyond it is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 100;

    /// <summary>Fixed steps run by the last <see cref="Step"/>.</summary>
    public int LastFixedSteps { get; private set; }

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
            double fixedDt = EngineTime.FixedDeltaTime;
            if (fixedDt > 0)
            {
                // The small tolerance keeps frame times that add up to a whole step from missing it to rounding.
                while (_fixedAccumulator + 1e-4 * fixedDt >= fixedDt && steps < MaxFixedStepsPerFrame)
                {
                    EngineTime.InFixedStep = true;
                    EngineTime.AdvanceFixed();
                    world.RunFixedUpdates();
                    try { world.Contacts.Step(); }
                    catch (Exception e) { RepeatedFailures.Report("trigger contacts", e); }
                    EngineTime.InFixedStep = false;
                    _fixedAccumulator -= fixedDt;
                    steps++;
                }
                if (_fixedAccumulator >= fixedDt) _fixedAccumulator = 0;
                if (_fixedAccumulator < 0) _fixedAccumulator = 0;
            }
            LastFixedSteps = steps;
            world.RunUpdates();
            world.Tweens.Step(EngineTime.DeltaTime, EngineTime.UnscaledDeltaTime);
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

    /// <summary>Tells every active component that the application pauses or resumes (only on a change).</summary>
    public void Pause(bool paused)
    {
        if (App.IsPaused == paused) return;
        App.IsPaused = paused;
        World.Current.BroadcastPause(paused);
    }

    /// <summary>Tells every active component the application quits, saves the preferences, then destroys every scene.</summary>
    public void Quit()
    {
        if (_quit) return;
        _quit = true;
        App.MarkQuitting();
        World.Current.BroadcastQuit();
        Prefs.Save();
        Scenes.Reset();
    }
}
