using System.Diagnostics;

namespace Engine;

/// <summary>Frame time facts. Set by the frame driver; with <see cref="ManualClock"/> real time follows the steps.</summary>
public static class EngineTime
{
    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    private static double _manualReal;
    private static float _deltaTime, _unscaledDeltaTime;

    public const float DefaultFixedDeltaTime = 0.02f;

    private static float _time;

    /// <summary>Scaled seconds of the current frame (the fixed step while fixed updates run).</summary>
    public static float DeltaTime => InFixedStep ? FixedDeltaTime : _deltaTime;
    public static float UnscaledDeltaTime => _unscaledDeltaTime;

    /// <summary>Scaled seconds since start at the beginning of this frame (the fixed time while fixed updates run).</summary>
    public static float Time => InFixedStep ? FixedTime : _time;
    public static float UnscaledTime { get; private set; }
    public static float FixedTime { get; private set; }
    public static float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    public static float TimeScale { get; set; } = 1f;
    public static int FrameCount { get; private set; }
    public static bool InFixedStep { get; internal set; }

    /// <summary>Frames per second the window loop aims for; 30 until the game sets it.</summary>
    public static int TargetFrameRate { get; set; } = 30;
    public static int VSyncCount { get; set; }

    /// <summary>Longest frame the game clock accepts, so one long stall does not run a burst of fixed steps.</summary>
    public static float MaximumDeltaTime { get; set; } = DefaultMaximumDeltaTime;
    public const float DefaultMaximumDeltaTime = 1f / 3f;

    /// <summary>When true, <see cref="RealtimeSinceStartup"/> advances only by the unscaled steps (deterministic tests).</summary>
    public static bool ManualClock { get; set; }

    public static float RealtimeSinceStartup => ManualClock ? (float)_manualReal : (float)Clock.Elapsed.TotalSeconds;
    public static double RealtimeSinceStartupAsDouble => ManualClock ? _manualReal : Clock.Elapsed.TotalSeconds;

    internal static void BeginFrame(float unscaledDt)
    {
        if (!(unscaledDt > 0)) unscaledDt = 0; // negative or NaN
        _unscaledDeltaTime = unscaledDt;
        float scale = TimeScale > 0 ? TimeScale : 0;
        _deltaTime = MathF.Min(unscaledDt, MaximumDeltaTime) * scale;
        _time += _deltaTime;
        UnscaledTime += unscaledDt;
        _manualReal += unscaledDt;
        FrameCount++;
    }

    private static float _sceneLoadedAt;

    /// <summary>Scaled seconds since the current scene was loaded (measured from the start of the frame).</summary>
    public static float TimeSinceSceneLoad => Time - _sceneLoadedAt;

    internal static void MarkSceneLoaded() => _sceneLoadedAt = _time;

    internal static void AdvanceFixed() => FixedTime += FixedDeltaTime;

    internal static void Reset()
    {
        _deltaTime = _unscaledDeltaTime = 0;
        _time = UnscaledTime = FixedTime = 0;
        _manualReal = 0;
        _sceneLoadedAt = 0;
        FrameCount = 0;
        TimeScale = 1f;
        FixedDeltaTime = DefaultFixedDeltaTime;
        TargetFrameRate = 30;
        VSyncCount = 0;
        InFixedStep = false;
        MaximumDeltaTime = DefaultMaximumDeltaTime;
    }
}
