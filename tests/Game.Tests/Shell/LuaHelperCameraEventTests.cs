/*
 * Checks the camera, root and event entries of LuaHelper by calling them from Lua over the loaded
 * start scene. The constructor resets the singletons and the world, loads the scene and then
 * creates the Lua fixture; Dispose takes all of it down again. The expected objects come from the
 * scene's GameConfig or from CameraMgr and are compared by reference, so an entry must hand back
 * the very object the scene uses.
 */
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Shell;
using Engine;

namespace Game.Tests.Shell;

/// <summary>The script helper's camera, camera-root and event entries, called from a real Lua runtime over the start scene.</summary>
[Collection("World")]
public sealed class LuaHelperCameraEventTests : IDisposable
{
    private readonly LuaEventFixture _f;

    public LuaHelperCameraEventTests()
    {
        // Leftovers of earlier tests go first, so the scene loads into an empty world. LuaHelper
        // is registered ahead of the fixture, because that is where the runtime is created.
        SingletonManager.Instance.DestorySingletons();
        World.Reset();
        GameHelper.Destroy();
        LaunchScene.Register();
        Scenes.Load(LaunchScene.SceneName);
        LuaBinder.Register(typeof(LuaHelper));
        _f = new LuaEventFixture();
    }

    public void Dispose()
    {
        _f.Dispose();
        SingletonManager.Instance.DestorySingletons();
        GameHelper.Destroy();
        World.Reset();
    }

    /// <summary>
    /// The lookup works only while the start scene is loaded, so a test that destroys the scene's
    /// object has to fetch its config beforehand.
    /// </summary>
    private static GameConfig Config() => SceneObject.Find(CameraMgr.GameAppPath)!.GetComponent<GameConfig>()!;

    [Theory]
    [InlineData("GetMainCamera", E_Camera_Def.SceneCamera)]
    [InlineData("GetScene3DCamera", E_Camera_Def.Scene3DCamera)]
    [InlineData("GetUICamera", E_Camera_Def.UICamera)]
    public void Each_camera_entry_answers_the_start_scenes_camera_of_its_kind(string entry, E_Camera_Def kind)
    {
        var cam = _f.Lua.Eval<Camera>("return LuaHelper." + entry + "()");
        Assert.NotNull(cam);
        Assert.Same(CameraMgr.Instance.FindCameraByType(kind), cam);
    }

    [Fact]
    public void The_enabled_main_camera_is_the_3D_one_while_it_is_on_and_the_scene_camera_otherwise()
    {
        var config = Config();
        Assert.Same(config.sceneCamera, _f.Lua.Eval<Camera>("return LuaHelper.GetEnableMainCamera()"));
        // After this switch to the 3D camera type, the same entry must answer the 3D camera, so
        // the result cannot be fixed at load time.
        CameraMgr.Instance.SwitchCameraStack(E_Camera_Type.TYPE_CAMERA_3D, false);
        Assert.Same(config.scene3DCamera, _f.Lua.Eval<Camera>("return LuaHelper.GetEnableMainCamera()"));
    }

    [Fact]
    public void The_root_entries_answer_the_start_scenes_roots_and_nil_once_it_is_gone()
    {
        var config = Config();
        Assert.Same(config.mainCameraRoot, _f.Lua.Eval<SceneObject>("return LuaHelper.GetMainCameraRoot()"));
        Assert.Same(config.scene3DCameraRoot, _f.Lua.Eval<SceneObject>("return LuaHelper.GetScene3DCameraRoot()"));
        Assert.Same(config.worldUIRoot, _f.Lua.Eval<SceneObject>("return LuaHelper.GetWorldUIRoot()"));
        Assert.NotSame(config.mainCameraRoot, config.worldUIRoot);

        // Immediate destruction takes effect without a frame step. The comparison runs inside Lua,
        // so scripts themselves must see plain nil for each root.
        EngineObject.DestroyImmediate(config.SceneObject);
        Assert.True(_f.Lua.Eval<bool>("""
            return LuaHelper.GetMainCameraRoot() == nil and LuaHelper.GetScene3DCameraRoot() == nil
              and LuaHelper.GetWorldUIRoot() == nil
            """));
    }

    [Fact]
    public void A_handler_registered_through_the_helper_is_raised_keeps_the_first_registration_and_goes_when_unregistered()
    {
        // The helper and LuaEventMgr share one set of registrations: what the script registers
        // here is raised from C# below. The second registration is ignored without a script error,
        // so only "first" is written.
        _f.Lua.DoString("""
            LuaHelper.RegisterFunc(77, rec("first"))
            LuaHelper.RegisterFunc(77, rec("second"))
            """);
        LuaEventMgr.Instance.CallFunc(77, 5, "x");
        Assert.Equal("first integer:5 string:x", _f.Journal);

        _f.Lua.DoString("LuaHelper.UnRegisterFunc(77)");
        Assert.Null(LuaEventMgr.Instance.GetFunc(77));
        _f.ClearJournal();
        _f.Lua.DoString("""LuaHelper.RegisterFunc(77, rec("again"))""");
        LuaEventMgr.Instance.CallFunc(77, true);
        Assert.Equal("again boolean:true", _f.Journal);
    }
}
