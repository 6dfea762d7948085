using BenchmarkDotNet.Attributes;
using Duvenor.Runtime.Presentation;
using Engine;

namespace Bench;

/// <summary>
/// The per-frame cost of the battle's animated troops: 2,000 idle baked players in one frame step (only their
/// clip-end timer test runs), and the manager's pass over 500 moving troops (move and jump steps).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class BattleBenchmarks
{
    private const int IdlePlayers = 2000;
    private const int MovingTroops = 500;
    /// <summary>With players (true) or the same 2,000 models without them (the engine's own frame cost).</summary>
    [Params(true, false)]
    public bool WithPlayers;

    private FrameDriver _driver = null!;
    private EntityRegistry<TroopEntity> _troops = null!;
    private Action<TroopEntity> _step = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        World.Reset();
        EngineTime.ManualClock = true;
        var material = new Material(Shader.Find(BuiltinShaders.Lit)!);
        for (int i = 0; i < IdlePlayers; i++)
        {
            var go = new SceneObject("Baked" + i);
            go.SetActive(false);
            var mesh = new SceneObject("mesh");
            mesh.Transform.SetParent(go.Transform, false);
            mesh.AddComponent<MeshRenderer>().SharedMaterial = material;
            if (!WithPlayers) { go.SetActive(true); continue; }
            var p = go.AddComponent<ModelAni3DBake>();
            p.AniInfoList.Add(new ModelAniClipInfo("idle", 0, 30, true));
            go.SetActive(true);
            p.Play("idle");
        }
        _driver = new FrameDriver();
        _driver.Step(1f / 30f);

        _troops = new EntityRegistry<TroopEntity>("troop");
        for (int i = 0; i < MovingTroops; i++)
        {
            var t = new SceneObject("Troop" + i).AddComponent<TroopEntity>();
            t.Id = i;
            _troops.Register(i, t);
        }
        _step = static t =>
        {
            // Keep every troop on its way: a new far end point once it has arrived.
            if (!t.ComMove.IsMoving) t.EntityStartMove(t.curPos.X + 1000, 0, t.curPos.Z, 1, (int)TroopMovePathType.Direct);
            t.BattleUpdate();
        };
    }

    /// <summary>One frame of the world holding 2,000 idle baked players.</summary>
    [Benchmark]
    public void IdleBakedPlayersFrame() => _driver.Step(1f / 30f);

    /// <summary>The manager's per-frame pass over 500 moving troops.</summary>
    [Benchmark]
    public void MovingTroopsPass() => _troops.ForEach(_step);
}
