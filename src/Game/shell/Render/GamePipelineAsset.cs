using Duvenor.Runtime.UI;
using Engine;

namespace Duvenor.Runtime.Shell;

/// <summary>
/// The game's render pipeline settings: the renderer data sets in <see cref="RendererDataType"/> order, each with
/// its features in <see cref="RendererFeatureType"/> order. The UI renderer's first feature is the blur of panel
/// backgrounds (<see cref="UIBlurFeature"/>); the others only keep their switches and values.
/// </summary>
public static class GamePipelineAsset
{
    private static readonly string[][] Features =
    {
        Array.Empty<string>(),                                                                         // Default
        new[] { "NoviceIslandFog", "NoviceGuideFog", "WorldFog", "SceceDistort", "BattleReplayFog" },   // Role
        new[] { "UIBlur", "ScreenGrab", "UI3DSceneBlur" },                                               // UI
        new[] { "FXAA", "OpaqueBlur", "MultiFur", "SSAO", "PlanarShadow" },                              // UI3D
        Array.Empty<string>(),                                                                         // Main
    };

    public static RenderPipelineSettings Create()
    {
        var asset = new RenderPipelineSettings(RenderPipelineDefine.PIPELINE_ASSET);
        for (int i = 0; i < Features.Length; i++)
        {
            var data = new RendererData(((RendererDataType)i).ToString());
            foreach (var f in Features[i]) data.RendererFeatures.Add(MakeFeature((RendererDataType)i, f));
            asset.RendererDataList.Add(data);
        }
        return asset;
    }

    private static RendererFeature MakeFeature(RendererDataType type, string name)
    {
        if (type == RendererDataType.UI && name == nameof(RendererFeatureType.UIBlur))
            return new UIBlurFeature { settings = { m_Material = UIBlurShader.CreateMaterial() } };
        return new StoredRendererFeature(name);
    }

    /// <summary>Sets the game's settings as the engine's current ones when none are set.</summary>
    public static void EnsureCurrent()
    {
        if (RenderPipeline.Current is null) RenderPipeline.Current = Create();
    }
}
