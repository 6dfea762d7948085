using Duvenor.Runtime.Core;
namespace Duvenor.Runtime.Shell;

/// <summary>
/// The numbered events the host raises into the scripts (and a few the scripts keep for their own use).
/// Ids 23–39, 42–49, 54–100 and above 110 are free.
/// </summary>
[LuaExport]
public enum LuaEventDefine
{
    ESCAPE = 1,
    /// <summary>The script host ends, after the global Dispose. No arguments.</summary>
    APPLICATION_QUIT = 2,
    APPLICATION_PAUSE = 3,
    /// <summary>The script host ends, before the global Dispose. No arguments.</summary>
    LUA_STOP = 4,
    APPLICATION_FOCUS = 5,
    /// <summary>The platform took a real user id from the SDK session: (user id).</summary>
    LUA_SdkAppConfigLoaded = 6,
    LUA_LSReceiverProcess = 7,
    /// <summary>A message from the game server: (route, message id, payload or nil).</summary>
    LUA_GSReceiverProcess = 8,
    LUA_LSConnectedDone = 9,
    /// <summary>The game-server connection is established. No arguments.</summary>
    LUA_GSConnectedDone = 10,
    /// <summary>A scene load's progress, once a frame: (progress 0..1).</summary>
    LoadingProcess = 11,
    CommonButtonClick = 12,
    /// <summary>The game-server connection failed or broke. No arguments.</summary>
    LUA_GSConnectedFail = 13,
    /// <summary>The back key went down while no SDK window is open. No arguments.</summary>
    LUA_ExitGameForAndroid = 14,
    LUA_LoginConnectedDone = 15,
    LUA_ShowUrl = 16,
    LUA_AgreementSigned = 17,
    LUA_OnLSTIMEOUT = 18,
    LUA_HttpDownLoad = 19,
    /// <summary>The in-game version check: (application update needed, server update).</summary>
    LUA_CheckVersionRet = 20,
    LUA_GetUserIdAndServerId = 21,
    LUA_CheckIsInLoginScene = 22,
    /// <summary>A heartbeat answer of the game server: (server time).</summary>
    LUA_GSConnectedHeartBeat = 40,
    /// <summary>Every library event of the game-server connection: (event code).</summary>
    LUA_GSNetCallbackEvent = 41,
    /// <summary>The battle-server connection is established. No arguments.</summary>
    LUA_BSConnectedDone = 50,
    /// <summary>The battle-server connection failed or broke. No arguments.</summary>
    LUA_BSConnectedFail = 51,
    /// <summary>A message from the battle server: (route, message id, payload or nil).</summary>
    LUA_BSReceiverProcess = 52,
    /// <summary>Every library event of the battle-server connection: (event code).</summary>
    LUA_BSNetCallbackEvent = 53,
    LUA_ShowLoginExectionPanel = 101,
    LUA_CloseMaintinUI = 102,
    LUA_YoskGetSdkLoginInfo = 103,
    LUA_YoskCloseNetErrorPop = 104,
    LUA_YoskGetYoskPurchseMessage = 105,
    LUA_YoskGetCurrentSelectServerId = 106,
    LUA_YoskAppRate = 107,
    LUA_YoskUpdateGameItems = 108,
    LUA_YoskRefreshMorvRes = 109,
    LUA_YoskPurchaseInsteadOfSubscription = 110,
}
