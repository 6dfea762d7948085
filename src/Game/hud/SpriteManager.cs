/*
 * Shares loaded sprites and textures between requesters. A request goes through Load, which finds
 * or creates the entry, raises its holder count and answers at once from a loaded asset, or else
 * starts a load that ends in Arrive. Arrive and Release both finish in Recycle, which drops an
 * entry with no holders and no running load and lowers its bundle's count. CleanMemory later
 * unloads the bundles whose count has reached zero. The loader exists from OnStart until OnEnd or
 * OnDispose; a request that needs a load without it is answered with null.
 */
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Modules;
using Duvenor.Runtime.Services;
using Engine;

namespace Duvenor.Runtime.Hud;

/// <summary>
/// The sprite service module of the game core: loads each sprite or texture once through its own loader, hands it
/// to every requester, counts holders per name and live entries per bundle, and lets bundles without entries go
/// every three seconds and on a memory warning. A load that answers after its entry was cleared (the module
/// ended, or the entry was dropped and made anew) is recognised by the entry's generation and ignored.
/// </summary>
[LuaExport]
public class SpriteManager : UpdateModule, ISpriteService
{
    public const string DefaultTextureName = "DynamicDefault";
    public const float CleanIntervalMs = 3000f;

    private ResourceLoader? _loader;
    /// <summary>
    /// Counts entries per bundle, not holders: one sprite with three holders adds 1 here and has a
    /// retain of 3.
    /// </summary>
    private readonly Dictionary<string, int> _assetbundleRef = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SpriteItem> _spritesDict = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TextureItem> _textureDict = new(StringComparer.Ordinal);
    /// <summary>
    /// Scratch list of CleanMemory, kept as a field for reuse and empty between calls.
    /// </summary>
    private readonly List<string> _delAssetbundleList = new();
    private Texture2D? _defaultTexture;
    private UISprite? _defaultSprite;
    private float _checkClearTime;

    [Autowired] private IAssetLocalHelper? _iAssetHelper;

    public UISprite? DefaultSprite => _defaultSprite;
    public Texture2D? DefaultTexture => _defaultTexture;

    /// <summary>Live entries counted against a bundle (0 when none).</summary>
    public int GetBundleRefCount(string bundleName) => _assetbundleRef.GetValueOrDefault(bundleName);
    /// <summary>
    /// 0 can mean an unknown name, but also an entry released while its load still runs; HasSprite
    /// tells the two apart.
    /// </summary>
    public int SpriteRetain(string name) => _spritesDict.TryGetValue(name, out var i) ? i.retain : 0;
    public int TextureRetain(string name) => _textureDict.TryGetValue(name, out var i) ? i.retain : 0;
    public bool HasSprite(string name) => _spritesDict.ContainsKey(name);
    public bool HasTexture(string name) => _textureDict.ContainsKey(name);
    public int BundleCountEntries => _assetbundleRef.Count;
    public ResourceLoader? Loader => _loader;

    protected override void OnInit()
    {
        base.OnInit();
        IoCRepository.Instance.Bind<ISpriteService>(this);
        MemoryMonitor.RegisterClean(CleanMemory);
        MemoryMonitor.RegisterPrint(ShowDetailMemory);
    }

    protected override void OnDispose()
    {
        base.OnDispose();
        MemoryMonitor.UnRegisterClean(CleanMemory);
        MemoryMonitor.UnRegisterPrint(ShowDetailMemory);
        if (_loader is not null) ResourceLoader.Destroy(_loader);
        _loader = null;
    }

    protected override void OnStart()
    {
        base.OnStart();
        // The loader must exist before the default texture is requested, otherwise Load would
        // answer that request with null at once.
        _loader = ResourceLoader.Create();
        _checkClearTime = 0;
        // This request holds the default texture, and the class does not release it before OnEnd,
        // so its bundle keeps a count during normal running.
        LoadTexture(DefaultTextureName, false, OnDefaultTexture);
    }

    private void OnDefaultTexture(string name, Texture2D? texture)
    {
        // After a failed load both defaults stay null, so users of DefaultSprite and
        // DefaultTexture must expect null.
        if (texture is null) return;
        _defaultTexture = texture;
        _defaultSprite = new UISprite(DefaultTextureName, texture, new UIRect(0, 0, texture.Width, texture.Height), 100f);
    }

    protected override void OnEnd()
    {
        base.OnEnd();
        _defaultTexture = null;
        // The default sprite was built here and is destroyed here; the texture came through the
        // loader, so only the reference is dropped.
        if (_defaultSprite is not null) EngineObject.DestroyImmediate(_defaultSprite);
        _defaultSprite = null;
        foreach (var item in _spritesDict.Values) ClassPoolMgr.Recycle(item);
        _spritesDict.Clear();
        foreach (var item in _textureDict.Values) ClassPoolMgr.Recycle(item);
        _textureDict.Clear();
        _assetbundleRef.Clear();
        _delAssetbundleList.Clear();
        if (_loader is not null) ResourceLoader.Destroy(_loader);
        _loader = null;
    }

    protected override void OnUpdate(float deltaTime)
    {
        base.OnUpdate(deltaTime);
        // The time is summed in milliseconds from a delta in seconds. A sum of exactly 3000 does
        // not trigger yet, and the excess over the interval is dropped at the reset.
        _checkClearTime += deltaTime * 1000f;
        if (_checkClearTime <= CleanIntervalMs) return;
        _checkClearTime = 0;
        CleanMemory();
    }

    public void LoadSprite(string name, bool bAsync, Action<string, UISprite?>? callBack) =>
        Load(_spritesDict, name, bAsync, callBack, typeof(UISprite));

    public void ReleaseSprite(string name, Action<string, UISprite?>? callBack) => Release(_spritesDict, name, callBack);

    // Textures are asked for without a type: the name's asset counts only when it is a 2D texture.
    public void LoadTexture(string name, bool bAsync, Action<string, Texture2D?>? callBack) =>
        Load(_textureDict, name, bAsync, callBack, null);

    public void ReleaseTexture(string name, Action<string, Texture2D?>? callBack) => Release(_textureDict, name, callBack);

    private void Load<TItem, T>(Dictionary<string, TItem> dict, string name, bool bAsync, Action<string, T?>? callBack, Type? type)
        where TItem : ServedItem<T>, new() where T : EngineObject
    {
        // An unknown or empty name is answered with null before an entry exists, so nothing is
        // retained and a later release of that name does nothing.
        if (string.IsNullOrEmpty(name) || _iAssetHelper is null || !_iAssetHelper.CheckAssetRes(name, out var info) || info is null)
        {
            callBack?.Invoke(name, null);
            return;
        }
        if (!dict.TryGetValue(name, out var item))
        {
            item = ClassPoolMgr.AutoCreate<TItem>();
            // Raised only when the entry is created, to match the single decrement in Recycle;
            // further requests for the name change just the entry's retain.
            _assetbundleRef[info.assetbundle] = _assetbundleRef.GetValueOrDefault(info.assetbundle) + 1;
            dict[name] = item;
        }
        item.retain++;
        if (item.asset is not null)
        {
            // A loaded asset is handed over before Load returns, so callers must be ready for the
            // callback inside their own call.
            callBack?.Invoke(name, item.asset);
            return;
        }
        // Joins the waiting list before anything can answer, because Arrive reaches only callbacks
        // already in it. While a load runs, later requesters stop at the next line and share its
        // result.
        item.AddWaiting(callBack);
        if (item.bLoading) return;
        item.bLoading = true;
        var loader = _loader;
        if (loader is null)
        {
            // Without a loader the request takes the normal failure path: the callback gets null,
            // the entry is removed and the bundle count goes back down.
            Arrive<TItem, T>(dict, name, item, item.Generation, null);
            return;
        }
        StartLoad<TItem, T>(loader, dict, name, item, bAsync, type);
    }

    // Apart from Load so that answers from loaded entries do not pay for this closure.
    private void StartLoad<TItem, T>(ResourceLoader loader, Dictionary<string, TItem> dict, string name, TItem item, bool bAsync, Type? type)
        where TItem : ServedItem<T>, new() where T : EngineObject
    {
        // Copied now because the entry may be cleared and reused before the answer comes. If the
        // load starts at generation 3 and a clear makes it 4, the answer still carries 3 and
        // Arrive ignores it.
        int generation = item.Generation;
        // An asset of another type becomes null through the cast and is treated as a failed load.
        loader.LoadAsset(name, asset => Arrive<TItem, T>(dict, name, item, generation, asset as T),
            bAsync ? ResourceLoadMethod.ASync : ResourceLoadMethod.Sync, ResourceLoadType.NormalLoad, type);
    }

    private void Arrive<TItem, T>(Dictionary<string, TItem> dict, string name, TItem item, int generation, T? asset)
        where TItem : ServedItem<T> where T : EngineObject
    {
        // The entry was cleared since this load began (ended module, or dropped and pooled): not ours any more.
        if (item.Generation != generation) return;
        // Reset before the callbacks run, so a callback may release the entry or request the name
        // again and meet a finished load.
        item.bLoading = false;
        // A failure cancels the holds taken so far, which lets Recycle remove the entry and a
        // later request try again.
        if (asset is not null) item.asset = asset;
        else item.retain = 0;
        item.Answer(name, item.asset);
        Recycle<TItem, T>(dict, name, item);
    }

    private void Release<TItem, T>(Dictionary<string, TItem> dict, string name, Action<string, T?>? callBack)
        where TItem : ServedItem<T> where T : EngineObject
    {
        if (name is null || !dict.TryGetValue(name, out var item)) return;
        // Withdraws a requester that gives up during the load. The same callback must be passed as
        // in the request; with null, a waiting callback stays and is still called.
        if (item.bLoading && callBack is not null) item.onLoadingCallback.Remove(callBack);
        item.retain--;
        Recycle<TItem, T>(dict, name, item);
    }

    private void Recycle<TItem, T>(Dictionary<string, TItem> dict, string name, TItem item)
        where TItem : ServedItem<T> where T : EngineObject
    {
        // A running load keeps its entry even without holders; Arrive calls here again once the
        // answer is in and drops it then.
        if (item.retain != 0 || item.bLoading) return;
        // Callbacks run by Arrive may already have dropped this entry or put another one under the
        // name, so only the entry still registered is removed.
        if (!dict.TryGetValue(name, out var current) || !ReferenceEquals(current, item)) return;
        dict.Remove(name);
        ClassPoolMgr.Recycle(item);
        // The count may reach 0 but the key stays until CleanMemory, so a new request before then
        // raises it to 1 again and the bundle is not unloaded.
        if (_iAssetHelper is not null && _iAssetHelper.CheckAssetRes(name, out var info) && info is not null
            && _assetbundleRef.TryGetValue(info.assetbundle, out var count))
            _assetbundleRef[info.assetbundle] = count - 1;
    }

    /// <summary>Lets go every bundle that serves no entry any more.</summary>
    public void CleanMemory()
    {
        _delAssetbundleList.Clear();
        // Collected first and removed in a second pass, so the dictionary is not changed while it
        // is being enumerated.
        foreach (var (bundle, count) in _assetbundleRef)
            if (count <= 0) _delAssetbundleList.Add(bundle);
        foreach (var bundle in _delAssetbundleList)
        {
            _loader?.UnLoadAssetbundle(bundle);
            _assetbundleRef.Remove(bundle);
        }
        _delAssetbundleList.Clear();
    }

    /// <summary>
    /// A bundle listed with count 0 is waiting for the next CleanMemory.
    /// </summary>
    public void ShowDetailMemory(TextWriter? writer)
    {
        if (writer is null) return;
        writer.WriteLine(">>>>>>> SpriteManager Begin <<<<<<<<");
        writer.WriteLine("....AssetBundle Ref Info");
        foreach (var (name, count) in _assetbundleRef) writer.WriteLine(string.Format("  assetbundleName: {0}, count:{1}", name, count));
        writer.WriteLine("....Sprite Ref Info");
        foreach (var (name, item) in _spritesDict) writer.WriteLine(string.Format("  sprite: {0}, count: {1}", name, item.retain));
        writer.WriteLine("....Texture Ref Info");
        foreach (var (name, item) in _textureDict) writer.WriteLine(string.Format("  texture: {0}, count: {1}", name, item.retain));
        writer.WriteLine(">>>>>> SpriteManager End <<<<<<");
    }
}
