/*
 * Drives scene loads through Lua calls on LuaHelper and checks what reaches the script, the log,
 * the active scene and the open bundles. The constructor writes two small scene bundles and a main
 * script into a rig, registers a code-built scene named helperyard, and then starts the host.
 * Tests start a load with Eval or DoString, step frames until the script's callback has run, and
 * read the two Lua tables progress and calls back as joined text. Scenes, bundles and the resource
 * load mode are static state, so the class sits in the World collection, whose classes do not run
 * in parallel, and each change is undone afterwards.
 */
using Duvenor.Runtime.Modules;
using Duvenor.Runtime.Shell;
using Engine;

namespace Game.Tests.Shell;

/// <summary>
/// The script helper's scene loads from the real script host over real bundles: a dynamic scene's bundle loaded
/// first and held, progress as script event 11 each frame, one callback, additive scenes beside the loaded ones.
/// </summary>
[Collection("World")]
public sealed class LuaHelperSceneLoadTests : IDisposable
{
    /// <summary>
    /// Progress is kept as text with one decimal, so a report of zero reads "0.0" and whole
    /// histories compare as strings. loaded(tag) builds a separate closure for each load, so calls
    /// shows which callbacks ran, in what order and how often.
    /// </summary>
    private const string Main = """
        progress = {}
        calls = {}
        function main()
          LuaHelper.RegisterFunc(11, function(p) progress[#progress + 1] = string.format("%.1f", p) end)
        end
        function loaded(tag) return function() calls[#calls + 1] = tag end end
        function joined(t) return table.concat(t, ",") end
        """;

    private static readonly string[] DynamicScenes = { "helperroom", "helperhall" };

    private readonly ScriptLuaRig _rig = new();

    /// <summary>
    /// Bundles, script and scene have to be in place before Start, because starting the host runs
    /// main, which registers the progress listener.
    /// </summary>
    public LuaHelperSceneLoadTests()
    {
        // Each bundle describes a root named after its scene with one child, so helperroom yields
        // the path helperroomRoot/Lamp that the load test looks up.
        foreach (var name in DynamicScenes)
            _rig.File("scene/dynamicload/" + name, name + ".template.json",
                "{ \"name\": \"" + name + "Root\", \"children\": [ { \"name\": \"Lamp\" } ] }");
        _rig.Script("main", Main);
        Scenes.Register("helperyard", _ => new SceneObject("YardRoot"));
        _rig.Start();
    }

    public void Dispose()
    {
        _rig.Dispose();
        foreach (var name in DynamicScenes) Scenes.Unregister(name);
        Scenes.Unregister("helperyard");
    }

    private string Progress => _rig.Eval<string>("return joined(progress)");
    private string Calls => _rig.Eval<string>("return joined(calls)");

    /// <summary>Steps frames until the callback count reaches <paramref name="calls"/>; answers the frames it took.</summary>
    private int FramesUntilCalls(int calls)
    {
        // The limit of 200 turns a load that never ends into a failure carrying the log, instead
        // of a hang. The count is read after the step, so the smallest answer is 1.
        for (int f = 1; f <= 200; f++)
        {
            _rig.Step();
            if (_rig.Eval<long>("return #calls") >= calls) return f;
        }
        // Assert.Fail throws; the return after it just satisfies the compiler.
        Assert.Fail("the callback never ran: " + _rig.LogText);
        return 0;
    }

    /// <summary>
    /// Separators are normalised and the end of the path compared, so neither the platform's
    /// slashes nor the folder in front of the bundle name matter.
    /// </summary>
    private static bool BundleOpen(string name) =>
        AssetBundle.GetAllLoadedAssetBundles().Any(b => b.FilePath.Replace('\\', '/').EndsWith(name, StringComparison.Ordinal));

    [Fact]
    public void A_dynamic_scene_loads_after_its_bundle_reports_progress_every_frame_and_calls_back_once()
    {
        // Stands in the scene that is about to be replaced; its destruction shows that LoadScene
        // is not additive.
        var before = new SceneObject("FromTheOldScene");
        Assert.True(_rig.Eval<bool>("return LuaHelper.LoadScene('helperroom', loaded('room'))"));
        Assert.Equal("0.0", Progress);                      // reported right away, before any frame
        int frames = FramesUntilCalls(1);
        Assert.Equal("room", Calls);
        // Asynchronous: once right away and once every frame that found it still loading.
        Assert.True(frames >= 2, "the load was done at once");
        // The frame that runs the callback adds no report. With 3 frames there is one report from
        // the call itself and two from frames 1 and 2, which makes three entries, the same number
        // as frames.
        Assert.Equal(Enumerable.Repeat("0.0", frames), Progress.Split(','));
        Assert.True(before.IsDestroyed);
        Assert.Equal("helperroom", Scenes.Active.Name);
        Assert.NotNull(SceneObject.Find("helperroomRoot/Lamp"));
        Assert.True(SceneLoadManager.Instance.bRunAssetBundle);
        Assert.True(BundleOpen("scene/dynamicload/helperroom.bundle"));

        // More frames: no second callback, no more progress.
        string progressAfter = Progress;
        for (int i = 0; i < 3; i++) _rig.Step();
        Assert.Equal("room", Calls);
        Assert.Equal(progressAfter, Progress);

        // The next dynamic scene's bundle takes the place of the first one's.
        Assert.True(_rig.Eval<bool>("return LuaHelper.LoadScene('helperhall', loaded('hall'))"));
        FramesUntilCalls(2);
        Assert.Equal("helperhall", Scenes.Active.Name);
        // Unused bundles go: the first scene's was let go, the current one is held.
        IoCRepository.Instance.Get<IAssetBundleService>()!.UnloadAllUnsedNormalLoadedAssetBundle();
        Assert.True(BundleOpen("scene/dynamicload/helperhall.bundle"));
        Assert.False(BundleOpen("scene/dynamicload/helperroom.bundle"));
        // A count of one shows that the loader exchanged its held bundle rather than adding the
        // second to the first.
        Assert.Equal(1, SceneLoadManager.Instance.loader!.HeldBundleCount);
    }

    [Fact]
    public void A_missing_scene_is_logged_and_calls_back_at_once_with_a_false_answer()
    {
        // No frame is stepped here, so the callback must have run inside the call. A script
        // waiting on it goes on even though the load failed, and has to look at the returned false
        // to tell the difference.
        Assert.False(_rig.Eval<bool>("return LuaHelper.LoadScene('helpernowhere', loaded('none'))"));
        Assert.Equal("none", Calls);
        Assert.Contains("[场景加载]LoadAssetbundle null=scene/dynamicload/helpernowhere.bundle", _rig.LogText);
        Assert.Contains("[场景加载]没有执行加载场景helpernowhere", _rig.LogText);
        Assert.False(_rig.Eval<bool>("return LuaHelper.AdditiveScene('helpernowhere', loaded('beside'))"));
        Assert.Equal("none,beside", Calls);
        // A load that does not start sends no progress, not even the immediate 0.0 of a good load.
        Assert.Equal("", Progress);
    }

    [Fact]
    public void Outside_bundle_mode_a_load_is_refused_with_the_error_and_the_callback_runs_at_once()
    {
        // The mode is static and outlives this test, so the finally block puts bundle mode back
        // even when an assertion throws.
        AssetBundleConfig.ResourceLoadMode = ResourceLoadMode.AssetDataBase;
        try
        {
            Assert.False(_rig.Eval<bool>("return LuaHelper.LoadScene('helperroom', loaded('refused'))"));
            Assert.Equal("refused", Calls);
            Assert.Contains("[场景加载]没有执行加载场景helperroom", _rig.LogText);
            // The bundle exists in the rig, so its absence here shows that the refusal comes
            // before anything is opened.
            Assert.False(BundleOpen("scene/dynamicload/helperroom.bundle"));
        }
        finally { AssetBundleConfig.ResourceLoadMode = ResourceLoadMode.AssetBundle; }
    }

    [Fact]
    public void An_additive_scene_keeps_the_old_one_and_unloading_it_takes_only_it_down()
    {
        var old = new SceneObject("FromTheOldScene");
        // helperyard is registered in code and has no bundle, so this covers the additive path for
        // a scene that is not dynamic.
        Assert.True(_rig.Eval<bool>("return LuaHelper.AdditiveScene('helperyard', loaded('yard'))"));
        FramesUntilCalls(1);
        Assert.False(old.IsDestroyed);
        var yard = SceneObject.Find("YardRoot")!;
        Assert.Equal("helperyard", yard.Scene!.Name);
        // The additive scene is present but does not become the active one, so objects created
        // afterwards do not land in it by default.
        Assert.NotEqual("helperyard", Scenes.Active.Name);
        // Just the start is compared, because the number of reports depends on how many frames the
        // load takes.
        Assert.StartsWith("0.0", Progress);

        _rig.Env.DoString("LuaHelper.UnLoadScene('helperyard')");
        Assert.False(yard.IsDestroyed);                     // nothing waits for it
        // Unloading is spread over frames: the object is still alive right after the call and gone
        // after two steps.
        _rig.Step();
        _rig.Step();
        Assert.True(yard.IsDestroyed);
        Assert.False(old.IsDestroyed);
        Assert.Null(Scenes.GetByName("helperyard"));
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_frames_go_on()
    {
        // Four frames are enough for the load to finish and the callback to throw. The error ends
        // up in the log under the scene's name, and the loaded scene stays.
        _rig.Env.DoString("LuaHelper.AdditiveScene('helperyard', function() error('callback broke') end)");
        for (int i = 0; i < 4; i++) _rig.Step();
        Assert.Contains("callback broke", _rig.LogText);
        Assert.Contains("[场景加载]the callback of scene helperyard failed", _rig.LogText);
        Assert.NotNull(Scenes.GetByName("helperyard"));
    }

    [Fact]
    public void A_bundle_scene_loaded_without_bundle_mode_is_only_warned_about()
    {
        AssetBundleConfig.ResourceLoadMode = ResourceLoadMode.AssetDataBase;
        try
        {
            // Goes to the manager directly instead of through LuaHelper. Outside bundle mode the
            // call leaves a log line and creates no loader.
            _rig.Env.DoString("SceneLoadManager.Instance:DynamicLoadScene('helperroom')");
            Assert.False(SceneLoadManager.Instance.bRunAssetBundle);
            Assert.Contains("[场景加载]DynamicLoadScene _bRunAssetBundle=False", _rig.LogText);
            Assert.Null(SceneLoadManager.Instance.loader);
        }
        finally { AssetBundleConfig.ResourceLoadMode = ResourceLoadMode.AssetBundle; }
    }
}
