namespace Duvenor.Runtime.Platform;

/// <summary>Where the application configuration came from.</summary>
public enum AppConfGetType
{
    RemoteAppConfig = 0,
    LocalAppConfig = 1,
    NoGet = 2,
}
