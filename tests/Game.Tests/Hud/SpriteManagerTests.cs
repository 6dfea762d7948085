using Duvenor.Runtime.Core;
using Duvenor.Runtime.Hud;
using Duvenor.Runtime.Modules;
using Duvenor.Runtime.Services;
using Engine;

namespace Game.Tests.Hud;

/// <summary>The sprite service as the game core holds it: bound while initialised, answering memory cleans and reports.</summary>
[Collection("World")]
public sealed class SpriteManagerTests : IDisposable
{
    private readonly SpriteManager _sprites = new();

    public SpriteManagerTests()
    {
        SingletonManager.Instance.DestorySingletons();
        World.Reset();
    }

    public void Dispose()
    {
        _sprites.Dispose();
        SingletonManager.Instance.DestorySingletons();
        World.Reset();
    }

    private string Report()
    {
        var writer = new StringWriter();
        _sprites.ShowDetailMemory(writer);
        return writer.ToString();
    }

    [Fact]
    public void BoundAndRegisteredOnlyWhileInitialised()
    {
        int cleans = MemoryMonitor.CleanCount, prints = MemoryMonitor.PrintCount;
        _sprites.Init();
        Assert.Same(_sprites, IoCRepository.Instance.Get<ISpriteService>());
        Assert.Equal((cleans + 1, prints + 1), (MemoryMonitor.CleanCount, MemoryMonitor.PrintCount));

        _sprites.AddSpriteRef("ui/icons", "sword");
        _sprites.ReleaseSpriteRef("ui/icons", "sword");
        App.RaiseLowMemory();
        Assert.DoesNotContain("ui/icons", Report());

        _sprites.Dispose();
        Assert.Null(IoCRepository.Instance.Get<ISpriteService>());
        Assert.Equal((cleans, prints), (MemoryMonitor.CleanCount, MemoryMonitor.PrintCount));
        _sprites.AddSpriteRef("ui/heads", "hero");
        _sprites.ReleaseSpriteRef("ui/heads", "hero");
        App.RaiseLowMemory(); // no longer registered: the count stays
        Assert.Contains("  assetbundleName: ui/heads, count:0", Report());
    }

    [Fact]
    public void CleanForgetsOnlyBundlesNobodyUses()
    {
        _sprites.AddSpriteRef("ui/icons", "sword");
        _sprites.AddSpriteRef("ui/icons", "shield");
        _sprites.AddSpriteRef("ui/heads", "hero");
        _sprites.ReleaseSpriteRef("ui/heads", "hero");
        _sprites.ReleaseSpriteRef("ui/heads", "hero"); // below zero still counts as unused

        _sprites.CleanMemory();

        Assert.Equal(2, _sprites.GetBundleRefCount("ui/icons"));
        Assert.Equal(0, _sprites.GetBundleRefCount("ui/heads"));
        Assert.DoesNotContain("ui/heads", Report());
    }

    [Fact]
    public void ReportListsBundlesSpritesAndTexturesBetweenItsMarkers()
    {
        _sprites.AddSpriteRef("ui/icons", "sword");
        _sprites.AddSpriteRef("ui/icons", "sword");
        _sprites.AddTextureRef("bg/main");
        _sprites.ShowDetailMemory(null);

        var lines = Report().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);

        Assert.Equal(new[]
        {
            ">>>>>>> SpriteManager Begin <<<<<<<<",
            "....AssetBundle Ref Info",
            "  assetbundleName: ui/icons, count:2",
            "....Sprite Ref Info",
            "  sprite: sword, count: 2",
            "....Texture Ref Info",
            "  texture: bg/main, count: 1",
            ">>>>>> SpriteManager End <<<<<<",
        }, lines);
    }
}
