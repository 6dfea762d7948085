/*
 * Runs two version checks and moves them forward from OnUpdate, frame by frame. The start-up check
 * is a state machine in _state: RunAppVerCheck opens the request, its callback compares versions,
 * and the listener then calls RunAppUpdate to open the store page, ask the package size or start
 * the download. Later changes of step go through _setAppVerState, which tells the listener. The
 * check while playing leaves _state alone and answers a single callback, but shares _httpRes and
 * _config with the start-up check. The configuration getters read whichever configuration was
 * stored last, and answer empty, null or false when there is none.
 */
using System.Globalization;
using System.Net.Http;
using Duvenor.Runtime.Services;
using Engine;

namespace Duvenor.Runtime.Modules;

/// <summary>
/// Knows the application and resource versions the version service publishes: fetches "applicationConfig.txt",
/// compares the build's version with its forced and minimum versions, and offers the store page or the package
/// download. Afterwards it answers the resource URL, version and packs for the resource update.
/// </summary>
public class ApplicationModule : UpdateModule, IApplicationService
{
    /// <summary>Seconds given to the configuration request and to the package size request.</summary>
    public const int REQUEST_TIMEOUT = 3;

    /// <summary>The requests' time-out in seconds: <see cref="REQUEST_TIMEOUT"/>, shorter in tests.</summary>
    internal static int RequestTimeoutSeconds { get; set; } = REQUEST_TIMEOUT;

    private UpdateEventType _state;
    private Action<UpdateEventType>? _stateChangeCallBack;
    private ApplicationConfig? _config;
    private HttpRequestRes? _httpRes;
    /// <summary>
    /// True from the start of a check while playing until its answer; it makes OnUpdate drive the
    /// request even though _state does not show a check.
    /// </summary>
    private bool _bRunCheckVer;
    private HttpFileDown? _httpFile;
    /// <summary>
    /// Written only when a size request succeeds, and kept by ResetAppVerCheck and OnEnd. The
    /// download is measured against it both before it starts and after it ends.
    /// </summary>
    private long _appUpdateSize;
    private string _url = string.Empty;
    /// <summary>
    /// Build version given to the start-up check. The check while playing keeps its own pair of
    /// versions, so it does not disturb IsSubmitStateVer.
    /// </summary>
    private string _csVersion = string.Empty;
    private Action<bool, bool>? _playCheckCallback;
    private string _playCsVersion = string.Empty;
    private string _playResVersion = string.Empty;
    private ILog? _log;

    // The package size is asked off the frame; the answer is taken up by OnUpdate.
    private Task<long>? _sizeTask;
    private CancellationTokenSource? _sizeCts;

    /// <summary>The current step.</summary>
    public UpdateEventType State => _state;

    /// <summary>The last configuration read (remote or packaged), or null.</summary>
    public ApplicationConfig? Config => _config;

    /// <summary>The configuration request (for tests and diagnostics); null when none is open.</summary>
    internal HttpRequestRes? ConfigRequest => _httpRes;

    /// <summary>Puts a configuration in place as if it had been fetched (tests and tools).</summary>
    internal void UseConfig(ApplicationConfig? config, string csVersion = "")
    {
        _config = config;
        // An empty version keeps the one already stored, so a configuration can be swapped without
        // touching the build version.
        if (csVersion.Length > 0) _csVersion = csVersion;
    }

    /// <summary>A package size request is waiting for its answer.</summary>
    public bool IsAskingAppSize => _sizeTask is not null;

    protected override void OnInit()
    {
        IoCRepository.Instance.Bind<IApplicationService>(this);
        _log = LogManager.GetLogger(typeof(ApplicationModule));
    }

    protected override void OnStart()
    {
        _state = UpdateEventType.NONE;
        _bRunCheckVer = false;
    }

    protected override void OnEnd()
    {
        // The open work goes first and the callbacks after it. _state is assigned directly instead
        // of through _setAppVerState, so ending the module does not notify the listener.
        _dropDownload();
        _dropSizeRequest();
        _dropRequest();
        _config = null;
        _stateChangeCallBack = null;
        _playCheckCallback = null;
        _bRunCheckVer = false;
        _state = UpdateEventType.NONE;
    }

    protected override void OnDispose()
    {
        IoCRepository.Instance.UnBind<IApplicationService>();
        IoCRepository.Instance.UnBind<ApplicationModule>();
    }

    // ---- answers ----

    public string GetVersion() => _config?.resVersion ?? string.Empty;

    public long GetUpdateAppSize() => _appUpdateSize;

    /// <summary>
    /// Reads the open download only: it falls back to 0 once the finished file has been taken over,
    /// because _watchDownload clears _httpFile then.
    /// </summary>
    public long GetUpdateAppDownSize() => _httpFile?.BytesReceived ?? 0;

    public float GetUpdateAppProgress() => _httpFile?.Progress ?? 0f;

    public string GetResUpdateUrl()
    {
        if (_config is null) return string.Empty;
        var url = _config.resUrl;
        // With updateDir "r12" the result joins resUrl, the platform folder and "r12"; with an
        // empty updateDir resUrl is returned as it stands.
        if (!string.IsNullOrEmpty(_config.updateDir))
            url = PathHelper.Combine(url, UpdateConfig.UPDATE_PLATFORM_BASE, _config.updateDir);
        _log?.DebugFormat("Get Res UpdateUrl:{0}", url);
        return url;
    }

    /// <summary>
    /// VersionCompare is true when its first version is below its second, as its uses in this class
    /// show. A submit version of 1.1.0 with build 1.2.0 therefore gives true, and equal versions
    /// give false.
    /// </summary>
    public bool IsSubmitStateVer() => _config is not null && VersionUtil.VersionCompare(_config.submitStateVer, _csVersion);

    public bool IsStartUpdateSubPack() => _config is not null && _config.startUpdatePackRes;

    /// <summary>
    /// Hands out the configuration's own list, not a copy, so a caller that changes it changes what
    /// later callers see.
    /// </summary>
    public List<ResModuleInfo>? GetApplicationResModuleInfo() => _config?.resModuleList;

    public bool IsServerUpdate() => _config is not null && _config.serverUpdate;

    public bool CanInstallApp() => App.Platform == RuntimePlatform.Android;

    // ---- the start-up check ----

    /// <summary>The configuration address: the service address (with "debug" when asked), the file name and the time query.</summary>
    public static string GetConfigUrl(string url, bool bUpdateDebug, long unixSeconds)
    {
        var path = bUpdateDebug
            ? PathHelper.Combine(url, VersionUtil.UPDATE_DEBUG_DIR, UpdateConfig.applicationConfigName)
            : PathHelper.Combine(url, UpdateConfig.applicationConfigName);
        // For second 100 the address ends in "applicationConfig.txt?t=100". The changing query
        // gives each second its own address, so an HTTP cache keyed by address does not answer
        // with an older configuration.
        return string.Format(CultureInfo.InvariantCulture, "{0}?t={1}", path, unixSeconds);
    }

    private string _configUrl(string url, bool bUpdateDebug)
    {
        var address = GetConfigUrl(url, bUpdateDebug, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        _log?.DebugFormat("request app config url:{0}", address);
        return address;
    }

    /// <summary>
    /// Returns to NONE without telling the listener, which is dropped as well. An answer that still
    /// arrives afterwards is ignored by _getAppConfigCallback, because _state is no longer
    /// APP_VER_CHECK_BEGIN.
    /// </summary>
    public void ResetAppVerCheck()
    {
        _log?.Info("Reset AppVerCheck");
        _dropDownload();
        _dropSizeRequest();
        _dropRequest();
        _config = null;
        _stateChangeCallBack = null;
        _state = UpdateEventType.NONE;
    }

    public void RunAppVerCheck(string url, string csVersion, Action<UpdateEventType>? callback, bool bUpdateDebug)
    {
        // Only the first step blocks a new run; from any later state, such as an error, the check
        // can be started again without a reset.
        if (_state == UpdateEventType.APP_VER_CHECK_BEGIN)
        {
            _log?.Error(" AppVerCheck is Runing,do not Run Again!");
            return;
        }
        if (string.IsNullOrEmpty(url) || string.IsNullOrEmpty(csVersion))
        {
            _log?.Error(" AppVerCheck is Runing,url or  csVersion is Null!");
            return;
        }
        _url = url;
        _csVersion = csVersion;
        _stateChangeCallBack = callback;
        // The listener hears of the start here, before the request exists. The callback and build
        // version must already be stored, since the notification and the later comparison use
        // them.
        _setAppVerState(UpdateEventType.APP_VER_CHECK_BEGIN);
        _dropRequest();
        _httpRes = new HttpRequestRes { TimeOut = RequestTimeoutSeconds };
        _httpRes.AddRequestDataTask(_configUrl(url, bUpdateDebug), null, _getAppConfigCallback, HttpReqType.REQ_TYPE_GET);
        _httpRes.TimeOut = RequestTimeoutSeconds;
    }

    private void _getAppConfigCallback(bool ok, string text)
    {
        _log?.InfoFormat(" get app config callback, ret:{0},text:{1}", ok, text);
        // Drops an answer that comes after a reset or after the check has moved on, so it cannot
        // overwrite _config or the newer state.
        if (_state != UpdateEventType.APP_VER_CHECK_BEGIN) return;
        try
        {
            if (ok)
            {
                _config = ApplicationConfig.LoadConfig(text);
                if (_config is not null)
                {
                    _checkAppVersion();
                    return;
                }
            }
        }
        catch (Exception e)
        {
            _log?.ErrorFormat("check app config error: {0}, stack:{1}", e.Message, e.StackTrace);
        }
        // Shared exit for a failed request, an unreadable configuration and an exception during
        // the comparison. The successful path has returned above.
        _setAppVerState(UpdateEventType.APP_VER_ERROR_CHECK);
    }

    private void _checkAppVersion()
    {
        var config = _config!;
        _log?.DebugFormat("check App Version, now ver:{0}", _csVersion);
        if (!VersionUtil.IsVersion(_csVersion))
        {
            // A build version that cannot be compared ends the check instead of passing it.
            _log?.ErrorFormat("check App Version, the build version is not a version:{0}", _csVersion);
            _setAppVerState(UpdateEventType.APP_VER_ERROR_CHECK);
            return;
        }
        // The forced version is tested before the minimum, so a build below both gets the
        // mandatory update. With force 1.2.0 and minimum 1.4.0, build 1.1.0 must update, 1.3.0
        // gets the optional offer and 1.4.0 finishes the check.
        if (VersionUtil.VersionCompare(_csVersion, config.appForceVersion))
        {
            _log?.DebugFormat("need app Update, app ver:{0}, forceVer:{1}", _csVersion, config.appForceVersion);
            if (config.jumpAppStore) _setAppVerState(UpdateEventType.APP_VER_JUMP_STORE);
            else _getUpdateApkSize();
        }
        else if (VersionUtil.VersionCompare(_csVersion, config.appMinVersion))
        {
            _log?.DebugFormat("need app min tip, app ver:{0}, forceVer:{1}", _csVersion, config.appMinVersion);
            _setAppVerState(UpdateEventType.APP_VER_NEED_MINTIP);
        }
        else
        {
            _setAppVerState(UpdateEventType.APP_VER_CHECK_FINISH);
        }
    }

    private void _setAppVerState(UpdateEventType state)
    {
        // Setting the same state again is silent, so the listener hears each change once. The new
        // state is stored before the call, which lets the listener read State or call RunAppUpdate
        // from inside its callback. An exception from the listener is logged and does not reach
        // the code that changed the state.
        if (_state == state) return;
        _log?.DebugFormat("AppVerState,new state:{0}", state);
        _state = state;
        var callback = _stateChangeCallBack;
        if (callback is null) return;
        try
        {
            callback(state);
        }
        catch (Exception e)
        {
            _log?.ErrorFormat("app ver state callback error, state:{0}, error:{1}", state, e);
        }
    }

    // ---- the package ----

    /// <summary>Asks the package's size (response headers only) on a worker; OnUpdate takes the answer up.</summary>
    private void _getUpdateApkSize()
    {
        // One size request at a time: repeated RunAppUpdate calls in the optional-update state,
        // which does not change while waiting, end here.
        if (_sizeTask is not null) return;
        var appUrl = _config?.appUrl ?? string.Empty;
        if (!HttpShared.TryGetHttpUri(appUrl, out var uri))
        {
            _log?.ErrorFormat("get Update Apk Size Error: {0}, stack:{1}", "only http and https addresses are opened: " + appUrl, string.Empty);
            _setAppVerState(UpdateEventType.APP_VER_ERROR_DOWN);
            return;
        }
        // The time-out lives in the token, so it covers the wait for the response headers, and
        // _dropSizeRequest can end the same wait early.
        var cts = new CancellationTokenSource(TimeSpan.FromSeconds(RequestTimeoutSeconds));
        _sizeCts = cts;
        _sizeTask = Task.Run(() => _askSizeAsync(uri, cts.Token));
    }

    private static async Task<long> _askSizeAsync(Uri uri, CancellationToken token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        // Only the headers are read; disposing the response aborts the body.
        using var response = await HttpShared.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        // A server may leave the length out, for example with chunked transfer. That is treated as
        // a failure, because the finished file could not be checked without it.
        return response.Content.Headers.ContentLength
               ?? throw new InvalidDataException("the package answer announces no length");
    }

    private void _pollSizeRequest()
    {
        var task = _sizeTask;
        if (task is null || !task.IsCompleted) return;
        // Clears the fields before any state change, so the listener already sees IsAskingAppSize
        // as false and a new request can start. The local task still holds the result.
        _dropSizeRequest();
        if (task.IsCompletedSuccessfully)
        {
            _appUpdateSize = task.Result;
            _setAppVerState(UpdateEventType.APP_VER_NEED_UPDATE);
            return;
        }
        // A cancelled task has no Exception, so a null error means the token ended the request,
        // which is reported as a time-out.
        var error = task.Exception?.GetBaseException();
        var message = error?.Message ?? "the request timed out";
        if (error is null or OperationCanceledException) message = "the request timed out";
        _log?.ErrorFormat("get Update Apk Size Error: {0}, stack:{1}", message, error?.StackTrace);
        _setAppVerState(UpdateEventType.APP_VER_ERROR_DOWN);
    }

    private void _dropSizeRequest()
    {
        // Serves both a finished request and one still running. The fields are emptied first, so
        // the result of an abandoned task is not picked up by _pollSizeRequest.
        var cts = _sizeCts;
        _sizeCts = null;
        _sizeTask = null;
        if (cts is null) return;
        try { cts.Cancel(); } catch (ObjectDisposedException) { }
        cts.Dispose();
    }

    public void RunAppUpdate()
    {
        var config = _config;
        switch (_state)
        {
            case UpdateEventType.APP_VER_NEED_MINTIP:
            case UpdateEventType.APP_VER_JUMP_STORE:
                // The flag is read again here because _config may have been replaced since the
                // state was set, for instance by a check while playing. Without the flag,
                // APP_VER_JUMP_STORE has nothing to open and becomes an error, while the optional
                // update goes on to ask the size.
                if (config is not null && config.jumpAppStore)
                {
                    _log?.DebugFormat(" run app Update, jump AppStore:{0}", config.appUrl);
                    App.OpenUrl(config.appUrl); // refuses anything but http and https
                }
                else if (_state == UpdateEventType.APP_VER_JUMP_STORE)
                {
                    _setAppVerState(UpdateEventType.APP_VER_ERROR_DOWN);
                }
                else
                {
                    _log?.Info("app update step, mintip format http dowm,now get app file size");
                    _getUpdateApkSize();
                }
                break;
            // The second step of a download: the size is known, and the listener has to call again
            // to begin. The _httpFile condition keeps a second download from being opened beside
            // the first.
            case UpdateEventType.APP_VER_NEED_UPDATE when _httpFile is null:
                _startApkDownload();
                break;
        }
    }

    private void _startApkDownload()
    {
        if (_appUpdateSize <= 0)
        {
            _setAppVerState(UpdateEventType.APP_VER_ERROR_DOWN);
            return;
        }
        var path = UpdateConfig.APK_DOWNLOAD_PATH;
        if (File.Exists(path))
        {
            long length = new FileInfo(path).Length;
            _log?.DebugFormat("check app file is down finish:{0} - {1}", length, _appUpdateSize);
            // A file from an earlier run counts as complete when its length matches: with 5000
            // bytes announced, 5000 on disk skips the download, while 3000 goes on to fetch the
            // rest.
            if (length == _appUpdateSize)
            {
                _packageReady();
                return;
            }
        }
        _setAppVerState(UpdateEventType.APP_VER_DOWN_APK);
        var url = _config?.appUrl ?? string.Empty;
        _log?.InfoFormat("downApkFile, url:{0}, downPath:{1}", url, path);
        if (string.IsNullOrEmpty(url) || string.IsNullOrEmpty(path))
        {
            _setAppVerState(UpdateEventType.APP_VER_ERROR_DOWN);
            return;
        }
        // Continues a partial file left by an earlier attempt with a range request.
        _httpFile = new HttpFileDown(url, path, true, true);
    }

    /// <summary>The package is complete on disk: hand it to the installer where the platform has one.</summary>
    private void _packageReady()
    {
        // InstallAPK sets its own error state, so a false result must return here or
        // APP_VER_INSTALL_APK would overwrite it. On other platforms the installer is skipped and
        // the state only reports that the package is ready.
        if (CanInstallApp() && !InstallAPK(UpdateConfig.APK_DOWNLOAD_PATH)) return; // the failure set APP_VER_ERROR_INSTALL
        _setAppVerState(UpdateEventType.APP_VER_INSTALL_APK);
    }

    public bool InstallAPK(string path)
    {
        _log?.InfoFormat("开始进入应用整包安装流程， path:{0}", path);
        if (!CanInstallApp()) return false;
        // This build carries no bridge to the platform's package installer.
        _log?.ErrorFormat("install app error: {0} - {1}", "no package installer bridge in this build", string.Empty);
        _setAppVerState(UpdateEventType.APP_VER_ERROR_INSTALL);
        return false;
    }

    private void _watchDownload()
    {
        var down = _httpFile;
        // In the download state a missing _httpFile counts as a failure too, so the state cannot
        // wait forever on a download that is gone.
        if (down is null || down.Cancelled || !string.IsNullOrEmpty(down.Error))
        {
            if (down is not null) _log?.ErrorFormat("down apk error:{0}", down.Error);
            _dropDownload();
            _setAppVerState(UpdateEventType.APP_VER_ERROR_DOWN);
            return;
        }
        if (!down.IsDone) return;
        down.Finish();
        // Cleared before the size check and the notifications, so RunAppUpdate does not mistake
        // the finished download for one still running.
        _httpFile = null;
        if (!_packageHasAnnouncedSize(down.FilePath)) return;
        _packageReady();
    }

    /// <summary>
    /// A finished package is taken only at the size the server announced for it. Anything else (the package
    /// changed between the size question and the download, or an old partial file was continued) is deleted
    /// and ends in the download error, so the next check starts it afresh.
    /// </summary>
    private bool _packageHasAnnouncedSize(string path)
    {
        // A missing file gives -1, which cannot match, because _startApkDownload only begins with
        // a positive announced size.
        long length = File.Exists(path) ? new FileInfo(path).Length : -1;
        if (length == _appUpdateSize) return true;
        _log?.ErrorFormat("down apk size error, file size:{0}, announced size:{1}", length, _appUpdateSize);
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.WarnFormat("down apk could not be deleted, path:{0}, error:{1}", path, e.Message);
        }
        // Reached whether or not the file could be deleted; a failed deletion is only logged.
        _setAppVerState(UpdateEventType.APP_VER_ERROR_DOWN);
        return false;
    }

    private void _dropDownload()
    {
        var down = _httpFile;
        _httpFile = null;
        down?.Cancel();
    }

    private void _dropRequest()
    {
        // The field is emptied before Close, so code that runs during closing finds no open
        // request.
        var request = _httpRes;
        _httpRes = null;
        request?.Close();
    }

    // ---- while playing ----

    public void CheckVersionWhenPlay(string url, string csVersion, string resVersion, Action<bool, bool>? callback, bool bUpdateDebug)
    {
        if (string.IsNullOrEmpty(url) || string.IsNullOrEmpty(csVersion) || string.IsNullOrEmpty(resVersion))
        {
            _answerPlay(callback, false, false);
            return;
        }
        if (_bRunCheckVer)
        {
            // The request in flight answers the earlier caller; a new one replaces it.
            _answerPlay(_playCheckCallback, false, false);
        }
        // The request object stays in place after a check while playing and is reused by the next
        // one; OnUpdate closes it only as part of the start-up check.
        _httpRes ??= new HttpRequestRes();
        _httpRes.TimeOut = RequestTimeoutSeconds;
        _playCheckCallback = callback;
        _playCsVersion = csVersion;
        _playResVersion = resVersion;
        _bRunCheckVer = true;
        _httpRes.AddRequestDataTask(_configUrl(url, bUpdateDebug), null, _getPlayConfigCallback, HttpReqType.REQ_TYPE_GET);
    }

    private void _getPlayConfigCallback(bool ok, string text)
    {
        _bRunCheckVer = false;
        _log?.InfoFormat(" get app config callback, ret:{0},text:{1}", ok, text);
        var callback = _playCheckCallback;
        // Callback and running flag are cleared before the answer goes out, so the caller can
        // start another check from inside its callback.
        _playCheckCallback = null;
        bool update = false, server = false;
        if (ok)
        {
            _config = ApplicationConfig.LoadConfig(text);
            if (_config is not null)
            {
                // Either version being behind is enough: a current build with resources 1.0.5
                // against a published 1.0.6 answers true. A failed request or an unreadable
                // configuration leaves both answers false.
                update = VersionUtil.VersionCompare(_playCsVersion, _config.appForceVersion) ||
                         VersionUtil.VersionCompare(_playResVersion, _config.resVersion);
                server = _config.serverUpdate;
            }
        }
        _answerPlay(callback, update, server);
    }

    private void _answerPlay(Action<bool, bool>? callback, bool update, bool server)
    {
        if (callback is null) return;
        try
        {
            callback(update, server);
        }
        catch (Exception e)
        {
            _log?.ErrorFormat("check version when play callback error: {0}", e);
        }
    }

    // ---- the packaged configuration ----

    public void LoadLocalApplicationConfig(bool bRunAB)
    {
        if (!bRunAB) return;
        var path = PathHelper.Combine(UpdateConfig.STREAMING_ASSET_PATH, UpdateConfig.APPLICATIONCONFIG_BUNDLE_PATH);
        // A missing file and a bundle that does not load take the same exit, and _config keeps its
        // earlier value.
        var bundle = File.Exists(path) ? AssetBundle.LoadFromFile(path) : null;
        if (bundle is null)
        {
            _log?.Warn("Load Local ApplicationConfig AssetBundle fail");
            return;
        }
        try
        {
            var text = bundle.LoadAsset<TextAsset>("applicationConfig");
            if (text is not null)
            {
                _config = ApplicationConfig.LoadConfig(text.Text);
                _log?.InfoFormat("local application config:{0}", text.Text);
            }
        }
        finally
        {
            // Runs even if reading throws. The bundle can go, because the configuration has been
            // parsed into its own object by then.
            bundle.Unload(true);
        }
    }

    // ---- per frame ----

    protected override void OnUpdate(float deltaTime)
    {
        if (_state == UpdateEventType.APP_VER_CHECK_BEGIN || _bRunCheckVer)
        {
            var request = _httpRes;
            if (request is not null)
            {
                if (request.isDone)
                {
                    // A finished request is left alone while a check while playing is still marked
                    // as running, since both checks use the same object.
                    if (!_bRunCheckVer)
                    {
                        request.Close();
                        // Cleared only if the field still holds this request, so one put there
                        // during Close is kept.
                        if (ReferenceEquals(_httpRes, request)) _httpRes = null;
                    }
                }
                else
                {
                    request.Update(deltaTime);
                }
            }
            else if (_state == UpdateEventType.APP_VER_CHECK_BEGIN && _sizeTask is null)
            {
                _setAppVerState(UpdateEventType.APP_VER_ERROR_CHECK);
            }
        }
        // Polled before the download: if the listener answers the size with RunAppUpdate, the new
        // download is already watched in this frame.
        if (_sizeTask is not null) _pollSizeRequest();
        if (_state == UpdateEventType.APP_VER_DOWN_APK) _watchDownload();
    }
}
