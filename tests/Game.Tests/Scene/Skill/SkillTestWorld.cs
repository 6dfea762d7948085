using System.Numerics;
using Duvenor.Runtime.Presentation;
using Engine;
using Game.Tests.Core;

namespace Game.Tests.Scene.Skill;

/// <summary>
/// The battle test world with a path asset and a running skill battle. The fixed step is 1/32 s, so a bullet's
/// steps and the shows' clocks add up exactly; the frames are stepped by hand, one fixed step each.
/// </summary>
internal sealed class SkillTestWorld : IDisposable
{
    public const float Step = 1f / 32f;

    /// <summary>
    /// uid 1: offsets 1 + 20 t along x (leaves the start at once); 2: 10 t along x with an arc in y, zero at the
    /// start; 3: the same without the distance fraction; 4: like 3 looping over 1 s.
    /// </summary>
    public const string Paths = """
        { "pathList": [
          { "uid": 1, "info": "leaves at once", "isMove": true, "isPer": true, "totalTime": 1,
            "moveX": { "keys": [[0, 1, 0, 20], [1, 21, 20, 0]] } },
          { "uid": 2, "info": "zero at the start", "isMove": true, "isPer": true, "totalTime": 1,
            "moveX": { "keys": [[0, 0, 0, 10], [1, 10, 10, 0]] },
            "moveY": { "keys": [[0, 0, 0, 0], [0.5, 1, 0, 0], [1, 0, 0, 0]] },
            "isRotation": true, "rotationY": { "keys": [[0, 0, 0, 90], [1, 90, 90, 0]] } },
          { "uid": 3, "info": "by time", "isMove": true, "isPer": false, "totalTime": 1,
            "moveX": { "keys": [[0, 0, 0, 10], [1, 10, 10, 0]] } },
          { "uid": 4, "info": "by time, looping", "isMove": true, "isPer": false, "isLoop": true, "totalTime": 1,
            "moveX": { "keys": [[0, 0, 0, 10], [1, 10, 10, 0]] } }
        ] }
        """;

    private readonly BattleTestWorld _w;

    public SkillTestWorld(string? paths = Paths)
    {
        _w = new BattleTestWorld(w =>
        {
            if (paths is not null) w.Text("battle", BattleBulletPathCollect.BattleAssetName + ".data.json", paths);
        });
        EngineTime.FixedDeltaTime = Step;
        // The effect templates load now, so the shows' requests are answered at once.
        foreach (var name in new[] { "Spark", "Smoke" })
        {
            EngineObject? got = null;
            _w.Pool.RequestAsset(name, false, o => got = o);
            _w.Pool.RecyleAsset(got);
        }
        SkillUtility.StartBattle();
    }

    public Duvenor.Runtime.Modules.AssetPoolModule Pool => _w.Pool;
    public EngineLogCapture Log => _w.Log;
    public SkillMgr Mgr => SkillMgr.Instance;

    /// <summary>Frames of one fixed step each.</summary>
    public void FixedSteps(int n)
    {
        for (int i = 0; i < n; i++) _w.Step(Step);
    }

    public void StepUntil(Func<bool> done) => _w.StepUntil(done);

    /// <summary>A soldier standing at (x, 0.2, z) whose model point 0 is its container.</summary>
    public Transform Soldier(int id, float x, float z)
    {
        BattleUtility.AddSoldier(id, "Knight", 1f, true, null);
        BattleUtility.SetSoldierPos(id, x, z);
        return BattleUtility.GetSoldierModelPoint(id, 0)!;
    }

    public static SkillTargetInfo At(float x, float y, float z) => new() { posX = x, posY = y, posZ = z };

    public static SkillTargetInfo OfSoldier(int id) => new() { targetType = 1, id = id, modelPoint = 0 };

    public static SkillParam Bullet(float speed, SkillTriggerType store = SkillTriggerType.MoveEnd,
        SkillTriggerType next = SkillTriggerType.MoveEnd, int path = 0, SkillPendantType pendant = SkillPendantType.Point,
        SkillPosType pos = SkillPosType.Entity, float storeArgs = 0, string? res = "Spark") => new()
    {
        resName = res, effectType = (int)SkillEffectType.Bullet, pendantType = (int)pendant, posType = (int)pos,
        storeTrigger = (int)store, storeTriggerArgs = storeArgs, nextTrigger = (int)next, moveSpeed = speed, path = path,
    };

    public static SkillParam Effect(SkillPosType pos, SkillPendantType pendant, bool byTarget = true,
        SkillTriggerType store = SkillTriggerType.Time, float life = 0, SkillTriggerType next = SkillTriggerType.Time,
        float nextArgs = 0, string? res = "Smoke") => new()
    {
        resName = res, effectType = (int)SkillEffectType.Effect, pendantType = (int)pendant, posType = (int)pos,
        target = byTarget ? 1 : 0, storeTrigger = (int)store, storeTriggerArgs = life, nextTrigger = (int)next,
        nextTriggerArgs = nextArgs,
    };

    public void Dispose()
    {
        _w.Dispose();
        EngineTime.FixedDeltaTime = EngineTime.DefaultFixedDeltaTime;
    }
}

/// <summary>Counts a skill's callbacks and runs optional actions inside them.</summary>
internal sealed class SkillCalls
{
    public int Loaded, Completed;
    public readonly List<(SkillTargetInfo Source, SkillTargetInfo Target)> Next = new();
    public readonly List<float> NextAt = new();
    public Action? OnNext, OnCompleted;

    public BattleSkillEntity? Create(int id, SkillTargetInfo source, SkillTargetInfo target, SkillParam param) =>
        SkillUtility.CreateSkill(id, source, target, param, () => Loaded++,
            (s, t) =>
            {
                Next.Add((s, t));
                NextAt.Add(SkillUtility.GetSkillEntity(id)?.SkillShow?.CrossTime ?? -1);
                OnNext?.Invoke();
            },
            () =>
            {
                Completed++;
                OnCompleted?.Invoke();
            });
}
