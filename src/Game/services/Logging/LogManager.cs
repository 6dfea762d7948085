namespace Duvenor.Runtime.Services;

/// <summary>Hands out named loggers; absent before Init and after Destroy.</summary>
public static class LogManager
{
    public static ILog? GetLogger(string name) => null;
    public static ILog? GetLogger(Type type) => GetLogger(type.FullName ?? type.Name);
}
