using Engine;
using log4net.Appender;
using L4 = log4net.Core;

namespace Duvenor.Runtime.Services;

/// <summary>Writes each rendered line to the engine console: ERROR and above as errors, WARN as warnings, the rest plain.</summary>
public class EngineConsoleAppender : AppenderSkeleton
{
    protected override bool RequiresLayout => true;

    protected override void Append(L4.LoggingEvent loggingEvent)
    {
        var text = RenderLoggingEvent(loggingEvent).TrimEnd('\r', '\n');
        var level = loggingEvent.Level ?? L4.Level.Info;
        if (level >= L4.Level.Error) EngineLog.Error(text);
        else if (level >= L4.Level.Warn) EngineLog.Warning(text);
        else EngineLog.Info(text);
    }
}
