using Engine;

namespace Duvenor.Runtime.Presentation;

/// <summary>One shared model material, the players that show it, and its shadow and outline twins made on first need.</summary>
public sealed class ModelMatRefInfo
{
    private Material? _ShadowMat;
    private Material? _OutlineMat;
    internal int count;

    public ModelMatRefInfo(Material material, bool clone)
    {
        count = 1;
        if (clone)
        {
            NormalMat = new Material(material) { Name = "mat_Normal" };
        }
        else NormalMat = material;
    }

    public Material NormalMat { get; }
    public int Count => count;

    public Material ShadowMat => _ShadowMat ??= Variant("mat_Shadow", "_Shadow");
    public Material OutlineMat => _OutlineMat ??= Variant("mat_Outline", "_Outline");

    /// <summary>Whether the variant was made already (reading the properties makes it).</summary>
    public bool HasShadowMat => _ShadowMat is not null;
    public bool HasOutlineMat => _OutlineMat is not null;

    private Material Variant(string name, string suffix)
    {
        var copy = new Material(NormalMat) { Name = name };
        var shaderName = NormalMat.Shader.Name + suffix;
        var shader = Shader.Find(shaderName);
        if (shader is not null) copy.Shader = shader;
        else EngineLog.Warning("model material variant: no shader " + shaderName);
        return copy;
    }
}
