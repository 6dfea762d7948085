using L4 = log4net.Core;

namespace Duvenor.Runtime.Services;

/// <summary>
/// The body of the static logging facades (<see cref="Log"/> and its named twins): one named logger, fetched on
/// the first call that can have it, and formatted lines that cost one level test when the level is off. A format
/// without arguments is written as it is, so braces in a plain text never break it.
/// </summary>
public sealed class LogFacade
{
    private readonly string _loggerName;
    private readonly Type _callerType;
    private ILog? _logger;

    /// <param name="loggerName">The named logger the lines go to.</param>
    /// <param name="callerType">The facade's own type, so the location of a line is its caller, not the facade.</param>
    public LogFacade(string loggerName, Type callerType)
    {
        _loggerName = loggerName;
        _callerType = callerType;
    }

    /// <summary>
    /// The logger, fetched again while missing: a call before logging is set up must not leave the facade mute
    /// for the rest of the run.
    /// </summary>
    public ILog? Logger
    {
        get
        {
            var l = Volatile.Read(ref _logger);
            if (l is not null) return l;
            l = LogManager.GetLogger(_loggerName);
            if (l is not null) Volatile.Write(ref _logger, l);
            return l;
        }
    }

    public bool IsDebugEnabled => Logger?.IsDebugEnabled ?? false;
    public bool IsInfoEnabled => Logger?.IsInfoEnabled ?? false;
    public bool IsWarnEnabled => Logger?.IsWarnEnabled ?? false;
    public bool IsErrorEnabled => Logger?.IsErrorEnabled ?? false;
    public bool IsFatalEnabled => Logger?.IsFatalEnabled ?? false;

    public void Debug(object? format, object?[]? args)
    {
        var l = Logger;
        if (l is null || !l.IsDebugEnabled) return;
        Write(l, L4.Level.Debug, format?.ToString(), args);
    }

    public void Info(object? format, object?[]? args)
    {
        var l = Logger;
        if (l is null || !l.IsInfoEnabled) return;
        Write(l, L4.Level.Info, format?.ToString(), args);
    }

    public void Warn(object? format, object?[]? args)
    {
        var l = Logger;
        if (l is null || !l.IsWarnEnabled) return;
        Write(l, L4.Level.Warn, format?.ToString(), args);
    }

    public void Error(object? format, object?[]? args)
    {
        var l = Logger;
        if (l is null || !l.IsErrorEnabled) return;
        Write(l, L4.Level.Error, format?.ToString(), args);
    }

    public void Fatal(string? format, object?[]? args)
    {
        var l = Logger;
        if (l is null || !l.IsFatalEnabled) return;
        Write(l, L4.Level.Fatal, format, args);
    }

    private void Write(ILog l, L4.Level level, string? format, object?[]? args)
    {
        format ??= string.Empty;
        if (l is LoggerImpl impl)
        {
            impl.Format(_callerType, level, format, args);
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
