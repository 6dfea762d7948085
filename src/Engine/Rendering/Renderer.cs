using System.Numerics;

namespace Engine;

/// <summary>How a renderer takes part in shadows.</summary>
public enum ShadowCasting { Off = 0, On = 1, TwoSided = 2, ShadowsOnly = 3 }

/// <summary>
/// Base of what the cameras draw: a list of materials (one per submesh), enabled and shadow flags and an
/// optional property block. Enabled renderers on active objects are known to <see cref="SceneRenderer"/>.
/// The shadow flags are kept for the scripts; the desktop draws no shadow maps.
/// </summary>
public abstract class Renderer : Component
{
    private Material?[] _materials = Array.Empty<Material?>();
    private PropertyBlock? _block;
    internal int RegistryIndex = -1;

    public ShadowCasting ShadowCastingMode { get; set; } = ShadowCasting.On;
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Sorting order among transparent draws of the same queue (higher draws later).</summary>
    public int SortingOrder { get; set; }

    /// <summary>The first material (setting it replaces the whole list with one material).</summary>
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set => _materials = value is null ? Array.Empty<Material?>() : new[] { value };
    }

    /// <summary>The materials, one per submesh (a copy of the list; set a new array to change them).</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set => _materials = value is null ? Array.Empty<Material?>() : (Material?[])value.Clone();
    }

    public int MaterialCount => _materials.Length;

    internal Material? MaterialAt(int index) => (uint)index < (uint)_materials.Length ? _materials[index] : null;

    /// <summary>
    /// This renderer's own material: the first time it is asked for, the shared one is copied and the copy
    /// replaces it on this renderer only.
    /// </summary>
    public Material? Material
    {
        get
        {
            var shared = SharedMaterial;
            if (shared is null || _ownsFirst) return shared;
            var copy = new Material(shared) { Name = shared.Name + " (Instance)" };
            _materials[0] = copy;
            _ownsFirst = true;
            return copy;
        }
        set
        {
            SharedMaterial = value;
            _ownsFirst = false;
        }
    }

    private bool _ownsFirst;

    public bool HasPropertyBlock => _block is not null && !_block.IsEmpty;

    /// <summary>Copies the values of <paramref name="block"/> as this renderer's overrides (null removes them).</summary>
    public void SetPropertyBlock(PropertyBlock? block)
    {
        if (block is null || block.IsEmpty) { _block?.Clear(); return; }
        _block ??= new PropertyBlock();
        _block.Values.CopyFrom(block.Values);
    }

    /// <summary>Fills <paramref name="into"/> with this renderer's overrides.</summary>
    public void GetPropertyBlock(PropertyBlock into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (_block is null) into.Clear();
        else into.Values.CopyFrom(_block.Values);
    }

    internal PropertyBlock? Block => _block is { IsEmpty: false } ? _block : null;

    /// <summary>World-space box around what this renderer draws.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Whether there is anything to draw now (a mesh, a sprite).</summary>
    internal abstract bool CanDraw { get; }

    /// <summary>
    /// For renderers that build what they draw for each camera (particles, trails): the mesh in world space
    /// for <paramref name="cam"/>, or null for nothing. Others draw their mesh with their object's matrix.
    /// </summary>
    internal Mesh? CameraMesh(Camera cam)
    {
        var t = cam.Transform;
        return FacingMesh(t.Right, t.Up, t.Position);
    }

    /// <summary>
    /// The mesh in world space facing a view whose screen axes are <paramref name="right"/> and <paramref name="up"/>
    /// from <paramref name="eye"/> (a camera's, or a canvas's for effects drawn in the UI); null for nothing.
    /// </summary>
    internal virtual Mesh? FacingMesh(Vector3 right, Vector3 up, Vector3 eye) => null;

    /// <summary>The material drawn when the renderer has none of its own (null: draw nothing).</summary>
    internal virtual Material? FallbackMaterial => null;

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        RegistryIndex = -1;
        if (_block is not null)
        {
            var copy = new PropertyBlock();
            copy.Values.CopyFrom(_block.Values);
            _block = copy;
        }
    }

    protected internal override void OnEnable() => SceneRenderer.Register(this);
    protected internal override void OnDisable() => SceneRenderer.Unregister(this);
    protected internal override void OnDestroy() => SceneRenderer.Unregister(this);
}
