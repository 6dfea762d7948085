using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Presentation;

/// <summary>
/// The show class of each <see cref="SkillEffectType"/> and its pool for the running battle. A kind is one row
/// of <see cref="Makers"/>; a kind without a row has no show.
/// </summary>
public static class SkillShowKinds
{
    public const int MaxKind = (int)SkillEffectType.Hidden;

    /// <summary>Makes a new show of the kind (index = kind). The model effects add their rows here.</summary>
    private static readonly Func<SkillShowBase>?[] Makers = BuildMakers();

    private static readonly CachePool<SkillShowBase>?[] Pools = new CachePool<SkillShowBase>?[MaxKind + 1];

    private static Func<SkillShowBase>?[] BuildMakers()
    {
        var m = new Func<SkillShowBase>?[MaxKind + 1];
        m[(int)SkillEffectType.Effect] = static () => new SkillEffect();
        m[(int)SkillEffectType.Bullet] = static () => new SkillBulletEffect();
        m[(int)SkillEffectType.Size] = static () => new SizeEffect();
        m[(int)SkillEffectType.Shine] = static () => new ShineEffect();
        m[(int)SkillEffectType.Hidden] = static () => new HiddenEffect();
        return m;
    }

    public static bool IsKnown(int kind) => kind > 0 && kind <= MaxKind && Makers[kind] is not null;

    /// <summary>Whether the pools exist (from a battle's start to its end).</summary>
    public static bool HasPools => Pools[(int)SkillEffectType.Effect] is not null;

    public static CachePool<SkillShowBase>? PoolOf(int kind) => kind > 0 && kind <= MaxKind ? Pools[kind] : null;

    /// <summary>One pool per known kind, each of capacity 8.</summary>
    public static void CreatePools()
    {
        for (int k = 1; k <= MaxKind; k++)
            if (Makers[k] is not null) Pools[k] ??= new CachePool<SkillShowBase>(TBetterListDefine.Size8);
    }

    /// <summary>Disposes every pool (each cached show's <c>Dispose</c>) and forgets them.</summary>
    public static void DisposePools()
    {
        for (int k = 1; k <= MaxKind; k++)
        {
            Pools[k]?.Dispose();
            Pools[k] = null;
        }
    }

    /// <summary>A pooled show of the kind, a new one when its pool is empty, or null for a kind without a class.</summary>
    public static SkillShowBase? Take(int kind)
    {
        if (!IsKnown(kind))
        {
            EngineLog.Error("skill show: no show class for effect type " + kind);
            return null;
        }
        return Pools[kind]?.Pop() ?? Makers[kind]!();
    }

    /// <summary>Back into the pool of its kind (which clears it); without a pool it is only cleared.</summary>
    public static void Give(SkillShowBase show)
    {
        var pool = PoolOf((int)show.CurSkillEffectType);
        if (pool is not null) pool.Push(show);
        else show.Clear();
    }
}
