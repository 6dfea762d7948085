using System.Security.Cryptography;
using Duvenor.Runtime.Services;
using Engine;
using ICSharpCode.SharpZipLib.Zip;

namespace Duvenor.Runtime.Modules;

/// <summary>
/// Installs the verified files of an update run. Update zips are unpacked into the run's staging folder, each
/// expected entry read no further than its listed size + 1 and checked against its MD5; staged files move into
/// the update folder under a journal written (after one sync of the staged set) before the first move, so a
/// crash at any point leaves the old or the new set and the next start finishes the journal. It knows folders
/// and files only: what an installed file means is told to its <see cref="IUpdateInstallSink"/>.
/// </summary>
internal sealed class UpdateInstaller
{
    public const int UNZIP_BUFFER_SIZE = 4096;

    private readonly string _updateFolder;
    private readonly string _journalPath;
    private readonly IUpdateInstallSink _sink;
    private readonly ILog? _log;
    private readonly byte[] _unzipBuffer = new byte[UNZIP_BUFFER_SIZE];

    public UpdateInstaller(string updateFolder, string journalPath, IUpdateInstallSink sink, ILog? log)
    {
        _updateFolder = updateFolder;
        _journalPath = journalPath;
        _sink = sink;
        _log = log;
    }

    /// <summary>The staging folder of the current run.</summary>
    public string Staging { get; set; } = string.Empty;

    /// <summary>Password of the update zips; none when empty.</summary>
    public string? ZipPassword { get; set; }

    /// <summary>Test hook: called after each file moved into place with its index; true stops there as if the process died.</summary>
    public Func<int, bool>? CommitInterrupt { get; set; }

    /// <summary>
    /// Unpacks the expected entries of the staged zip <paramref name="name"/> and deletes the zip. Folder entries
    /// and entries nobody expects are passed over; an entry whose name would leave the folder, or that does not
    /// match its listing, refuses the zip. Each verified entry is handed to <paramref name="staged"/>.
    /// </summary>
    public bool Unzip(string name, Func<string, AssetItemInfo?> expected, Action<AssetItemInfo> staged)
    {
        if (!PathHelper.TrySafeCombine(Staging, name, out var zipPath) || !File.Exists(zipPath))
        {
            _log?.ErrorFormat("_unZipAssetFile, file not exist, file:{0}", name);
            return false;
        }
        try
        {
            using (var zip = new ZipFile(zipPath))
            {
                if (!string.IsNullOrEmpty(ZipPassword)) zip.Password = ZipPassword;
                foreach (ZipEntry entry in zip)
                {
                    if (!_unZipFile(zip, entry, expected, staged)) return false;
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

    private bool _unZipFile(ZipFile zip, ZipEntry entry, Func<string, AssetItemInfo?> expected, Action<AssetItemInfo> staged)
    {
        var entryName = entry.Name ?? string.Empty;
        if (entry.IsDirectory || entryName.EndsWith('/')) return true;
        if (!PathHelper.TrySafeCombine(Staging, entryName, out var target) ||
            !PathHelper.TrySafeCombine(_updateFolder, entryName, out _))
        {
            _log?.ErrorFormat("unZip File, entry refused, it leaves the update folder, name:{0}", entryName);
            return false;
        }
        var item = expected(entryName);
        if (item is null) return true;
        var parent = PathHelper.GetParentDir(target);
        if (parent.Length > 0) Directory.CreateDirectory(parent);
        var part = target + ".part";
        long written;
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
        staged(item);
        return true;
    }

    /// <summary>Writes the journal, then moves and records the files; false when any file could not be installed.</summary>
    public bool Commit(List<UpdateJournalFile> files, string? version)
    {
        if (files.Count == 0 && string.IsNullOrEmpty(version)) return true;
        var journal = new UpdateJournal { Staging = Staging, Version = version, Files = files };
        try
        {
            // The journal may only name staged files that a power loss cannot take back.
            DiskSync.Tree(Staging, StagedPaths(files));
            UpdateJournal.Write(_journalPath, journal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.ErrorFormat("update commit, journal write error:{0}", e.Message);
            foreach (var f in files) _sink.Answer(f.Name, false);
            return false;
        }
        return _applyJournal(journal, verifyStaged: false);
    }

    /// <summary>Finishes a journal found at start (a run that died while moving its files).</summary>
    public void Replay()
    {
        if (!File.Exists(_journalPath)) return;
        var journal = UpdateJournal.Read(_journalPath);
        if (journal is null)
        {
            FileHelper.DeleteFile(_journalPath);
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
                if (!PathHelper.TrySafeCombine(_updateFolder, f.Name, out var target) ||
                    !PathHelper.TrySafeCombine(journal.Staging, f.Name, out var staged))
                {
                    _log?.ErrorFormat("update commit, name refused:{0}", f.Name);
                    all = false;
                    continue;
                }
                if (verifyStaged && !string.IsNullOrEmpty(f.Md5) && File.Exists(staged) && !FileMatches(staged, f))
                {
                    // The next check finds it needed and fetches it again.
                    _log?.ErrorFormat("update commit, staged file damaged:{0}", f.Name);
                    FileHelper.DeleteFile(staged);
                    _sink.Answer(f.Name, false);
                    all = false;
                    continue;
                }
                if (File.Exists(staged))
                {
                    var parent = PathHelper.GetParentDir(target);
                    if (parent.Length > 0) Directory.CreateDirectory(parent);
                    File.Move(staged, target, true);
                }
                else if (!FileMatches(target, f))
                {
                    // Neither staged nor in place: the next check finds it needed.
                    _log?.ErrorFormat("update commit, file missing:{0}", f.Name);
                    _sink.Answer(f.Name, false);
                    all = false;
                    continue;
                }
                _sink.Installed(f, target);
                _sink.Answer(f.Name, true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or LiteDB.LiteException)
            {
                _log?.ErrorFormat("update commit, file:{0}, error:{1}", f.Name, e.Message);
                _sink.Answer(f.Name, false);
                all = false;
            }
            if (CommitInterrupt?.Invoke(i) == true) return false;
        }
        if (all && !string.IsNullOrEmpty(journal.Version)) _sink.StoreVersion(journal.Version);
        // The moves must be durable before the journal that would replay them goes.
        DiskSync.Tree(_updateFolder, Array.Empty<string>());
        FileHelper.DeleteFile(_journalPath);
        return all;
    }

    private IEnumerable<string> StagedPaths(List<UpdateJournalFile> files)
    {
        foreach (var f in files)
            if (PathHelper.TrySafeCombine(Staging, f.Name, out var staged)) yield return staged;
    }

    private static bool FileMatches(string path, UpdateJournalFile f)
    {
        if (!File.Exists(path)) return false;
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, FileOptions.SequentialScan);
        return string.Equals(CryptoUtils.MD5Encrypt(stream), f.Md5, StringComparison.OrdinalIgnoreCase);
    }
}

/// <summary>What the installer tells its owner: a file in place, a file's answer for whoever waits on it, the version to keep.</summary>
internal interface IUpdateInstallSink
{
    /// <summary>The file is at <paramref name="path"/> in the update folder; record it.</summary>
    void Installed(UpdateJournalFile file, string path);

    /// <summary>The file's install ended (true: in place).</summary>
    void Answer(string name, bool ok);

    /// <summary>Every file of a versioned journal is in place.</summary>
    void StoreVersion(string version);
}
