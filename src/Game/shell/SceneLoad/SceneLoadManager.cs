using Duvenor.Runtime.Core;
using Duvenor.Runtime.Modules;
using Engine;

namespace Duvenor.Runtime.Shell;

/// <summary>
/// Loads the bundle of a dynamically loaded scene before the scene itself, and holds it until the next dynamic
/// scene or its own disposal: one dynamic scene's bundle at a time. A bundle that carries a template named as
/// the scene is what the scene is built from.
/// </summary>
[LuaExport]
public sealed class SceneLoadManager : TSingleton<SceneLoadManager>
{
    public const string Tag = "[场景加载]";
    public const string BundleFolder = "scene/dynamicload/";

    /// <summary>Whether assets came from bundles at the last load.</summary>
    public bool bRunAssetBundle;

    /// <summary>Holds the current dynamic scene's bundle.</summary>
    public ResourceLoader? loader;

    public static string BundleName(string sceneName) => BundleFolder + sceneName + ".bundle";

    public void DynamicLoadScene(string sceneName)
    {
        bRunAssetBundle = IoCRepository.Instance.Get<IAssetLocalHelper>()?.IsAssetBundleModule() ?? false;
        if (!bRunAssetBundle)
        {
            EngineLog.Warning(string.Format("{0}DynamicLoadScene _bRunAssetBundle={1}", Tag, bRunAssetBundle));
            return;
        }
        if (loader is null) loader = ResourceLoader.Create();
        else
        {
            // Releases the previous dynamic scene's bundle.
            loader.Clear();
            loader.Init();
        }
        var path = BundleName(sceneName);
        AbstractResourceInfo? info = null;
        loader.LoadAssetbundle(path, i => info = i, ResourceLoadMethod.Sync, ResourceLoadType.NormalLoad);
        if (info is null)
        {
            EngineLog.Error(string.Format("{0}LoadAssetbundle null={1}", Tag, path));
            return;
        }
        if (info.LoadAssetSync(sceneName, typeof(SceneObject)) is SceneObject template)
            Scenes.Register(sceneName, _ => BuildFrom(template, sceneName));
    }

    private static void BuildFrom(SceneObject template, string sceneName)
    {
        if (!EngineObject.IsAlive(template))
        {
            EngineLog.Error(string.Format("{0}the bundle of scene {1} was released before the scene was built", Tag, sceneName));
            return;
        }
        var root = EngineObject.Instantiate(template);
        root.Name = template.Name;
    }

    protected override void OnDispose()
    {
        var held = loader;
        loader = null;
        if (held is null) return;
        held.Clear();
        ResourceLoader.Destroy(held);
    }
}
