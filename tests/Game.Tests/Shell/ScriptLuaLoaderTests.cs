/*
 * Drives the script-facing resource loader over two small bundles, "texts" and "art". The main
 * script issues synchronous loads, one asynchronous load and one load of a missing asset, and
 * leaves the outcomes in Lua globals. The test reads those globals after Start, then steps frames
 * until the asynchronous answer arrives, and finally destroys the loader.
 */
namespace Game.Tests.Shell;

/// <summary>The asset-loading facade as the scripts reach it: loaders, typed loads and the load enumerations.</summary>
[Collection("World")]
public sealed class ScriptLuaLoaderTests : IDisposable
{
    private readonly ScriptLuaRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Scripts_LoadTextAssetsAndBundles_ThroughTheirOwnLoader()
    {
        _rig.File("texts", "Hello.txt", "hello from a bundle")
            .File("art", "Note.txt", "loaded later")
            .Script("main", """
            function main()
              loader = ResourceLoader.Create()
              ResourceLoaderExtension.LoadTextAsset(loader, "Hello", function(t) syncText = t and t.Text end, ResourceLoadMethod.Sync)
              loader:LoadAsset("Note", function(a) asyncCalled = true; asyncName = a and a.Name end)
              ResourceLoaderExtension.LoadTextAsset(loader, "Nowhere", function(t) missing = (t == nil) end, 1)
              loader:LoadAssetbundle("texts.bundle", function(info) bundleInfo = info end, ResourceLoadMethod.Sync)
              held = loader.HeldBundleCount
              kinds = { GameResType.UI, ResourceLoadType.PermanentLoad, ResourceLoadMethod.ASync }
            end
            """);
        _rig.Start();

        Assert.Equal("hello from a bundle", _rig.Eval<string>("return syncText"));
        Assert.True(_rig.Eval<bool>("return missing"));
        Assert.True(_rig.Eval<bool>("return bundleInfo ~= nil"));
        // table.concat accepts numbers, so the enum members must reach Lua as their numeric values
        // for this to yield text.
        Assert.Equal("9,2,2", _rig.Eval<string>("return table.concat(kinds, ',')"));
        // The asynchronous load answers in a later frame, not inside main.
        Assert.True(_rig.Eval<bool>("return asyncName == nil"));
        // Asynchronous opens run on worker threads: step short frames until it is in.
        for (int i = 0; i < 400 && !_rig.Eval<bool>("return asyncCalled == true"); i++)
        {
            // After 400 passes the loop gives up, and the name assertion below reports the load
            // that did not arrive.
            _rig.Step(0.01f);
            Thread.Sleep(2);
        }
        Assert.Equal("Note", _rig.Eval<string>("return asyncName"));

        // "held" was read inside main, when "texts" was the one bundle in: two requests for it
        // count once. The arrival of "art" makes it two.
        Assert.Equal(2, _rig.Eval<long>("return loader.HeldBundleCount"));
        Assert.Equal(1, _rig.Eval<long>("return held"));
        _rig.Env.DoString("ResourceLoader.Destroy(loader)", "chunk");
        Assert.Equal(0, _rig.Eval<long>("return loader.HeldBundleCount"));
    }
}
