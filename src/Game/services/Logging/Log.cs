namespace Duvenor.Runtime.Services;

/// <summary>Quick formatted lines on the logger "Lua".</summary>
public static class Log
{
    public static void Debug(object? format, params object?[] args) { }
    public static void Info(object? format, params object?[] args) { }
    public static void Warn(object? format, params object?[] args) { }
    public static void Error(object? format, params object?[] args) { }
    public static void Fatal(string? format, params object?[] args) { }
    public static void Trace(object? format, params object?[] args) { }
}
