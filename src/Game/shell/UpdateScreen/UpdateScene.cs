using System.Numerics;
using Duvenor.Runtime.Modules;
using Duvenor.Runtime.Platform;
using Duvenor.Runtime.Services;
using Engine;

namespace Duvenor.Runtime.Shell;

/// <summary>
/// The hot-update loading screen, shown from boot until the scripts show their first screen. While the
/// platform layer starts the publisher SDK it shows that road's progress in five bands with a creeping bar;
/// then, with a remote application configuration, it runs the application version check and the resource
/// update, shows their progress and questions in its message box, and hands over to the game core.
/// </summary>
/// <remarks>
/// The screen's state lives here and is mirrored to its widgets (see the view half of the class), so the
/// whole road runs without a window. It acts on every fifth frame only.
/// </remarks>
public partial class UpdateScene : Component
{
    public const int ProgressRefresh = 4;
    public const string UpdateDebugKey = "ResUpdateModel";

    private static UpdateScene? m_instance;

    /// <summary>Handed over by the entry object, which loaded the screen with it; released with the screen.</summary>
    public ResourceLoader? loader;

    // Protected, not private: the injector reads the fields of the concrete (template) class, which sees
    // inherited protected fields but not private ones.
    [Autowired] protected IApplicationService? appService;
    [Autowired] protected IResPackService? resPackService;
    [Autowired] protected IAssetsCheckService? assetsService;
    [Autowired] protected IAssetBundleService? assetBundleService;
    [Autowired] protected IAssetLocalHelper? assetHelper;

    private UpdateEventType curType = UpdateEventType.NONE;
    private int updateCount;
    private bool bRunAppUpdate, bRunResUpdate, bRunYoskUpdate;
    private readonly UpdateProgressBar bar = new();
    private long downTotalSize;
    private Dictionary<string, string> updateTipDict = new();
    private ILog? log;
    private bool isInited, isUpdate;
    /// <summary>The platform road ended without a remote application configuration: the box only quits.</summary>
    private bool bStopped;
    private bool bHandedOver;

    private Action<UpdateEventType>? _appStepCallback, _resStepCallback;
    private long _tipDown = -1, _tipTotal = -1;

    // ---- what the screen shows (mirrored to the widgets) ----

    public static UpdateScene? Current => m_instance is not null && m_instance ? m_instance : null;
    public float Progress => bar.Fill;
    public float MaxFillAmount => bar.MaxFillAmount;
    public UpdateEventType CurType => curType;
    public bool IsInited => isInited;
    public bool IsRunningPlatformRoad => bRunYoskUpdate;
    public bool IsStopped => bStopped;
    public long DownTotalSize => downTotalSize;
    public IReadOnlyDictionary<string, string> TipTable => updateTipDict;
    public string VersionText { get; private set; } = string.Empty;
    public string TipsText { get; private set; } = string.Empty;
    public string GameTipsText { get; private set; } = string.Empty;
    public string MsgTipText { get; private set; } = string.Empty;
    public string MessageText { get; private set; } = string.Empty;
    public string SureLabel { get; private set; } = string.Empty;
    public string OkLabel { get; private set; } = string.Empty;
    public string CancelLabel { get; private set; } = string.Empty;
    public UpdateBoxMode BoxMode { get; private set; } = UpdateBoxMode.Hidden;

    /// <summary>Whether a loading screen lives.</summary>
    public static bool IsCreated()
    {
        Banner.Write("GameMain HotUpdate IsCreated");
        return Current is not null;
    }

    protected override void OnCreate()
    {
        log = LogManager.GetLogger(typeof(UpdateScene));
        InjectServices();
        m_instance = this;
        _appStepCallback = OnAppStep;
        _resStepCallback = OnResStep;
        BindWidgets();
        ApplyAll();
    }

    protected override void OnStart()
    {
        if (SceneObject.RectTransform is { } rt)
        {
            rt.OffsetMin = Vector2.Zero;
            rt.OffsetMax = Vector2.Zero;
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(m_instance, this)) m_instance = null;
        UnbindWidgets();
        if (loader is not null)
        {
            ResourceLoader.Destroy(loader);
            loader = null;
        }
    }

    /// <summary>
    /// Fills the marked services. A service nothing has bound leaves its field empty (the screen then skips
    /// what needs it) instead of failing the screen; every other bound service is still filled.
    /// </summary>
    private void InjectServices()
    {
        try
        {
            IocHelper.InjectIocContext(this);
            return;
        }
        catch (InvalidOperationException e)
        {
            log?.Warn("UpdateScene: " + e.Message);
        }
        var ioc = IoCRepository.Instance;
        appService ??= ioc.Get<IApplicationService>();
        resPackService ??= ioc.Get<IResPackService>();
        assetsService ??= ioc.Get<IAssetsCheckService>();
        assetBundleService ??= ioc.Get<IAssetBundleService>();
        assetHelper ??= ioc.Get<IAssetLocalHelper>();
    }

    // ---- the road ----

    /// <summary>Starts the screen's road: initialises once, then starts the platform start-up.</summary>
    public void StartGame(bool bUpdate)
    {
        Banner.Write("UpdateScene StartGame");
        Init(bUpdate);
        isUpdate = bUpdate;
        InitAppConfigPanel();
        if (PlatformManager.HasInstance) PlatformManager.Instance.StartPlatformSdk();
        bRunYoskUpdate = true;
    }

    /// <summary>The launch boards' titles and buttons from the screen's table.</summary>
    public void InitAppConfigPanel()
    {
        if (MaintainDialog.instance is { } maintain && maintain)
        {
            maintain.SetTitle(Text("context_fenlow_10"));
            maintain.SetConfirmText(Text("context_fenlow_13"));
            maintain.SetCloseText(Text("context_fenlow_12"));
            maintain.countdownTitle = Text("context_fenlow_11");
        }
        if (ForceUpdateDialog.instance is { } force && force)
        {
            force.SetTitle(Text("context_fenlow_14"));
            force.SetConfirmText(Text("context_fenlow_16"));
            force.SetCloseText(Text("context_fenlow_15"));
        }
        if (LoginNoticeDialog.instance is { } notice && notice)
        {
            notice.SetTitle(Text("context_fenlow_17"));
            notice.SetConfirmText(Text("context_fenlow_18"));
        }
    }

    private void Init(bool bUpdate)
    {
        if (isInited) return;
        isInited = true;
        EngineLog.Info("UpdateScene:Init " + (bUpdate ? "True" : "False"));
        if (bUpdate) setDefaultLang();
        else _preRunGame();
        LoadUpdateTipTable();
        VersionText = GameHelper.GetGameVersion();
        bar.Clear();
        ApplyAll();
    }

    /// <summary>The road without update: the packaged configuration, the packs and their variants.</summary>
    private void _preRunGame()
    {
        bool bundles = assetHelper?.IsAssetBundleModule() ?? false;
        appService?.LoadLocalApplicationConfig(bundles);
        resPackService?.UpdateResPackInfo();
        setDefaultLang();
        if (bundles) assetsService?.CheckEnablePackAssetVariant();
    }

    /// <summary>One band of the platform start-up (percent) with the table key of its tip.</summary>
    public void SetUpdateSceneProgressRate(int rate, int maxRate, string contextCode)
    {
        bar.SetBand(rate, maxRate);
        GameTipsText = Text(contextCode ?? string.Empty);
        ApplyFill();
        ApplyTexts();
    }

    /// <summary>The platform start-up ended: the update road begins, or, without a remote configuration, it stops.</summary>
    public void SetUpdateSceneStart()
    {
        bRunYoskUpdate = false;
        var bridge = YoskGlobalBehaviour.ShareInstance;
        if (bridge is not null && bridge.appConfGetType == AppConfGetType.RemoteAppConfig)
        {
            _execHotUpdate(isUpdate);
            return;
        }
        log?.Warn("UpdateScene: no remote application configuration, the road stops");
        bStopped = true;
        ShowBox(UpdateBoxMode.OneButton, Text("context_17"), Text("context_13"), string.Empty);
    }

    private void _execHotUpdate(bool bUpdate)
    {
        if (!bUpdate)
        {
            EngineLog.Info("UpdateScene:_runGame ");
            _runGame();
            return;
        }
        MsgTipText = Text("context_1");
        ApplyTexts();
        bRunAppUpdate = true;
    }

    protected override void OnUpdate()
    {
        if (updateCount >= 1)
        {
            updateCount--;
            return;
        }
        updateCount = ProgressRefresh;
        Act();
    }

    /// <summary>One acting frame (every fifth frame).</summary>
    private void Act()
    {
        if (bRunYoskUpdate)
        {
            bar.Creep();
            ApplyFill();
            return;
        }
        if (bRunAppUpdate)
        {
            bRunAppUpdate = false;
            bool debug = UserDataManager.GetInt(UpdateDebugKey, 0) == 1;
            log?.InfoFormat("begin run app ver check bDebug = {0}", debug);
            var param = GameHelper.GameGenParam;
            appService?.RunAppVerCheck(param?.AppVerUrlAddress ?? string.Empty, param?.CSVersion ?? string.Empty, _appStepCallback, debug);
            return;
        }
        if (bRunResUpdate)
        {
            bRunResUpdate = false;
            log?.Info("begin run asset update check");
            _runAssetsUpdateCheck();
            return;
        }
        switch (curType)
        {
            case UpdateEventType.APP_VER_CHECK_BEGIN:
            case UpdateEventType.ASSET_CHECK_BEGIN:
                bar.Set(0.1f);
                break;
            case UpdateEventType.APP_VER_DOWN_APK:
                if (appService is null) break;
                ShowDownloadTip(appService.GetUpdateAppDownSize(), appService.GetUpdateAppSize());
                bar.Set(appService.GetUpdateAppProgress());
                break;
            case UpdateEventType.ASSET_DOWNLOAD:
            {
                long down = assetsService?.GetUpdateAssetDownSize() ?? 0;
                ShowDownloadTip(down, downTotalSize);
                bar.Set(UpdateSceneTexts.DownloadFraction(down, downTotalSize));
                break;
            }
            case UpdateEventType.ASSET_INSTALL:
                SetTips(Text("context_15"));
                bar.Add(0.04f);
                break;
            case UpdateEventType.GAME_PRE_LOADER_BEGIN:
                SetTips(Text("context_18"));
                bar.Add(0.1f);
                break;
        }
        ApplyFill();
    }

    /// <summary>The download tip changes only when a size does, so the text is made again only then.</summary>
    private void ShowDownloadTip(long down, long total)
    {
        if (down == _tipDown && total == _tipTotal) return;
        _tipDown = down;
        _tipTotal = total;
        SetTips(UpdateSceneTexts.DownloadTip(updateTipDict, down, total));
    }

    private void SetTips(string text)
    {
        if (string.Equals(TipsText, text, StringComparison.Ordinal)) return;
        TipsText = text;
        ApplyTexts();
    }

    private AssetFileDownType DownKind() =>
        appService is not null && appService.IsStartUpdateSubPack() ? AssetFileDownType.ASSET_TYPE_ALL : AssetFileDownType.ASSET_TYPE_NOW;

    /// <summary>A new step of a check: the bar starts empty and the step is logged.</summary>
    private void BeginStep(UpdateEventType type, string logFormat)
    {
        curType = type;
        bar.Clear();
        ApplyFill();
        log?.InfoFormat(logFormat, type);
    }

    /// <summary>A check began: no box left over, the checking tip shows.</summary>
    private void ShowCheckBegin()
    {
        HideBox();
        GameTipsText = Text("context_11");
        ApplyTexts();
    }

    /// <summary>Each step of the application version check.</summary>
    private void OnAppStep(UpdateEventType type)
    {
        BeginStep(type, "update app step, type:{0}");
        switch (type)
        {
            case UpdateEventType.APP_VER_CHECK_FINISH:
                // A box left from a failed earlier try must not stay over the next steps.
                HideBox();
                bRunResUpdate = true;
                break;
            case UpdateEventType.APP_VER_CHECK_BEGIN:
                ShowCheckBegin();
                break;
            default:
                ShowMessageBox();
                break;
        }
    }

    private void _runAssetsUpdateCheck()
    {
        resPackService?.UpdateResPackInfo();
        var initRes = GameHelper.GameGenParam?.InitResVersion ?? string.Empty;
        if (assetsService is null)
        {
            log?.Error("UpdateScene: no resource update service, the road stops");
            curType = UpdateEventType.ASSET_ERROR_CHECK;
            ShowMessageBox();
            return;
        }
        assetsService.RunAssetsFileCheck(initRes, _resStepCallback, DownKind());
    }

    /// <summary>Each step of the resource update.</summary>
    private void OnResStep(UpdateEventType type)
    {
        BeginStep(type, "update res step , type:{0}");
        switch (type)
        {
            case UpdateEventType.ASSET_CHECK_FINISH:
                HideBox();
                assetsService?.CheckEnablePackAssetVariant();
                assetBundleService?.ReloadAssetBundleResInfo();
                _runGame();
                break;
            case UpdateEventType.ASSET_NEED_UPDATE:
                downTotalSize = assetsService?.GetNeedUpdateAssetSize(DownKind()) ?? 0;
                ShowMessageBox();
                break;
            case UpdateEventType.ASSET_CHECK_BEGIN:
                ShowCheckBegin();
                break;
            default:
                ShowMessageBox();
                break;
        }
    }

    /// <summary>The box for the current step: a question, a failure with retry, or hidden.</summary>
    private void ShowMessageBox()
    {
        switch (curType)
        {
            case UpdateEventType.APP_VER_NEED_UPDATE:
                ShowBox(UpdateBoxMode.TwoButtons,
                    UpdateSceneTexts.Format(Text("context_6"), UpdateSceneTexts.MiBText(appService?.GetUpdateAppSize() ?? 0)),
                    Text("context_2"), Text("context_3"));
                break;
            case UpdateEventType.APP_VER_NEED_MINTIP:
                ShowBox(UpdateBoxMode.TwoButtons, Text("context_7"), Text("context_2"), Text("context_3"));
                break;
            case UpdateEventType.APP_VER_JUMP_STORE:
                ShowBox(UpdateBoxMode.TwoButtons, Text("context_5"), Text("context_2"), Text("context_3"));
                break;
            case UpdateEventType.ASSET_NEED_UPDATE:
                ShowBox(UpdateBoxMode.TwoButtons,
                    UpdateSceneTexts.Format(Text("context_6"), UpdateSceneTexts.MiBText(downTotalSize)),
                    Text("context_14"), Text("context_3"));
                break;
            case UpdateEventType.APP_VER_INSTALL_APK when appService is not null && !appService.CanInstallApp():
                // Nothing here can install the downloaded package: say so and offer only to quit.
                ShowBox(UpdateBoxMode.OneButton, Text("context_8"), Text("context_9"), string.Empty);
                break;
            case UpdateEventType.APP_VER_ERROR_CHECK:
            case UpdateEventType.APP_VER_ERROR_DOWN:
            case UpdateEventType.APP_VER_ERROR_INSTALL:
            case UpdateEventType.ASSET_ERROR_CHECK:
            case UpdateEventType.ASSET_ERROR_DOWN:
            case UpdateEventType.ASSET_ERROR_INSTALL:
                ShowBox(UpdateBoxMode.OneButton, Text("context_17"), Text("context_13"), string.Empty);
                break;
            default:
                HideBox();
                break;
        }
    }

    /// <summary>OK of a question, or the single button of a failure (retry).</summary>
    public void OnClickOK()
    {
        log?.InfoFormat("On ClickOk  type:{0}", curType);
        switch (curType)
        {
            case UpdateEventType.APP_VER_NEED_UPDATE:
            case UpdateEventType.APP_VER_NEED_MINTIP:
            case UpdateEventType.APP_VER_JUMP_STORE:
                appService?.RunAppUpdate();
                break;
            case UpdateEventType.APP_VER_ERROR_CHECK:
            case UpdateEventType.APP_VER_ERROR_DOWN:
            case UpdateEventType.APP_VER_ERROR_INSTALL:
                bRunAppUpdate = true;
                appService?.ResetAppVerCheck();
                break;
            case UpdateEventType.ASSET_NEED_UPDATE:
                assetsService?.RunAssetsFileUpdate(DownKind());
                break;
            case UpdateEventType.ASSET_ERROR_CHECK:
            case UpdateEventType.ASSET_ERROR_DOWN:
            case UpdateEventType.ASSET_ERROR_INSTALL:
                bRunResUpdate = true;
                break;
            case UpdateEventType.APP_VER_INSTALL_APK when BoxMode == UpdateBoxMode.OneButton:
                Quit();
                break;
            default:
                // The box of a road that stopped has no retry: its one button quits.
                if (bStopped) Quit();
                break;
        }
    }

    /// <summary>Cancel of a question: the optional application update is skipped, every other question quits.</summary>
    public void OnClickCancle()
    {
        log?.InfoFormat("On ClickCancel, type:{0}", curType);
        if (curType == UpdateEventType.APP_VER_NEED_MINTIP)
        {
            _runAssetsUpdateCheck();
            return;
        }
        Quit();
    }

    public void OnClickQuit() => Quit();

    private void Quit()
    {
        log?.Info("UpdateScene: quit");
        App.Quit();
    }

    /// <summary>Hand-over: localization again, then the game core. The screen stays until the scripts free it.</summary>
    private void _runGame()
    {
        if (bHandedOver) return;
        bHandedOver = true;
        ReloadLocalization();
        try { GraphicQualitySetting.Start(); }
        catch (Exception e) { log?.Error("UpdateScene: the quality tiers did not start", e); }
        curType = UpdateEventType.GAME_PRE_LOADER_BEGIN;
        ResPreLoader.RunGame();
    }

    private void ReloadLocalization()
    {
        try { LocalizationTable.ReloadLocalizationTab(); }
        catch (Exception e) { log?.Error("UpdateScene: localization reload failed", e); }
    }

    // ---- language and texts ----

    private string Text(string key) => UpdateSceneTexts.Get(updateTipDict, key);

    /// <summary>On first installation, enables the language pack of the device language (English when it has none).</summary>
    private void setDefaultLang()
    {
        EngineLog.Info("--setDefaultLang");
        if (UserDataManager.HasKey(UpdateSceneTexts.DefaultLangCodeKey)) return;
        Banner.Write(string.Format("First time install! Application.systemLanguage  = {0}", SystemLanguages.Current));
        var langType = Global.GetSystemLanguageToLangType();
        if (!Global.LuaLangCodeDict.TryGetValue(langType, out var pack))
        {
            langType = LangType.EN;
            pack = Global.LuaLangCodeDict.TryGetValue(LangType.EN, out var en) ? en : UpdateSceneTexts.DefaultLangPack;
        }
        Banner.Write(string.Format("First time install! Set langType = {0}; lang = {1}. ", langType, pack));
        if (resPackService is not null && resPackService.EnableResPack(pack))
            UserDataManager.SetString(UpdateSceneTexts.DefaultLangCodeKey, pack);
    }

    /// <summary>Reads the screen's text table from the enabled language pack.</summary>
    private void LoadUpdateTipTable()
    {
        var table = new Dictionary<string, string>();
        updateTipDict = table;
        AssetDataInfo? row = null;
        if (assetHelper is null || !assetHelper.CheckAssetRes(UpdateSceneTexts.TableName, out row) || row is null)
        {
            EngineLog.Error("UpdateSceneCfg Load error!!! (no find!)");
            return;
        }
        var pack = resPackService?.GetEnableResPackNameByType(UpdateSceneTexts.LocalizePackType) ?? string.Empty;
        if (string.IsNullOrEmpty(pack)) pack = UserDataManager.GetString(UpdateSceneTexts.DefaultLangCodeKey, string.Empty);
        if (string.IsNullOrEmpty(pack)) pack = UpdateSceneTexts.DefaultLangPack;
        resPackService?.EnableResPack(pack);
        var variant = UpdateSceneTexts.VariantOf(pack, GameHelper.GameGenParam?.initLocalizeVariant ?? string.Empty);
        var bundleName = row.assetbundle + "." + variant;
        EngineLog.Info("UpdateSceneCfg Load file = " + bundleName);
        loader ??= ResourceLoader.Create();
        bool found = false;
        loader.LoadAssetbundle(bundleName, info =>
        {
            if (info?.LoadAssetSync(UpdateSceneTexts.TableName, typeof(TextAsset)) is not TextAsset text) return;
            found = true;
            UpdateSceneTexts.ReadTable(text.Text, table);
        }, ResourceLoadMethod.Sync);
        if (!found) EngineLog.Error("UpdateSceneCfg Load error!!! (" + bundleName + ")");
    }

    /// <summary>
    /// Deletes the update folder and forgets every installed update file. Nothing in the system calls it;
    /// it is there for tools that reset a device.
    /// </summary>
    public static void ClearUpdateData()
    {
        var dir = UpdateConfig.UPDATE_ASSET_PATH;
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("the update folder could not be deleted: " + e.Message);
        }
        IoCRepository.Instance.Get<IDatabaseService>()?.ClearData("assetsFileMgr");
    }

    private void ShowBox(UpdateBoxMode mode, string message, string okOrSingle, string cancel)
    {
        BoxMode = mode;
        MessageText = message;
        if (mode == UpdateBoxMode.OneButton)
        {
            SureLabel = okOrSingle;
        }
        else
        {
            OkLabel = okOrSingle;
            CancelLabel = cancel;
        }
        ApplyBox();
    }

    private void HideBox()
    {
        if (BoxMode == UpdateBoxMode.Hidden) return;
        BoxMode = UpdateBoxMode.Hidden;
        ApplyBox();
    }

    private void ApplyAll()
    {
        ApplyFill();
        ApplyTexts();
        ApplyBox();
    }
}

/// <summary>What the message box shows.</summary>
public enum UpdateBoxMode
{
    Hidden,
    /// <summary>The single button (<c>SureBtn</c>): failures, and the stopped road.</summary>
    OneButton,
    /// <summary>OK and Cancel (<c>OkBtn</c>, <c>CancleBtn</c>): the questions.</summary>
    TwoButtons,
}

/// <summary>The screen as its template carries it.</summary>
public class OpenUpdateScene : UpdateScene { }
