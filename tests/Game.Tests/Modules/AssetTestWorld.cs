using BundleBuilder;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Modules;
using Engine;
using Game.Tests.Core;
using ModuleCore = Duvenor.Runtime.Modules.Core;

namespace Game.Tests.Modules;

/// <summary>
/// A content folder built by the bundle builder into a temp packaged folder, and a started core with the bundle
/// manager. Frames are stepped by hand (manual clock), so idle times are exact.
/// </summary>
internal sealed class AssetTestWorld : IDisposable
{
    private readonly FrameDriver _driver = new();
    private readonly ContentScratch _scratch = new("assets");

    public string Root => _scratch.Root;
    public string ContentDir => _scratch.ContentDir;
    public string PackDir => UpdateConfig.STREAMING_ASSET_PATH;
    public ModuleCore? Core { get; private set; }
    public AssetBundleModule Module { get; private set; } = null!;
    public IAssetLocalHelper Helper => IoCRepository.Instance.Get<IAssetLocalHelper>()!;
    public EngineLogCapture Log => _scratch.Log;

    /// <summary>Puts a text file (one asset) into a content bundle folder, e.g. ("ui/main", "hello.txt", "hi").</summary>
    public AssetTestWorld Text(string bundle, string file, string text)
    {
        _scratch.Write(bundle, file, text);
        return this;
    }

    /// <summary>Puts a binary file (a PNG, ...) into a content bundle folder.</summary>
    public AssetTestWorld Bytes(string bundle, string file, byte[] bytes)
    {
        var dir = Path.Combine(ContentDir, "bundles", bundle);
        Directory.CreateDirectory(dir);
        System.IO.File.WriteAllBytes(Path.Combine(dir, file), bytes);
        return this;
    }

    public AssetTestWorld Template(string bundle, string name, string json = "{ }") => Text(bundle, name + ".template.json", json);

    public AssetTestWorld Depends(string bundle, params string[] deps)
    {
        var list = string.Join(", ", deps.Select(d => "\"" + d + "\""));
        return Text(bundle, "bundle.json", "{ \"dependencies\": [" + list + "] }");
    }

    public void Build() => PackBuilder.Build(ContentDir, App.PackagedPath);

    /// <summary>Builds the content and starts a core with the bundle manager (after binding <paramref name="files"/>, when given).</summary>
    public AssetBundleModule Start(IAssetsFileService? files = null, bool build = true)
    {
        if (build) Build();
        if (files is not null) IoCRepository.Instance.Bind(files);
        new OneModuleCoreBuilder(typeof(AssetBundleModule)).Run(core => Core = core);
        Module = Core!.GetModule<AssetBundleModule>()!;
        return Module;
    }

    /// <summary>One frame of <paramref name="dt"/> seconds: the engine's clock, then the core's tick.</summary>
    public void Step(float dt = 0.05f)
    {
        _driver.Step(dt);
        Core?.Update(dt);
        Core?.LateUpdate();
    }

    /// <summary>Steps short frames until the condition holds (asynchronous opens run on worker threads).</summary>
    public void StepUntil(Func<bool> done, int maxFrames = 400)
    {
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            Step(0.01f);
            if (!done()) Thread.Sleep(2);
        }
        Assert.True(done(), "the load did not finish in time");
    }

    public AssetBundleInfo? Loaded(string bundle) => Module.TryGetLoadedABType(bundle, out _, out var abi) ? abi : null;

    public ResourceLoadType? ClassOf(string bundle) => Module.TryGetLoadedABType(bundle, out var t, out _) ? t : null;

    public AssetBundleInfo? LoadSync(string bundle, ResourceLoadType type = ResourceLoadType.NormalLoad)
    {
        AssetBundleInfo? got = null;
        Module.LoadAssetBundle(bundle, abi => got = abi, ResourceLoadMethod.Sync, type);
        return got;
    }

    /// <summary>Engine bundles open now whose file lies in this world's folder.</summary>
    public int OpenFiles(string bundle) =>
        AssetBundle.GetAllLoadedAssetBundles().Count(b => b.FilePath == Path.GetFullPath(Path.Combine(PackDir, bundle)));

    public void Dispose()
    {
        try { Core?.Dispose(); }
        finally
        {
            Core = null;
            _scratch.Dispose();
        }
    }
}

/// <summary>
/// Answers like the packaged files, but can hold named bundles back as "to be downloaded" until the test lets the
/// download finish, and can point names at variants.
/// </summary>
internal sealed class ScriptedFileService : IAssetsFileService
{
    private readonly PackagedAssetsFileService _packaged = new();
    public readonly HashSet<string> NeedDownload = new();
    public readonly Dictionary<string, string> Variants = new();
    public readonly Dictionary<string, Action<string, bool>?> Pending = new();

    public bool IsNeedUpdateAssetbundle(string name) => NeedDownload.Contains(name);

    public void CheckAndCacheAssetbundle(string name, Action<string, bool>? callback)
    {
        if (!NeedDownload.Contains(name))
        {
            callback?.Invoke(name, true);
            return;
        }
        Pending[name] = callback;
    }

    /// <summary>Ends a held-back download.</summary>
    public void Finish(string name, bool ok)
    {
        NeedDownload.Remove(name);
        if (Pending.Remove(name, out var cb)) cb?.Invoke(name, ok);
    }

    public string GetAssetbundlePath(string name) => _packaged.GetAssetbundlePath(name);

    public string CheckAssetbundleName(string name) => Variants.TryGetValue(name, out var v) ? v : name;
}
