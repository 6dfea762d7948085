namespace Duvenor.Runtime.Core;

/// <summary>
/// Flags of this build and the names of the build symbols that switch code in or out. The flags are read-only
/// fields rather than constants so that code branching on them is not reported as unreachable.
/// </summary>
public static class MacroDefine
{
    public static readonly bool IsEditor = false;
    public static readonly bool IsEditorWin = false;
    public static readonly bool IsEditorOSX = false;
    public static readonly bool IsStandalone = false;
    public static readonly bool IsStandaloneWin = false;
    public static readonly bool IsStandaloneOSX = false;
    public static readonly bool IsAndroid = true;
    public static readonly bool IsiOS = false;
    public static readonly bool IsRelease = true;

    /// <summary>The script bridge to the publisher SDK is off.</summary>
    public static readonly bool IsYoskMode = false;

    /// <summary>The publisher SDK is in use.</summary>
    public static readonly bool IsSDKMode = true;

    public const string FINAL_RELEASE = "FINAL_RELEASE";

    /// <summary>Switches in debug-only code (the framework assertions, the debug console).</summary>
    public const string DEBUG = "USE_DEBUG";

    /// <summary>Switches in the framework assertions on its own.</summary>
    public const string CUSTOM_ASSERT = "CUSTOM_ASSERT";

    public const string USE_YOSK = "USE_YOSK";
    public const string USE_SDK = "USE_SDK";
    public const string USE_SDK_SILLAN = "USE_SDK_SILLAN";

    // The engine's own platform symbols.
    public const string ENGINE_EDITOR = "ENGINE_EDITOR";
    public const string ENGINE_EDITOR_WIN = "ENGINE_EDITOR_WIN";
    public const string ENGINE_EDITOR_OSX = "ENGINE_EDITOR_OSX";
    public const string ENGINE_STANDALONE = "ENGINE_STANDALONE";
    public const string ENGINE_STANDALONE_WIN = "ENGINE_STANDALONE_WIN";
    public const string ENGINE_STANDALONE_OSX = "ENGINE_STANDALONE_OSX";
    public const string ENGINE_ANDROID = "ENGINE_ANDROID";
    public const string ENGINE_IOS = "ENGINE_IOS";
}
