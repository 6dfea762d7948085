using BenchmarkDotNet.Attributes;
using Duvenor.Runtime.Modules;
using Duvenor.Runtime.Presentation;
using Engine;

namespace Bench;

/// <summary>
/// The skill manager's fixed step over 1,000 line bullets in flight, each moving its effect object (from a small
/// stand-in pool that makes plain scene objects), aimed far enough never to arrive.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class SkillBenchmarks
{
    private const int Bullets = 1000;

    /// <summary>Hands out plain scene objects at once; takes nothing back.</summary>
    private sealed class PlainPool : IAssetPoolService
    {
        public void RequestAsset(string name, bool bAsync, Action<EngineObject?>? callback, Type? type = null) => callback?.Invoke(new SceneObject(name));
        public void RecyleAsset(EngineObject? obj) { }
        public bool DeleteByOutSide(EngineObject? obj) => false;
    }

    private SkillMgr _mgr = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        World.Reset();
        EngineTime.ManualClock = true;
        IoCRepository.Instance.Bind<IAssetPoolService>(new PlainPool());
        _mgr = SkillMgr.Instance;
        _mgr.StartBattle();
        var param = new SkillParam
        {
            resName = "Bolt", effectType = (int)SkillEffectType.Bullet, posType = (int)SkillPosType.WorldPos,
            pendantType = (int)SkillPendantType.Point, storeTrigger = (int)SkillTriggerType.MoveEnd,
            nextTrigger = (int)SkillTriggerType.MoveEnd, moveSpeed = 3f,
        };
        for (int i = 0; i < Bullets; i++)
        {
            var target = new SkillTargetInfo { posX = 1e7f, posZ = i };
            _mgr.CreateSkillEffect(i + 1, default, target, param, null, null, null);
        }
        if (_mgr.Count != Bullets) throw new InvalidOperationException("the bullets did not start");
    }

    [GlobalCleanup]
    public void Cleanup() => _mgr.EndBattle();

    /// <summary>One fixed step of 1,000 line bullets.</summary>
    [Benchmark]
    public void LineBulletsFixedStep() => _mgr.FixedStep();
}
