/*
 * Checks how UI3DRoot keeps 3D models under one container transform: adding, toggling and deleting
 * them by name, holding an animated model on its last pose, and taking the controller from the
 * root's animator when the scene is cleared. The tests share the UI3DRoot singleton and the engine
 * World, so the constructor and Dispose wipe both around a test. The xUnit collection keeps them
 * from running in parallel with other tests of that collection.
 */
using System.Numerics;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Modules;
using Duvenor.Runtime.Shell;
using Engine;

namespace Game.Tests.UI;

/// <summary>The root of 3D models in the UI and the scripts' one-off bundle reads.</summary>
[Collection("World")]
public sealed class UI3DRootTests : IDisposable
{
    /// <summary>
    /// The layers are defined before a test first touches UI3DRoot.Instance, because the container
    /// is expected to be on the UI3D layer.
    /// </summary>
    public UI3DRootTests()
    {
        SingletonManager.Instance.DestorySingletons();
        World.Reset();
        GameLayers.Define();
    }

    public void Dispose()
    {
        SingletonManager.Instance.DestorySingletons();
        World.Reset();
    }

    [Fact]
    public void Models_go_into_the_3D_container_and_leave_it_by_name()
    {
        var root = UI3DRoot.Instance;
        var scene = root.Get3DScene()!;
        Assert.Same(root.Transform, scene.Parent);
        Assert.Equal(GameLayers.UI3D, scene.SceneObject.Layer);

        // The model starts away from the origin, so the zero check below proves that AddTo3DScene
        // resets the local position.
        var model = new SceneObject("Hero");
        model.Transform.LocalPosition = new Vector3(4, 5, 6);
        root.AddTo3DScene(model.Transform);
        Assert.Same(scene, model.Transform.Parent);
        Assert.Equal(Vector3.Zero, model.Transform.LocalPosition);

        root.Active3DScene("Hero", false);
        Assert.False(model.ActiveSelf);
        root.Active3DScene("Nobody", true); // nothing found: nothing changes

        // The camera root is moved off zero first, which lets the check after the delete show that
        // Del3DScene puts it back.
        var cameraRoot = new SceneObject("CamRoot");
        cameraRoot.Transform.LocalPosition = new Vector3(1, 1, 1);
        root._UI3DCameraRoot = cameraRoot.Transform;
        root._UI3DCamera = new SceneObject("Cam").AddComponent<Camera>();
        root.Del3DScene("Hero");
        Assert.False(EngineObject.IsAlive(model));
        Assert.Equal(Vector3.Zero, cameraRoot.Transform.LocalPosition);

        new SceneObject("A").Transform.SetParent(scene, false);
        new SceneObject("B").Transform.SetParent(scene, false);
        root.Del3DScene();
        Assert.Equal(0, scene.ChildCount);
    }

    /// <summary>
    /// Builds a model whose one-second clip lifts it along Y from 0 to 5. The tangents equal the
    /// slope, 5, so the curve is a straight line and the height is 5 times the normalized time.
    /// </summary>
    private static Animator MakeAnimatedModel(string name, out AnimatorController controller)
    {
        var rise = new AnimationClip(name + "_rise", 1f, false);
        rise.AddBinding("", ClipProperty.PositionY, new Curve(new CurveKey(0f, 0f, 5f, 5f), new CurveKey(1f, 5f, 5f, 5f)));
        controller = new AnimatorController(name + "_ctl").AddState("rise", rise, false).AddState("idle", null, true);
        var model = new SceneObject(name);
        var animator = model.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    [Fact]
    public void Stopping_a_model_holds_the_last_pose_of_its_current_state_and_reenables_its_animator()
    {
        var root = UI3DRoot.Instance;
        var animator = MakeAnimatedModel("Hero", out _);
        root.AddTo3DScene(animator.Transform);
        // Starting at normalized time 0.2 poses the model at once, without a frame step: 0.2 * 5 =
        // 1.
        animator.Play("rise", 0, 0.2f);
        Assert.Equal(1f, animator.Transform.LocalPosition.Y, 3);
        animator.Enabled = false;

        // Stopping jumps from 0.2 to the clip's end, so the height goes from 1 to 5.
        root.stopAnimator(animator.Transform);

        Assert.True(animator.Enabled);
        Assert.Equal(5f, animator.Transform.LocalPosition.Y, 3);
        var state = animator.GetCurrentStateInfo(0);
        Assert.True(state.IsName("rise"));
        Assert.Equal(1f, state.NormalizedTime, 3);

        var plain = new SceneObject("Plain");
        plain.Transform.LocalPosition = new Vector3(0, 2, 0);
        root.stopAnimator(plain.Transform); // no animator: nothing happens
        Assert.Equal(2f, plain.Transform.LocalPosition.Y);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Clearing_the_3D_scene_takes_the_controller_from_the_roots_animator(bool byName)
    {
        var root = UI3DRoot.Instance;
        Assert.Null(root.GetAnimator());
        root.Del3DScene(); // no animator set: only the children go
        // This animator's object is not put into the container, so clearing empties its controller
        // but leaves the object alive.
        var animator = MakeAnimatedModel("Stage", out var controller);
        root._Animator = animator;
        Assert.Same(animator, root.GetAnimator());
        Assert.Same(controller, animator.Controller);
        var model = new SceneObject("Hero");
        root.AddTo3DScene(model.Transform);

        if (byName) root.Del3DScene("Hero");
        else root.Del3DScene();

        Assert.False(EngineObject.IsAlive(model));
        Assert.Null(animator.Controller);
        Assert.True(EngineObject.IsAlive(animator.SceneObject));
    }
}
