using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Shell;

/// <summary>Build and mode flags, read by the host and the scripts.</summary>
public static class GameDefine
{
    public const int VERSION = 1;

    public static bool DebugMode => !MacroDefine.IsRelease;
    public static bool YoskMode => MacroDefine.IsYoskMode;
    public static bool SDKMode => MacroDefine.IsSDKMode;
    public static Engine.RuntimePlatform RuntimePlatform => App.Platform;
    public static bool IsWindowsDebug => !MacroDefine.IsRelease && App.Platform == Engine.RuntimePlatform.Windows;
    public static bool IsEditor => MacroDefine.IsEditor;

    /// <summary>The bound application module's answer; false while none is bound.</summary>
    public static bool IsSubmitStateVer =>
        Duvenor.Runtime.Modules.IoCRepository.Instance.Get<Duvenor.Runtime.Modules.ApplicationModule>()?.IsSubmitStateVer() ?? false;
}
