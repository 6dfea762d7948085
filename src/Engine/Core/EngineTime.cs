using System.Diagnostics;

namespace Engine;

/// <summary>Frame time facts. Set by the frame driver; with <see cref="ManualClock"/> real time follows the steps.</summary>
public static class EngineTime
{
    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    private static double _manualReal;
    private static float _deltaTime, _unscaledDeltaTime;

    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>Scaled seconds of the current frame (the fixed step while fixed updates run).</summary>
    public static float DeltaTime => InFixedStep ? FixedDeltaTime : _deltaTime;
    public static float UnscaledDeltaTime => _unscaledDeltaTime;
    public static float Time { get; private set; }
    public static float UnscaledTime { get; private set; }
    public static float FixedTime { get; private set; }
    public static float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    public static float TimeScale { get; set; } = 1f;
    public static int FrameCount { get; private set; }
    public static bool InFixedStep { get; internal set; }

    /// <summary>Frames per second the window loop aims for; 30 until the game sets it.</summary>
    public static int TargetFrameRate { get; set; } = 30;
    public static int VSyncCount { get; set; }

    /// <summary>When true, <see cref="RealtimeSinceStartup"/> advances only by the unscaled steps (deterministic tests).</summary>
    public static bool ManualClock { get; set; }

    public static float RealtimeSinceStartup => ManualClock ? (float)_manualReal : (float)Clock.Elapsed.TotalSeconds;
    public static double RealtimeSinceStartupAsDouble => ManualClock ? _manualReal : Clock.Elapsed.TotalSeconds;

    internal static void BeginFrame(float unscaledDt)
    {
        if (unscaledDt < 0) unscaledDt = 0;
        _unscaledDeltaTime = unscaledDt;
        _deltaTime = unscaledDt * TimeScale;
        Time += _deltaTime;
        UnscaledTime += unscaledDt;
        _manualReal += unscaledDt;
        FrameCount++;
    }

    internal static void AdvanceFixed() => FixedTime += FixedDeltaTime;

    internal static void Reset()
    {
        _deltaTime = _unscaledDeltaTime = 0;
        Time = UnscaledTime = FixedTime = 0;
        _manualReal = 0;
        FrameCount = 0;
        TimeScale = 1f;
        FixedDeltaTime = DefaultFixedDeltaTime;
        TargetFrameRate = 30;
        VSyncCount = 0;
        InFixedStep = false;
    }
}
