using Duvenor.Runtime.Services;

namespace Duvenor.Runtime.Shell;

/// <summary>
/// The scripts' logger: formatted lines on the logger "Lua". A format without arguments is written as it is,
/// so braces in a plain text never break it. Does nothing while logging is not set up.
/// </summary>
public static class LuaLog
{
    public const string LoggerName = "Lua";

    private static readonly LogFacade Facade = new(LoggerName, typeof(LuaLog));

    public static bool IsDebugEnable => Facade.IsDebugEnabled;
    public static bool IsInfoEnable => Facade.IsInfoEnabled;
    public static bool IsWarnEnable => Facade.IsWarnEnabled;
    public static bool IsErrorEnable => Facade.IsErrorEnabled;
    public static bool IsFatalEnable => Facade.IsFatalEnabled;

    public static void Debug(object? format, params object?[] args) => Facade.Debug(format, args);
    public static void Info(object? format, params object?[] args) => Facade.Info(format, args);
    public static void Warn(object? format, params object?[] args) => Facade.Warn(format, args);
    public static void Error(object? format, params object?[] args) => Facade.Error(format, args);
    public static void Fatal(string? format, params object?[] args) => Facade.Fatal(format, args);
}
