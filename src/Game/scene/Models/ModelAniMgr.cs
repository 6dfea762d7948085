/*
 * Keeps a counted registry from template material to its variant record. Players add their
 * material arrays on Init and take them off on destroy, and look records up in between to show or
 * write variants. A record lives as long as its count stays above zero.
 */
using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Presentation;

/// <summary>
/// The shared material records of every model player: one per template material, counted by registrations,
/// with its shadow and outline variants, so all players of one material show the same variants.
/// </summary>
public sealed class ModelAniMgr : TSingleton<ModelAniMgr>
{
    /// <summary>
    /// Keyed by object identity, so two separate material objects get separate records.
    /// </summary>
    private readonly Dictionary<Material, ModelMatRefInfo> m_ModelMaterials = new(ReferenceEqualityComparer.Instance);

    public int RecordCount => m_ModelMaterials.Count;

    public void AddModel(ModelAniBase? player)
    {
        if (player is null) return;
        AddModelMaterials(player, player._ModelType == EModelAniType.Model3D);
    }

    public void RemoveModel(ModelAniBase? player)
    {
        if (player is null) return;
        RemoveModelMaterials(player);
    }

    public void AddModelMaterials(ModelAniBase player, bool clone)
    {
        var mats = player.SharedMatArr;
        if (mats is null) return;
        foreach (var m in mats)
        {
            if (m is null) continue;
            // The clone choice matters only to the registration that creates the record; later
            // ones just raise the count.
            if (m_ModelMaterials.TryGetValue(m, out var info)) info.count++;
            else m_ModelMaterials[m] = new ModelMatRefInfo(m, clone);
        }
    }

    public void RemoveModelMaterials(ModelAniBase player)
    {
        var mats = player.SharedMatArr;
        if (mats is null) return;
        foreach (var m in mats)
        {
            if (m is null || !m_ModelMaterials.TryGetValue(m, out var info)) continue;
            // Counts go by array slot: a material in two slots of one player adds 2 and takes off
            // 2.
            info.count--;
            if (info.count <= 0) m_ModelMaterials.Remove(m);
        }
    }

    public ModelMatRefInfo? GetModelMatRefInfo(Material? material) =>
        material is not null && m_ModelMaterials.TryGetValue(material, out var info) ? info : null;

    protected override void OnDispose()
    {
        base.OnDispose();
        m_ModelMaterials.Clear();
    }
}
