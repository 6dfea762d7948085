using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Services;

/// <summary>Holds the shared grey material that shows images as disabled.</summary>
[LuaExport]
public sealed class MaterialMgr : TSingleton<MaterialMgr>
{
    private UIMaterial? grayMaterial;

    /// <summary>The grey UI material, made once from the shader "UI/Image Gray" and kept.</summary>
    public UIMaterial GetUIGrayMaterial() => grayMaterial ??= new UIMaterial("UI Gray Material", UIMaterial.GrayShaderName);
}
