using Engine;

namespace Duvenor.Runtime.Services;

/// <summary>
/// Quick formatted lines on the logger "Lua". The level is tested before anything is formatted, so a disabled
/// level costs one call. Before logging is set up the calls do nothing.
/// </summary>
public static class Log
{
    public const string LoggerName = "Lua";

    private static readonly LogFacade Facade = new(LoggerName, typeof(Log));

    public static void Debug(object? format, params object?[] args) => Facade.Debug(format, args);
    public static void Info(object? format, params object?[] args) => Facade.Info(format, args);
    public static void Warn(object? format, params object?[] args) => Facade.Warn(format, args);
    public static void Error(object? format, params object?[] args) => Facade.Error(format, args);
    public static void Fatal(string? format, params object?[] args) => Facade.Fatal(format, args);

    /// <summary>Does nothing.</summary>
    public static void Trace(object? format, params object?[] args) { }

    /// <summary>Does nothing.</summary>
    public static void LogToPingObject(object? message, EngineObject? context) { }
}
