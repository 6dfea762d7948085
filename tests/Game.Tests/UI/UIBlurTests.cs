/*
 * Checks the blur of panel backgrounds from request to result. UIBlurMgr queues masks and finish
 * actions and clears the feature's bDisRun flag; the feature then enqueues its pass for a suitable
 * camera, and the pass grabs the screen, blurs it, copies it into the queued masks and runs the
 * actions. The tests read the recorded commands instead of pixels. Manager, world, pipeline,
 * screen size and texture pool are shared global state, so setup and Dispose reset what a test
 * changes.
 */
using System.Numerics;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Shell;
using Duvenor.Runtime.UI;
using Engine;
using Game.Tests.Download;

namespace Game.Tests.UI;

/// <summary>
/// Blurred panel backgrounds without a window: requests and their queues, the feature's one run per request, what
/// the pass records (grab size, the four blits and their offsets, one copy per queued mask) and the cancel.
/// </summary>
[Collection("World")]
public sealed class UIBlurTests : IDisposable
{
    private readonly UIScreenScope _screen;

    public UIBlurTests()
    {
        // Old singletons go before the world is reset, and the pipeline asset is set before a test
        // asks the manager for its UIBlurFeature.
        SingletonManager.Instance.DestorySingletons();
        World.Reset();
        RenderPipeline.Current = GamePipelineAsset.Create();
        _screen = new UIScreenScope(1920, 1080);
    }

    public void Dispose()
    {
        SingletonManager.Instance.DestorySingletons();
        RenderPipeline.Current = null;
        World.Reset();
        _screen.Dispose();
    }

    /// <summary>Runs the buffers like the pipeline does and keeps what they held when they ran, and when.</summary>
    private sealed class WatchedContext(List<string> events) : RenderContext
    {
        public List<CommandBuffer.Recorded> Commands { get; } = new();
        public List<string> Names { get; } = new();

        /// <summary>
        /// The commands are copied before the base call runs them, and the event is added at that
        /// point too, so a test can compare the buffer's run with the finish actions in one shared
        /// list.
        /// </summary>
        public override void ExecuteCommandBuffer(CommandBuffer buffer)
        {
            Names.Add(buffer.Name);
            for (int i = 0; i < buffer.Count; i++) Commands.Add(buffer.Peek(i));
            events.Add("buffer ran");
            base.ExecuteCommandBuffer(buffer);
        }
    }

    /// <summary>
    /// Builds a mask with the raw image and one child already in place when UIBlurMask is added.
    /// The tests follow the hiding of a panel through the image's colour and the child's active
    /// flag.
    /// </summary>
    private static UIBlurMask Mask(string name)
    {
        var so = SceneObject.CreateRect(name);
        so.AddComponent<UIRawImage>();
        SceneObject.CreateRect(name + " content", so.Transform);
        return so.AddComponent<UIBlurMask>();
    }

    /// <summary>
    /// Create is called here by hand, since no running renderer does it. The exact type check also
    /// fails on null, so a missing pipeline asset shows up here and not later in a test.
    /// </summary>
    private static UIBlurFeature Feature()
    {
        var f = Assert.IsType<UIBlurFeature>(UIBlurMgr.Instance.UIBlurFeature);
        f.Create();
        return f;
    }

    private static Camera UICamera(int cullingMask)
    {
        var cam = new SceneObject("UICamera").AddComponent<Camera>();
        cam.CullingMask = cullingMask;
        cam.RendererIndex = (int)RendererDataType.UI;
        return cam;
    }

    /// <summary>
    /// The default size equals the screen set in the constructor, which the grab size and the blur
    /// offsets are worked out from.
    /// </summary>
    private static RenderingData Data(Camera cam, int w = 1920, int h = 1080) =>
        new() { cameraData = new CameraData { camera = cam, cameraTargetDescriptor = new RenderTextureDescriptor(w, h) } };

    [Fact]
    public void A_request_hides_the_mask_queues_it_with_its_action_and_lets_the_feature_run()
    {
        var mgr = UIBlurMgr.Instance;
        var feature = Feature();
        var mask = Mask("panel");
        mask.ResetColor();
        // While bDisRun is true the feature enqueues nothing; a request sets it to false.
        Assert.True(feature.settings.bDisRun);

        mgr.BlurUIMask(mask, () => { });
        mgr.BlurUIMask(mask, null); // the same mask again; no action to queue

        // Hiding means a zero colour on the image and an inactive child, not a deactivated mask
        // object.
        Assert.Equal(Vector4.Zero, mask.BlurMask!.Color);
        Assert.False(mask.ChildMask!.ActiveSelf);
        // Masks are not deduplicated, while a null action is left out, so the two queues can
        // differ in length: two masks, one action.
        Assert.Equal(new[] { mask, mask }, mgr.UIBlurMaskList);
        Assert.Single(mgr.FinishActionList);
        Assert.False(feature.settings.bDisRun);
    }

    /// <summary>
    /// A null mask must not swallow the callback, or a caller waiting for the blur would hang. It
    /// runs before BlurUIMask returns, and neither queue nor the run flag changes.
    /// </summary>
    [Fact]
    public void Without_a_mask_the_error_is_logged_and_the_action_runs_at_once()
    {
        using var log = new DownloadLogCapture();
        int called = 0;
        UIBlurMgr.Instance.BlurUIMask(null, () => called++);
        Assert.Equal(1, called);
        Assert.True(log.Has("ERROR", "uiBlurMask is null"), string.Join("\n", log.Lines));
        Assert.Empty(UIBlurMgr.Instance.UIBlurMaskList);
        Assert.Empty(UIBlurMgr.Instance.FinishActionList);
        Assert.True(Feature().settings.bDisRun);
    }

    /// <summary>
    /// The pass needs the UI layer's bit in the culling mask: that bit alone passes, -1 has all
    /// bits set and passes, the Default bit alone does not.
    /// </summary>
    [Theory]
    [InlineData(1 << Layers.UI, true)]
    [InlineData(-1, true)]
    [InlineData(1 << Layers.Default, false)]
    public void One_request_gives_at_most_one_pass_and_only_for_a_camera_of_the_UI_layer(int cullingMask, bool enqueued)
    {
        var feature = Feature();
        var cam = UICamera(cullingMask);
        UIBlurMgr.Instance.BlurUIMask(Mask("panel"), null);

        // Two renderers stand for two frames with the same camera, so the passes enqueued by the
        // first and the second call can be counted apart.
        var first = new PipelineRenderer();
        var data = Data(cam);
        feature.AddRenderPasses(first, ref data);
        var second = new PipelineRenderer();
        feature.AddRenderPasses(second, ref data);

        Assert.Equal(enqueued ? 1 : 0, Count(first));
        Assert.Equal(0, Count(second));
        // The flag is back to true in the rejected case as well: a camera without the UI layer
        // still uses up the request.
        Assert.True(feature.settings.bDisRun);
    }

    private static int Count(PipelineRenderer r) => r.Count;

    [Fact]
    public void The_pass_grabs_at_a_quarter_blurs_in_four_steps_and_fills_every_queued_mask()
    {
        var events = new List<string>();
        var mgr = UIBlurMgr.Instance;
        var feature = Feature();
        feature.settings.m_BlurAmount = new Vector2(2, 2);
        var a = Mask("a");
        var b = Mask("b");
        var gone = Mask("gone");
        mgr.BlurUIMask(a, () => events.Add("a done"));
        mgr.BlurUIMask(gone, () => events.Add("gone done"));
        mgr.BlurUIMask(b, () => events.Add("b done"));
        mgr.BlurUIMask(a, null);
        // Destroyed while still queued: the pass has to skip this mask's copy but still run its
        // action.
        EngineObject.DestroyImmediate(gone.SceneObject);

        var context = new WatchedContext(events);
        // Counted before the pass rents its textures and before the masks first rent theirs, so
        // the difference at the end shows what was kept.
        int inUse = RenderTexture.TemporariesInUse;
        var pass = feature.Pass!;
        var data = Data(UICamera(1 << Layers.UI));
        // Configure comes before Execute, as in a pipeline run. It gets a buffer of its own, so
        // the watched context sees just what Execute submits.
        pass.Configure(new CommandBuffer(), data.cameraData.cameraTargetDescriptor);
        pass.Execute(context, ref data);

        Assert.Equal(new[] { UIBlurPass.k_RenderGrabPassTag }, context.Names);
        var c = context.Commands;
        // A quarter of the screen on both axes: 1920 / 4 = 480 and 1080 / 4 = 270.
        var grab = c[0];
        Assert.Equal(CommandBuffer.Op.CopyTarget, grab.Op);
        Assert.Equal((480, 270), (grab.Target!.Width, grab.Target.Height));

        // Four blits through the material, each after its offsets: horizontal, vertical, then both at twice the step.
        var offsets = Shader.PropertyToId("offsets");
        // The step is the blur amount over the full screen size, not over the quarter-size
        // texture: 2 / 1920 and 2 / 1080, then doubled to 4.
        var expected = new[]
        {
            new Vector4(2f / 1920, 0, 0, 0), new Vector4(0, 2f / 1080, 0, 0),
            new Vector4(4f / 1920, 0, 0, 0), new Vector4(0, 4f / 1080, 0, 0),
        };
        EngineObject source = grab.Target;
        RenderTexture? last = null;
        // Command 0 is the grab, so step i sets its offsets at 1 + 2i and blits at 2 + 2i; the
        // last step uses 7 and 8, and the mask copies start at 9. The source moves along to the
        // previous target, which proves the steps are chained and do not read and write the same
        // texture.
        for (int i = 0; i < 4; i++)
        {
            var set = c[1 + 2 * i];
            var blit = c[2 + 2 * i];
            Assert.Equal((CommandBuffer.Op.SetGlobalVector, offsets, expected[i]), (set.Op, set.NameId, set.Value));
            Assert.Equal(CommandBuffer.Op.Blit, blit.Op);
            Assert.Same(source, blit.Source);
            Assert.Same(feature.settings.m_Material, blit.Material);
            Assert.Equal((480, 270), (blit.Target!.Width, blit.Target.Height));
            Assert.NotSame(blit.Source, blit.Target);
            source = blit.Target;
            last = blit.Target;
        }

        // Then one copy of the result per live queued entry, in queue order: a twice, b once, the destroyed one skipped.
        var copies = c.Skip(9).ToList();
        Assert.Equal(3, copies.Count);
        Assert.All(copies, k => Assert.Equal((CommandBuffer.Op.Blit, (EngineObject?)last, (Material?)null), (k.Op, k.Source, k.Material)));
        Assert.Equal(new[] { a.RenderTexture, b.RenderTexture, a.RenderTexture }, copies.Select(k => k.Target));
        // The masks' textures are half the screen, so the quarter-size result is scaled up by the
        // copy.
        Assert.Equal((960, 540), (a.RenderTexture.Width, a.RenderTexture.Height));

        foreach (var m in new[] { a, b })
        {
            Assert.Equal(Vector4.One, m.BlurMask!.Color);
            Assert.True(m.ChildMask!.ActiveSelf);
            Assert.Same(m.RenderTexture, m.BlurMask.RenderTexture);
        }
        // The actions run after the buffer, in request order, the destroyed mask's one too; both queues are empty.
        Assert.Equal(new[] { "buffer ran", "a done", "gone done", "b done" }, events);
        Assert.Empty(mgr.UIBlurMaskList);
        Assert.Empty(mgr.FinishActionList);
        // The grab and both blur targets went back to the pool; the two masks keep theirs.
        Assert.Equal(inUse + 2, RenderTexture.TemporariesInUse);
    }

    [Fact]
    public void A_cancel_shows_the_queued_masks_again_runs_their_actions_and_keeps_the_pass_from_running()
    {
        var events = new List<string>();
        var mgr = UIBlurMgr.Instance;
        var feature = Feature();
        var a = Mask("a");
        var b = Mask("b");
        mgr.BlurUIMask(a, () => events.Add("a done"));
        // This action makes a new request while the cancel is still running the old ones. The
        // cancel must neither run that new action in the same round nor drop it.
        mgr.BlurUIMask(b, () =>
        {
            events.Add("b done");
            mgr.BlurUIMask(a, () => events.Add("again")); // queued from inside an action: waits for the next blur
        });

        mgr.SetDisableBlur(true);

        Assert.Equal(Vector4.One, b.BlurMask!.Color);
        Assert.True(b.ChildMask!.ActiveSelf);
        Assert.Equal(new[] { "a done", "b done" }, events);
        // a was asked for again by b's action: hidden and queued anew.
        Assert.Equal(Vector4.Zero, a.BlurMask!.Color);
        Assert.False(a.ChildMask!.ActiveSelf);
        Assert.Equal(new[] { a }, mgr.UIBlurMaskList);
        Assert.Single(mgr.FinishActionList);
        // The request made from the action lets the feature run again; a second cancel clears that one as well.
        Assert.False(feature.settings.bDisRun);
        // This time the pending action makes no further request, so the queues drain and the flag
        // stays true.
        mgr.SetDisableBlur(true);
        Assert.True(feature.settings.bDisRun);
        Assert.True(a.ChildMask.ActiveSelf);
        Assert.Equal(Vector4.One, a.BlurMask.Color);
        Assert.Equal(new[] { "a done", "b done", "again" }, events);

        var renderer = new PipelineRenderer();
        var data = Data(UICamera(1 << Layers.UI));
        feature.AddRenderPasses(renderer, ref data);
        Assert.Equal(0, Count(renderer));
    }

    [Fact]
    public void The_mask_texture_is_half_the_screen_keeps_its_first_size_and_goes_back_to_the_pool()
    {
        var mask = Mask("panel");
        Assert.False(mask.HasRenderTexture);
        // Odd sizes show the rounding: 1281 / 2 gives 640 and 721 / 2 gives 360. The texture is
        // created on the first read, so the size must be set before it.
        Screen.Width = 1281;
        Screen.Height = 721;
        var texture = mask.RenderTexture;
        Assert.Equal((640, 360), (texture.Width, texture.Height));
        Screen.Width = 1920;
        Screen.Height = 1080;
        Assert.Same(texture, mask.RenderTexture);

        int free = RenderTexture.TemporariesFree;
        // Destroying the object returns the texture to the pool; asking for the same size then
        // hands out that very texture.
        EngineObject.DestroyImmediate(mask.SceneObject);
        Assert.Equal(free + 1, RenderTexture.TemporariesFree);
        Assert.Same(texture, RenderTexture.GetTemporary(640, 360));
    }
}
