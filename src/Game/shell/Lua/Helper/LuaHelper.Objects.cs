using Duvenor.Runtime.UI;
using Engine;

namespace Duvenor.Runtime.Shell;

/// <summary>The scripts' object helpers: copies of templates, scene membership, clip players, sprites and material colours.</summary>
public static partial class LuaHelper
{
    /// <summary>
    /// A copy of the template (a scene object, or the object of a UI wrapper) under the parent (a root of the active
    /// scene when null), in its local placement, named as the template and active. Null, logged, for a missing template.
    /// </summary>
    public static SceneObject? Instantiate(EngineObject? template, Component? parent)
    {
        var source = template switch { SceneObject so => so, UIWrapper w => w.SceneObject, _ => null };
        if (!EngineObject.IsAlive(source))
        {
            EngineLog.Error("Instantiate: the template is " + (template is null ? "nil" : "not a scene object or UI wrapper: " + template.GetType().Name));
            return null;
        }
        var under = EngineObject.IsAlive(parent) ? parent!.Transform : null;
        var copy = EngineObject.Instantiate(source!, under);
        copy.Name = source!.Name;
        if (!copy.ActiveSelf) copy.SetActive(true);
        return copy;
    }

    /// <summary>Moves the object's root back into the active scene, so the next scene load takes it down.</summary>
    public static void CancelDontDestroyOnLoad(SceneObject? go) => EngineObject.CancelKeepAcrossLoads(go);

    /// <summary>A new clip player on the object; null for null.</summary>
    public static ClipPlayer? AddAnimationComponent(SceneObject? go) =>
        EngineObject.IsAlive(go) ? go!.AddComponent<ClipPlayer>() : null;

    /// <summary>
    /// Sets the speed of the named clip's state. A negative speed on a state still at time 0 first moves it to its end,
    /// so it plays backwards from there. A missing player, name or clip is logged and changes nothing.
    /// </summary>
    public static void SetAnimationSpeed(ClipPlayer? animation, string? animationClipName, float speed)
    {
        if (!EngineObject.IsAlive(animation))
        {
            EngineLog.Error("animation is null");
            return;
        }
        if (string.IsNullOrEmpty(animationClipName))
        {
            EngineLog.Error("animationClipName is null");
            return;
        }
        var state = animation![animationClipName];
        if (state is null)
        {
            EngineLog.Error("animationState is null");
            return;
        }
        if (speed < 0 && state.Time == 0) state.Time = state.Length;
        state.Speed = speed;
    }

    /// <summary>The sprite renderers of the object and its descendants; inactive objects are left out.</summary>
    public static SpriteRenderer[] GetModelSpriteRenderersInChildren(SceneObject? modelObj)
    {
        if (!EngineObject.IsAlive(modelObj)) return Array.Empty<SpriteRenderer>();
        var found = new List<SpriteRenderer>();
        modelObj!.GetComponentsInChildren(found, includeInactive: false);
        return found.ToArray();
    }

    /// <summary>Sets the named colour of the material (channels 0 to 1); the engine log gets "material" first.</summary>
    public static void SetMaterialColor(Material? material, string? name, float r, float g, float b, float a)
    {
        EngineLog.Info("material");
        if (!EngineObject.IsAlive(material) || string.IsNullOrEmpty(name))
        {
            EngineLog.Error("SetMaterialColor: " + (material is null ? "the material is nil" : "no colour name"));
            return;
        }
        material!.SetColor(name, new System.Numerics.Vector4(r, g, b, a));
    }

    /// <summary>Writes "material" to the engine log (a marker the scripts use).</summary>
    public static void DebugLog() => EngineLog.Info("material");
}
