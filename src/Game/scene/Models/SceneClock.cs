using Engine;

namespace Duvenor.Runtime.Presentation;

/// <summary>Seconds of scaled game time since the current scene was loaded (what the baked shaders count from).</summary>
public static class SceneClock
{
    private static int _publishedFrame = -1;

    /// <summary>Hands the scene time to the shaders ("_SceneTime") once a frame, whoever asks first.</summary>
    public static void Publish()
    {
        int frame = EngineTime.FrameCount;
        if (frame == _publishedFrame) return;
        _publishedFrame = frame;
        Shader.SetGlobalFloat("_SceneTime", Now);
    }

    private static float _loadedAt;
    private static bool _hooked;

    public static float Now
    {
        get
        {
            if (!_hooked)
            {
                _hooked = true;
                Scenes.SceneLoaded += _ => _loadedAt = EngineTime.Time;
            }
            // The engine's clock only goes back when the whole world was reset: count from that start.
            if (EngineTime.Time < _loadedAt) _loadedAt = 0;
            return EngineTime.Time - _loadedAt;
        }
    }
}
