/*
 * Exercises the LuaHelper actions that restart, reset, update or quit the game, called from Lua
 * against a real start scene and a local HTTP service. StartScene registers the build parameters
 * and loads the launch scene, which creates GameMain; Lua() binds LuaHelper and gives the script
 * fixture whose journal records script events. Tests that need the entry object call StartScene
 * before running Lua, and one leaves it out on purpose. Singletons, resources and the world are
 * static, so Dispose clears them after each test.
 */
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Modules;
using Duvenor.Runtime.Services;
using Duvenor.Runtime.Shell;
using Engine;
using Game.Tests.Core;
using Game.Tests.Modules;

namespace Game.Tests.Shell;

/// <summary>
/// The script helper's update and start-up actions over the real start scene, preferences and files, and the
/// in-game version check against the local version service.
/// </summary>
[Collection("World")]
public sealed class LuaHelperUpdateTests : IDisposable
{
    private readonly ApplicationModuleRig _rig = new("helper-updates-");
    private readonly EngineLogCapture _log = new();
    /// <summary>
    /// Stays null until Lua() is first called, which is why Dispose uses a null check.
    /// </summary>
    private LuaEventFixture? _f;

    public LuaHelperUpdateTests()
    {
        GameHelper.Destroy();
        LaunchScene.Register();
    }

    /// <summary>
    /// The Lua fixture and the log capture go before the singletons and the world, so scripts are
    /// gone before the objects they call into. The rig, created first, is released last.
    /// </summary>
    public void Dispose()
    {
        _f?.Dispose();
        _log.Dispose();
        SingletonManager.Instance.DestorySingletons();
        GameHelper.Destroy();
        BuiltinResources.Clear();
        World.Reset();
        _rig.Dispose();
    }

    /// <summary>
    /// LuaHelper is registered before the fixture is built. Later calls in the same test return the
    /// same fixture, so its journal and Lua globals carry on.
    /// </summary>
    private LuaEventFixture Lua()
    {
        LuaBinder.Register(typeof(LuaHelper));
        return _f ??= new LuaEventFixture();
    }

    /// <summary>
    /// The parameters must be registered before the scene loads, as the entry object starts up from
    /// them. The versions 1.0 and 1.0.3 set here are the ones the assertions below rely on.
    /// </summary>
    private void StartScene(string appVerUrl = GameGenParamConfig.DefaultAppVerUrlAddress)
    {
        BuiltinResources.Register(GameGenParamConfig.ResourceName,
            new OpenGameGenParamConfig { CSVersion = "1.0", InitResVersion = "1.0.3", AppVerUrlAddress = appVerUrl });
        Scenes.Load(LaunchScene.SceneName);
        Assert.True(GameMain.HasInstance);
    }

    [Fact]
    public void Returning_to_login_takes_the_running_game_down_and_builds_the_start_scene_anew()
    {
        StartScene();
        // Taken before the restart, because GameMain.Instance points to a different object
        // afterwards; the old references are what prove the teardown.
        var entry = GameMain.Instance.SceneObject;
        var inGame = new SceneObject("InGameThing");
        var world = GameHelper.WorldObjs;
        Lua().Lua.DoString("LuaHelper.ReturnLoginScene()");
        Assert.True(inGame.IsDestroyed);
        Assert.True(entry.IsDestroyed);
        Assert.True(world.IsDestroyed);
        Assert.Equal(LaunchScene.SceneName, Scenes.Active.Name);
        Assert.True(GameMain.HasInstance);
        Assert.NotSame(entry, GameMain.Instance.SceneObject);
    }

    [Fact]
    public void Resetting_the_hot_update_forgets_downloads_and_preferences_but_the_build_version_and_starts_over()
    {
        StartScene();
        // Sets up the three kinds of state a reset has to remove: a downloaded file, the saved
        // resource version and an unrelated preference.
        var update = Path.Combine(App.PersistentDataPath, "update");
        Directory.CreateDirectory(update);
        File.WriteAllText(Path.Combine(update, "ui.bundle"), "downloaded");
        UserDataManager.SetString(UpdateConfig.RES_VERSION_KEY, "1.0.9");
        UserDataManager.SetString("PlayerNote", "kept until now");
        var entry = GameMain.Instance.SceneObject;

        Lua().Lua.DoString("LuaHelper.ResetResHotState()");

        Assert.False(Directory.Exists(update));
        Assert.False(UserDataManager.HasKey("PlayerNote"));
        Assert.False(UserDataManager.HasKey(UpdateConfig.RES_VERSION_KEY));
        // This key is present after the wipe and holds the CSVersion given to StartScene.
        Assert.Equal("1.0", UserDataManager.GetString(UpdateConfig.RES_VERSION_CHECK_KEY));
        Assert.True(entry.IsDestroyed);
        Assert.True(GameMain.HasInstance);
        // With the saved 1.0.9 gone, the version falls back to InitResVersion, 1.0.3.
        Assert.Equal("1.0.3", LuaHelper.GetGameAssetVersionForServer());
    }

    /// <summary>
    /// The installed resource version is 1.0.3 in both rows. Publishing 1.0.4 makes the first
    /// boolean true; publishing 1.0.3 makes it false. The second boolean follows the serverUpdate
    /// element, independently of the versions.
    /// </summary>
    [Theory]
    [InlineData("1.0.4", false, "20 boolean:true boolean:false")]  // our resources are behind: update
    [InlineData("1.0.3", true, "20 boolean:false boolean:true")]   // current, the server update announced
    public void The_check_while_playing_answers_as_script_event_20_and_the_server_flag_stays_readable(string published, bool server, string expected)
    {
        // The answer has to be in place before the scene starts with this service's address, since
        // the check reads it over HTTP.
        _rig.Http.ApplicationConfig =
            $"<Root><appMinVer></appMinVer><appForceVer></appForceVer><resVer>{published}</resVer>" +
            $"<resUrl>{_rig.Http.BaseUrl}/res</resUrl><updateDir>103</updateDir><submitStateVer>1.5</submitStateVer>" +
            $"<jumpAppState>false</jumpAppState><appUrl></appUrl><resModuleList name=\"base\" Flag=\"1\" />" +
            $"<serverUpdate>{(server ? "true" : "false")}</serverUpdate></Root>";
        StartScene(_rig.Http.BaseUrl);
        var module = _rig.StartModule();
        // Binds the module just when no application service is bound yet, so an existing binding
        // is kept.
        if (IoCRepository.Instance.Get<IApplicationService>() is null) IoCRepository.Instance.Bind<IApplicationService>(module);
        var f = Lua();
        // Before any check has answered the flag reads false, so a true value at the end must come
        // from the check.
        Assert.False(f.Lua.Eval<bool>("return LuaHelper.IsServerUpdate()"));
        f.Lua.DoString("""
            LuaHelper.RegisterFunc(20, rec("20"))
            LuaHelper.RunCheckVersionWhenPlay()
            """);
        // The answer arrives in a later frame, after the HTTP request, so frames are stepped until
        // the journal has an entry.
        Assert.True(_rig.StepUntil(() => f.Journal.Length > 0), "no answer came");
        Assert.Equal(expected, f.Journal);
        Assert.Equal(server, f.Lua.Eval<bool>("return LuaHelper.IsServerUpdate()"));
    }

    [Fact]
    public void Without_the_entry_object_or_services_the_actions_say_so_and_answer_their_empty_result()
    {
        // StartScene is left out, so there is no entry object. An error in any of the calls would
        // end the chunk and fail the test, so reaching the assertions shows that each one
        // returned.
        var f = Lua();
        f.Lua.DoString("""
            LuaHelper.RunCheckVersionWhenPlay()
            LuaHelper.FreeUpdateScene()
            LuaHelper.HideCustomSplatView()
            LuaHelper.RequestUserID()
            LuaHelper.DoAllTableFiles()
            """);
        Assert.False(f.Lua.Eval<bool>("return LuaHelper.IsServerUpdate()"));
        Assert.Contains(_log.Lines, l => l.Channel == LogChannel.Warning && l.Text == "RunCheckVersionWhenPlay: there is no entry object, so no version check runs");
        Assert.Contains(_log.Lines, l => l.Channel == LogChannel.Error && l.Text == "DoAllTableFiles: no script module is bound");
    }

    [Fact]
    public void Exiting_the_game_asks_the_application_to_quit()
    {
        int asked = 0;
        App.QuitRequested += () => asked++;
        Lua().Lua.DoString("LuaHelper.ExitGame()");
        // The exact count also catches a quit that is requested twice.
        Assert.Equal(1, asked);
        Assert.True(App.IsQuitting);
    }
}
