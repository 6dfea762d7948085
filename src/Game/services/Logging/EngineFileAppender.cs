using log4net.Appender;

namespace Duvenor.Runtime.Services;

/// <summary>A plain file sink whose file lives in <see cref="LogFolder"/>; writing and appending are the library's.</summary>
public class EngineFileAppender : FileAppender
{
    public override string? File
    {
        get => base.File;
        set => base.File = value is null ? null : LogFolder.Resolve(value);
    }
}
