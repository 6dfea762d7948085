using System.Collections;
using System.Globalization;
using Duvenor.Runtime.Services;
using Engine;

namespace Duvenor.Runtime.Modules;

public enum HttpReqType
{
    REQ_TYPE_NONE = 0,
    REQ_TYPE_GET = 1,
    REQ_TYPE_POST = 2,
}

public enum HttpResType
{
    RES_TYPE_NONE = 0,
    RES_TYPE_FILE = 1,
    RES_TYPE_TEXT = 2,
    RES_TYPE_TEXTURE = 3,
    RES_TYPE_ASSETBUNDLE = 4,
    RES_TYPE_AUDIOCLIP = 5,
}

public enum HttpReqState
{
    REQ_STATE_NONE = 0,
    REQ_STATE_SEND = 1,
    REQ_STATE_FINISH = 2,
}

/// <summary>
/// One web request polled by its owner once per frame (main thread). It delivers text, or an engine object
/// (texture, asset bundle, WAV audio clip), to a callback from <see cref="Update"/>: on the second poll after
/// the request finished.
/// </summary>
public sealed class HttpRequestRes : IDisposable
{
    public const string ErrorEmptyContent = "down content length 0";

    private string _url = string.Empty;
    private HttpForm? _wwwForm;
    private HttpReqType _reqType;
    private HttpResType _resType;
    private WebRequestJob? _request;
    private Action<bool, string>? _finishTextCallback;
    private Action<bool, EngineObject?>? _finishObjCallback;
    private HttpReqState _state;

    public HttpRequestRes() => Close();

    /// <summary>Error text of the last finished request; empty when none.</summary>
    public string Error { get; private set; } = string.Empty;

    /// <summary>The last request has been delivered.</summary>
    public bool isDone { get; private set; }

    /// <summary>Seconds given to the request; 3 after <see cref="Close"/>.</summary>
    public int TimeOut { get; set; } = 3;

    public HttpReqState State => _state;
    public string Url => _url;
    public HttpReqType ReqType => _reqType;
    public HttpResType ResType => _resType;

    /// <summary>Download progress of the current request; 0 without one.</summary>
    public float Progress => _request?.DownloadProgress ?? 0f;

    public void Close()
    {
        _reqType = HttpReqType.REQ_TYPE_NONE;
        _resType = HttpResType.RES_TYPE_NONE;
        _finishTextCallback = null;
        _finishObjCallback = null;
        _url = string.Empty;
        _wwwForm = null;
        Error = string.Empty;
        _request?.Dispose();
        _request = null;
        isDone = false;
        TimeOut = 3;
        _state = HttpReqState.REQ_STATE_NONE;
    }

    public void Dispose() => Close();

    /// <summary>A text request: a POST of <paramref name="form"/> for <see cref="HttpReqType.REQ_TYPE_POST"/>, else a GET.</summary>
    public void AddRequestDataTask(string url, HttpForm? form, Action<bool, string>? callback, HttpReqType type)
    {
        _url = url ?? string.Empty;
        _wwwForm = form;
        _finishTextCallback = callback;
        _finishObjCallback = null;
        _reqType = type;
        _resType = HttpResType.RES_TYPE_TEXT;
        _runRequestTask();
    }

    /// <summary>A request whose result is a texture, an asset bundle or an audio clip.</summary>
    public void AddRequestResTask(string url, HttpForm? form, HttpResType resType, Action<bool, EngineObject?>? callback, HttpReqType type)
    {
        _url = url ?? string.Empty;
        _wwwForm = form;
        _finishObjCallback = callback;
        _finishTextCallback = null;
        _reqType = type;
        _resType = resType;
        _runRequestTask();
    }

    /// <summary>Sets a header on the current request before it goes out; nothing without a request.</summary>
    public void AddRequestHeader(string name, string value) => _request?.SetRequestHeader(name, value);

    /// <summary>A form of every entry: byte arrays as binary parts, other values as fields with their text form.</summary>
    public static HttpForm CreatePostData(IDictionary? map)
    {
        var form = new HttpForm();
        if (map is null) return form;
        foreach (DictionaryEntry entry in map)
        {
            var key = Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? string.Empty;
            if (entry.Value is byte[] bytes) form.AddBinaryData(key, bytes);
            else form.AddField(key, Convert.ToString(entry.Value, CultureInfo.InvariantCulture));
        }
        return form;
    }

    private void _runRequestTask()
    {
        _request?.Dispose();
        _request = new WebRequestJob(_url, _wwwForm, _reqType == HttpReqType.REQ_TYPE_POST) { Timeout = TimeOut };
        isDone = false;
        _state = HttpReqState.REQ_STATE_SEND;
        _request.Send();
    }

    /// <summary>The per-frame poll.</summary>
    public void Update(float deltaTime)
    {
        if (isDone || _state == HttpReqState.REQ_STATE_NONE || _request is null) return;
        if (_state == HttpReqState.REQ_STATE_SEND)
        {
            if (_request.IsDone) _state = HttpReqState.REQ_STATE_FINISH;
            return;
        }
        if (_state == HttpReqState.REQ_STATE_FINISH)
        {
            _state = HttpReqState.REQ_STATE_NONE;
            _runFinishRequestTask();
            isDone = true;
        }
    }

    private void _runFinishRequestTask()
    {
        var request = _request!;
        var textCallback = _finishTextCallback;
        var objCallback = _finishObjCallback;
        Error = request.Error;
        try
        {
            if (request.IsHttpError || request.IsNetworkError)
            {
                Fail(textCallback, objCallback);
            }
            else if (request.Data is { Length: > 0 } data)
            {
                switch (_resType)
                {
                    case HttpResType.RES_TYPE_TEXT:
                        textCallback?.Invoke(true, TextAsset.DecodeUtf8(data));
                        break;
                    case HttpResType.RES_TYPE_TEXTURE:
                    case HttpResType.RES_TYPE_ASSETBUNDLE:
                    case HttpResType.RES_TYPE_AUDIOCLIP:
                        var made = MakeObject(data);
                        if (made is null) Fail(textCallback, objCallback);
                        else objCallback?.Invoke(true, made);
                        break;
                }
            }
            else
            {
                Error = ErrorEmptyContent;
                Fail(textCallback, objCallback);
            }
        }
        catch (Exception e)
        {
            // A throwing callback must not break the owner's frame.
            Log.Error("HttpRequestRes finish callback error, url:{0}, error:{1}", _url, e);
        }
        if (ReferenceEquals(_request, request))
        {
            request.Dispose();
            _request = null;
        }
    }

    private static void Fail(Action<bool, string>? text, Action<bool, EngineObject?>? obj)
    {
        text?.Invoke(false, string.Empty);
        obj?.Invoke(false, null);
    }

    /// <summary>The engine object for the body; null with <see cref="Error"/> set when the bytes are not one.</summary>
    private EngineObject? MakeObject(byte[] data)
    {
        var name = NameFromUrl(_url);
        try
        {
            switch (_resType)
            {
                case HttpResType.RES_TYPE_TEXTURE:
                    return Texture2D.FromPng(name, data);
                case HttpResType.RES_TYPE_AUDIOCLIP:
                    return AudioClip.FromWav(name, data);
                case HttpResType.RES_TYPE_ASSETBUNDLE:
                    // The body is ours alone from here on, so the bundle may read its assets from it.
                    var bundle = AssetBundle.LoadFromMemory(data);
                    if (bundle is null) Error = "the downloaded asset bundle could not be opened";
                    return bundle;
            }
        }
        catch (Exception e)
        {
            Error = e.Message;
        }
        return null;
    }

    private static string NameFromUrl(string url)
    {
        var path = url;
        int q = path.IndexOfAny(['?', '#']);
        if (q >= 0) path = path[..q];
        int slash = path.LastIndexOf('/');
        var last = slash >= 0 ? path[(slash + 1)..] : path;
        return last.Length > 0 ? Uri.UnescapeDataString(last) : "download";
    }
}
