using Duvenor.Runtime.Core;
using Duvenor.Runtime.Shell;
using Engine;
using Vendors.Qerno;

namespace Duvenor.Runtime.Platform;

/// <summary>
/// Lives for the whole run: starts the publisher-SDK bridge when the loading screen asks and receives the
/// SDK session when the start-up road ends.
/// </summary>
public sealed class PlatformManager : MonoSingleton<PlatformManager>
{
    public const string TAG = "PlateformMangaer";

    public string UserId { get; private set; } = "0";

    protected override void OnInit()
    {
        PlatformLogger.Info(TAG, "Init Platform Begin");
    }

    protected override void OnDispose() { }

    /// <summary>Adds the SDK bridge unless a live one exists; creating it starts the road.</summary>
    public void StartPlatformSdk()
    {
        if (YoskGlobalBehaviour.ShareInstance is not null) return;
        SceneObject.AddComponent<YoskGlobalBehaviour>();
    }

    public void YoskInitSuccess(QernoSession? session)
    {
        if (session is null) return;
        SetUserId(session.GetUserId());
        YoskGameProperty.UserId = session.GetUserId();
        YoskGameProperty.Access = session.AccessToken;
        YoskGameProperty.UDID = Vantor.Current?.UDID ?? string.Empty;
    }

    public void RequestUserID() { }

    private void SetUserId(string id)
    {
        EngineLog.Info("SetUserId = " + id);
        if (string.IsNullOrEmpty(id) || id == "0")
        {
            UserId = "0";
            return;
        }
        UserId = id;
        EngineLog.Info("通知lua端设置UserId = " + id);
        LuaEventMgr.Instance.CallFunc((int)LuaEventDefine.LUA_SdkAppConfigLoaded, id);
    }
}
