/*
 * Checks RenderPipelineMgr against a fresh GamePipelineAsset: finding renderer features by kind,
 * switching and tuning them, the asset-wide render settings, and depth of field on the global
 * volume. The manager is a singleton that works on the static RenderPipeline.Current, so the
 * assertions read either the manager or the asset itself. The constructor clears the singletons
 * and installs a new asset before a test first asks for the manager, and Dispose removes both, so
 * switched features and a remembered scale do not leak into the next test.
 */
using System.Numerics;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Shell;
using Engine;

namespace Game.Tests.Shell;

/// <summary>Renderer features by kind, asset-wide switches and the global volume, over the game's pipeline settings.</summary>
[Collection("World")]
public sealed class RenderPipelineMgrTests : IDisposable
{
    public RenderPipelineMgrTests()
    {
        SingletonManager.Instance.DestorySingletons();
        World.Reset();
        // Each test gets a newly created asset, because the tests change its features and settings
        // in place.
        RenderPipeline.Current = GamePipelineAsset.Create();
    }

    public void Dispose()
    {
        SingletonManager.Instance.DestorySingletons();
        RenderPipeline.Current = null;
        World.Reset();
    }

    /// <summary>
    /// A feature kind is one number over all renderers, and the manager turns it into a position in
    /// the list of the renderer asked for. The names prove that the right entry was reached; the
    /// two UI rows cover different places in one list.
    /// </summary>
    [Theory]
    [InlineData(RendererDataType.UI, RendererFeatureType.UIBlur, "UIBlur")]
    [InlineData(RendererDataType.UI3D, RendererFeatureType.FXAA, "FXAA")]
    [InlineData(RendererDataType.Role, RendererFeatureType.WorldFog, "WorldFog")]
    [InlineData(RendererDataType.UI, RendererFeatureType.UI3DSceneBlur, "UI3DSceneBlur")]
    public void A_feature_kind_names_its_place_in_its_renderer(RendererDataType type, RendererFeatureType feature, string name)
    {
        Assert.Equal(name, RenderPipelineMgr.Instance.GetRendererFeature(type, feature)!.Name);
    }

    [Fact]
    public void Positions_outside_the_list_are_ignored_by_every_operation()
    {
        var mgr = RenderPipelineMgr.Instance;
        // UI has three features: UICameraRendererFeatureTypeMax (200) is position 99, FXAA (201) on UI is 100.
        Assert.Null(mgr.GetRendererFeature(RendererDataType.UI, RendererFeatureType.FXAA));
        // On UI the position is the kind's number less 101, so 200 gives 99 and 201 gives 100. A
        // kind numbered below the UI range comes out negative, so the lower bound has to be
        // checked as well as the upper one.
        Assert.Null(mgr.GetRendererFeature(RendererDataType.UI, RendererFeatureType.WorldFog)); // negative
        Assert.Null(mgr.GetRendererFeature(RendererDataType.Role, (RendererFeatureType)5)); // equal to the count
        // Writing to a missing position changes nothing and throws nothing, and reading its pass
        // event answers 0, so a caller cannot tell a missing feature from an event of 0.
        mgr.SetRendererFeatureActive(RendererDataType.Role, (RendererFeatureType)5, false);
        Assert.Equal(0, mgr.GetRendererFeatureRenderPassEvent(RendererDataType.Role, (RendererFeatureType)5));
        // Makes sure that the ignored switch did not hit a neighbouring feature instead.
        Assert.All(mgr.GetRendererFeatures(RendererDataType.Role)!, f => Assert.True(f.IsActive));
    }

    [Fact]
    public void Features_are_switched_moved_and_tuned()
    {
        var mgr = RenderPipelineMgr.Instance;
        mgr.SetRendererFeatureActive(RendererDataType.UI, RendererFeatureType.ScreenGrab, false);
        mgr.ChangeRendererFeatureRenderPassEvent(RendererDataType.UI, RendererFeatureType.ScreenGrab, 550);
        // These overloads take plain integers for renderer and kind, and four separate numbers
        // that are stored as one Vector4 under the given name.
        mgr.SetRendererFeatureParameter((int)RendererDataType.UI, (int)RendererFeatureType.ScreenGrab, "_Radius", 1, 2, 3, 4);
        mgr.SetRendererFeatureColor((int)RendererDataType.UI, (int)RendererFeatureType.ScreenGrab, "_Tint", new Vector4(1, 0, 0, 1));
        // The cast is needed to read back the named values, which are reached through TryGetValue
        // on StoredRendererFeature.
        var grab = (StoredRendererFeature)mgr.GetRendererFeature(RendererDataType.UI, RendererFeatureType.ScreenGrab)!;
        Assert.False(grab.IsActive);
        Assert.Equal(550, mgr.GetRendererFeatureRenderPassEvent(RendererDataType.UI, RendererFeatureType.ScreenGrab));
        Assert.True(grab.TryGetValue("_Radius", out var r) && r == new Vector4(1, 2, 3, 4));
        Assert.True(grab.TryGetValue("_Tint", out var c) && c == new Vector4(1, 0, 0, 1));

        // The blur keeps only its run switch: moving its pass through the hooks does nothing, it answers 0.
        mgr.ChangeRendererFeatureRenderPassEvent(RendererDataType.UI, RendererFeatureType.UIBlur, 550);
        Assert.Equal(0, mgr.GetRendererFeatureRenderPassEvent(RendererDataType.UI, RendererFeatureType.UIBlur));

        // Disposing the manager turns the role renderer's features off.
        mgr.Dispose();
        // Read from the asset and not through the manager, which has just been disposed. The
        // renderer list is indexed by the numeric value of RendererDataType, so its order has to
        // match that enum.
        Assert.All(RenderPipeline.Current!.RendererDataList[(int)RendererDataType.Role].RendererFeatures, f => Assert.False(f.IsActive));
    }

    [Fact]
    public void Render_scale_off_is_one_and_on_again_is_the_remembered_scale()
    {
        var mgr = RenderPipelineMgr.Instance;
        // The scale lives in two places: curRenderScale remembers 0.7, while the asset holds the
        // value in effect. Switching off writes 1 to the asset alone, which is how switching on
        // can bring 0.7 back.
        mgr.SetRenderScale(0.7f);
        Assert.Equal(0.7f, RenderPipeline.Current!.RenderScale);
        mgr.SetRenderScaleActive(false);
        Assert.Equal(1f, RenderPipeline.Current.RenderScale);
        Assert.Equal(0.7f, mgr.curRenderScale);
        mgr.SetRenderScaleActive(true);
        Assert.Equal(0.7f, RenderPipeline.Current.RenderScale);
        mgr.SetHDRActive(true);
        mgr.SetMsaaSampleCount(4);
        mgr.SetShadowDistance(80);
        Assert.True(RenderPipeline.Current.SupportsHDR);
        Assert.Equal((4, 80f), (RenderPipeline.Current.MsaaSampleCount, mgr.GetShadowDistance()));
    }

    [Fact]
    public void Depth_of_field_is_added_to_the_global_volume_once()
    {
        var mgr = RenderPipelineMgr.Instance;
        // The later calls do find the volume, so a failed lookup here is not remembered.
        mgr.SetDepthOfFieldActive(true); // no volume: nothing
        var volume = new SceneObject("Global Volume").AddComponent<Volume>();
        // On, off and on again leaves a single override in the profile, so the effect is added
        // once and afterwards just switched.
        mgr.SetDepthOfFieldActive(true);
        mgr.SetDepthOfFieldActive(false);
        mgr.SetDepthOfFieldActive(true);
        Assert.Single(volume.Profile.Overrides);
        Assert.True(volume.Profile.TryGet<DepthOfField>(out var dof));
        Assert.True(dof.Active);
        // Each setting carries a value and an override flag, and both are checked, since a value
        // whose flag is off would not be applied by the volume.
        Assert.Equal((DepthOfFieldMode.Gaussian, true, 1.5f, true), (dof.Mode.Value, dof.Mode.OverrideState, dof.GaussianMaxRadius.Value, dof.GaussianMaxRadius.OverrideState));
        // Turns off the volume component as a whole, which is separate from the depth of field
        // switch above.
        mgr.SetGlobalVolumeActive(false);
        Assert.False(volume.Enabled);
    }
}
