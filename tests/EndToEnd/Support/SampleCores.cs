using Duvenor.Runtime.Core;
using Duvenor.Runtime.Modules;
using Engine;
using ModuleCore = Duvenor.Runtime.Modules.Core;

namespace EndToEnd.Support;

/// <summary>A module core of just the given modules, for a sample that runs without the start-up road.</summary>
internal sealed class SampleCoreBuilder(params Type[] modules) : AbsCoreBuilder
{
    protected override void Create()
    {
        foreach (var m in modules) AddModule(m);
        Finish();
    }
}

/// <summary>Ticks the two module cores from the frame loop, as the game's entry does.</summary>
internal sealed class SampleCoreTicker : Component
{
    public ModuleCore? Base, Game;

    protected override void OnUpdate()
    {
        Base?.Update(EngineTime.DeltaTime);
        Game?.Update(EngineTime.DeltaTime);
    }

    protected override void OnLateUpdate()
    {
        Base?.LateUpdate();
        Game?.LateUpdate();
    }
}
