using Duvenor.Runtime.Hud;
using Duvenor.Runtime.Modules;

namespace Duvenor.Runtime.Shell;

/// <summary>Builds the base core: database, application, resource packs, update files, asset bundles.</summary>
public sealed class DuvenorModuleBuilder : AbsCoreBuilder
{
    protected override void Create()
    {
        AddModule(typeof(DatabaseModule));
        Finish();
    }
}

/// <summary>Builds the game core: network, instance pool, sprites, scripts, console.</summary>
public sealed class GameModuleBuilder : AbsCoreBuilder
{
    protected override void Create()
    {
        AddModule(typeof(SpriteManager));
        Finish();
    }
}
