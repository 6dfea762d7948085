using Engine;

namespace Duvenor.Runtime.Hud;

/// <summary>
/// What both kinds of tile layer are: pooled quads stored by key in one mesh shown by the attached object's mesh
/// renderer. Added and removed quads show after <see cref="RebuildMesh"/>; destroying the layer releases the mesh
/// and destroys the object.
/// </summary>
public abstract class TileLayerItem<TMesh> where TMesh : HUDMesh
{
    public TMesh? _hudMesh;
    public Dictionary<long, HUDVertex>? _vertexList;
    public SceneObject? _attachObj;
    public bool IsInit;

    /// <summary>Takes the prepared mesh and shows it on <paramref name="obj"/>: its filter gets the engine mesh, its renderer the material.</summary>
    protected void Attach(SceneObject obj, TMesh mesh)
    {
        _hudMesh = mesh;
        _vertexList = new Dictionary<long, HUDVertex>();
        IsInit = true;
        _attachObj = obj;
        var filter = obj.GetComponent<MeshFilter>();
        if (filter is not null) filter.SharedMesh = mesh.m_Mesh;
        var renderer = obj.GetComponent<MeshRenderer>();
        if (renderer is not null && mesh.m_mat is not null) renderer.SharedMaterial = mesh.m_mat;
    }

    /// <summary>Stores a fresh quad under <paramref name="key"/> and pushes it into the layer's mesh.</summary>
    protected void Store(long key, HUDVertex v)
    {
        v.hudMesh = _hudMesh;
        _hudMesh!.PushHUDVertex(v);
        _vertexList![key] = v;
    }

    protected void Remove(long key)
    {
        if (_vertexList is null || !_vertexList.Remove(key, out var v)) return;
        Drop(v);
    }

    /// <summary>Out of its mesh, unlinked, back to the pool.</summary>
    private static void Drop(HUDVertex v)
    {
        v.hudMesh?.EraseHUDVertex(v);
        v.hudMesh = null;
        HUDVertex.ReleaseVertex(v);
    }

    public void RebuildMesh()
    {
        if (IsInit) _hudMesh?.UpdateLogic();
    }

    public void ClearData()
    {
        if (_vertexList is null) return;
        foreach (var v in _vertexList.Values) Drop(v);
        _vertexList.Clear();
        _hudMesh?.CleanAllVertex();
    }

    public void Clear()
    {
        ClearData();
        _hudMesh?.Release();
        _hudMesh = null;
        IsInit = false;
        if (_attachObj is { IsDestroyed: false }) EngineObject.DestroyImmediate(_attachObj);
        _attachObj = null;
    }

    public void SetVisible(bool value)
    {
        if (_attachObj is { IsDestroyed: false } obj && obj.ActiveSelf != value) obj.SetActive(value);
    }
}
