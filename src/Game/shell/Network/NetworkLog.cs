using Duvenor.Runtime.Services;

namespace Duvenor.Runtime.Shell;

/// <summary>The network layer's logger "NetworkManager". Every method is silent while that logger is missing.</summary>
public static class NetworkLog
{
    private const string LoggerName = "NetworkManager";
    private static ILog? _logger;

    static NetworkLog()
    {
        _logger = LogManager.GetLogger(LoggerName);
    }

    // Fetched again while missing: a first use before logging was set up must not leave the layer mute for the
    // rest of the run.
    private static ILog? Logger
    {
        get
        {
            var l = Volatile.Read(ref _logger);
            if (l is not null) return l;
            l = LogManager.GetLogger(LoggerName);
            if (l is not null) Volatile.Write(ref _logger, l);
            return l;
        }
    }

    // Logging starts before the game core, so the logger is normally there; without it the answer is false
    // rather than a fault on a socket thread.
    public static bool IsDebugEnable => Logger?.IsDebugEnabled ?? false;
    public static bool IsInfoEnable => Logger?.IsInfoEnabled ?? false;
    public static bool IsWarnEnable => Logger?.IsWarnEnabled ?? false;
    public static bool IsErrorEnable => Logger?.IsErrorEnabled ?? false;
    public static bool IsFatalEnable => Logger?.IsFatalEnabled ?? false;

    public static void Debug(object? format, params object?[] args)
    {
        var l = Logger;
        if (l is null || !l.IsDebugEnabled) return;
        l.Debug(Format(Text(format), args));
    }

    public static void Info(object? format, params object?[] args)
    {
        var l = Logger;
        if (l is null || !l.IsInfoEnabled) return;
        l.Info(Format(Text(format), args));
    }

    public static void Warn(object? format, params object?[] args)
    {
        var l = Logger;
        if (l is null || !l.IsWarnEnabled) return;
        l.Warn(Format(Text(format), args));
    }

    public static void Error(object? format, params object?[] args)
    {
        var l = Logger;
        if (l is null || !l.IsErrorEnabled) return;
        l.Error(Format(Text(format), args));
    }

    public static void Fatal(string? format, params object?[] args)
    {
        var l = Logger;
        if (l is null || !l.IsFatalEnabled) return;
        l.Fatal(Format(format ?? string.Empty, args));
    }

    private static string Text(object? format) => format?.ToString() ?? string.Empty;

    // A bad format string costs the plain text instead of an exception in the caller.
    private static string Format(string format, object?[] args)
    {
        if (args is null || args.Length == 0) return format;
        try { return string.Format(format, args); }
        catch (FormatException) { return format; }
    }
}
