using System.Numerics;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Services;
using Engine;

namespace Duvenor.Runtime.Presentation;

/// <summary>
/// The running skill shows of one battle by skill id: hands out entities and shows from pools, advances every
/// show on each fixed physics step, passes world-speed changes on and keeps the table of bullet paths. It
/// decides nothing: the scripts create and remove skills.
/// </summary>
[LuaExport]
public sealed class SkillMgr : MonoSingleton<SkillMgr>
{
    public const float GridSize = 4f;
    public const string SkillRootName = "SkillRoot";
    public const string DuplicateSkillLog = "skill: id already registered, not started: ";
    public const string NoBattleLog = "skill: no battle running, not started: ";

    private Dictionary<int, BattleSkillEntity>? m_DicEntity;
    private readonly Dictionary<int, BattleBulletPath> _pathMap = new();
    private bool _bRun;
    private float _worldSpeed = 1f;
    private CachePool<BattleSkillEntity>? m_SkillEntityPool;
    private SceneObject? _skillRoot;
    private readonly List<int> m_ClearedEntities = new(16);
    private readonly List<int> m_ExcuteEntities = new(64);
    private readonly List<int> m_ExcuteGenerations = new(64);

    /// <summary>Parent of every effect object that hangs on nothing else; exists while a battle runs.</summary>
    public static Transform? SkillRootTrans { get; private set; }

    public bool IsRunning => _bRun;
    public int Count => m_DicEntity?.Count ?? 0;
    public float WorldSpeed => _worldSpeed;
    public int PathCount => _pathMap.Count;

    protected override void OnInit() => base.OnInit();

    protected override void OnDispose()
    {
        base.OnDispose();
        EndBattle();
    }

    public void StartBattle()
    {
        if (_bRun) return;
        _bRun = true;
        if (!SkillShowKinds.HasPools) SkillShowKinds.CreatePools();
        m_DicEntity = new Dictionary<int, BattleSkillEntity>();
        m_SkillEntityPool = new CachePool<BattleSkillEntity>(TBetterListDefine.Size8);
        _skillRoot = new SceneObject(SkillRootName);
        SkillRootTrans = _skillRoot.Transform;
        SkillRootTrans.SetParent(Transform, false);
        SkillRootTrans.LocalPosition = new Vector3(0, 0.1f, 0);
        _pathMap.Clear();
        BattleBulletPathCollect.LoadInto(BattleBulletPathCollect.BattleAssetName, _pathMap);
    }

    public void EndBattle()
    {
        if (!_bRun) return;
        _bRun = false;
        Clear();
        m_SkillEntityPool?.Dispose();
        m_SkillEntityPool = null;
        SkillShowKinds.DisposePools();
        _pathMap.Clear();
        EngineExtension.DestroyEx(_skillRoot);
        _skillRoot = null;
        SkillRootTrans = null;
    }

    /// <summary>
    /// Starts a show and answers its entity. An id that is already registered is refused with an error line
    /// (null): a second show under one id could be neither reached nor removed.
    /// </summary>
    public BattleSkillEntity? CreateSkillEffect(int id, SkillTargetInfo source, SkillTargetInfo target, SkillParam param,
        Action? loadCb, Action<SkillTargetInfo, SkillTargetInfo>? nextCb, Action? completedCb)
    {
        var table = m_DicEntity;
        if (!_bRun || table is null)
        {
            EngineLog.Error(NoBattleLog + id);
            return null;
        }
        if (table.ContainsKey(id))
        {
            EngineLog.Error(DuplicateSkillLog + id);
            return null;
        }
        var entity = m_SkillEntityPool?.Pop() ?? new BattleSkillEntity();
        entity.Init(id, source, target, param, loadCb, nextCb, completedCb);
        // A load callback answered at once may itself have created a skill under this id, or ended the battle.
        if (!ReferenceEquals(table, m_DicEntity) || !table.TryAdd(id, entity))
        {
            EngineLog.Error(DuplicateSkillLog + id);
            ReturnEntity(entity);
            return null;
        }
        return entity;
    }

    public void RemoveSkill(int uid)
    {
        if (m_DicEntity is null || !m_DicEntity.Remove(uid, out var entity)) return;
        ReturnEntity(entity);
    }

    public void BreakSkill(int uid) => GetSkillEntity(uid)?.Break();

    public BattleSkillEntity? GetSkillEntity(int id) =>
        m_DicEntity is not null && m_DicEntity.TryGetValue(id, out var e) ? e : null;

    public void SetSkillSpeed(int id, float value) => GetSkillEntity(id)?.SetSkillSpeed(value);

    public void TargetRecycle(int id) => GetSkillEntity(id)?.TargetRecycle();

    /// <summary>Passes a world speed to every registered show; shows created later keep their own.</summary>
    public void SetWorldSpeed(float value)
    {
        if (MathF.Abs(value - _worldSpeed) < 0.01f) return;
        _worldSpeed = value;
        if (m_DicEntity is null) return;
        foreach (var pair in m_DicEntity) pair.Value.SetWorldSpeed(value);
    }

    public BattleBulletPath? GetBulletPath(int uid) => _pathMap.TryGetValue(uid, out var p) ? p : null;

    /// <summary>Every registered entity back to the pool; the table emptied.</summary>
    public void Clear()
    {
        var table = m_DicEntity;
        if (table is null) return;
        foreach (var pair in table) ReturnEntity(pair.Value);
        table.Clear();
    }

    private void ReturnEntity(BattleSkillEntity entity)
    {
        if (m_SkillEntityPool is not null) m_SkillEntityPool.Push(entity);
        else entity.Clear();
    }

    protected override void OnFixedUpdate() => FixedStep();

    /// <summary>
    /// One fixed step over the skills listed at its start: cleared ones are dropped, the others advanced in turn.
    /// A skill removed by a callback meanwhile is skipped, one created meanwhile waits for the next step, and one
    /// removed and created again under its id (the pools may hand it the same objects) counts as created.
    /// </summary>
    public void FixedStep()
    {
        var table = m_DicEntity;
        if (table is null) return;
        foreach (var pair in table)
        {
            if (pair.Value.IsCleared) m_ClearedEntities.Add(pair.Key);
            else
            {
                m_ExcuteEntities.Add(pair.Key);
                m_ExcuteGenerations.Add(pair.Value.Generation);
            }
        }
        for (int i = 0; i < m_ClearedEntities.Count; i++) table.Remove(m_ClearedEntities[i]);
        m_ClearedEntities.Clear();
        try
        {
            for (int i = 0; i < m_ExcuteEntities.Count; i++)
            {
                var now = m_DicEntity;
                if (now is null || !now.TryGetValue(m_ExcuteEntities[i], out var entity)) continue;
                if (entity.Generation != m_ExcuteGenerations[i] || entity.SkillShow is null) continue;
                try
                {
                    entity.FixedStep();
                }
                catch (Exception e)
                {
                    EngineLog.Error("skill " + m_ExcuteEntities[i] + ": " + e);
                }
            }
        }
        finally
        {
            m_ExcuteEntities.Clear();
            m_ExcuteGenerations.Clear();
        }
    }
}
