/*
 * Joins tag and message and passes them to one shared logger, fetched at the first call; while
 * none can be had, the calls do nothing.
 */
using Duvenor.Runtime.Services;

namespace Duvenor.Runtime.Platform;

/// <summary>The platform layer's logger: "tag text" at the given level.</summary>
public static class PlatformLogger
{
    private static ILog? _log;
    private static bool _fetched;

    private static ILog? Logger
    {
        get
        {
            if (!_fetched)
            {
                _log = LogManager.GetLogger(typeof(PlatformLogger));
                // The flag is set only for a non-null logger, so a null answer is not kept and the
                // next log call asks LogManager again.
                _fetched = _log is not null;
            }
            return _log;
        }
    }

    public static void Info(string tag, string message) => Logger?.Info(tag + " " + message);
    public static void Debug(string tag, string message) => Logger?.Debug(tag + " " + message);
    public static void Warn(string tag, string message) => Logger?.Warn(tag + " " + message);
    public static void Error(string tag, string message) => Logger?.Error(tag + " " + message);

    public static void Exception(string tag, string message, Exception e)
    {
        Logger?.Error(tag + " " + message);
        Logger?.Error(e);
    }
}
