/*
 * Checks how a quality tier is chosen, stored and applied, using three tier files and a device
 * table written as JSON assets. GraphicQualitySetting.Start takes a stored tier if there is one;
 * otherwise it looks the processor up in the table, and an unknown processor starts Low with a
 * frame-rate test armed. That test, or a direct call of ChangeGraphicQuality, rates the frame rate
 * against the table's two score lines. Settings, processor source, clock and render pipeline are
 * static, so each test sets what it needs and they are put back afterwards.
 */
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Modules;
using Duvenor.Runtime.Services;
using Duvenor.Runtime.Shell;
using Engine;
using Game.Tests.Modules;

namespace Game.Tests.Shell;

/// <summary>Quality tiers over real data assets: the three tier configurations and the device table.</summary>
[Collection("World")]
public sealed class GraphicQualityTests : IDisposable
{
    private readonly AssetTestWorld _w = new();

    public GraphicQualityTests()
    {
        _w.Text("config/quality", "Quality_Low.data.json", """{ "QualityLevel": 0, "ShadowLevel": 512, "ParticleEffectMaxCount": 60 }""")
          .Text("config/quality", "Quality_Middle.data.json", """{ "QualityLevel": 1, "ShadowLevel": 1024, "BuildingShadow": true, "ParticleEffectLevel": 2 }""")
          .Text("config/quality", "Quality_High.data.json", """{ "QualityLevel": 2, "ShadowLevel": 2048, "BuildingShadow": true, "MountainShadow": true }""")
          .Text("config/quality", "DevicesInfo.data.json", """
            { "HighScoreLine": 45, "MiddleScoreLine": 25,
              "AndroidDevices": [ { "ProcessorName": "Snapdragon 845", "CodeName": "SDM845", "Level": 2 },
                                  { "ProcessorName": "odd", "CodeName": "ODD1", "Level": 7 } ] }
            """);
        // The assets must be declared before Start. Reset then drops any tier left over from
        // before, and the pipeline has to exist because applying a tier writes its shadow settings
        // there.
        _w.Start();
        GraphicQualitySetting.Reset();
        GameLayers.Define();
        RenderPipeline.Current = GamePipelineAsset.Create();
    }

    public void Dispose()
    {
        GraphicQualitySetting.Reset();
        // The processor source is a static delegate that tests replace, so it goes back to the
        // empty answer that makes the desktop an unknown device.
        GraphicQualitySetting.CpuSource = static () => string.Empty;
        RenderPipeline.Current = null;
        _w.Dispose();
    }

    /// <summary>
    /// Tells a missing entry from a stored 0, which is the Low tier and a real choice.
    /// </summary>
    private static int? Stored() => Prefs.HasKey(GraphicQualitySetting.GRAPHIC_QUALITY) ? Prefs.GetInt(GraphicQualitySetting.GRAPHIC_QUALITY) : null;

    [Theory]
    [InlineData("Qualcomm Technologies, Inc SDM845", "SDM845")]
    [InlineData("MT6765V/CB", "MT6765V/CB")]
    [InlineData("HISILICON KIRIN 980", "KIRIN")] // the later marker wins; cut at the blank
    [InlineData("", "")]
    [InlineData("Exynos 9810", "Exynos 9810")] // no marker: the raw answer
    public void The_processor_name_is_parsed_by_the_first_parser_that_knows_it(string report, string name)
    {
        GraphicQualitySetting.CpuSource = () => report;
        Assert.Equal(name, GraphicQualitySetting.GetCPU());
    }

    [Fact]
    public void The_desktop_reports_no_processor_so_it_starts_Low_with_the_frame_rate_test_armed()
    {
        // The empty processor name matches no row of the table, so Low is chosen and stored at
        // once. The 60 and 512 checked below come from Quality_Low.
        GraphicQualitySetting.Start();
        Assert.Equal(E_QualityLevel.Low, GraphicQualitySetting.QualityLevel);
        Assert.True(GraphicQualitySetting.CheckPerformance);
        Assert.Equal(0, Stored());
        Assert.Equal(60, GraphicQualitySetting.ParticleMaxCount);
        Assert.Equal(512, RenderPipeline.Current!.MainLightShadowmapResolution);
        Assert.False(RenderPipeline.Current.SupportsMainLightShadows);

        // 70 frames in 2 s with lines 45 and 25: Middle, stored, its configuration applied.
        GraphicQualitySetting.ChangeGraphicQuality(70 / 2f);
        // 70 / 2 = 35 lies between 25 and 45. The new tier counts at once, unlike one set through
        // SetGraphicQuality, which waits for the next start.
        Assert.Equal(E_QualityLevel.Middle, GraphicQualitySetting.QualityLevel);
        Assert.Equal(1, Stored());
        Assert.Equal(1024, RenderPipeline.Current.MainLightShadowmapResolution);
        Assert.True(RenderPipeline.Current.SupportsMainLightShadows);
        Assert.Equal(E_ParticleLevel.Middle, GraphicQualitySetting.ParticleLevel);
    }

    [Fact]
    public void A_known_processor_sets_its_tier_and_never_arms_the_test()
    {
        // The parsed name SDM845 equals a CodeName in the table, whose Level 2 is the High tier.
        GraphicQualitySetting.CpuSource = () => "Qualcomm Technologies, Inc SDM845";
        GraphicQualitySetting.Start();
        Assert.Equal(E_QualityLevel.High, GraphicQualitySetting.QualityLevel);
        Assert.False(GraphicQualitySetting.CheckPerformance);
        // With the test not armed this call starts nothing, so RunningTest stays null.
        GraphicQualitySetting.PerformanceTest();
        Assert.Null(GraphicQualitySetting.RunningTest);
        Assert.True(GraphicQualitySetting.MountainShadow);
    }

    [Fact]
    public void A_stored_tier_is_used_without_the_device_table()
    {
        // Has to be written before Start, which then takes the stored tier and leaves the device
        // table unread.
        UserDataManager.SetInt(GraphicQualitySetting.GRAPHIC_QUALITY, 1);
        GraphicQualitySetting.Start();
        Assert.Equal(E_QualityLevel.Middle, GraphicQualitySetting.QualityLevel);
        // A rate of 99 would be far above the high line of 45, but the lines come from the table,
        // so there is nothing to rate against.
        GraphicQualitySetting.ChangeGraphicQuality(99); // no table was read: nothing re-rates
        Assert.Equal(E_QualityLevel.Middle, GraphicQualitySetting.QualityLevel);
        // Tiers run from 0 to 2. Values on either side are ignored and leave the stored 1 in
        // place.
        GraphicQualitySetting.SetGraphicQuality(3);
        GraphicQualitySetting.SetGraphicQuality(-1);
        Assert.Equal(1, Stored());
        GraphicQualitySetting.SetGraphicQuality(2);
        Assert.Equal(E_QualityLevel.Middle, GraphicQualitySetting.QualityLevel); // used from the next start
    }

    [Fact]
    public void Without_a_configuration_the_defaults_answer()
    {
        // Start has not been called here, so no configuration is loaded and the properties fall
        // back to fixed answers: the numbers below and false for the switches.
        Assert.Null(GraphicQualitySetting.CurrentConfig);
        Assert.Equal((512, E_ParticleLevel.Low, 100, 100, 100), (GraphicQualitySetting.ShadowLevel, GraphicQualitySetting.ParticleLevel,
            GraphicQualitySetting.ParticleMaxCount, GraphicQualitySetting.TroopMaxCount, GraphicQualitySetting.MarchLineMaxCount));
        Assert.False(GraphicQualitySetting.EnableFog || GraphicQualitySetting.BuildingShadow || GraphicQualitySetting.ShowSceneWeather);
    }

    [Fact]
    public void Item_shadows_are_applied_once_per_pooled_building()
    {
        UserDataManager.SetInt(GraphicQualitySetting.GRAPHIC_QUALITY, 1); // Middle: buildings cast
        GraphicQualitySetting.Start();
        // The layer decides whether the tier's building or mountain shadow setting applies to an
        // object.
        var building = new SceneObject("House") { Layer = GameLayers.Building };
        // The flag on this tag records that the shadows were set, so that an instance coming out
        // of the pool again is not walked a second time.
        var tag = building.AddComponent<AssetItem>();
        var part = new SceneObject("Walls");
        part.Transform.SetParent(building.Transform, false);
        var renderer = part.AddComponent<MeshRenderer>();
        // The renderer needs a material, since turning shadows on also enables a keyword on it.
        renderer.SharedMaterial = Material.Create(BuiltinShaders.Lit);
        renderer.ShadowCastingMode = ShadowCasting.Off;
        var shadow = new SceneObject("Shadow");
        shadow.Transform.SetParent(building.Transform, false);

        GraphicQualitySetting.SetItemShadow(building);
        Assert.Equal(ShadowCasting.On, renderer.ShadowCastingMode);
        Assert.True(renderer.SharedMaterial!.IsKeywordEnabled("_LIGHT_ON"));
        Assert.False(shadow.ActiveSelf); // the baked shadow hides while the real one casts
        Assert.True(tag.shadowFlag);

        // Set back by hand as a probe: a second pass over the building would turn it On again.
        renderer.ShadowCastingMode = ShadowCasting.Off;
        GraphicQualitySetting.SetItemShadow(building); // done before: left alone
        Assert.Equal(ShadowCasting.Off, renderer.ShadowCastingMode);

        var tree = new SceneObject("Tree") { Layer = GameLayers.Tree };
        var leaves = tree.AddComponent<MeshRenderer>();
        leaves.ShadowCastingMode = ShadowCasting.Off;
        GraphicQualitySetting.SetItemShadow(tree); // neither building nor mountain
        Assert.Equal(ShadowCasting.Off, leaves.ShadowCastingMode);
    }

    [Fact]
    public void The_frame_rate_test_waits_for_the_UI_stack_counts_two_seconds_of_frames_and_re_rates()
    {
        float now = 50f;
        // The check reads its time from this static delegate, so the test decides how long two
        // seconds are. It is restored in the finally block, even when an assertion fails, because
        // Dispose does not do it.
        PerformanceCheck.RealTime = () => now;
        try
        {
            GraphicQualitySetting.Start(); // desktop: Low, test armed, device table read
            var check = new SceneObject("PerformanceCheck").AddComponent<PerformanceCheck>();
            var main = new SceneObject("SceneCamera").AddComponent<Camera>();
            var ui = new SceneObject("UICamera").AddComponent<Camera>();
            check.mainCamera = main;
            check.uiCamera = ui;
            // The check waits until the main camera is off. On the next step it starts and
            // switches that camera on itself, since it counts the frames this camera renders.
            main.Enabled = false; // the UI stack is showing
            var driver = new FrameDriver();
            driver.Step(1f / 30f);
            Assert.True(check.isStart);
            Assert.True(main.Enabled);

            for (int i = 0; i < 11; i++) check.OnCameraRendered(main); // the delay, then the test mesh
            Assert.Equal(1, check.State);
            // The clock starts only with this render, so the eleven before it do not count towards
            // the rate.
            check.OnCameraRendered(main); // starts the clock
            for (int frame = 0; frame < 70; frame++)
            {
                driver.Step(1f / 30f);
                // 70 steps of 2/70 s add up to the 2 s window. The 1/30 s passed to the driver
                // does not move this clock, so the measured rate is 35 and not 30.
                now += 2f / 70f;
                check.OnCameraRendered(main);
            }
            // 70 frames in 2 s: 35 fps, between the lines 25 and 45.
            Assert.Equal(E_QualityLevel.Middle, GraphicQualitySetting.QualityLevel);
            Assert.Equal(1, Prefs.GetInt(GraphicQualitySetting.GRAPHIC_QUALITY));
        }
        finally
        {
            PerformanceCheck.RealTime = static () => EngineTime.RealtimeSinceStartup;
        }
    }
}
