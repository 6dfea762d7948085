namespace Engine;

/// <summary>
/// How a UI graphic is shaded. The UI knows two shaders: "UI/Default" (texture times colour) and
/// "UI/Image Gray" (the same turned to grey, for disabled-looking images).
/// </summary>
public sealed class UIMaterial
{
    public const string DefaultShaderName = "UI/Default";
    public const string GrayShaderName = "UI/Image Gray";

    public UIMaterial(string name, string shaderName)
    {
        Name = name ?? string.Empty;
        ShaderName = shaderName ?? DefaultShaderName;
    }

    public string Name { get; }
    public string ShaderName { get; }

    public bool IsGray => ShaderName == GrayShaderName;

    /// <summary>The material of graphics that have none of their own.</summary>
    public static UIMaterial Default { get; } = new("Default UI Material", DefaultShaderName);

    /// <summary>The shared grey material.</summary>
    public static UIMaterial Gray { get; } = new("UI Gray Material", GrayShaderName);

    public override string ToString() => $"{Name} ({ShaderName})";
}
