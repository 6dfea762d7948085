using log4net.Repository;

namespace Duvenor.Runtime.Services;

/// <summary>Caches one <see cref="LoggerImpl"/> per logger name over the library's named loggers.</summary>
public sealed class LoggerFactory : ILogFactory
{
    private readonly ILoggerRepository _repository;
    private readonly Dictionary<string, ILog> _cache = new(StringComparer.Ordinal);

    public LoggerFactory(ILoggerRepository repository) => _repository = repository;

    public ILog GetLogger<T>() => GetLogger(typeof(T));

    public ILog GetLogger(Type type) => GetLogger(NameOf(type));

    public ILog GetLogger(string name)
    {
        name ??= string.Empty;
        // Loggers are fetched at set-up, mostly on the main thread; the lock keeps a worker's first fetch safe too.
        lock (_cache)
        {
            if (_cache.TryGetValue(name, out var log)) return log;
            log = new LoggerImpl(_repository.GetLogger(name));
            _cache.Add(name, log);
            return log;
        }
    }

    /// <summary>The type's namespace path and class name joined by "." (nested classes too).</summary>
    public static string NameOf(Type type) => (type.FullName ?? type.Name).Replace('+', '.');
}
