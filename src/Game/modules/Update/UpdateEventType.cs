namespace Duvenor.Runtime.Modules;

/// <summary>The step and state codes the application check and the resource update report to the loading screen.</summary>
public enum UpdateEventType
{
    NONE = 0,
    APP_VER_CHECK_BEGIN = 1,
    APP_VER_CHECK_FINISH = 2,
    APP_VER_NEED_UPDATE = 3,
    APP_VER_NEED_MINTIP = 4,
    APP_VER_DOWN_APK = 5,
    APP_VER_JUMP_STORE = 6,
    APP_VER_INSTALL_APK = 7,
    APP_VER_ERROR_CHECK = 8,
    APP_VER_ERROR_DOWN = 9,
    APP_VER_ERROR_INSTALL = 10,
    ASSET_CHECK_BEGIN = 11,
    /// <summary>Not reported.</summary>
    ASSET_CHECK_END = 12,
    ASSET_CHECK_RESINFO = 13,
    ASSET_NEED_UPDATE = 14,
    ASSET_DOWNLOAD = 15,
    ASSET_INSTALL = 16,
    ASSET_CHECK_FINISH = 17,
    ASSET_ERROR_CHECK = 18,
    ASSET_ERROR_DOWN = 19,
    ASSET_ERROR_INSTALL = 20,
    /// <summary>Set by the loading screen when it hands over to the game.</summary>
    GAME_PRE_LOADER_BEGIN = 21,
}

/// <summary>Which resource files a download asks for.</summary>
public enum AssetFileDownType
{
    NONE = 0,
    /// <summary>Files needed before the game starts.</summary>
    ASSET_TYPE_NOW = 1,
    /// <summary>Files that may come while playing.</summary>
    ASSET_TYPE_PLAY = 2,
    ASSET_TYPE_ALL = 3,
}
