using System.Numerics;
using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.UI;

/// <summary>
/// Sets single shader values on renderers through one shared property block, so renderers sharing a material can
/// still differ in one value. Each write copies the renderer's current block into the shared one, sets the value
/// and writes the block back, so the renderer's other values survive. Missing renderers or objects are ignored.
/// The last parameter <c>bCheckEditor</c> of some operations has no effect.
/// </summary>
[LuaExport]
public static class CCRender
{
    private static PropertyBlock? m_prop;
    private static readonly Dictionary<string, int> m_dictPropBlock = new(StringComparer.Ordinal);

    private static PropertyBlock Prop => m_prop ??= new PropertyBlock();

    /// <summary>The shader property id of a name, looked up once and kept.</summary>
    public static int PropertyId(string name)
    {
        if (!m_dictPropBlock.TryGetValue(name, out int id))
        {
            id = Shader.PropertyToId(name);
            m_dictPropBlock.Add(name, id);
        }
        return id;
    }

    private static Renderer? RendererOf(SceneObject? go) => EngineObject.IsAlive(go) ? go!.GetComponent<Renderer>() : null;

    private static bool Alive(Renderer? r) => r is not null && !r.IsDestroyed;

    /// <summary>The shared block holding <paramref name="r"/>'s current values, ready for one more.</summary>
    private static PropertyBlock Begin(Renderer r)
    {
        var block = Prop;
        r.GetPropertyBlock(block);
        return block;
    }

    /// <summary>
    /// Sets one value in a live renderer's block and writes the block back; <paramref name="set"/> is a static
    /// lambda, so nothing is allocated per write.
    /// </summary>
    private static void Write<T>(Renderer? r, string name, T value, Action<PropertyBlock, int, T> set)
    {
        if (!Alive(r)) return;
        var block = Begin(r!);
        set(block, PropertyId(name), value);
        r!.SetPropertyBlock(block);
    }

    public static void SetObjectFloatParam(SceneObject? go, string name, float value, bool bCheckEditor = false) =>
        SetObjectFloatParam(RendererOf(go), name, value, bCheckEditor);

    public static void SetObjectFloatParam(Renderer? r, string name, float value, bool bCheckEditor = false) =>
        Write(r, name, value, static (b, id, v) => b.SetFloat(id, v));

    public static void SetObjectVectorParam(SceneObject? go, string name, Vector4 value, bool bCheckEditor = false) =>
        SetObjectVectorParam(RendererOf(go), name, value, bCheckEditor);

    public static void SetObjectVectorParam(Renderer? r, string name, Vector4 value, bool bCheckEditor = false) =>
        Write(r, name, value, static (b, id, v) => b.SetVector(id, v));

    public static void SetObjectVectorArrayParam(SceneObject? go, string name, List<Vector4>? values, bool bCheckEditor = false) =>
        SetObjectVectorArrayParam(RendererOf(go), name, values, bCheckEditor);

    public static void SetObjectVectorArrayParam(Renderer? r, string name, List<Vector4>? values, bool bCheckEditor = false)
    {
        if (values is not null) Write(r, name, values, static (b, id, v) => b.SetVectorArray(id, v));
    }

    public static void SetObjectMatrixParam(Renderer? r, string name, Matrix4x4 value, bool bCheckEditor = false) =>
        Write(r, name, value, static (b, id, v) => b.SetMatrix(id, v));

    public static void SetObjectColor(SceneObject? go, string name, Vector4 color, bool bCheckEditor = false) =>
        SetObjectColor(RendererOf(go), name, color, bCheckEditor);

    public static void SetObjectColor(Renderer? r, string name, Vector4 color, bool bCheckEditor = false) =>
        Write(r, name, color, static (b, id, v) => b.SetColor(id, v));

    /// <summary>The object's renderer's "_Color".</summary>
    public static void SetGOColor(SceneObject? go, Vector4 color, bool bCheckEditor = false) => SetObjectColor(RendererOf(go), "_Color", color);

    public static void SetTexture(Renderer? r, string name, Texture2D? texture, bool bCheckEditor = false) =>
        Write(r, name, texture, static (b, id, v) => b.SetTexture(id, v));

    /// <summary>The vector under the name in the object's mesh renderer's block; zero when missing.</summary>
    public static Vector4 GetObjectVectorParam(SceneObject? go, string name) =>
        GetObjectVectorParam(EngineObject.IsAlive(go) ? go!.GetComponent<MeshRenderer>() : null, name);

    public static Vector4 GetObjectVectorParam(Renderer? r, string name)
    {
        if (!Alive(r)) return Vector4.Zero;
        var block = Begin(r!);
        return block.GetVector(name);
    }

    /// <summary>The scale (x, y of <paramref name="value"/>) of a texture of the renderer's shared material, not of its block.</summary>
    public static void SetTextureScale(Renderer? r, string name, Vector4 value, bool bCheckEditor = false)
    {
        if (!Alive(r) || r!.SharedMaterial is not { } material) return;
        material.SetTextureScale(name, new Vector2(value.X, value.Y));
    }

    /// <summary>
    /// Shows or hides the object's own renderers or, when it has none, those of its active descendants; each one
    /// changes only when its state differs.
    /// </summary>
    public static void SetVisibleRecursively(SceneObject? go, bool flag)
    {
        if (!EngineObject.IsAlive(go)) return;
        var list = new List<Renderer>();
        go!.GetComponents(list);
        if (list.Count == 0) go.GetComponentsInChildren(list);
        foreach (var r in list)
            if (r.Enabled != flag) r.Enabled = flag;
    }

    /// <summary>Removes the renderer's property block altogether.</summary>
    public static void ClearBlock(Renderer? r)
    {
        if (Alive(r)) r!.SetPropertyBlock(null);
    }

    public static void ClearBlock(SceneObject? go) => ClearBlock(RendererOf(go));
}
