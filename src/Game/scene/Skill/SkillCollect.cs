using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Presentation;

/// <summary>
/// On an effect template: its animators, particle systems and trail renderers, set in the template, so that a
/// reused effect can start its trails afresh.
/// </summary>
[LuaExport]
public sealed class SkillCollect : Component
{
    public const string MissingParticleLog = "粒子为空";
    public const string MissingTrailLog = "拖尾为空";

    /// <summary>Not read by the system.</summary>
    public List<Animator?>? animatorList;
    public List<ParticleSystem?>? particleSystemList;
    public List<TrailRenderer?>? trailList;

    /// <summary>Restarts the particle systems that draw trails and clears the trail renderers.</summary>
    public void ClearTrail()
    {
        var systems = particleSystemList;
        if (systems is not null)
        {
            for (int i = 0; i < systems.Count; i++)
            {
                var ps = systems[i];
                if (!IsAlive(ps))
                {
                    EngineLog.Error(SceneObject.Name + i + MissingParticleLog);
                    continue;
                }
                if (!ps!.Trails.Enabled) continue;
                ps.Stop();
                ps.Clear();
                ps.Play();
            }
        }
        var trails = trailList;
        if (trails is null) return;
        for (int j = 0; j < trails.Count; j++)
        {
            var trail = trails[j];
            if (!IsAlive(trail))
            {
                EngineLog.Error(SceneObject.Name + j + MissingTrailLog);
                continue;
            }
            trail!.Clear();
        }
    }
}
