using System.Text;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Modules;
using Engine;
using Game.Tests.Core;

namespace Game.Tests.Modules;

/// <summary>Builds a core holding one module.</summary>
internal sealed class OneModuleCoreBuilder(Type module) : AbsCoreBuilder
{
    protected override void Create()
    {
        AddModule(module);
        Finish();
    }
}

/// <summary>
/// The clean start of the tests that build content into bundles: no singletons, a fresh world on a manual clock,
/// the engine's folders in a new temp root, bundles read as plain files, the engine log captured. Disposing
/// puts the process-wide state back.
/// </summary>
internal sealed class ContentScratch : IDisposable
{
    /// <param name="prefix">Start of the temp root's name.</param>
    /// <param name="resetStatics">More static state of the caller to clear, after the world and clock are reset.</param>
    public ContentScratch(string prefix, Action? resetStatics = null)
    {
        SingletonManager.Instance.DestorySingletons();
        World.Reset();
        EngineTime.ManualClock = true;
        EngineTime.MaximumDeltaTime = 1000f;
        resetStatics?.Invoke();
        Root = Path.Combine(Path.GetTempPath(), prefix + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        App.PackagedPath = Path.Combine(Root, "packaged");
        App.PersistentDataPath = Path.Combine(Root, "data");
        App.TemporaryCachePath = Path.Combine(Root, "cache");
        AssetBundleConfig.BUseSBP = false;
        Log = new EngineLogCapture();
    }

    public string Root { get; }
    public string ContentDir => Path.Combine(Root, "content");
    public EngineLogCapture Log { get; }

    /// <summary>Writes a text file (UTF-8, no BOM) into a content bundle folder, e.g. ("ui/main", "hello.txt", "hi").</summary>
    public void Write(string bundle, string file, string text)
    {
        var dir = Path.Combine(ContentDir, "bundles", bundle);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, file), text, new UTF8Encoding(false));
    }

    public void Dispose()
    {
        Log.Dispose();
        SingletonManager.Instance.DestorySingletons();
        AssetBundle.UnloadAllAssetBundles(true);
        AssetBundleConfig.LoadConfig();
        AssetBundleConfig.BUseSBP = false;
        World.Reset();
        EngineTime.ManualClock = false;
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
