/*
 * Sets up small scenes and settings, advances the manual clock and reads back state, logs or
 * recorded calls. For the pipeline tests, PassFeature makes LoggedPass objects in Create and
 * enqueues them in AddRenderPasses; features and passes write to one shared list, so its order
 * shows the order of the calls. RenderPipeline.Current and FontAsset.Rebuilt are static, so the
 * tests that change them undo the change at their end.
 */
using System.Numerics;
using Engine;
using Engine.Tests.Support;

namespace Engine.Tests;

/// <summary>Audio sources without a device, the render-pipeline stand-in, scene time and the font-rebuilt event.</summary>
[Collection("World")]
public sealed class SceneServicesTests : WorldTest
{
    /// <summary>
    /// 8000 samples on one channel at 8000 per second last exactly one second.
    /// </summary>
    private static AudioClip OneSecond() => new("beep", new short[8000], 1, 8000);

    [Fact]
    public void A_source_keeps_state_and_timing_without_a_device()
    {
        var src = new SceneObject("sound").AddComponent<AudioSource>();
        src.Play(); // no clip: nothing
        Assert.False(src.IsPlaying);
        src.Clip = OneSecond();
        src.Volume = 3f;
        src.Play();
        Assert.True(src.IsPlaying);
        Driver.Run(25, 0.02f); // 0.5 s
        Assert.True(src.IsPlaying);
        Assert.Equal(0.5f, src.Time, 2);
        // 25 + 30 frames of 0.02 s make 1.1 s, past the end of the clip, so a source that does not
        // loop stops by itself.
        Driver.Run(30, 0.02f);
        Assert.False(src.IsPlaying); // its one second has passed

        src.Loop = true;
        src.Play();
        // 60 frames make 1.2 s. The looping source wraps after one second and stands at 0.2 s,
        // which also shows that Play started again from zero.
        Driver.Run(60, 0.02f);
        Assert.True(src.IsPlaying);
        Assert.Equal(0.2f, src.Time, 2);
        src.Stop();
        Assert.False(src.IsPlaying);

        src.Play();
        src.SceneObject.SetActive(false); // a disabled source stops
        Assert.False(src.IsPlaying);
        // Volumes above 1 are kept as given, while negative ones are raised to 0.
        Assert.Equal(3f, src.Volume);
        src.Volume = -1;
        Assert.Equal(0f, src.Volume);
    }

    [Fact]
    public void Renderer_features_are_addressed_by_position_and_the_base_hooks_do_nothing()
    {
        var plain = new PlainFeature();
        plain.DisableFeatureRun(true);
        plain.ChangeRendererPassEvent(400);
        plain.SetParameter("_Strength", Vector4.One);
        plain.SetColor("_Tint", Vector4.One);
        // The base class ignores the 400 set above and still answers 0, unlike the stored feature
        // below, which keeps what it is given.
        Assert.Equal(0, plain.GetRendererPassEvent());

        var stored = new StoredRendererFeature("fog", 300);
        stored.ChangeRendererPassEvent(550);
        stored.SetParameter("_Density", new Vector4(1, 2, 3, 4));
        stored.DisableFeatureRun(true);
        Assert.Equal(550, stored.GetRendererPassEvent());
        Assert.True(stored.TryGetValue("_Density", out var d) && d == new Vector4(1, 2, 3, 4));
        Assert.True(stored.RunDisabled);

        // Both values are out of range: the scale is cut to 2 and the distance raised to 0.
        var settings = new RenderPipelineSettings { RenderScale = 5f, ShadowDistance = -3 };
        Assert.Equal(2f, settings.RenderScale);
        Assert.Equal(0f, settings.ShadowDistance);
        // The two shadow values are private fields, written by reflection as the quality tiers do.
        var res = typeof(RenderPipelineSettings).GetField("_mainLightShadowmapResolution", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        // The field is looked up by its exact name, so renaming it makes the lookup null and this
        // line throws. The property has to read this same field for the next check to hold.
        res.SetValue(settings, 512);
        Assert.Equal(512, settings.MainLightShadowmapResolution);

        var data = new RendererData("UI");
        data.RendererFeatures.Add(stored);
        data.RendererFeatures.Add(plain);
        settings.RendererDataList.Add(data);
        RenderPipeline.Current = settings;
        // Assigning the settings that are already current must not log a second line.
        RenderPipeline.Current = settings;
        Assert.Single(Infos, i => i.Contains("render pipeline"));

        var cam = new SceneObject("cam").AddComponent<Camera>();
        RenderPipeline.RunFeatures(cam);
        // An inactive feature is skipped, so only the first of the two runs reaches Render.
        plain.IsActive = false;
        RenderPipeline.RunFeatures(cam);
        Assert.Equal(1, plain.Rendered);
        RenderPipeline.Current = null;
    }

    private sealed class PlainFeature() : RendererFeature("plain")
    {
        public int Rendered;
        protected internal override void Render(Camera camera) => Rendered++;
    }

    /// <summary>Enqueues its passes for every camera; writes what ran, in order, into a shared list.</summary>
    private sealed class PassFeature(string name, List<string> log, params (RenderPassEvent At, bool Throws)[] passes) : RendererFeature(name)
    {
        /// <summary>
        /// Filled once by Create; the same pass objects are enqueued again for each camera run.
        /// </summary>
        private readonly List<LoggedPass> _passes = new();

        public override void Create()
        {
            log.Add(Name + " created");
            // Passes are named by their position in the argument list, not by when they run: A0 is
            // the first one given, even if A1 has the earlier event.
            for (int i = 0; i < passes.Length; i++) _passes.Add(new LoggedPass($"{Name}{i}", log, passes[i].Throws) { renderPassEvent = passes[i].At });
        }

        public override void AddRenderPasses(PipelineRenderer renderer, ref RenderingData renderingData)
        {
            // The logged size shows which target the camera data describes: the given texture, or
            // the screen when none is given.
            log.Add($"{Name} add for {renderingData.cameraData.camera.Name} {renderingData.cameraData.cameraTargetDescriptor.width}x{renderingData.cameraData.cameraTargetDescriptor.height}");
            foreach (var p in _passes) renderer.EnqueuePass(p);
        }
    }

    private sealed class LoggedPass(string name, List<string> log, bool throws) : RenderPass
    {
        public override void Configure(CommandBuffer cmd, RenderTextureDescriptor cameraTextureDescriptor) => log.Add(name + " configure");

        public override void Execute(RenderContext context, ref RenderingData renderingData)
        {
            // Throws before logging, so a broken pass leaves its "configure" and "cleanup" entries
            // but no "execute".
            if (throws) throw new InvalidOperationException("broken pass");
            log.Add(name + " execute");
        }

        public override void FrameCleanup(CommandBuffer cmd) => log.Add(name + " cleanup");
    }

    [Fact]
    public void Features_are_created_once_and_their_passes_run_by_pass_event_then_clean_up()
    {
        var log = new List<string>();
        // A0 has a later event than A1, so sorting must reverse them. B0 shares the event of A0
        // and must follow it because it is enqueued later.
        var first = new PassFeature("A", log, (RenderPassEvent.AfterRenderingTransparents, false), (RenderPassEvent.BeforeRenderingOpaques, true));
        var second = new PassFeature("B", log, (RenderPassEvent.AfterRenderingTransparents, false));
        var data = new RendererData("UI");
        data.RendererFeatures.Add(first);
        data.RendererFeatures.Add(second);
        var settings = new RenderPipelineSettings();
        settings.RendererDataList.Add(data);
        RenderPipeline.Current = settings;
        var cam = new SceneObject("cam").AddComponent<Camera>();
        var target = new RenderTexture(320, 200);
        try
        {
            // Each feature is created just before its first AddRenderPasses. Passes then run pass
            // by pass, and cleanup comes only after the last of them has executed, in the same
            // order.
            RenderPipeline.RunFeatures(cam, target);
            Assert.Equal(new[]
            {
                "A created", "A add for cam 320x200", "B created", "B add for cam 320x200",
                // By event; equal events in enqueue order. The broken pass is logged and the rest still run.
                "A1 configure", "A0 configure", "A0 execute", "B0 configure", "B0 execute",
                "A1 cleanup", "A0 cleanup", "B0 cleanup",
            }, log);
            Assert.Contains(Errors, e => e.Contains("broken pass"));

            log.Clear();
            second.IsActive = false;
            RenderPipeline.RunFeatures(cam);
            // There is no "A created" this time, since creation happened in the first run, and the
            // inactive B adds nothing. Without a target the size is that of the screen.
            Assert.Equal(new[] { $"A add for cam {Screen.Width}x{Screen.Height}", "A1 configure", "A0 configure", "A0 execute", "A1 cleanup", "A0 cleanup" }, log);
        }
        finally
        {
            RenderPipeline.Current = null;
            EngineObject.DestroyImmediate(target);
        }
    }

    [Fact]
    public void Volume_profiles_hold_one_override_of_each_kind()
    {
        var v = new SceneObject("Global Volume").AddComponent<Volume>();
        Assert.False(v.Profile.TryGet<DepthOfField>(out _));
        var dof = v.Profile.Add<DepthOfField>();
        dof.Mode.Override(DepthOfFieldMode.Gaussian);
        // Adding a kind that is already present returns the existing override instead of a second
        // one.
        Assert.Same(dof, v.Profile.Add<DepthOfField>());
        var copy = EngineObject.Instantiate(v);
        Assert.True(copy.Profile.TryGet<DepthOfField>(out var copied));
        copied.Active = false;
        Assert.True(dof.Active); // the copy's profile is its own
    }

    [Fact]
    public void Scene_time_counts_from_the_last_scene_load()
    {
        Scenes.Register("A", _ => { });
        Driver.Run(10, 0.1f);
        Assert.Equal(1f, EngineTime.TimeSinceSceneLoad, 3);
        // The load takes effect at once: the count is back at zero before another frame is
        // stepped.
        Scenes.Load("A");
        Assert.Equal(0f, EngineTime.TimeSinceSceneLoad, 3);
        Driver.Run(5, 0.1f);
        Assert.Equal(0.5f, EngineTime.TimeSinceSceneLoad, 3);
    }

    [Fact]
    public void Adding_glyphs_raises_the_font_rebuilt_event()
    {
        var font = FontAsset.FromFile(FontAsset.DefaultFontPath);
        var seen = new List<FontAsset>();
        // The event is static and can report other fonts too, so only calls for this font are
        // counted.
        void OnRebuilt(FontAsset f) { if (ReferenceEquals(f, font)) seen.Add(f); }
        FontAsset.Rebuilt += OnRebuilt;
        try
        {
            font.RequestCharacters("abc"); // loaded with the font: nothing new
            // Two new glyphs in one request raise one event. Repeating the request raises none,
            // and the last request raises a second one for its single new glyph, which gives 2.
            font.RequestCharacters("éß");
            font.RequestCharacters("éß");
            font.RequestCharacters("éßж");
            Assert.Equal(2, seen.Count);
        }
        finally
        {
            // Without this the static event would keep the handler, and through it the font, alive
            // after the test.
            FontAsset.Rebuilt -= OnRebuilt;
            EngineObject.DestroyImmediate(font);
        }
    }
}
