namespace Duvenor.Runtime.Services;

/// <summary>The level carried by a <see cref="LoggingData"/> record.</summary>
public enum Level
{
    ALL = 0,
    DEBUG = 1,
    INFO = 2,
    WARN = 3,
    ERROR = 4,
    FATAL = 5,
    OFF = 6,
}
