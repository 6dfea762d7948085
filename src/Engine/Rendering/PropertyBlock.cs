/*
 * Stores shader values by property id, so one renderer can draw with its own tint, texture or
 * matrix while sharing materials with others. The setters that take a name turn it into an id
 * through Shader.PropertyToId and call their id overload; the getters look the name up the same
 * way. Renderer.SetPropertyBlock copies the values into a block the renderer holds, so a caller
 * who edits this one afterwards must set it again.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Values that override a renderer's materials for its own draws only, without copying the materials
/// (per-object tints, animation states). Set it on a renderer with <see cref="Renderer.SetPropertyBlock"/>.
/// </summary>
public sealed class PropertyBlock
{
    internal readonly ShaderValues Values = new();

    /// <summary>
    /// An empty block counts as no override: Renderer.SetPropertyBlock then clears the renderer's
    /// own values, and SceneRenderer gets null for it.
    /// </summary>
    public bool IsEmpty => Values.Count == 0;

    public void Clear() => Values.Clear();

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToId(name), value);
    public void SetFloat(int id, float value) => Values.Set(id, ShaderValueKind.Float, new Vector4(value, 0, 0, 0));
    public void SetInt(string name, int value) => SetInt(Shader.PropertyToId(name), value);
    /// <summary>
    /// The integer is kept as a float in X, so it is exact only up to 16777216 in magnitude;
    /// 16777217 reads back as 16777216.
    /// </summary>
    public void SetInt(int id, int value) => Values.Set(id, ShaderValueKind.Int, new Vector4(value, 0, 0, 0));
    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToId(name), value);
    public void SetVector(int id, Vector4 value) => Values.Set(id, ShaderValueKind.Vector, value);
    public void SetColor(string name, Vector4 value) => SetColor(Shader.PropertyToId(name), value);
    public void SetColor(int id, Vector4 value) => Values.Set(id, ShaderValueKind.Color, value);
    public void SetTexture(string name, Texture2D? value) => SetTexture(Shader.PropertyToId(name), value);
    public void SetTexture(int id, Texture2D? value) => Values.Set(id, ShaderValueKind.Texture, default, value);
    public void SetTexture(string name, RenderTexture? value) => SetTexture(Shader.PropertyToId(name), value);
    public void SetTexture(int id, RenderTexture? value) => Values.Set(id, ShaderValueKind.Texture, default, value);

    public void SetVectorArray(string name, IReadOnlyList<Vector4> values) => SetVectorArray(Shader.PropertyToId(name), values);

    public void SetVectorArray(int id, IReadOnlyList<Vector4> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        // Up to 64 vectors (1024 bytes) are gathered on the stack; a longer list takes a heap
        // array, which keeps stack use bounded.
        Span<Vector4> items = values.Count <= 64 ? stackalloc Vector4[values.Count] : new Vector4[values.Count];
        for (int i = 0; i < items.Length; i++) items[i] = values[i];
        Values.SetItems(id, ShaderValueKind.VectorArray, items);
    }

    public void SetMatrix(string name, Matrix4x4 value) => SetMatrix(Shader.PropertyToId(name), value);

    public void SetMatrix(int id, Matrix4x4 value)
    {
        // One vector per matrix row, so M12 lands in rows[0].Y. GetMatrix reads the items back in
        // this order, and the two must change together.
        Span<Vector4> rows = stackalloc Vector4[4];
        rows[0] = new Vector4(value.M11, value.M12, value.M13, value.M14);
        rows[1] = new Vector4(value.M21, value.M22, value.M23, value.M24);
        rows[2] = new Vector4(value.M31, value.M32, value.M33, value.M34);
        rows[3] = new Vector4(value.M41, value.M42, value.M43, value.M44);
        Values.SetItems(id, ShaderValueKind.Matrix, rows);
    }

    /// <summary>A copy of the vector array under the name (empty when there is none).</summary>
    public Vector4[] GetVectorArray(string name) => Values.GetItems(Shader.PropertyToId(name)).ToArray();

    public Matrix4x4 GetMatrix(string name)
    {
        var r = Values.GetItems(Shader.PropertyToId(name));
        // Fewer than four vectors give the all-zero matrix, not the identity.
        if (r.Length < 4) return default;
        return new Matrix4x4(r[0].X, r[0].Y, r[0].Z, r[0].W, r[1].X, r[1].Y, r[1].Z, r[1].W,
            r[2].X, r[2].Y, r[2].Z, r[2].W, r[3].X, r[3].Y, r[3].Z, r[3].W);
    }

    /// <summary>
    /// The stored kind is ignored: a colour or vector answers with its X, and a missing name with
    /// 0.
    /// </summary>
    public float GetFloat(string name) => Values.TryGet(Shader.PropertyToId(name), out _, out var v, out _) ? v.X : 0f;
    public int GetInt(string name) => (int)GetFloat(name);
    public Vector4 GetVector(string name) => Values.TryGet(Shader.PropertyToId(name), out _, out var v, out _) ? v : default;
    public Vector4 GetColor(string name) => GetVector(name);
    /// <summary>
    /// A RenderTexture set under the name comes back as null, since only a Texture2D passes the
    /// cast.
    /// </summary>
    public Texture2D? GetTexture(string name) => Values.TryGet(Shader.PropertyToId(name), out _, out _, out var t) ? t as Texture2D : null;
    public bool HasProperty(string name) => Values.Has(Shader.PropertyToId(name));
}
