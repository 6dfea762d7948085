using System.Runtime.CompilerServices;
using Engine;
using Vendors;

namespace Duvenor.Runtime.Services;

/// <summary>Sends the platform stand-ins' log lines to the engine's log as soon as the system's assembly loads.</summary>
internal static class VendorLogBridge
{
    [ModuleInitializer]
    internal static void Connect() => VendorLog.Sink = Forward;

    private static void Forward(VendorLogLevel level, string text) => EngineLog.Write(level switch
    {
        VendorLogLevel.Error => LogChannel.Error,
        VendorLogLevel.Warning => LogChannel.Warning,
        _ => LogChannel.Info,
    }, text);
}
