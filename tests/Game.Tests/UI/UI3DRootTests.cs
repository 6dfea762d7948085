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

        var model = new SceneObject("Hero");
        model.Transform.LocalPosition = new Vector3(4, 5, 6);
        root.AddTo3DScene(model.Transform);
        Assert.Same(scene, model.Transform.Parent);
        Assert.Equal(Vector3.Zero, model.Transform.LocalPosition);

        root.Active3DScene("Hero", false);
        Assert.False(model.ActiveSelf);
        root.Active3DScene("Nobody", true); // nothing found: nothing changes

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
}
