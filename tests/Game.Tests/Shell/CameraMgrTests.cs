/*
 * Checks the camera manager against the cameras that the launch scene brings, reading results from
 * their enabled flags, stacks and render types. xUnit builds a new instance for each test, so the
 * constructor gives each one fresh singletons, world and scene, and Dispose takes them down again.
 * Tests switch stacks through the shared CameraMgr.Instance, then look cameras up by kind with Cam
 * and compare the string from Enabled. The shake test needs none of these cameras and steps a
 * component on its own object by hand.
 */
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Shell;
using Engine;
using System.Numerics;

namespace Game.Tests.Shell;

/// <summary>The camera registry and stacks over the start scene's cameras, and the camera shake.</summary>
[Collection("World")]
public sealed class CameraMgrTests : IDisposable
{
    public CameraMgrTests()
    {
        // Singletons go first, so the manager used by the test is built over the scene loaded
        // below and not over cameras of an earlier test. The scene has to be registered before it
        // can be loaded by name.
        SingletonManager.Instance.DestorySingletons();
        World.Reset();
        GameHelper.Destroy();
        LaunchScene.Register();
        Scenes.Load(LaunchScene.SceneName);
    }

    public void Dispose()
    {
        SingletonManager.Instance.DestorySingletons();
        GameHelper.Destroy();
        World.Reset();
    }

    private static Camera Cam(E_Camera_Def kind) => CameraMgr.Instance.GetCameraByType(kind)!;

    /// <summary>
    /// Names follow the order of this array, not the order of enabling, so expected strings must
    /// keep it: UI3DCamera comes before UICamera, for example.
    /// </summary>
    private static string Enabled() => string.Join(",",
        new[] { E_Camera_Def.SceneCamera, E_Camera_Def.Scene3DCamera, E_Camera_Def.UI3DCamera, E_Camera_Def.UICamera }
            .Where(k => Cam(k).Enabled).Select(k => k.ToString()));

    [Fact]
    public void It_starts_with_the_scene_camera_under_the_UI_camera_and_every_other_camera_off()
    {
        var mgr = CameraMgr.Instance;
        Assert.Equal(E_Camera_Type.TYPE_CAMERA_MAIN, mgr.CurrentBase);
        Assert.Equal("SceneCamera,UICamera", Enabled());
        Assert.Equal(new[] { Cam(E_Camera_Def.UICamera) }, Cam(E_Camera_Def.SceneCamera).Stack);
        Assert.Equal(CameraRenderType.Overlay, Cam(E_Camera_Def.UICamera).RenderType);
        Assert.Same(Camera.Main, Cam(E_Camera_Def.SceneCamera));
    }

    [Theory]
    [InlineData(E_Camera_Type.TYPE_CAMERA_3D, false, "Scene3DCamera,UICamera")]
    [InlineData(E_Camera_Type.TYPE_CAMERA_3D, true, "Scene3DCamera,UICamera")] // the UI-3D wish plays no part here
    [InlineData(E_Camera_Type.TYPE_CAMERA_UI, false, "UICamera")]
    [InlineData(E_Camera_Type.TYPE_CAMERA_UI, true, "UI3DCamera,UICamera")]
    public void Each_stack_enables_its_base_and_overlays_only(E_Camera_Type type, bool ui3D, string enabled)
    {
        CameraMgr.Instance.SwitchCameraStack(type, ui3D);
        Assert.Equal(enabled, Enabled());
    }

    [Fact]
    public void The_same_stack_twice_changes_nothing_and_changing_only_the_wish_rebuilds_it()
    {
        var mgr = CameraMgr.Instance;
        mgr.SwitchCameraStack(E_Camera_Type.TYPE_CAMERA_UI, false);
        // This change is the probe: a rebuild of the UI stack would switch the scene camera off
        // again, so finding it still on proves that the repeated call did no work.
        Cam(E_Camera_Def.SceneCamera).Enabled = true; // by hand, outside the manager
        mgr.SwitchCameraStack(E_Camera_Type.TYPE_CAMERA_UI, false);
        Assert.True(Cam(E_Camera_Def.SceneCamera).Enabled); // untouched: nothing was rebuilt
        mgr.SwitchCameraStack(E_Camera_Type.TYPE_CAMERA_UI, true);
        Assert.Equal("UI3DCamera,UICamera", Enabled());
        Assert.Equal(new[] { Cam(E_Camera_Def.UI3DCamera) }, Cam(E_Camera_Def.UICamera).Stack);
    }

    [Fact]
    public void The_enabled_main_camera_falls_back_to_the_scene_stack()
    {
        var mgr = CameraMgr.Instance;
        mgr.SwitchCameraStack(E_Camera_Type.TYPE_CAMERA_3D, false);
        Assert.Same(Cam(E_Camera_Def.Scene3DCamera), mgr.GetEnableMainCamera());
        // Asking for the main camera is not a pure read. With the UI stack showing, the call below
        // switches the base back to TYPE_CAMERA_MAIN, while the UI-3D wish stays true.
        mgr.SwitchCameraStack(E_Camera_Type.TYPE_CAMERA_UI, true);
        Assert.Same(Cam(E_Camera_Def.SceneCamera), mgr.GetEnableMainCamera());
        Assert.Equal((E_Camera_Type.TYPE_CAMERA_MAIN, true), (mgr.CurrentBase, mgr.IsNeedUI3DCamera));
        Assert.Equal("SceneCamera,UICamera", Enabled());
    }

    /// <summary>
    /// The cycle count is rounded with halves going to the even number: 2.5 gives 2 and 3.5 gives
    /// 4. A count of 0 becomes 6.
    /// </summary>
    [Theory]
    [InlineData(0f, 6)]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    public void A_shake_lasts_its_cycles_decays_per_cycle_and_returns_to_its_pose(float fCycles, int cycles)
    {
        var go = new SceneObject("Shaken");
        // The object stays inactive until the fields are set, because cycleCount is worked out
        // from fCycleCount once the component comes alive.
        go.SetActive(false);
        go.Transform.LocalPosition = new Vector3(1, 2, 3);
        var shake = go.AddComponent<ShakeCamera>();
        shake.positionShake = new Vector3(0, 1, 0);
        shake.fCycleCount = fCycles;
        go.SetActive(true);
        Assert.Equal(cycles, shake.cycleCount);
        float t = 0;
        shake.Step(0.25f * shake.cycleTime); // a quarter cycle in: the peak of the first cycle
        t += 0.25f * shake.cycleTime;
        // The start height 2 plus the full amplitude 1 gives 3.
        Assert.Equal(3f, go.Transform.LocalPosition.Y, 3);
        shake.Step(shake.cycleTime); // into cycle 1: (n - 1) / n of the amplitude
        Assert.Equal(1, shake.CurrentCycle);
        // With 2 cycles the second one runs at 1/2 of the amplitude, with 6 at 5/6.
        Assert.Equal((cycles - 1f) / cycles, shake.CurrentPositionAmplitude.Y, 4);
        // Together with the steps above this reaches cycles + 0.25 cycle times, a quarter cycle
        // past the end, so the start pose must be back exactly.
        for (int i = 1; i < cycles; i++) shake.Step(shake.cycleTime);
        Assert.Equal(new Vector3(1, 2, 3), go.Transform.LocalPosition);
        shake.Step(0.01f);
        Assert.False(shake.Enabled); // auto-disabled after its cycles
    }
}
