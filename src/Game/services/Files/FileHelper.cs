using System.Text;
using Engine;

namespace Duvenor.Runtime.Services;

/// <summary>
/// The application's folders, the two-root rule (a copy in the writable update root wins over the packaged
/// copy) and file and folder operations that log most failures instead of throwing.
/// </summary>
public static class FileHelper
{
    public enum PlatformType { Windows = 0, Android = 1, iOS = 2, Mac = 3 }

    /// <summary>Answers true when the file or folder at the path is to be skipped.</summary>
    public delegate bool CopyFilter(string path);

    private static string? _appDataPath;

    /// <summary>Lets tests take the Android branches on a desktop machine.</summary>
    internal static RuntimePlatform? PlatformOverride { get; set; }

    private static bool IsAndroid => (PlatformOverride ?? App.Platform) == RuntimePlatform.Android;

    /// <summary>The packaged (read-only) root: the engine's streaming-assets folder.</summary>
    public static string WorkPath => App.PackagedPath;

    /// <summary>The writable update root (the persistent-data folder), created when missing.</summary>
    public static string UpdatePath
    {
        get
        {
            var path = App.PersistentDataPath;
            try
            {
                if (!Directory.Exists(path)) Directory.CreateDirectory(path);
            }
            catch (Exception e)
            {
                Log.Error("FileUtil.PersistentDataPath - Error creating {0}. Exception={1}", path, e.Message);
            }
            return path;
        }
    }

    /// <summary>
    /// The application data folder: the installed program folder on the desktop (on Android it would be the
    /// package file). Settable so tests and tools can point it elsewhere.
    /// </summary>
    public static string AppDataPath
    {
        get => _appDataPath ??= PathHelper.ReplaceESC(AppContext.BaseDirectory).TrimEnd('/');
        set => _appDataPath = PathHelper.ReplaceESC(value).TrimEnd('/');
    }

    public static string CurrentDirectory => Directory.GetCurrentDirectory();

    /// <summary>
    /// The update root's copy of a game file; true when it exists. An unsafe name (rooted, "..") is refused:
    /// false with an empty path.
    /// </summary>
    public static bool TryGetFilePath(string fileName, out string path)
    {
        if (!PathHelper.TrySafeCombine(UpdatePath, fileName, out path))
        {
            Log.Error("FileHelper refused the file name {0}", fileName);
            return false;
        }
        return File.Exists(path);
    }

    /// <summary>
    /// The update copy when there is one, else the packaged copy (inside the package file on Android).
    /// The empty text for an unsafe name.
    /// </summary>
    public static string GetFilePath(string fileName)
    {
        if (TryGetFilePath(fileName, out var path)) return path;
        if (path.Length == 0) return string.Empty;
        if (IsAndroid) return AppDataPath + "!assets/" + fileName;
        return PathHelper.TrySafeCombine(WorkPath, fileName, out var packaged) ? packaged : string.Empty;
    }

    /// <summary>The same choice as <see cref="GetFilePath"/> as a URL; the empty text for an unsafe name.</summary>
    public static string GetFileUrl(string fileName)
    {
        if (TryGetFilePath(fileName, out var path)) return "file://" + path;
        if (path.Length == 0) return string.Empty;
        if (!PathHelper.TrySafeCombine(WorkPath, fileName, out var packaged)) return string.Empty;
        // On Android the packaged folder already carries its own scheme.
        return IsAndroid ? packaged : "file://" + packaged;
    }

    public static string GetWWWPath(string path) =>
        path.Contains(WorkPath, StringComparison.Ordinal) ? path : "file:///" + path;

    /// <summary>The name before the first "(" (an instance's "(Clone)" suffix and the like).</summary>
    public static string GetPrefabName(string name)
    {
        var at = name.IndexOf('(');
        return at >= 0 ? name.Substring(0, at) : name;
    }

    /// <summary>Kept for callers; it loads nothing and never calls back.</summary>
    public static void LoadFileAsync(string path, Action<byte[]?>? completed) { }

    public static bool CheckDirectory(string path) => Directory.Exists(path);

    public static void CreateDirectory(string path)
    {
        if (!Directory.Exists(path)) Directory.CreateDirectory(path);
    }

    /// <summary>Creates the folder part of a file path; the path must contain a separator.</summary>
    public static void CreateDirectoryFromFile(string path)
    {
        path = PathHelper.ReplaceESC(path);
        var at = path.LastIndexOf('/');
        if (at < 0) throw new ArgumentException($"The path \"{path}\" has no folder part.", nameof(path));
        var dir = at == 0 ? "/" : path.Substring(0, at);
        if (!Directory.Exists(dir)) Directory.CreateDirectory(dir);
    }

    public static void DeleteDirectory(string path)
    {
        try
        {
            if (Directory.Exists(path)) Directory.Delete(path, true);
        }
        catch (Exception e)
        {
            EngineLog.Error(e.Message);
        }
    }

    public static void DeleteFile(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e)
        {
            EngineLog.Error(e.Message);
        }
    }

    /// <summary>Empties the folder (read-only marks cleared, sub-folders emptied depth first and removed); it stays.</summary>
    public static void DeleteFolder(string dir)
    {
        foreach (var file in Directory.GetFiles(dir))
        {
            var attributes = File.GetAttributes(file);
            if ((attributes & FileAttributes.ReadOnly) != 0) File.SetAttributes(file, attributes & ~FileAttributes.ReadOnly);
            File.Delete(file);
        }
        foreach (var sub in Directory.GetDirectories(dir))
        {
            DeleteFolder(sub);
            Directory.Delete(sub);
        }
    }

    /// <summary>The search pattern for a suffix: "*" + suffix when it is empty or begins with ".", else "*." + suffix.</summary>
    internal static string SuffixPattern(string? suffix) =>
        string.IsNullOrEmpty(suffix) || suffix[0] == '.' ? "*" + suffix : "*." + suffix;

    public static string[] GetAllChildFiles(string path, string suffix = "", SearchOption option = SearchOption.AllDirectories) =>
        Directory.GetFiles(path, SuffixPattern(suffix), option);

    /// <summary>The whole file as text (UTF-8 unless a byte-order mark says otherwise), else the default.</summary>
    public static string? ReadTextFromFile(string path, string? defaultValue = null) =>
        File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8) : defaultValue;

    private static readonly UTF8Encoding Utf8NoBom = new(false);

    /// <summary>Writes the text as UTF-8 without byte-order mark (see <see cref="SaveBytesToFile"/>).</summary>
    public static void SaveTextToFile(string text, string path) => SaveBytesToFile(Utf8NoBom.GetBytes(text), path);

    /// <summary>
    /// Creates the folder part, then writes the bytes through a temporary file and a rename, so a crash
    /// leaves the old or the new file. A failed write is reported on the engine console.
    /// </summary>
    public static void SaveBytesToFile(byte[] bytes, string path)
    {
        CreateDirectoryFromFile(path);
        try
        {
            AtomicFile.WriteAllBytes(path, bytes);
        }
        catch (Exception e)
        {
            EngineLog.Error(e.Message);
        }
    }

    public static byte[]? ReadBytesFromFile(string path) => File.Exists(path) ? File.ReadAllBytes(path) : null;

    /// <summary>Copies a file over any old destination, through a temporary sibling and a rename.</summary>
    public static void CopyFileTo(string pathSource, string pathDest)
    {
        CreateDirectoryFromFile(pathDest);
        var tmp = pathDest + ".tmp" + Environment.CurrentManagedThreadId;
        try
        {
            File.Copy(pathSource, tmp, true);
            File.Move(tmp, pathDest, true);
        }
        finally
        {
            if (File.Exists(tmp)) File.Delete(tmp);
        }
    }

    /// <summary>
    /// Copies a folder tree without overwriting: files whose lower-cased path ends with the lower-cased suffix
    /// (all files for an empty suffix) and that the filter does not skip.
    /// </summary>
    public static void CopyDirectory(string sourcePath, string destinationPath, string suffix = "", CopyFilter? onFilter = null)
    {
        if (onFilter != null && onFilter(sourcePath)) return;
        if (!Directory.Exists(destinationPath)) Directory.CreateDirectory(destinationPath);
        var lowerSuffix = (suffix ?? string.Empty).ToLowerInvariant();
        foreach (var entry in Directory.EnumerateFileSystemEntries(sourcePath))
        {
            if (Directory.Exists(entry))
            {
                CopyDirectory(entry, Path.Combine(destinationPath, Path.GetFileName(entry)), suffix ?? string.Empty, onFilter);
                continue;
            }
            if (lowerSuffix.Length > 0 && !entry.ToLowerInvariant().EndsWith(lowerSuffix, StringComparison.Ordinal)) continue;
            if (onFilter != null && onFilter(entry)) continue;
            File.Copy(entry, Path.Combine(destinationPath, Path.GetFileName(entry)), false);
        }
    }

    /// <summary>
    /// Copies (overwriting) the matching files of a folder tree into the destination, skipping any path
    /// containing ".git". The source files stay where they are.
    /// </summary>
    public static void MoveDirectory(string sourcePath, string destinationPath, string suffix = "")
    {
        if (sourcePath.Contains(".git", StringComparison.Ordinal)) return;
        if (!Directory.Exists(destinationPath)) Directory.CreateDirectory(destinationPath);
        foreach (var file in GetAllChildFiles(sourcePath, suffix, SearchOption.TopDirectoryOnly))
            File.Copy(file, Path.Combine(destinationPath, Path.GetFileName(file)), true);
        foreach (var sub in Directory.GetDirectories(sourcePath))
        {
            var subPath = PathHelper.ReplaceESC(sub);
            var name = subPath.Substring(subPath.LastIndexOf('/') + 1);
            MoveDirectory(subPath, Path.Combine(destinationPath, name), suffix);
        }
    }

    public static bool RenameDirectory(string pathSrc, string pathDst)
    {
        if (!Directory.Exists(pathSrc) || Directory.Exists(pathDst)) return false;
        Directory.Move(pathSrc, pathDst);
        return true;
    }

    public static long GetFileSize(string path) => new FileInfo(path).Length;

    public static long GetDirectorySize(string path)
    {
        if (!Directory.Exists(path)) return 0;
        long total = 0;
        foreach (var file in Directory.EnumerateFiles(path, "*", SearchOption.AllDirectories)) total += new FileInfo(file).Length;
        return total;
    }

    public static string ConvertArchName(int arch, string name) => arch switch
    {
        1 => name + "_32",
        2 => name + "_64",
        _ => name,
    };

    /// <summary>The text after the last "/" or backslash; empty for an empty text.</summary>
    public static string GetURLFullFileName(string? url)
    {
        if (string.IsNullOrEmpty(url)) return string.Empty;
        var at = url.LastIndexOfAny(Separators);
        return at >= 0 ? url.Substring(at + 1) : url;
    }

    private static readonly char[] Separators = { '/', '\\' };

    /// <summary>The last component cut before its last "." (the whole component when it has none).</summary>
    public static string GetURLFileName(string? url)
    {
        var name = GetURLFullFileName(url);
        var at = name.LastIndexOf('.');
        return at >= 0 ? name.Substring(0, at) : name;
    }

    public static string GetKeyURLFileName(string? url) => GetURLFileName(url).Replace('.', '_');

    /// <summary>
    /// The extension without dots: with a "?" the part between the last "." before the "?" and the "?",
    /// otherwise everything after the last ".". The text must hold a "." (before any "?").
    /// </summary>
    public static string GetURLFileSuffix(string? url)
    {
        if (string.IsNullOrEmpty(url)) return string.Empty;
        var query = url.IndexOf('?');
        string suffix;
        if (query >= 0)
        {
            var dot = query == 0 ? -1 : url.LastIndexOf('.', query - 1);
            if (dot < 0) throw new ArgumentException($"\"{url}\" has no \".\" before its \"?\".", nameof(url));
            suffix = url.Substring(dot, query - dot);
        }
        else
        {
            var dot = url.LastIndexOf('.');
            if (dot < 0) throw new ArgumentException($"\"{url}\" has no \".\".", nameof(url));
            suffix = url.Substring(dot);
        }
        return suffix.Replace(".", string.Empty);
    }

    /// <summary>
    /// Deletes every destination file (matching the suffix, all sub-folders) whose name is not a substring of
    /// some source file's name, announcing each on the engine console.
    /// </summary>
    public static void SyncAllFiles(string sourcePath, string destinationPath, string suffix = "")
    {
        var pattern = SuffixPattern(suffix);
        var sourceNames = new List<string>();
        foreach (var file in Directory.GetFiles(sourcePath, pattern, SearchOption.AllDirectories))
            sourceNames.Add(Path.GetFileName(file));
        foreach (var file in Directory.GetFiles(destinationPath, pattern, SearchOption.AllDirectories))
        {
            var name = Path.GetFileName(file);
            var kept = false;
            foreach (var sourceName in sourceNames)
            {
                if (sourceName.Contains(name, StringComparison.Ordinal)) { kept = true; break; }
            }
            if (kept) continue;
            DeleteFile(file);
            EngineLog.Info("<color=#eb4946>删除文件: </color>" + PathHelper.ReplaceESC(file));
        }
    }
}
