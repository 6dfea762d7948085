using Duvenor.Runtime.Services;
using Engine;

namespace Duvenor.Runtime.Modules;

public partial class AssetsFileModule
{
    // ---- lists ----

    /// <summary>Reads the built-in list of the packaged files (a later row wins).</summary>
    private void _genAssetApkCacheInfo()
    {
        var path = PathHelper.Combine(UpdateConfig.STREAMING_ASSET_PATH, UpdateConfig.APK_ASSETBUNDLE_INFO_BUNDLE);
        var rows = _readListBundle(path, UpdateConfig.APK_ASSTBUNDLE_INFO_FILE, out var opened);
        if (!opened)
        {
            _log?.Error(" apk assetbundle  load fail!!!");
            return;
        }
        if (rows is null)
        {
            _log?.Error(" apk assetbundle  load TextAsset fail!!!");
            return;
        }
        foreach (var row in rows)
        {
            if (!string.IsNullOrEmpty(row.name)) _assetApkDict[row.name] = row;
        }
    }

    /// <summary>The rows of the text asset in the bundle file; null when the bundle or the asset is missing.</summary>
    private static List<AssetItemInfo>? _readListBundle(string path, string assetName, out bool opened)
    {
        opened = false;
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return null;
        var bundle = AssetBundle.LoadFromFile(path);
        if (bundle is null) return null;
        opened = true;
        try
        {
            var text = bundle.LoadAsset<TextAsset>(assetName);
            return text is null ? null : TableUtil.ReadContent<AssetItemInfo>(text);
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    /// <summary>Reads a pack's asset list and schedules what the device needs of it.</summary>
    private bool _genAssetListByModuleInfo(ResModuleInfo? pack)
    {
        if (pack is null)
        {
            _log?.Error("gen AssetList by moduleInfo, info is Null!!");
            return false;
        }
        var item = pack.assetItem;
        if (item is null || string.IsNullOrEmpty(item.name))
        {
            _log?.WarnFormat("gen AssetList by moduleInfo, the pack lists no module info, name:{0}", pack.name);
            return true;
        }
        string path;
        if (_assetUpdateModuleItemDict.ContainsKey(item.name))
        {
            if (!PathHelper.TrySafeCombine(_runStaging, item.name, out path)) path = string.Empty;
        }
        else
        {
            path = GetAssetbundlePath(item.name);
        }
        var rows = _readListBundle(path, pack.name, out var opened);
        if (!opened)
        {
            _log?.ErrorFormat("gen AssetList by moduleInfo, load AssetBunlde is Null, path:{0}", item.name);
            return false;
        }
        if (rows is null)
        {
            _log?.ErrorFormat("gen AssetList by moduleInfo, load TextAsset is Null, name:{0}", pack.name);
            return false;
        }
        return _planner.PlanPack(pack, rows, _plan);
    }

    // ---- install ----

    /// <summary>Remembers a verified file of the run (module-info files are kept apart: they are moved last).</summary>
    private void _updateAssetFileCacheAndDB(AssetItemInfo item)
    {
        if (_updateType is UPDATE_TYPE_MODULEINFO or UPDATE_TYPE_MODULEINFO_DONWPLAY)
        {
            _assetUpdateModuleItemDict[item.name] = item;
            return;
        }
        _pendingCommit[item.name] = _journalFile(item);
    }

    private static UpdateJournalFile _journalFile(AssetItemInfo item) =>
        new() { Name = item.name, Hash = item.hash, Md5 = item.md5, Size = item.size };

    /// <summary>One zip per frame; with none left the run is finished.</summary>
    private void _runUnZipAssetsFileStep()
    {
        if (_needUnZipFileQueue.Count == 0)
        {
            _updateAssetsFinish();
            return;
        }
        var name = _needUnZipFileQueue.Dequeue();
        _log?.DebugFormat("Run Zip Assets Step,Begin zipFile:{0}", name);
        try
        {
            var installer = Installer;
            installer.Staging = _runStaging;
            installer.ZipPassword = UpdateConfig.ZIP_PASSWORD;
            bool unpacked = installer.Unzip(name, entry => _plan.InZip.GetValueOrDefault(entry), item =>
            {
                _updateAssetFileCacheAndDB(item);
                _plan.InZip.Remove(item.name);
            });
            if (unpacked) _plan.Zips.Remove(name);
            else _setAssetState(UpdateEventType.ASSET_ERROR_INSTALL);
        }
        catch (Exception e)
        {
            _log?.ErrorFormat("Run UnZip Assets File, Error:{0}, Stack:{1}", e.Message, e.StackTrace);
            _setAssetState(UpdateEventType.ASSET_ERROR_INSTALL);
        }
    }

    /// <summary>
    /// The end of a run: the verified files (module-info files last) move into the update folder together.
    /// The published version is stored only when no file of it is still missing; otherwise it waits.
    /// </summary>
    private void _updateAssetsFinish()
    {
        string? version = _updateType switch
        {
            UPDATE_TYPE_ASSETFILE => _appVerService.GetVersion(),
            UPDATE_TYPE_PLAYASSET => _deferredResVersion,
            _ => null,
        };
        var files = new List<UpdateJournalFile>(_pendingCommit.Count + _assetUpdateModuleItemDict.Count);
        files.AddRange(_pendingCommit.Values);
        foreach (var module in _assetUpdateModuleItemDict.Values) files.Add(_journalFile(module));
        _pendingCommit.Clear();
        _assetUpdateModuleItemDict.Clear();
        string? store = null;
        if (!string.IsNullOrEmpty(version))
        {
            if (_nothingPending())
            {
                store = version;
            }
            else
            {
                _deferredResVersion = version;
                _log?.InfoFormat("resource version {0} waits for {1} files still to come",
                    version, _plan.Play.Count + _plan.InZip.Count);
            }
        }
        if (!_commit(files, store))
        {
            _setAssetState(UpdateEventType.ASSET_ERROR_INSTALL);
            return;
        }
        if (store is not null) _deferredResVersion = null;
        _setAssetState(UpdateEventType.ASSET_CHECK_FINISH);
    }

    /// <summary>Commits files of the current run through the installer.</summary>
    private bool _commit(List<UpdateJournalFile> files, string? version)
    {
        var installer = Installer;
        installer.Staging = _runStaging;
        return installer.Commit(files, version);
    }

    /// <summary>The installer over the update folder and its journal, made at first use.</summary>
    private UpdateInstaller Installer => _installer ??= new UpdateInstaller(UpdateConfig.UPDATE_ASSET_PATH, UpdateConfig.UPDATE_COMMIT_JOURNAL, this, _log)
    {
        CommitInterrupt = i => CommitInterrupt?.Invoke(i) == true,
    };

    private UpdateInstaller? _installer;

    void IUpdateInstallSink.Installed(UpdateJournalFile file, string path) => _recordInstalled(file, path);

    void IUpdateInstallSink.Answer(string name, bool ok) => _answerWaiters(name, ok);

    void IUpdateInstallSink.StoreVersion(string version) => UserDataManager.SetString(UpdateConfig.RES_VERSION_KEY, version);

    /// <summary>The record of an installed file: its hash, and the length and write time of the copy on disk.</summary>
    private void _recordInstalled(UpdateJournalFile f, string path)
    {
        var info = new FileInfo(path);
        bool existed = _assetCacheDict.TryGetValue(f.Name, out var record);
        record ??= new AssetItemCacheData();
        record.name = f.Name;
        record.hash = f.Hash;
        record.size = (int)info.Length;
        record.lastTime = FileTime(info);
        _assetCacheDict[f.Name] = record;
        _log?.InfoFormat("Update asset file cache info, file:{0},bUpdate:{1}", f.Name, existed);
        if (!_database.UpdateData(f.Name, record, ASSETSFILE_DB_NAME)) _database.InsertData(f.Name, record, ASSETSFILE_DB_NAME);
    }
}
