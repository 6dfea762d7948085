using Duvenor.Runtime.Services;
using L4 = log4net.Core;

namespace Duvenor.Runtime.Shell;

/// <summary>
/// The scripts' logger: formatted lines on the logger "Lua". A format without arguments is written as it is,
/// so braces in a plain text never break it. Does nothing while logging is not set up.
/// </summary>
/// <remarks>
/// The logger is fetched on the first call that can have it rather than once in a static constructor: a script
/// that logs before logging starts must not leave the scripts silent for the rest of the run.
/// </remarks>
public static class LuaLog
{
    public const string LoggerName = "Lua";

    private static ILog? _logger;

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

    public static bool IsDebugEnable => Logger?.IsDebugEnabled ?? false;
    public static bool IsInfoEnable => Logger?.IsInfoEnabled ?? false;
    public static bool IsWarnEnable => Logger?.IsWarnEnabled ?? false;
    public static bool IsErrorEnable => Logger?.IsErrorEnabled ?? false;
    public static bool IsFatalEnable => Logger?.IsFatalEnabled ?? false;

    public static void Debug(object? format, params object?[] args)
    {
        var l = Logger;
        if (l is null || !l.IsDebugEnabled) return;
        Write(l, L4.Level.Debug, format?.ToString(), args);
    }

    public static void Info(object? format, params object?[] args)
    {
        var l = Logger;
        if (l is null || !l.IsInfoEnabled) return;
        Write(l, L4.Level.Info, format?.ToString(), args);
    }

    public static void Warn(object? format, params object?[] args)
    {
        var l = Logger;
        if (l is null || !l.IsWarnEnabled) return;
        Write(l, L4.Level.Warn, format?.ToString(), args);
    }

    public static void Error(object? format, params object?[] args)
    {
        var l = Logger;
        if (l is null || !l.IsErrorEnabled) return;
        Write(l, L4.Level.Error, format?.ToString(), args);
    }

    public static void Fatal(string? format, params object?[] args)
    {
        var l = Logger;
        if (l is null || !l.IsFatalEnabled) return;
        Write(l, L4.Level.Fatal, format, args);
    }

    private static void Write(ILog l, L4.Level level, string? format, object?[]? args)
    {
        format ??= string.Empty;
        if (l is LoggerImpl impl)
        {
            impl.Format(typeof(LuaLog), level, format, args);
            return;
        }
        args ??= Array.Empty<object?>();
        if (level == L4.Level.Debug) l.DebugFormat(format, args);
        else if (level == L4.Level.Info) l.InfoFormat(format, args);
        else if (level == L4.Level.Warn) l.WarnFormat(format, args);
        else if (level == L4.Level.Error) l.ErrorFormat(format, args);
        else l.FatalFormat(format, args);
    }
}
