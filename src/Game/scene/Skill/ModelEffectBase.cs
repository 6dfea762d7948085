using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Presentation;

/// <summary>
/// Base of the skill shows that change the target's model instead of placing art of their own: it finds the
/// target's model point and, for the shader effects, the renderers on that point's own object. Every model
/// effect writes through one shared property block, filled from a renderer's own block first so that what
/// others put there (the baked player's frame values) survives.
/// </summary>
[LuaExport]
public class ModelEffectBase : SkillShowBase
{
    /// <summary>One block for every model effect; each write fills and hands it back within one call.</summary>
    public static PropertyBlock PropertyBlock { get; } = new();

    /// <summary>The transform of the target's model point, or none.</summary>
    public Transform? ModelTrans { get; protected set; }

    /// <summary>The renderers on the model point's own object (shine and hidden only).</summary>
    public List<Renderer> Renderers { get; } = new();

    public override void Init(int id, SkillTargetInfo source, SkillTargetInfo target, SkillParam param,
        Action? loadCb, Action<SkillTargetInfo, SkillTargetInfo>? nextCb, Action? completedCb)
    {
        base.Init(id, source, target, param, loadCb, nextCb, completedCb);
        Renderers.Clear();
        ModelTrans = SkillUtility.GetTransform(target);
        if (ModelTrans is null)
            EngineLog.Error("实体类型" + target.targetType + "实体ID" + target.id + "未配置模型点" + target.modelPoint);
        // The renderers on the model point's own object, not its children's.
        else if (WritesShaderValues) ModelTrans.SceneObject.GetComponents(Renderers);
    }

    /// <summary>Whether the effect writes shader values, and so collects the model point's renderers.</summary>
    protected virtual bool WritesShaderValues => false;

    /// <summary>For every renderer still there: its own values, then this effect's, back into it.</summary>
    protected void WriteValues()
    {
        var block = PropertyBlock;
        for (int i = 0; i < Renderers.Count; i++)
        {
            var r = Renderers[i];
            if (!EngineObject.IsAlive(r)) continue;
            block.Clear();
            r.GetPropertyBlock(block);
            SetValues(block);
            r.SetPropertyBlock(block);
        }
    }

    /// <summary>Sets the effect's own properties into the block being written.</summary>
    protected virtual void SetValues(PropertyBlock block) { }
}
