using System.Security.Cryptography;
using Duvenor.Runtime.Services;
using Engine;
using ICSharpCode.SharpZipLib.Zip;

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
        foreach (var row in rows)
        {
            // Names become paths and URLs: a list naming anything outside the resource root is refused whole.
            if (PathHelper.IsSafeRelativeName(row.name) && row.size >= 0) continue;
            _log?.ErrorFormat("gen AssetList by moduleInfo, item is null, name:{0},path:{1}", pack.name, row.name);
            return false;
        }
        if (pack.zipItem is not null && !string.IsNullOrEmpty(pack.zipItem.name) && !_anyKnown(rows))
        {
            _addAssetModuleZipDownInfo(pack, rows);
            return true;
        }
        foreach (var row in rows) _checkAssetItemDownInfo(pack, row);
        return true;
    }

    private bool _anyKnown(List<AssetItemInfo> rows)
    {
        foreach (var row in rows)
        {
            if (_assetCacheDict.ContainsKey(row.name) || _assetApkDict.ContainsKey(row.name)) return true;
        }
        return false;
    }

    private void _addAssetModuleZipDownInfo(ResModuleInfo pack, List<AssetItemInfo> rows)
    {
        var zip = pack.zipItem!;
        _schedule(pack, zip);
        foreach (var row in rows) _assetsInZipDict[row.name] = row;
    }

    private void _checkAssetItemDownInfo(ResModuleInfo pack, AssetItemInfo row)
    {
        if (!_confirmFileIsNeedUpdate(row.name, row.hash)) return;
        _log?.InfoFormat("check asset item down info, the file need update, name:{0},hash:{1}", row.name, row.hash);
        var target = row;
        if (row.bZip == 1 && pack.zipUpdateItem is not null && !string.IsNullOrEmpty(pack.zipUpdateItem.name))
        {
            _assetsInZipDict[row.name] = row;
            target = pack.zipUpdateItem;
            _log?.InfoFormat("check asset item down info, the update file in zip,name:{0},zip:{1}", row.name, target);
            if (!_zipAssetsList.Contains(target.name)) _zipAssetsList.Add(target.name);
        }
        _schedule(pack, target);
    }

    /// <summary>Puts the file in the now map (pack flag 1) or the play map; its size counts once.</summary>
    private void _schedule(ResModuleInfo pack, AssetItemInfo item)
    {
        if (pack.flag == 1)
        {
            if (_assetUpdateNowDict.TryAdd(item.name, item)) _needNowAssetsSize += item.size;
        }
        else if (_assetUpdatePlayDict.TryAdd(item.name, item))
        {
            _needPlayAssetsSize += item.size;
        }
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
            if (_unZipAssetFile(name)) _zipAssetsList.Remove(name);
            else _setAssetState(UpdateEventType.ASSET_ERROR_INSTALL);
        }
        catch (Exception e)
        {
            _log?.ErrorFormat("Run UnZip Assets File, Error:{0}, Stack:{1}", e.Message, e.StackTrace);
            _setAssetState(UpdateEventType.ASSET_ERROR_INSTALL);
        }
    }

    /// <summary>
    /// Unpacks the expected entries of a downloaded zip into the staging folder, each checked against its
    /// listed MD5 and size. Folder entries and entries nobody expects are passed over; an entry whose name
    /// would leave the folder refuses the zip.
    /// </summary>
    private bool _unZipAssetFile(string name)
    {
        if (!PathHelper.TrySafeCombine(_runStaging, name, out var zipPath) || !File.Exists(zipPath))
        {
            _log?.ErrorFormat("_unZipAssetFile, file not exist, file:{0}", name);
            return false;
        }
        try
        {
            using (var zip = new ZipFile(zipPath))
            {
                var password = UpdateConfig.ZIP_PASSWORD;
                if (!string.IsNullOrEmpty(password)) zip.Password = password;
                foreach (ZipEntry entry in zip)
                {
                    if (!_unZipFile(zip, entry)) return false;
                }
            }
            File.Delete(zipPath);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log?.ErrorFormat("unZip AssetFile, Error:{0}, Stack:{1}", e.Message, e.StackTrace);
            return false;
        }
    }

    private bool _unZipFile(ZipFile zip, ZipEntry entry)
    {
        var entryName = entry.Name ?? string.Empty;
        if (entry.IsDirectory || entryName.EndsWith('/')) return true;
        if (!PathHelper.TrySafeCombine(_runStaging, entryName, out var target) ||
            !PathHelper.TrySafeCombine(UpdateConfig.UPDATE_ASSET_PATH, entryName, out _))
        {
            _log?.ErrorFormat("unZip File, entry refused, it leaves the update folder, name:{0}", entryName);
            return false;
        }
        if (!_assetsInZipDict.TryGetValue(entryName, out var item)) return true;
        var parent = PathHelper.GetParentDir(target);
        if (parent.Length > 0) Directory.CreateDirectory(parent);
        var part = target + ".part";
        long written = 0;
        string digest;
        using (var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5))
        {
            // Read no further than the listed size + 1: an entry that inflates past its listing is refused after
            // one extra byte. The staged set is made durable once, before the commit.
            using (var input = zip.GetInputStream(entry))
            using (var output = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None, UNZIP_BUFFER_SIZE))
                written = BoundedCopy.Copy(input, output, Math.Max(0, item.size), _unzipBuffer, md5);
            digest = Convert.ToHexStringLower(md5.GetHashAndReset());
        }
        bool md5Ok = string.IsNullOrEmpty(item.md5) || string.Equals(digest, item.md5, StringComparison.OrdinalIgnoreCase);
        if (!md5Ok || written != item.size)
        {
            _log?.ErrorFormat("unZip File, the entry does not match its list, name:{0}, size:{1}/{2}, md5:{3}/{4}",
                entryName, written, item.size, digest, item.md5);
            FileHelper.DeleteFile(part);
            return false;
        }
        File.Move(part, target, true);
        _updateAssetFileCacheAndDB(item);
        _assetsInZipDict.Remove(entryName);
        return true;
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
                    version, _assetUpdatePlayDict.Count + _assetsInZipDict.Count);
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

    /// <summary>Writes the journal, then moves and records the files; false when any file could not be installed.</summary>
    private bool _commit(List<UpdateJournalFile> files, string? version)
    {
        if (files.Count == 0 && string.IsNullOrEmpty(version)) return true;
        var journal = new UpdateJournal { Staging = _runStaging, Version = version, Files = files };
        try
        {
            // The journal may only name staged files that a power loss cannot take back.
            DiskSync.Tree(_runStaging, StagedPaths(files));
            UpdateJournal.Write(UpdateConfig.UPDATE_COMMIT_JOURNAL, journal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.ErrorFormat("update commit, journal write error:{0}", e.Message);
            foreach (var f in files) _answerWaiters(f.Name, false);
            return false;
        }
        return _applyJournal(journal, verifyStaged: false);
    }

    /// <summary>Finishes a journal found at start (a run that died while moving its files).</summary>
    private void _replayJournal()
    {
        var path = UpdateConfig.UPDATE_COMMIT_JOURNAL;
        if (!File.Exists(path)) return;
        var journal = UpdateJournal.Read(path);
        if (journal is null)
        {
            FileHelper.DeleteFile(path);
            return;
        }
        _log?.InfoFormat("update commit, finishing an interrupted update of {0} files", journal.Files.Count);
        _applyJournal(journal, verifyStaged: true);
    }

    /// <summary>
    /// Moves and records the journal's files. <paramref name="verifyStaged"/> checks each staged copy against its
    /// MD5 first: after a crash the copy may not be what was verified, and a bad one is dropped, not installed.
    /// </summary>
    private bool _applyJournal(UpdateJournal journal, bool verifyStaged)
    {
        bool all = true;
        for (int i = 0; i < journal.Files.Count; i++)
        {
            var f = journal.Files[i];
            try
            {
                if (!PathHelper.TrySafeCombine(UpdateConfig.UPDATE_ASSET_PATH, f.Name, out var target) ||
                    !PathHelper.TrySafeCombine(journal.Staging, f.Name, out var staged))
                {
                    _log?.ErrorFormat("update commit, name refused:{0}", f.Name);
                    all = false;
                    continue;
                }
                if (verifyStaged && !string.IsNullOrEmpty(f.Md5) && File.Exists(staged) && !_fileMatches(staged, f))
                {
                    // The next check finds it needed and fetches it again.
                    _log?.ErrorFormat("update commit, staged file damaged:{0}", f.Name);
                    FileHelper.DeleteFile(staged);
                    _answerWaiters(f.Name, false);
                    all = false;
                    continue;
                }
                if (File.Exists(staged))
                {
                    var parent = PathHelper.GetParentDir(target);
                    if (parent.Length > 0) Directory.CreateDirectory(parent);
                    File.Move(staged, target, true);
                }
                else if (!_fileMatches(target, f))
                {
                    // Neither staged nor in place: the next check finds it needed.
                    _log?.ErrorFormat("update commit, file missing:{0}", f.Name);
                    _answerWaiters(f.Name, false);
                    all = false;
                    continue;
                }
                _recordInstalled(f, target);
                _answerWaiters(f.Name, true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or LiteDB.LiteException)
            {
                _log?.ErrorFormat("update commit, file:{0}, error:{1}", f.Name, e.Message);
                _answerWaiters(f.Name, false);
                all = false;
            }
            if (CommitInterrupt?.Invoke(i) == true) return false;
        }
        if (all && !string.IsNullOrEmpty(journal.Version))
            UserDataManager.SetString(UpdateConfig.RES_VERSION_KEY, journal.Version);
        // The moves must be durable before the journal that would replay them goes.
        DiskSync.Tree(UpdateConfig.UPDATE_ASSET_PATH, Array.Empty<string>());
        FileHelper.DeleteFile(UpdateConfig.UPDATE_COMMIT_JOURNAL);
        return all;
    }

    private IEnumerable<string> StagedPaths(List<UpdateJournalFile> files)
    {
        foreach (var f in files)
            if (PathHelper.TrySafeCombine(_runStaging, f.Name, out var staged)) yield return staged;
    }

    private static bool _fileMatches(string path, UpdateJournalFile f)
    {
        if (!File.Exists(path)) return false;
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, FileOptions.SequentialScan);
        return string.Equals(CryptoUtils.MD5Encrypt(stream), f.Md5, StringComparison.OrdinalIgnoreCase);
    }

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
