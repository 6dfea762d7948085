using System.Text;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Services;
using Engine;

namespace Duvenor.Runtime.Modules;

/// <summary>One script download request; pooled.</summary>
public sealed class FileDownItem : IClear
{
    public const int RESULT_WAIT = -1;
    public const int RESULT_DOWNING = 0;
    public const int RESULT_DONE = 100;

    public string Url = string.Empty;
    /// <summary>The full local file path; empty when the request was refused (a name outside the data folder).</summary>
    public string Path = string.Empty;
    public int Uid;
    /// <summary>-1 waiting or failed, 0 downloading, 100 done.</summary>
    public int Result = RESULT_WAIT;

    public void Clear()
    {
        Uid = 0;
        Result = RESULT_WAIT;
        Url = string.Empty;
        Path = string.Empty;
    }
}

/// <summary>
/// Lets the scripts download files into the persistent-data folder one at a time (the most recent request
/// first) and read, write and delete files there. Every name a script gives is joined below the
/// persistent-data folder and refused when it is rooted or climbs out with "..". A download that fails or is
/// dropped leaves nothing behind: its partial file is deleted, and the target name only ever holds a
/// complete file.
/// </summary>
[LuaExport]
public sealed class SimpleFileDownloader : MonoSingleton<SimpleFileDownloader>
{
    /// <summary>Answer of <see cref="GetDownState"/> for a uid this downloader never handed out.</summary>
    public const float STATE_UNKNOWN = -3f;
    /// <summary>Answer of <see cref="GetDownState"/> for the current download once it failed or was cancelled.</summary>
    public const float STATE_BROKEN = -2f;

    private Dictionary<int, FileDownItem> _itemMap = new();
    private Stack<int> _downStack = new();
    private int _curUid;
    private int _uidIndex;
    private HttpFileDown? _httpFile;
    private Action<int, int>? _fileComplete;
    private ILog? _log;

    /// <summary>The uid being downloaded; 0 for none.</summary>
    public int CurrentUid => _curUid;

    /// <summary>Requests not started yet.</summary>
    public int PendingCount => _downStack.Count;

    protected override void OnInit()
    {
        _log = LogManager.GetLogger(typeof(SimpleFileDownloader));
        _itemMap = new Dictionary<int, FileDownItem>();
        _downStack = new Stack<int>();
        _curUid = 0;
    }

    /// <summary>
    /// Queues a download of <paramref name="url"/> to <paramref name="fileName"/> in the folder
    /// <paramref name="path"/> (both relative to the persistent-data folder; the folder is made when missing).
    /// Answers the request's uid, or 0 when the file is already there. A request with a refused address or name
    /// still gets a uid: it fails on its turn like a failed download.
    /// </summary>
    public int RequestFileDown(string url, string path, string fileName)
    {
        url ??= string.Empty;
        var file = ResolveRequest(url, path, fileName);
        if (file.Length > 0 && File.Exists(file)) return 0;

        _uidIndex++;
        var item = ClassPoolMgr.AutoCreate<FileDownItem>();
        item.Url = url;
        item.Path = file;
        item.Uid = _uidIndex;
        item.Result = FileDownItem.RESULT_WAIT;
        _itemMap[item.Uid] = item;
        _downStack.Push(item.Uid);
        _log?.InfoFormat("RequestFileDown! URL={0}, PATH={1}, Uid={2}", url, file, item.Uid);
        return item.Uid;
    }

    /// <summary>The local file for a request; empty (with an error line) when the address or a name is refused.</summary>
    private string ResolveRequest(string url, string? path, string? fileName)
    {
        if (!HttpShared.TryGetHttpUri(url, out _))
        {
            _log?.ErrorFormat("RequestFileDown refused: only http and https addresses are downloaded, URL={0}", url);
            return string.Empty;
        }
        var root = App.PersistentDataPath;
        var folder = root;
        if (!string.IsNullOrEmpty(path) && !PathHelper.TrySafeCombine(root, path, out folder))
        {
            _log?.ErrorFormat("RequestFileDown refused: the folder is not inside the persistent-data folder, PATH={0}", path);
            return string.Empty;
        }
        if (!PathHelper.TrySafeCombine(folder, fileName, out var file))
        {
            _log?.ErrorFormat("RequestFileDown refused: the file name is not a plain relative name, NAME={0}", fileName);
            return string.Empty;
        }
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.ErrorFormat("RequestFileDown refused: the folder cannot be made, PATH={0}, error:{1}", folder, e.Message);
            return string.Empty;
        }
        return file;
    }

    /// <summary>
    /// -3 for an unknown uid; the item's result (-1, 0 or 100) when it is not the current download; for the
    /// current one -2 once it failed or was cancelled, 100 when done, else its progress from 0 to 1.
    /// </summary>
    public float GetDownState(int uid)
    {
        if (!_itemMap.TryGetValue(uid, out var item)) return STATE_UNKNOWN;
        if (uid != _curUid) return item.Result;
        var down = _httpFile;
        if (down is null || down.Cancelled || down.Error.Length > 0) return STATE_BROKEN;
        if (down.IsDone) return FileDownItem.RESULT_DONE;
        return down.Progress;
    }

    /// <summary>Sets the completion callback (uid, 1 for success or 0 for failure), replacing the previous one.</summary>
    public void BindFileComplete(Action<int, int>? callback) => _fileComplete = callback;

    public void UnBindFileComplete() => _fileComplete = null;

    public void CallFileComplete(int id, int result)
    {
        var callback = _fileComplete;
        if (callback is null) return;
        try
        {
            callback(id, result);
        }
        catch (Exception e)
        {
            // A failing script callback must not break the frame.
            _log?.Error("SimpleFileDownloader file complete callback error, uid:" + id, e);
        }
    }

    /// <summary>Cancels the current download (deleting its partial file) and forgets every request.</summary>
    public void ClearAllTask()
    {
        DropCurrent();
        _downStack.Clear();
        RecycleItems();
    }

    protected override void OnUpdate()
    {
        if (_httpFile is not null) DownFinish();
        else DownNext();
    }

    protected override void OnDispose()
    {
        DropCurrent();
        _downStack.Clear();
        RecycleItems();
        _fileComplete = null;
    }

    private void DownNext()
    {
        if (_downStack.Count == 0) return;
        _curUid = _downStack.Pop();
        if (!_itemMap.TryGetValue(_curUid, out var item))
        {
            _curUid = 0;
            return;
        }
        if (item.Path.Length == 0)
        {
            item.Result = FileDownItem.RESULT_WAIT;
            _log?.ErrorFormat("Refused download failed! URL={0}, Uid={1}", item.Url, item.Uid);
            _curUid = 0;
            CallFileComplete(item.Uid, 0);
            return;
        }
        if (File.Exists(item.Path))
        {
            // Another request for the same file got there first.
            item.Result = FileDownItem.RESULT_DONE;
            _curUid = 0;
            return;
        }
        item.Result = FileDownItem.RESULT_DOWNING;
        _httpFile = new HttpFileDown(item.Url, item.Path, false, true);
        _log?.Info("Start! URL=" + item.Url + ", PATH=" + item.Path);
    }

    private void DownFinish()
    {
        var down = _httpFile!;
        _itemMap.TryGetValue(_curUid, out var item);
        bool ok;
        if (down.Cancelled)
        {
            if (item is not null) item.Result = FileDownItem.RESULT_WAIT;
            _log?.Debug("HTTP FILE DOWN TASK CANCEL!");
            ok = false;
        }
        else if (down.Error.Length == 0)
        {
            if (!down.IsDone)
            {
                // Still running; a download that ended short without saying why counts as failed.
                if (down.keepWaiting) return;
                if (item is not null) item.Result = FileDownItem.RESULT_WAIT;
                _log?.Error("HTTP FILE DOWN ended before all bytes arrived! URL=" + item?.Url);
                ok = false;
            }
            else
            {
                if (item is not null)
                {
                    item.Result = FileDownItem.RESULT_DONE;
                    _log?.Info("Finish! URL=" + item.Url + ", PATH=" + item.Path);
                }
                else
                {
                    _log?.InfoFormat("Download Finish! But item not Found！ _curUid={0}", _curUid);
                }
                ok = true;
            }
        }
        else
        {
            if (item is not null) item.Result = FileDownItem.RESULT_WAIT;
            _log?.Error(down.Error);
            ok = false;
        }

        down.Finish();
        _httpFile = null;
        if (!ok) DeletePartial(down);
        int uid = _curUid;
        _curUid = 0;
        CallFileComplete(uid, ok ? 1 : 0);
    }

    /// <summary>Cancels and drops the running download; what it wrote so far is deleted unless it completed.</summary>
    private void DropCurrent()
    {
        var down = _httpFile;
        _httpFile = null;
        _curUid = 0;
        if (down is null) return;
        bool done = down.IsDone;
        down.Cancel();
        if (!done) DeletePartial(down);
    }

    private void DeletePartial(HttpFileDown down)
    {
        try
        {
            if (File.Exists(down.TempPath)) File.Delete(down.TempPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.WarnFormat("partial download could not be deleted, PATH={0}, error:{1}", down.TempPath, e.Message);
        }
    }

    private void RecycleItems()
    {
        foreach (var item in _itemMap.Values) ClassPoolMgr.Recycle(item);
        _itemMap.Clear();
    }

    // ---- file helpers for the scripts: every path is relative to the persistent-data folder ----------------

    public static bool CheckFileExists(string path) => File.Exists(ScriptPath(path));

    /// <summary>The whole file as text (encoding from a byte-order mark, UTF-8 otherwise); null when missing.</summary>
    public static string? GetFileString(string path)
    {
        var full = ScriptPath(path);
        return File.Exists(full) ? File.ReadAllText(full, Encoding.UTF8) : null;
    }

    public static byte[]? GetFileByte(string path)
    {
        var full = ScriptPath(path);
        return File.Exists(full) ? File.ReadAllBytes(full) : null;
    }

    public static void DeleteFile(string path)
    {
        var full = ScriptPath(path);
        if (File.Exists(full)) File.Delete(full);
    }

    /// <summary>Deletes an empty folder; a folder with contents raises an error.</summary>
    public static void DeleteDirectory(string path)
    {
        var full = ScriptPath(path);
        if (Directory.Exists(full)) Directory.Delete(full, recursive: false);
    }

    /// <summary>Replaces the file with exactly the text (UTF-8 without byte-order mark); the folder must exist.</summary>
    public static void WriteTextFile(string path, string text) =>
        WriteFile(path, new UTF8Encoding(false).GetBytes(text ?? string.Empty));

    /// <summary>Replaces the file with exactly the bytes; the folder must exist.</summary>
    public static void WriteByteFile(string path, byte[] data) => WriteFile(path, data ?? []);

    private static void WriteFile(string path, byte[] bytes)
    {
        var full = ScriptPath(path);
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(full));
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder))
            throw new DirectoryNotFoundException($"Could not find a part of the path '{full}'.");
        AtomicFile.WriteAllBytes(full, bytes);
    }

    /// <summary>The path below the persistent-data folder; a rooted path or one that climbs out is refused.</summary>
    private static string ScriptPath(string? path)
    {
        if (!PathHelper.TrySafeCombine(App.PersistentDataPath, path, out var full))
            throw new ArgumentException($"'{path}' is not a relative path inside the persistent-data folder", nameof(path));
        return full;
    }
}
