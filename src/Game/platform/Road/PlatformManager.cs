/*
 * Runs two independent chains that meet in SetUserId. OnInit starts the Firebase dependency check,
 * whose continuation sets the success flag and queues InitADProxy through GameMain;
 * YoskInitSuccess brings in the user id of the SDK session. Analytics is given the player only
 * when Firebase has succeeded and a real id is known, and since both chains end in SetUserId, the
 * later one completes the work whichever comes first. StartPlatformSdk stands apart and only adds
 * the bridge component.
 */
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Shell;
using Engine;
using Vendors.Analytics;
using Vendors.Qerno;
using Vendors.Sillan;

namespace Duvenor.Runtime.Platform;

/// <summary>
/// Lives for the whole run: starts the analytics and attribution stack, starts the publisher-SDK bridge when
/// the loading screen asks and receives the SDK session when the start-up road ends.
/// </summary>
public sealed class PlatformManager : MonoSingleton<PlatformManager>
{
    public const string TAG = "PlateformMangaer";
    /// <summary>
    /// Volatile because the Firebase continuation writes it on a pool thread while SetSillanUserId
    /// reads it from other calls.
    /// </summary>
    private volatile bool _firebaseSuccess;

    public string UserId { get; private set; } = "0";
    public ADProxy? ADProxy { get; private set; }
    public bool IsFirebaseSdkInit { get; private set; }
    public bool IsFirebaseSdkSuccess => _firebaseSuccess;
    public bool IsSillanSetUserId { get; private set; }

    protected override void OnInit()
    {
        PlatformLogger.Info(TAG, "Init Platform Begin");
        ConnectStandIns();
        SillanInitSDK();
    }

    protected override void OnDispose() { }

    /// <summary>The SDK stand-ins record into the persistent folder and build their panels in engine UI.</summary>
    public static void ConnectStandIns()
    {
        // A delegate, so the path is read when the folder is asked for and not at this point.
        Vendors.Record.VendorRecord.Folder = () => App.PersistentDataPath;
        Vendors.Qerno.Modules.QernoUIModule.PanelHost = StandInPanel.Host;
    }

    private void SillanInitSDK()
    {
        if (IsFirebaseSdkInit) return;
        ADProxy = new ADProxy();
        // Marks the check as started, not as passed: it is set before the asynchronous answer and
        // stays true if that answer is a failure. IsFirebaseSdkSuccess tells the outcome.
        IsFirebaseSdkInit = true;
        FirebaseApp.CheckAndFixDependenciesAsync().ContinueWith(task =>
        {
            // Tested before task.Result is read, because Result would throw on a faulted or
            // cancelled task.
            if (!task.IsCompletedSuccessfully)
            {
                PlatformLogger.Error(TAG, "Could not resolve all Firebase Completed false");
                return;
            }
            if (task.Result != DependencyStatus.Available)
            {
                PlatformLogger.Error(TAG, string.Format("Could not resolve all Firebase dependencies: {0}", task.Result));
                return;
            }
            PlatformLogger.Info(TAG, "Firebase Success！");
            _firebaseSuccess = true;
            if (GameMain.HasInstance) GameMain.Instance.RunInMainThread(InitADProxy);
        }, TaskScheduler.Default);
    }

    private void InitADProxy()
    {
        if (!this) return;
        ADProxy?.InitADProxy();
        // Repeats the current id now that Firebase is ready. If session "42" came first, its call
        // stopped in SetSillanUserId; this second SetUserId("42") gets through, and also raises
        // the Lua event again. With the id still "0" it changes nothing.
        SetUserId(UserId);
    }

    public void StartPlatformSdk() => StartYoskSDK();

    private void StartYoskSDK()
    {
        if (YoskGlobalBehaviour.ShareInstance is not null) return;
        SceneObject.AddComponent<YoskGlobalBehaviour>();
    }

    public void YoskInitSuccess(QernoSession? session)
    {
        if (session is null) return;
        SetUserId(session.GetUserId());
        var property = YoskGameProperty.Instance;
        property.UserId = session.GetUserId();
        property.Access = session.AccessToken;
        property.UDID = VantorInstance.Peek?.UDID;
    }

    public void RequestUserID() { }

    private void SetUserId(string? id)
    {
        PlatformLogger.Info(TAG, "SetUserId = " + id);
        // Null, empty and "0" all mean "no user": the id falls back to "0", and neither Lua nor
        // analytics is told.
        if (string.IsNullOrEmpty(id) || id == "0")
        {
            UserId = "0";
            return;
        }
        UserId = id;
        PlatformLogger.Info(TAG, "通知lua端设置UserId = " + id);
        LuaEventMgr.Instance.CallFunc((int)LuaEventDefine.LUA_SdkAppConfigLoaded, id);
        SetSillanUserId();
    }

    private void SetSillanUserId()
    {
        PlatformLogger.Info(TAG, string.Format("SetSillanUserId = IsSillanSetUserId : {0}, IsFirebaseSdkSuccess : {1}", IsSillanSetUserId, IsFirebaseSdkSuccess));
        if (IsSillanSetUserId || !IsFirebaseSdkSuccess) return;
        // Set before the calls below, so the player, the ids and Game_Start are sent at most once
        // per manager, even if SetUserId runs again.
        IsSillanSetUserId = true;
        SillanSDK.SetPlayer(new QernoPlayer(UserId));
        FirebaseAnalytics.SetUserId(UserId);
        SillanSDK.SendMarkResearchGeneralEvents(UserId, "guest");
        var memory = new Dictionary<string, object?>
        {
            ["memory"] = DeviceMemoryMb(system: true),
            ["graphics_memory"] = DeviceMemoryMb(system: false),
        };
        ADProxy?.SendFirebaseAdsEvent("Game_Start", memory);
    }

    private static string DeviceMemoryMb(bool system)
    {
        long mb = system ? GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024) : Services.MachineFacts.GraphicsMemorySize;
        return mb.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
