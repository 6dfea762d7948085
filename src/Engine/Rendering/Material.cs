/*
 * Keeps the state a renderer needs to draw with a shader: a value table keyed by property id, a
 * list of enabled keywords and an optional queue override. The string overloads turn names into
 * ids through Shader.PropertyToId and then share the id path into Values. Keyword edits and shader
 * swaps only mark the variant mask stale, and KeywordMask rebuilds it from the list on its next
 * read. Version is read from Values, so keyword edits, which live outside that table, have to
 * touch it by hand.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// A shader with named values (int, float, vector, colour, texture with scale and offset) and enabled
/// keywords. Renderers share materials; <see cref="Material(Material)"/> makes an independent copy.
/// </summary>
public sealed class Material : Asset
{
    /// <summary>
    /// Holds no duplicates, because EnableKeyword skips a keyword already in it; names the current
    /// shader does not declare may stay here.
    /// </summary>
    private readonly List<string> _keywords = new();
    private Shader _shader;
    /// <summary>
    /// Valid only while _maskDirty is false, and only for the current _shader.
    /// </summary>
    private uint _keywordMask;
    private bool _maskDirty = true;
    /// <summary>
    /// -1 means no override; 0 is a real override.
    /// </summary>
    private int _renderQueue = -1;

    internal readonly ShaderValues Values = new();

    /// <summary>
    /// The base call runs before the null check below, so it reads the name with a
    /// null-conditional; a null shader then reaches the check and gives ArgumentNullException.
    /// </summary>
    public Material(Shader shader, string? name = null) : base(name ?? shader?.Name ?? "Material")
    {
        ArgumentNullException.ThrowIfNull(shader);
        _shader = shader;
        Values.Set(Shader.ColorId, ShaderValueKind.Color, Vector4.One);
        // Scale in xy, offset in zw: (1, 1, 0, 0) leaves texture coordinates unchanged.
        Values.Set(Shader.MainTexStId, ShaderValueKind.Vector, new Vector4(1, 1, 0, 0));
    }

    /// <summary>A copy of <paramref name="source"/>: same shader, values, keywords and queue, changed independently.</summary>
    public Material(Material source) : base(source?.Name ?? "Material")
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        CopyPropertiesFrom(source);
    }

    /// <summary>A material of the named shader, or null when no shader has that name.</summary>
    public static Material? Create(string shaderName)
    {
        var shader = Shader.Find(shaderName);
        return shader is null ? null : new Material(shader);
    }

    public Shader Shader
    {
        get => _shader;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(_shader, value)) return;
            _shader = value;
            // Keyword bits are handed out by the shader, so a mask built for the previous one
            // means nothing to the new one.
            _maskDirty = true;
            Values.Set(Shader.MainTexStId, ShaderValueKind.Vector, MainTextureScaleOffset); // re-applied to the new program
        }
    }

    /// <summary>Swaps the shader for the one of that name; false (and unchanged) when there is none.</summary>
    public bool SetShader(string shaderName)
    {
        var s = Shader.Find(shaderName);
        if (s is null)
        {
            EngineLog.Warning($"material '{Name}': no shader named '{shaderName}'");
            return false;
        }
        // Goes through the property so that the mask is invalidated and the scale and offset are
        // set again.
        Shader = s;
        return true;
    }

    /// <summary>Draw order; -1 (the default) takes the shader's.</summary>
    public int RenderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : _shader.RenderQueue;
        set => _renderQueue = value < 0 ? -1 : value;
    }

    /// <summary>
    /// Uses the effective queue, so an override on this material can change the answer without
    /// changing the shader.
    /// </summary>
    public bool IsTransparent => RenderQueue >= ShaderSource.TransparentQueue;

    /// <summary>Bumped whenever a value, keyword or the shader changes.</summary>
    internal int Version => Values.Version;

    /// <summary>
    /// Takes over values, keywords and queue but not the shader, so the copied keywords are matched
    /// against this material's own shader. The names go into this material's own list, which keeps
    /// later keyword changes on either side separate.
    /// </summary>
    public void CopyPropertiesFrom(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Values.CopyFrom(source.Values);
        _keywords.Clear();
        _keywords.AddRange(source._keywords);
        _renderQueue = source._renderQueue;
        _maskDirty = true;
    }

    // ---- values -----------------------------------------------------------------------------------

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToId(name), value);
    public void SetFloat(int id, float value) => Values.Set(id, ShaderValueKind.Float, new Vector4(value, 0, 0, 0));
    public void SetInt(string name, int value) => SetInt(Shader.PropertyToId(name), value);
    /// <summary>
    /// The number is stored as a float in X, so integers beyond 16,777,216 in size can be rounded:
    /// 16,777,217 becomes 16,777,216.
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

    /// <summary>
    /// The stored kind is ignored: on a vector or colour this returns X. A missing value gives 0,
    /// the same as a stored 0; HasProperty tells them apart.
    /// </summary>
    public float GetFloat(string name) => Values.TryGet(Shader.PropertyToId(name), out _, out var v, out _) ? v.X : 0f;
    /// <summary>
    /// The cast drops the fraction, so a stored 2.9 reads as 2 and -1.5 as -1.
    /// </summary>
    public int GetInt(string name) => (int)GetFloat(name);
    public Vector4 GetVector(string name) => Values.TryGet(Shader.PropertyToId(name), out _, out var v, out _) ? v : default;
    public Vector4 GetColor(string name) => GetVector(name);
    /// <summary>
    /// Null can mean that nothing is set or that the stored texture is not a Texture2D.
    /// </summary>
    public Texture2D? GetTexture(string name) => Values.TryGet(Shader.PropertyToId(name), out _, out _, out var t) ? t as Texture2D : null;
    public bool HasProperty(string name) => Values.Has(Shader.PropertyToId(name));

    public Vector4 Color
    {
        get => GetVector("_Color");
        set => SetColor(Shader.ColorId, value);
    }

    public Texture2D? MainTexture
    {
        get => Values.TryGet(Shader.MainTexId, out _, out _, out var t) ? t as Texture2D : null;
        set => SetTexture(Shader.MainTexId, value);
    }

    private Vector4 MainTextureScaleOffset =>
        Values.TryGet(Shader.MainTexStId, out _, out var st, out _) ? st : new Vector4(1, 1, 0, 0);

    public Vector2 MainTextureScale
    {
        get => GetTextureScale("_MainTex");
        set => SetTextureScale("_MainTex", value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset("_MainTex");
        set => SetTextureOffset("_MainTex", value);
    }

    /// <summary>Scale of a texture's coordinates, stored as the xy of the vector "NAME_ST".</summary>
    public void SetTextureScale(string textureName, Vector2 scale)
    {
        // Scale and offset share one vector, so the current one is read first and its other half
        // written back. From (1, 1, 0, 0), scale (2, 3) stores (2, 3, 0, 0); offset (0.5, 0) then
        // stores (2, 3, 0.5, 0).
        var st = GetScaleOffset(textureName);
        SetVector(textureName + "_ST", new Vector4(scale.X, scale.Y, st.Z, st.W));
    }

    /// <summary>Offset of a texture's coordinates, stored as the zw of the vector "NAME_ST".</summary>
    public void SetTextureOffset(string textureName, Vector2 offset)
    {
        var st = GetScaleOffset(textureName);
        SetVector(textureName + "_ST", new Vector4(st.X, st.Y, offset.X, offset.Y));
    }

    public Vector2 GetTextureScale(string textureName) { var st = GetScaleOffset(textureName); return new Vector2(st.X, st.Y); }
    public Vector2 GetTextureOffset(string textureName) { var st = GetScaleOffset(textureName); return new Vector2(st.Z, st.W); }

    /// <summary>
    /// Falls back to scale 1 and offset 0, not to the zero vector GetVector returns; otherwise
    /// setting only an offset on a new texture name would store a scale of 0.
    /// </summary>
    private Vector4 GetScaleOffset(string textureName) =>
        Values.TryGet(Shader.PropertyToId(textureName + "_ST"), out _, out var st, out _) ? st : new Vector4(1, 1, 0, 0);

    // ---- keywords ---------------------------------------------------------------------------------

    public IReadOnlyList<string> EnabledKeywords => _keywords;

    public void EnableKeyword(string keyword)
    {
        // Refusing repeats means a single Remove in DisableKeyword is enough to turn a keyword
        // off.
        if (string.IsNullOrEmpty(keyword) || _keywords.Contains(keyword)) return;
        _keywords.Add(keyword);
        _maskDirty = true;
        Values.Touch();
    }

    public void DisableKeyword(string keyword)
    {
        // Remove returns false for a keyword that was not enabled, and the mask and version then
        // stay as they are.
        if (!_keywords.Remove(keyword)) return;
        _maskDirty = true;
        Values.Touch();
    }

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>The enabled keywords that the shader declares, as its variant bits.</summary>
    internal uint KeywordMask
    {
        get
        {
            if (_maskDirty)
            {
                uint mask = 0;
                // Combines one bit pattern per keyword: patterns 1 and 4 give 5. The order of
                // enabling does not affect the result.
                foreach (var k in _keywords) mask |= _shader.KeywordBit(k);
                _keywordMask = mask;
                _maskDirty = false;
            }
            return _keywordMask;
        }
    }
}
