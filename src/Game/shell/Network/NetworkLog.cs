using Duvenor.Runtime.Services;

namespace Duvenor.Runtime.Shell;

/// <summary>The network layer's logger "NetworkManager". Every method is silent while that logger is missing.</summary>
public static class NetworkLog
{
    private const string LoggerName = "NetworkManager";
    private static readonly LogFacade Facade = new(LoggerName, typeof(NetworkLog));

    // Without a logger the answer is false rather than a fault on a socket thread.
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
