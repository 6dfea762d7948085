/*
 * Gives callers one place to change the active pipeline settings. Feature calls go from a renderer
 * type and feature kind through GetRendererFeatureIndex to a position in that renderer's feature
 * list, and do nothing when it does not exist. The asset and its renderer list are cached on first
 * use, and SetCurPipelineAsset replaces both together. Depth of field works on the scene's global
 * volume instead of the asset.
 */
using System.Numerics;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Modules;
using Engine;

namespace Duvenor.Runtime.Shell;

/// <summary>
/// Switches the render pipeline's settings asset, toggles and tunes renderer features by their enumerated kind,
/// and changes asset-wide settings (render scale, HDR, MSAA, shadow distance, depth of field on the global volume).
/// </summary>
[LuaExport]
public sealed class RenderPipelineMgr : TSingleton<RenderPipelineMgr>
{
    public const string strGlobalVolumePath = "/Global Volume";

    private ResourceLoader? _loader;
    /// <summary>
    /// The scale that SetRenderScaleActive(true) applies; the initial 0.8 reaches the asset only
    /// through that call.
    /// </summary>
    public float curRenderScale = 0.8f;
    private RenderPipelineSettings? _curPipelineAsset;
    private List<RendererData>? _rendererDataList;

    protected override void OnInit()
    {
        base.OnInit();
        _loader = ResourceLoader.Create();
        GetCurPipelineAsset();
    }

    protected override void OnDispose()
    {
        base.OnDispose();
        if (_loader is not null) ResourceLoader.Destroy(_loader);
        _loader = null;
        // Switches features off on the settings asset itself; this needs no loader, so it can
        // follow the loader's release.
        SetAllRendererFeatureActive(RendererDataType.Role, false);
    }

    /// <summary>
    /// Once found, the asset stays cached, so a later change made directly to
    /// RenderPipeline.Current is not seen here. While none is set, each call looks again.
    /// </summary>
    public RenderPipelineSettings? GetCurPipelineAsset() => _curPipelineAsset ??= RenderPipeline.Current;

    public List<RendererData>? rendererDataList => _rendererDataList ??= GetCurPipelineAsset()?.RendererDataList;

    /// <summary>
    /// The enum value is the list position, so the asset must keep its renderers in
    /// RendererDataType order. Null means no asset or no such renderer.
    /// </summary>
    public List<RendererFeature>? GetRendererFeatures(RendererDataType type)
    {
        var list = rendererDataList;
        int i = (int)type;
        if (list is null || i < 0 || i >= list.Count) return null;
        return list[i]?.RendererFeatures;
    }

    /// <summary>
    /// Turns a feature's number into its place in the renderer's list: UIBlur 101 gives 0 for UI,
    /// and SSAO 204 gives 3 for UI3D. A feature of another renderer misses the list: WorldFog 2
    /// asked of UI gives -99, which GetRendererFeature answers with null.
    /// </summary>
    public static int GetRendererFeatureIndex(RendererDataType type, RendererFeatureType feature) => type switch
    {
        RendererDataType.UI => (int)feature - 101,
        RendererDataType.UI3D => (int)feature - 201,
        _ => (int)feature,
    };

    public RendererFeature? GetRendererFeature(RendererDataType type, RendererFeatureType feature)
    {
        var list = GetRendererFeatures(type);
        int i = GetRendererFeatureIndex(type, feature);
        return list is null || i < 0 || i >= list.Count ? null : list[i];
    }

    public void SetRendererFeatureActive(RendererDataType type, RendererFeatureType feature, bool active)
    {
        var f = GetRendererFeature(type, feature);
        if (f is not null) f.IsActive = active;
    }

    public void ChangeRendererFeatureRenderPassEvent(RendererDataType type, RendererFeatureType feature, int passEvent) =>
        GetRendererFeature(type, feature)?.ChangeRendererPassEvent(passEvent);

    /// <summary>
    /// Returns 0 for a missing feature too, so 0 alone does not prove that the feature exists.
    /// </summary>
    public int GetRendererFeatureRenderPassEvent(RendererDataType type, RendererFeatureType feature) =>
        GetRendererFeature(type, feature)?.GetRendererPassEvent() ?? 0;

    public void SetAllRendererFeatureActive(RendererDataType type, bool active)
    {
        var list = GetRendererFeatures(type);
        if (list is null) return;
        foreach (var f in list) f.IsActive = active;
    }

    public void SetRendererFeatureColor(RendererDataType type, RendererFeatureType feature, string property, Vector4 color) =>
        GetRendererFeature(type, feature)?.SetColor(property, color);

    /// <summary>
    /// The casts do not check the numbers; an undefined type or feature falls outside the lists and
    /// the call does nothing.
    /// </summary>
    public void SetRendererFeatureColor(int type, int feature, string property, Vector4 color) =>
        SetRendererFeatureColor((RendererDataType)type, (RendererFeatureType)feature, property, color);

    public void SetRendererFeatureParameter(RendererDataType type, RendererFeatureType feature, string property, float x, float y, float z, float w) =>
        GetRendererFeature(type, feature)?.SetParameter(property, new Vector4(x, y, z, w));

    public void SetRendererFeatureParameter(int type, int feature, string property, float x, float y, float z, float w) =>
        SetRendererFeatureParameter((RendererDataType)type, (RendererFeatureType)feature, property, x, y, z, w);

    public Volume? GetGlobalVolume() => SceneObject.Find(strGlobalVolumePath)?.GetComponent<Volume>();

    public void SetGlobalVolumeActive(bool active)
    {
        var v = GetGlobalVolume();
        if (v is not null) v.Enabled = active;
    }

    public void SetDepthOfFieldActive(bool active)
    {
        var v = GetGlobalVolume();
        if (v is null) return;
        // Adds the effect to the profile on first use, even when the call is to turn it off.
        if (!v.Profile.TryGet<DepthOfField>(out var dof)) dof = v.Profile.Add<DepthOfField>();
        // Mode and radius are written only when turning the effect on; turning it off leaves them
        // in the profile.
        if (active)
        {
            dof.Mode.Override(DepthOfFieldMode.Gaussian);
            dof.GaussianMaxRadius.Override(1.5f);
        }
        dof.Active = active;
    }

    public void SetRenderScale(float scale)
    {
        // Remembered even when no asset is set, so SetRenderScaleActive can apply it later.
        curRenderScale = scale;
        if (GetCurPipelineAsset() is { } a) a.RenderScale = scale;
    }

    public void SetRenderScaleActive(bool active)
    {
        if (GetCurPipelineAsset() is { } a) a.RenderScale = active ? curRenderScale : 1f;
    }

    public void SetCurPipelineAsset(string name)
    {
        // The load is asynchronous, so code following this call may still work on the previous
        // asset. After OnDispose the loader is null and nothing happens.
        _loader?.LoadAsset(name, asset =>
        {
            // A failed load keeps the current asset.
            if (asset is null) return;
            _curPipelineAsset = asset as RenderPipelineSettings;
            // The cached list belongs to the previous asset; clearing it makes the next feature
            // call read the new one.
            _rendererDataList = null;
            RenderPipeline.Current = _curPipelineAsset;
        }, ResourceLoadMethod.ASync, ResourceLoadType.NormalLoad);
    }

    /// <summary>
    /// The setters below throw when no asset is set, unlike the feature and render scale calls,
    /// which skip silently.
    /// </summary>
    private RenderPipelineSettings Asset => GetCurPipelineAsset() ?? throw new InvalidOperationException("no render pipeline asset is set");

    public void SetDynamicBatchingActive(bool active) => Asset.SupportsDynamicBatching = active;
    public void SetCameraDepthTextureActive(bool active) => Asset.SupportsCameraDepthTexture = active;
    public void SetCameraOpaqueTextureActive(bool active) => Asset.SupportsCameraOpaqueTexture = active;
    public void SetHDRActive(bool active) => Asset.SupportsHDR = active;
    public void SetPipelineBatcherActive(bool active) => Asset.UsePipelineBatcher = active;
    public void SetMsaaSampleCount(int count) => Asset.MsaaSampleCount = count;
    public void SetShadowDistance(float distance) => Asset.ShadowDistance = distance;
    public float GetShadowDistance() => Asset.ShadowDistance;
}
