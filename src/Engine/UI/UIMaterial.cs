namespace Engine;

/// <summary>
/// How a UI graphic is shaded. The UI knows two shaders: "UI/Default" (texture times colour) and
/// "UI/Image Gray" (the same turned to grey, for disabled-looking images). A stencil variant (made by the
/// stencil material cache) draws like its base material with a stencil state; named number properties are what
/// masks and animations hand to the shaders.
/// </summary>
public sealed class UIMaterial
{
    public const string DefaultShaderName = "UI/Default";
    public const string GrayShaderName = "UI/Image Gray";

    private Dictionary<string, float>? _values;

    public UIMaterial(string name, string shaderName)
    {
        Name = name ?? string.Empty;
        ShaderName = shaderName ?? DefaultShaderName;
    }

    /// <summary>A variant of <paramref name="baseMaterial"/> that draws with <paramref name="stencil"/>.</summary>
    public UIMaterial(UIMaterial baseMaterial, UIStencilState stencil)
    {
        ArgumentNullException.ThrowIfNull(baseMaterial);
        Name = baseMaterial.Name + " (stencil)";
        ShaderName = baseMaterial.ShaderName;
        BaseMaterial = baseMaterial;
        Stencil = stencil;
        if (baseMaterial._values is not null) _values = new Dictionary<string, float>(baseMaterial._values, StringComparer.Ordinal);
    }

    public string Name { get; }
    public string ShaderName { get; }

    /// <summary>The material a stencil variant was made from; null for a plain one.</summary>
    public UIMaterial? BaseMaterial { get; }

    public UIStencilState Stencil { get; } = UIStencilState.Off;

    public bool IsGray => ShaderName == GrayShaderName;

    public void SetFloat(string name, float value) => (_values ??= new Dictionary<string, float>(StringComparer.Ordinal))[name] = value;

    public float GetFloat(string name) => _values is not null && _values.TryGetValue(name, out var v) ? v : 0f;

    public void SetInt(string name, int value) => SetFloat(name, value);

    public int GetInt(string name) => (int)GetFloat(name);

    public bool HasProperty(string name) => _values is not null && _values.ContainsKey(name);

    /// <summary>A plain copy with the same shader and properties (a private material).</summary>
    public UIMaterial Clone()
    {
        var copy = new UIMaterial(Name + " (copy)", ShaderName);
        if (_values is not null) copy._values = new Dictionary<string, float>(_values, StringComparer.Ordinal);
        return copy;
    }

    /// <summary>The material of graphics that have none of their own.</summary>
    public static UIMaterial Default { get; } = new("Default UI Material", DefaultShaderName);

    /// <summary>The shared grey material.</summary>
    public static UIMaterial Gray { get; } = new("UI Gray Material", GrayShaderName);

    public override string ToString() => $"{Name} ({ShaderName})";
}
