namespace Duvenor.Runtime.Services;

/// <summary>Hands out named loggers.</summary>
public interface ILogFactory
{
    ILog GetLogger<T>();
    ILog GetLogger(Type type);
    ILog GetLogger(string name);
}
