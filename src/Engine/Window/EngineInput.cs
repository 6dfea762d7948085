using Raylib_cs;

namespace Engine;

/// <summary>
/// Keyboard input of the window. A key reads as pressed in the frame after it went down: the window's key
/// that raylib polled when the last frame was presented, or a synthetic press (tests, other input sources)
/// sent with <see cref="PressKey"/> before the frame. Without a window only synthetic presses are seen.
/// Main thread only.
/// </summary>
public static class EngineInput
{
    private const int MaxSynthetic = 16;

    // Two small fixed buffers: queued for the next frame, and the presses of this frame. No allocation per frame.
    private static readonly KeyboardKey[] Queued = new KeyboardKey[MaxSynthetic];
    private static readonly KeyboardKey[] Current = new KeyboardKey[MaxSynthetic];
    private static int _queued, _current;

    /// <summary>Whether the key went down since the frame before this one.</summary>
    public static bool IsKeyPressed(KeyboardKey key)
    {
        for (int i = 0; i < _current; i++)
            if (Current[i] == key) return true;
        return Raylib.IsWindowReady() && Raylib.IsKeyPressed(key);
    }

    /// <summary>Sends a synthetic press that <see cref="IsKeyPressed"/> reports during the next frame only.</summary>
    public static void PressKey(KeyboardKey key)
    {
        for (int i = 0; i < _queued; i++)
            if (Queued[i] == key) return;
        if (_queued == MaxSynthetic) return;
        Queued[_queued++] = key;
    }

    /// <summary>The window starts a frame: the queued synthetic presses become this frame's.</summary>
    public static void BeginFrame()
    {
        Array.Copy(Queued, Current, _queued);
        _current = _queued;
        _queued = 0;
    }

    /// <summary>Forgets every synthetic press (a new world, tests).</summary>
    public static void Reset() => _queued = _current = 0;
}
