using System.Numerics;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Driving.Time;
using Duvenor.Runtime.Modules;
using Duvenor.Runtime.Services;
using Engine;

namespace Duvenor.Runtime.Shell;

/// <summary>
/// The scripts' particle effects from the instance pool: hung on an object, at a world point, flying from one
/// point to another, or in the UI. World effects count against the quality tier's particle budget and get an
/// id the scripts can stop them by; a lifetime removes them with a one-shot timer. The variant of an effect
/// that suits the tier's particle level is used when the pool knows it.
/// </summary>
[LuaExport]
public static class EffectHelper
{
    public const string RecycleNullLog = "EffectHelper.RecyleEffect effect is null!";

    /// <summary>Variant suffixes by particle level − 1.</summary>
    public static readonly string[] LvStr = { "_Level_1", "_Level_2", "" };

    private static int effectCount;
    private static int _curId;
    // Which placed instance carries which id; world effects only (UI effects have none).
    private static readonly Dictionary<SceneObject, int> _idMap = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<int, int> _timerMap = new();
    // The flight of each moving effect: stopped when the effect goes back early, so it cannot move (or recycle)
    // the instance once the pool has handed it to somebody else.
    private static readonly Dictionary<int, Tween> _moveMap = new();
    // Ids requested and not yet cancelled, recycled or cleared: an instance that arrives for an id no longer
    // here goes straight back to the pool.
    private static readonly Dictionary<int, bool> _activeIdMap = new();
    // Ids count from 1 again after a clear: an answer requested before a clear must not land under a new id.
    private static int _clearEpoch;
    private static readonly List<SceneObject> _scratch = new();
    private static readonly List<Animator> _animators = new();
    private static readonly List<ParticleSystem> _particles = new();

    /// <summary>Live world effects counted against the budget.</summary>
    public static int EffectCount => effectCount;

    private static AssetPoolModule? Pool => AssetPoolModule.assetPoolModule;

    public static bool CheckParticleLimit()
    {
        int max = GraphicQualitySetting.ParticleMaxCount;
        return max == -1 || effectCount < max;
    }

    /// <summary>The first variant the pool knows, from the tier's particle level down to 1; else the name itself.</summary>
    public static string GetEffectLodName(string name)
    {
        int level = (int)GraphicQualitySetting.ParticleLevel;
        var pool = Pool;
        if (pool is not null)
        {
            for (int l = Math.Min(level, LvStr.Length); l >= 1; l--)
            {
                var candidate = name + LvStr[l - 1];
                if (pool.IsAssetExist(candidate)) return candidate;
            }
        }
        return name;
    }

    public static void CollectParticle() => effectCount++;

    public static void GrabParticle() => effectCount--;

    /// <summary>An effect hung under <paramref name="follow"/>; answers its id, or 0 over the budget.</summary>
    public static int PlayFollowEffect(string name, bool bAsync, float time, SceneObject? follow, Action<SceneObject?>? callback, Action? CompleteFunc) =>
        PlayWorldEffect(name, bAsync, time, follow, true, default, callback, CompleteFunc);

    /// <summary>An effect at a world point; answers its id, or 0 over the budget.</summary>
    public static int PlayStaticPosEffect(string name, bool bAsync, float time, float x, float y, float z, Action<SceneObject?>? callback, Action? CompleteFunc) =>
        PlayWorldEffect(name, bAsync, time, null, false, new Vector3(x, y, z), callback, CompleteFunc);

    /// <summary>
    /// A counted world effect: hung under <paramref name="follow"/> (when <paramref name="hangs"/>) or put at
    /// <paramref name="position"/>. Until it arrives its id is pending: cancelled by <see cref="ClearById"/> or
    /// <see cref="Clear"/>, its instance goes straight back to the pool and no callback runs.
    /// </summary>
    private static int PlayWorldEffect(string name, bool bAsync, float time, SceneObject? follow, bool hangs, Vector3 position,
        Action<SceneObject?>? callback, Action? completeFunc)
    {
        if (!CheckParticleLimit())
        {
            callback?.Invoke(null);
            return 0;
        }
        int id = ++_curId;
        int epoch = _clearEpoch;
        _activeIdMap[id] = true;
        Request(GetEffectLodName(name), bAsync, obj =>
        {
            if (!IsPending(id, epoch))
            {
                if (obj is not null) Pool?.RecyleAsset(obj);
                return;
            }
            if (obj is not SceneObject go || (hangs && !EngineObject.IsAlive(follow)))
            {
                _activeIdMap.Remove(id);
                if (obj is not null) Pool?.RecyleAsset(obj);
                callback?.Invoke(null);
                return;
            }
            Place(go, id, time, completeFunc);
            var t = go.Transform;
            if (hangs)
            {
                t.SetParent(follow!.Transform, false);
                t.LocalPosition = Vector3.Zero;
                t.LocalRotation = Quaternion.Identity;
            }
            else
            {
                t.Position = position;
            }
            t.LocalScale = Vector3.One;
            callback?.Invoke(go);
        });
        return id;
    }

    /// <summary>An effect that flies from the start to the end point over <paramref name="moveTime"/> s, then goes back to the pool.</summary>
    public static void PlayMoveEffect(string name, bool bAsync, float startX, float startY, float startZ,
        float endX, float endY, float endZ, float moveTime, Ease ease, Action? completed)
    {
        var start = new Vector3(startX, startY, startZ);
        var end = new Vector3(endX, endY, endZ);
        PlayStaticPosEffect(name, bAsync, 0f, startX, startY, startZ, go =>
        {
            if (go is null) return;
            var t = go.Transform;
            t.Position = start;
            var dir = end - start;
            if (dir.LengthSquared() > 1e-12f) t.Rotation = Euler.LookRotation(dir, Vector3.UnitY);
            if (!_idMap.TryGetValue(go, out int id)) return;
            _moveMap[id] = t.TweenMove(end, moveTime).SetEase(ease).OnComplete(() =>
            {
                _moveMap.Remove(id);
                RecyleEffect(go);
                completed?.Invoke();
            });
        }, null);
    }

    /// <summary>An effect for the UI: no budget, no id; the instance's pool tag carries <paramref name="objId"/>.</summary>
    public static void PlayUIEffect(string name, bool bAsync, Action<SceneObject?>? callback, int objId)
    {
        Request(GetEffectLodName(name), bAsync, obj =>
        {
            if (obj is not SceneObject go)
            {
                callback?.Invoke(null);
                return;
            }
            if (!go.ActiveSelf) go.SetActive(true);
            Tag(go).itemId = objId;
            if (callback is null) RecyleEffect(go);
            else callback(go);
        });
    }

    /// <summary>
    /// Deactivates the effect and gives it back to the pool, stopping its lifetime. Only a world effect, which the
    /// budget counted when it was placed, is taken off the count.
    /// </summary>
    public static void RecyleEffect(SceneObject? effect)
    {
        if (!EngineObject.IsAlive(effect))
        {
            Log.Error(RecycleNullLog);
            return;
        }
        bool counted = false;
        if (_idMap.Remove(effect!, out int id))
        {
            counted = true;
            if (_timerMap.Remove(id, out int timer)) StopTimer(timer);
            if (_moveMap.Remove(id, out var move)) move.Kill();
            _activeIdMap.Remove(id);
        }
        effect!.CustomSetActive(false);
        Pool?.RecyleAsset(effect);
        if (counted) effectCount--;
    }

    /// <summary>Stops the effect with that id: one still loading is cancelled, a placed one recycled.</summary>
    public static void ClearById(int key)
    {
        if (key < 1) return;
        _activeIdMap.Remove(key);
        SceneObject? found = null;
        foreach (var pair in _idMap)
        {
            if (pair.Value != key) continue;
            found = pair.Key;
            break;
        }
        if (found is not null) RecyleEffect(found);
    }

    /// <summary>Every timer stopped, every placed effect back to the pool, the count and the ids from 0.</summary>
    public static void Clear()
    {
        foreach (var pair in _timerMap) StopTimer(pair.Value);
        _timerMap.Clear();
        foreach (var pair in _moveMap) pair.Value.Kill();
        _moveMap.Clear();
        _scratch.Clear();
        foreach (var pair in _idMap) _scratch.Add(pair.Key);
        _idMap.Clear();
        foreach (var go in _scratch)
        {
            if (!EngineObject.IsAlive(go)) continue;
            go.CustomSetActive(false);
            Pool?.RecyleAsset(go);
        }
        _scratch.Clear();
        effectCount = 0;
        _curId = 0;
        _activeIdMap.Clear();
        _clearEpoch++;
    }

    /// <summary>Sets the active state only when it differs.</summary>
    public static void SetEffectActive(SceneObject? effect, bool active) => effect.CustomSetActive(active);

    /// <summary>
    /// Seconds until the effect is done: the longest of its particle systems (inactive ones too: duration when it
    /// emits, plus start delay, plus the longest start lifetime) and of its active animators' clips playing on
    /// layer 0; 0 when any of them loops (endless) or there is none.
    /// </summary>
    public static float CalcEffectEndTime(SceneObject? go)
    {
        if (!EngineObject.IsAlive(go)) return 0f;
        float end = 0f;
        _particles.Clear();
        go!.GetComponentsInChildren(_particles, true);
        foreach (var ps in _particles)
        {
            if (ps.Loop)
            {
                _particles.Clear();
                return 0f;
            }
            bool emits = ps.Emission.RateOverTime > 0 || ps.Emission.RateOverDistance > 0;
            end = MathF.Max(end, (emits ? ps.Duration : 0f) + ps.StartDelay.Max + ps.StartLifetime.Max);
        }
        _particles.Clear();
        go.GetComponentsInChildren(_animators, true);
        foreach (var animator in _animators)
        {
            if (!animator.Enabled || !animator.SceneObject.ActiveInHierarchy) continue;
            var state = animator.GetCurrentStateInfo(0);
            if (state.Length <= 0 && state.ShortNameHash == 0) continue;
            if (state.Loop) { end = 0f; break; }
            end = MathF.Max(end, state.Length);
        }
        _animators.Clear();
        return end;
    }

    private static bool IsPending(int id, int epoch) => epoch == _clearEpoch && _activeIdMap.ContainsKey(id);

    private static void Request(string name, bool bAsync, Action<EngineObject?> onAnswer)
    {
        var pool = Pool;
        if (pool is null)
        {
            onAnswer(null);
            return;
        }
        pool.RequestAsset(name, bAsync, onAnswer);
    }

    /// <summary>Activates, tags, records and counts a world effect, and starts its lifetime.</summary>
    private static void Place(SceneObject go, int id, float time, Action? completeFunc)
    {
        go.CustomSetActive(true);
        Tag(go);
        _idMap[go] = id;
        effectCount++;
        if (time > 0)
        {
            int timer = TimerManager.Instance.AddTimer(time, _ =>
            {
                // The timer service drops the finished timer itself: only forget it here.
                _timerMap.Remove(id);
                if (EngineObject.IsAlive(go) && _idMap.TryGetValue(go, out int now) && now == id) RecyleEffect(go);
                completeFunc?.Invoke();
            });
            _timerMap[id] = timer;
        }
    }

    private static AssetItem Tag(SceneObject go) => go.GetComponent<AssetItem>() ?? go.AddComponent<AssetItem>();

    private static void StopTimer(int timer)
    {
        if (TimerManager.HasInstance) TimerManager.Instance.RemoveTimer(timer);
    }
}
