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

    /// <summary>Asked of the application module once it is bound; false until then.</summary>
    public static Func<bool>? SubmitStateQuery { get; set; }
    public static bool IsSubmitStateVer => SubmitStateQuery?.Invoke() ?? false;
}
