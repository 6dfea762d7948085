using ICSharpCode.SharpZipLib.Core;
using ICSharpCode.SharpZipLib.Zip;
using Engine;

namespace Duvenor.Runtime.Services;

/// <summary>
/// Packs and unpacks zip archives with an optional password (entries written with a password use AES-256)
/// and reports extraction progress. One object per extraction. Entry names are checked before anything is
/// written: a rooted name or one that climbs out with ".." refuses the whole archive.
/// </summary>
public sealed class ZipHelper
{
    private long _file_size;
    private long _unzip_size;
    private readonly int _buff_len = 4096;
    private readonly byte[] data = new byte[4096];

    /// <summary>Why the last extraction or packing failed, or null.</summary>
    public string? LastError { get; private set; }

    /// <summary>0 for a negative total, 100 before any extraction (total 0), else the extracted fraction.</summary>
    public float unzipProgress
    {
        get
        {
            if (_file_size < 0) return 0f;
            if (_file_size == 0) return 100f;
            return (float)_unzip_size / _file_size;
        }
    }

    public static bool IsDirectory(string path) => path.EndsWith('/');

    /// <summary>Packs a folder: recursive when asked, names filtered by the regular expressions, empty folders kept when asked.</summary>
    public void ZipDirectory(string folderToZip, string zipedFileName, string? password, bool isRecurse = true,
        string? fileRegexFilter = null, string? directoryRegexFilter = null, bool isCreateEmptyDirectories = false)
    {
        var fastZip = new FastZip { CreateEmptyDirectories = isCreateEmptyDirectories };
        if (!string.IsNullOrEmpty(password))
        {
            fastZip.Password = password;
            fastZip.EntryEncryptionMethod = ZipEncryptionMethod.AES256;
        }
        var tmp = TempSibling(zipedFileName);
        try
        {
            using (var output = File.Create(tmp))
                fastZip.CreateZip(output, folderToZip, isRecurse, fileRegexFilter, directoryRegexFilter, leaveOpen: true);
            File.Move(tmp, zipedFileName, true);
        }
        finally
        {
            if (File.Exists(tmp)) File.Delete(tmp);
        }
    }

    /// <summary>
    /// Packs the listed files (each read from <c>srcBaseDir</c>/name, stored under the listed name; missing
    /// ones skipped). False when the list is absent or anything fails; the old archive then stays.
    /// </summary>
    public bool ZipFiles(IList<string>? files, string srcBaseDir, string zipFile, string? password)
    {
        if (files is null) return false;
        var tmp = TempSibling(zipFile);
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(zipFile));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var output = new ZipOutputStream(File.Create(tmp)))
            {
                var encrypted = !string.IsNullOrEmpty(password);
                if (encrypted) output.Password = password;
                foreach (var name in files)
                {
                    var source = PathHelper.Combine(srcBaseDir, name);
                    if (!File.Exists(source)) continue;
                    var bytes = File.ReadAllBytes(source);
                    var entry = new ZipEntry(name) { DateTime = File.GetLastWriteTime(source), Size = bytes.Length };
                    if (encrypted) entry.AESKeySize = 256;
                    output.PutNextEntry(entry);
                    output.Write(bytes, 0, bytes.Length);
                    output.CloseEntry();
                }
                output.Finish();
            }
            File.Move(tmp, zipFile, true);
            LastError = null;
            return true;
        }
        catch (Exception e)
        {
            LastError = e.Message;
            Log.Error("ZipFiles failed for {0}: {1}", zipFile, e.Message);
            return false;
        }
        finally
        {
            if (File.Exists(tmp)) File.Delete(tmp);
        }
    }

    /// <summary>
    /// Extracts the archive into the folder, files filtered by the expression (the zip library's name-filter
    /// syntax, matched against the entry name). The entries are staged and checked against their declared sizes first.
    /// Throws <see cref="UnsafePathException"/> before writing anything when an entry would leave the folder;
    /// other failures reach the caller too.
    /// </summary>
    public void UnZipFile(string zipedFileName, string targetDirectory, string? password, string? fileFilter = null) =>
        ExtractEntries(zipedFileName, targetDirectory, password, string.IsNullOrEmpty(fileFilter) ? null : new NameFilter(fileFilter));

    /// <summary>The sum of the uncompressed sizes of the archive's file entries.</summary>
    public long GetUnZipFileSize(string zipFile, string? passWord)
    {
        using var zip = OpenArchive(zipFile, passWord);
        long total = 0;
        foreach (ZipEntry entry in zip)
        {
            if (entry.IsFile && entry.Size > 0) total += entry.Size;
        }
        return total;
    }

    /// <summary>
    /// Extracts every file entry under the target folder, counting progress; folder entries are passed over
    /// (folders come into being as parents of files). All entries are staged first; a failure replaces nothing.
    /// The archive is refused as a whole, before anything is written, when an entry name is rooted or leaves
    /// the folder. <paramref name="finshFunc"/> hears true on success and false on any failure (the reason
    /// is in <see cref="LastError"/>); the archive is deleted after a success when <paramref name="bDel"/> is set.
    /// </summary>
    public bool UnZipFileSync(string file, string targetDirectory, string? password, Action<bool>? finshFunc = null, bool bDel = false)
    {
        bool ok;
        if (string.IsNullOrEmpty(file) || string.IsNullOrEmpty(targetDirectory))
        {
            LastError = "No archive or no target folder was given.";
            ok = false;
        }
        else
        {
            ok = Extract(file, targetDirectory, password);
        }
        if (!ok) Log.Error("UnZipFileSync failed for {0}: {1}", file, LastError);
        finshFunc?.Invoke(ok);
        if (ok && bDel) FileHelper.DeleteFile(file);
        return ok;
    }

    private bool Extract(string file, string targetDirectory, string? password)
    {
        try
        {
            ExtractEntries(file, targetDirectory, password, null);
            LastError = null;
            return true;
        }
        catch (Exception e)
        {
            LastError = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Every entry is first written into a staging folder beside the target, read no further than its declared size
    /// (an entry that inflates past it, or ends short of it, fails the archive); only when all of them are staged
    /// and synced do they move over the targets. A failure thus leaves the old files as they were.
    /// </summary>
    private void ExtractEntries(string file, string targetDirectory, string? password, NameFilter? filter)
    {
        if (!File.Exists(file)) throw new FileNotFoundException($"The archive \"{file}\" does not exist.", file);
        _file_size = GetUnZipFileSize(file, password);
        using var zip = OpenArchive(file, password);
        CheckEntryNames(zip, targetDirectory);
        var staging = Path.Combine(Path.GetFullPath(targetDirectory), ".unzip-" + Guid.NewGuid().ToString("N")[..12]);
        var staged = new List<(string Staged, string Target)>();
        try
        {
            foreach (ZipEntry entry in zip)
            {
                if (string.IsNullOrEmpty(entry.Name)) continue;
                var target = PathHelper.SafeCombine(targetDirectory, entry.Name);
                if (IsDirectory(target)) continue;
                if (filter is not null && !filter.IsMatch(entry.Name)) continue;
                if (entry.Size < 0) throw new InvalidDataException($"The entry \"{entry.Name}\" declares no size.");
                var copy = PathHelper.SafeCombine(staging, entry.Name);
                var parent = PathHelper.GetParentDir(copy);
                if (!Directory.Exists(parent)) Directory.CreateDirectory(parent);
                long written;
                using (var input = zip.GetInputStream(entry))
                using (var output = new FileStream(copy, FileMode.Create, FileAccess.Write, FileShare.None))
                    written = BoundedCopy.Copy(input, output, entry.Size, data);
                if (written != entry.Size)
                    throw new InvalidDataException(written > entry.Size
                        ? $"The entry \"{entry.Name}\" inflates past its declared {entry.Size} bytes."
                        : $"The entry \"{entry.Name}\" ends after {written} of its declared {entry.Size} bytes.");
                _unzip_size += written;
                staged.Add((copy, target));
            }
            DiskSync.Tree(staging, staged.Select(s => s.Staged));
            foreach (var (copy, target) in staged)
            {
                var parent = PathHelper.GetParentDir(target);
                if (!Directory.Exists(parent)) Directory.CreateDirectory(parent);
                File.Move(copy, target, true);
            }
        }
        finally
        {
            try { if (Directory.Exists(staging)) Directory.Delete(staging, true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static ZipFile OpenArchive(string path, string? password)
    {
        var zip = new ZipFile(path);
        if (!string.IsNullOrEmpty(password)) zip.Password = password;
        return zip;
    }

    /// <summary>Refuses the archive when any named entry is not a plain relative name below the folder.</summary>
    private static void CheckEntryNames(ZipFile zip, string targetDirectory)
    {
        foreach (ZipEntry entry in zip)
        {
            if (string.IsNullOrEmpty(entry.Name)) continue;
            if (!PathHelper.TrySafeCombine(targetDirectory, entry.Name, out _))
                throw new UnsafePathException(entry.Name, targetDirectory);
        }
    }

    private static string TempSibling(string path) => path + ".tmp" + Environment.CurrentManagedThreadId;
}
