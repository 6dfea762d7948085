using Engine;
using L4 = log4net.Core;

namespace Duvenor.Runtime.Services;

/// <summary>
/// Quick formatted lines on the logger "Lua". The level is tested before anything is formatted, so a disabled
/// level costs one call. Before logging is set up the calls do nothing.
/// </summary>
public static class Log
{
    public const string LoggerName = "Lua";

    private static ILog? _logger;

    /// <summary>
    /// The "Lua" logger, fetched once it can be had: a call before <see cref="LogManager.Init"/> does not leave the
    /// facade without a logger for the rest of the run.
    /// </summary>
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

    public static void Debug(object? format, params object?[] args)
    {
        var l = Logger;
        if (l is null || !l.IsDebugEnabled) return;
        Write(l, L4.Level.Debug, TextOf(format), args);
    }

    public static void Info(object? format, params object?[] args)
    {
        var l = Logger;
        if (l is null || !l.IsInfoEnabled) return;
        Write(l, L4.Level.Info, TextOf(format), args);
    }

    public static void Warn(object? format, params object?[] args)
    {
        var l = Logger;
        if (l is null || !l.IsWarnEnabled) return;
        Write(l, L4.Level.Warn, TextOf(format), args);
    }

    public static void Error(object? format, params object?[] args)
    {
        var l = Logger;
        if (l is null || !l.IsErrorEnabled) return;
        Write(l, L4.Level.Error, TextOf(format), args);
    }

    public static void Fatal(string? format, params object?[] args)
    {
        var l = Logger;
        if (l is null || !l.IsFatalEnabled) return;
        Write(l, L4.Level.Fatal, format ?? string.Empty, args);
    }

    /// <summary>Does nothing.</summary>
    public static void Trace(object? format, params object?[] args) { }

    /// <summary>Does nothing.</summary>
    public static void LogToPingObject(object? message, EngineObject? context) { }

    private static string TextOf(object? format) => format?.ToString() ?? string.Empty;

    private static void Write(ILog l, L4.Level level, string text, object?[]? args)
    {
        if (l is LoggerImpl impl)
        {
            impl.Format(typeof(Log), level, text, args);
            return;
        }
        if (level == L4.Level.Debug) l.DebugFormat(text, args ?? Array.Empty<object?>());
        else if (level == L4.Level.Info) l.InfoFormat(text, args ?? Array.Empty<object?>());
        else if (level == L4.Level.Warn) l.WarnFormat(text, args ?? Array.Empty<object?>());
        else if (level == L4.Level.Error) l.ErrorFormat(text, args ?? Array.Empty<object?>());
        else l.FatalFormat(text, args ?? Array.Empty<object?>());
    }
}
