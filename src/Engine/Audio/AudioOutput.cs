using Raylib_cs;

namespace Engine;

/// <summary>
/// The sound device. It is opened on the first play once a window exists; where none opens (a virtual
/// screen has none) every source runs silently with the same state and timing, and one log line says so.
/// </summary>
public static class AudioOutput
{
    private static bool _tried;
    private static bool _silent;

    /// <summary>True once it is known that no device plays (sources keep time without sound).</summary>
    public static bool IsSilent => _silent;

    public static bool IsOpen => _tried && !_silent && Raylib.IsAudioDeviceReady();

    /// <summary>Runs every source silently from now on without trying a device (a virtual screen, tests).</summary>
    public static void UseSilentOutput(string reason)
    {
        if (_silent) return;
        _tried = true;
        _silent = true;
        EngineLog.Info($"audio: no sound device ({reason}); sounds run silently, keeping their state and timing");
    }

    /// <summary>Opens the device on the first call with a window; false while sounds are silent.</summary>
    internal static bool EnsureOpen()
    {
        if (_silent) return false;
        if (_tried) return Raylib.IsAudioDeviceReady();
        if (!Raylib.IsWindowReady()) return false; // headless: keep time only, try again once a window exists
        _tried = true;
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady()) return true;
        _tried = false;
        UseSilentOutput("none could be opened");
        return false;
    }

    /// <summary>Closes the device (with the window) and forgets what was learnt, for the next window.</summary>
    public static void Close()
    {
        if (_tried && !_silent && Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        _tried = false;
        _silent = false;
    }
}
