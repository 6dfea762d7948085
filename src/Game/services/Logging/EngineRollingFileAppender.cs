using log4net.Appender;

namespace Duvenor.Runtime.Services;

/// <summary>A rolling file sink whose file lives in <see cref="LogFolder"/>; rolling is the library's.</summary>
public class EngineRollingFileAppender : RollingFileAppender
{
    public override string? File
    {
        get => base.File;
        set => base.File = value is null ? null : LogFolder.Resolve(value);
    }
}
