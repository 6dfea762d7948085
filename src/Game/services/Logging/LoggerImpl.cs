using System.Globalization;
using log4net.Util;
using L4 = log4net.Core;

namespace Duvenor.Runtime.Services;

/// <summary>
/// One logger of the logging library behind <see cref="ILog"/>. Each call forwards to the library logger at the
/// same level with the same arguments; formats are rendered by the library only when a sink takes the line.
/// </summary>
public sealed class LoggerImpl : ILog
{
    // Location data skips the frames of this class, so a line points at its caller.
    private static readonly Type Boundary = typeof(LoggerImpl);

    private readonly L4.ILogger _logger;

    public LoggerImpl(L4.ILogger logger) => _logger = logger ?? throw new ArgumentNullException(nameof(logger));

    public string Name => _logger.Name;

    public void Debug(object? message) => _logger.Log(Boundary, L4.Level.Debug, message, null);
    public void Debug(object? message, Exception? exception) => _logger.Log(Boundary, L4.Level.Debug, message, exception);
    public void DebugFormat(string format, params object?[] args) => Format(Boundary, L4.Level.Debug, format, args);
    public void Info(object? message) => _logger.Log(Boundary, L4.Level.Info, message, null);
    public void Info(object? message, Exception? exception) => _logger.Log(Boundary, L4.Level.Info, message, exception);
    public void InfoFormat(string format, params object?[] args) => Format(Boundary, L4.Level.Info, format, args);
    public void Warn(object? message) => _logger.Log(Boundary, L4.Level.Warn, message, null);
    public void Warn(object? message, Exception? exception) => _logger.Log(Boundary, L4.Level.Warn, message, exception);
    public void WarnFormat(string format, params object?[] args) => Format(Boundary, L4.Level.Warn, format, args);
    public void Error(object? message) => _logger.Log(Boundary, L4.Level.Error, message, null);
    public void Error(object? message, Exception? exception) => _logger.Log(Boundary, L4.Level.Error, message, exception);
    public void ErrorFormat(string format, params object?[] args) => Format(Boundary, L4.Level.Error, format, args);
    public void Fatal(object? message) => _logger.Log(Boundary, L4.Level.Fatal, message, null);
    public void Fatal(object? message, Exception? exception) => _logger.Log(Boundary, L4.Level.Fatal, message, exception);
    public void FatalFormat(string format, params object?[] args) => Format(Boundary, L4.Level.Fatal, format, args);

    public bool IsDebugEnabled => _logger.IsEnabledFor(L4.Level.Debug);
    public bool IsInfoEnabled => _logger.IsEnabledFor(L4.Level.Info);
    public bool IsWarnEnabled => _logger.IsEnabledFor(L4.Level.Warn);
    public bool IsErrorEnabled => _logger.IsEnabledFor(L4.Level.Error);
    public bool IsFatalEnabled => _logger.IsEnabledFor(L4.Level.Fatal);

    /// <summary>
    /// A formatted line whose location skips the frames of <paramref name="boundary"/> (the static facade passes
    /// its own type). Without arguments the text is taken as it is, so braces in a plain text never break it.
    /// </summary>
    internal void Format(Type boundary, L4.Level level, string? format, object?[]? args)
    {
        if (!_logger.IsEnabledFor(level)) return;
        format ??= string.Empty;
        object message = args is null || args.Length == 0
            ? format
            : new SystemStringFormat(CultureInfo.InvariantCulture, format, args!);
        _logger.Log(boundary, level, message, null);
    }
}
