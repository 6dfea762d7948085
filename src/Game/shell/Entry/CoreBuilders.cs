using Duvenor.Runtime.Hud;
using Duvenor.Runtime.Modules;

namespace Duvenor.Runtime.Shell;

/// <summary>Builds the base core: database, application, resource packs, update files, asset bundles.</summary>
public sealed class DuvenorModuleBuilder : AbsCoreBuilder
{
    protected override void Create()
    {
        AssetBundleConfig.BUseSBP = GameHelper.GameGenParam?.bUseSBP ?? false;
        AddModule(typeof(DatabaseModule));
        AddModule(typeof(ApplicationModule));
        AddModule(typeof(ResPackModule));
        AddModule(typeof(AssetsFileModule));
        AddModule(typeof(AssetBundleModule));
        AssetBundleConfig.ResourceLoadMode = ResourceLoadMode.AssetBundle;
        Finish();
    }
}

/// <summary>Builds the game core: network, instance pool, sprites, scripts, console.</summary>
public sealed class GameModuleBuilder : AbsCoreBuilder
{
    protected override void Create()
    {
        AddModule(typeof(NetworkModule));
        AddModule(typeof(AssetPoolModule));
        AddModule(typeof(SpriteManager));
        AddModule(typeof(ScriptLuaModule));
        AddModule(typeof(ConsoleModule));
        Finish();
    }
}
