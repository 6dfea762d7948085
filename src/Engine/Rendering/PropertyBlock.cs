using System.Numerics;

namespace Engine;

/// <summary>
/// Values that override a renderer's materials for its own draws only, without copying the materials
/// (per-object tints, animation states). Set it on a renderer with <see cref="Renderer.SetPropertyBlock"/>.
/// </summary>
public sealed class PropertyBlock
{
    internal readonly ShaderValues Values = new();

    public bool IsEmpty => Values.Count == 0;

    public void Clear() => Values.Clear();

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToId(name), value);
    public void SetFloat(int id, float value) => Values.Set(id, ShaderValueKind.Float, new Vector4(value, 0, 0, 0));
    public void SetInt(string name, int value) => SetInt(Shader.PropertyToId(name), value);
    public void SetInt(int id, int value) => Values.Set(id, ShaderValueKind.Int, new Vector4(value, 0, 0, 0));
    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToId(name), value);
    public void SetVector(int id, Vector4 value) => Values.Set(id, ShaderValueKind.Vector, value);
    public void SetColor(string name, Vector4 value) => SetColor(Shader.PropertyToId(name), value);
    public void SetColor(int id, Vector4 value) => Values.Set(id, ShaderValueKind.Color, value);
    public void SetTexture(string name, Texture2D? value) => SetTexture(Shader.PropertyToId(name), value);
    public void SetTexture(int id, Texture2D? value) => Values.Set(id, ShaderValueKind.Texture, default, value);
    public void SetTexture(string name, RenderTexture? value) => SetTexture(Shader.PropertyToId(name), value);
    public void SetTexture(int id, RenderTexture? value) => Values.Set(id, ShaderValueKind.Texture, default, value);

    public float GetFloat(string name) => Values.TryGet(Shader.PropertyToId(name), out _, out var v, out _) ? v.X : 0f;
    public int GetInt(string name) => (int)GetFloat(name);
    public Vector4 GetVector(string name) => Values.TryGet(Shader.PropertyToId(name), out _, out var v, out _) ? v : default;
    public Vector4 GetColor(string name) => GetVector(name);
    public Texture2D? GetTexture(string name) => Values.TryGet(Shader.PropertyToId(name), out _, out _, out var t) ? t as Texture2D : null;
    public bool HasProperty(string name) => Values.Has(Shader.PropertyToId(name));
}
