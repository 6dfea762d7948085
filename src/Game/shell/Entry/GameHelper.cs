/*
 * Holds the host's shared state between start and return to login: the build parameters, the world
 * root and the cached UI root. GameMain.OnInit loads the parameters first, and the version texts,
 * the cache reset and the later start-up steps read them from here. Cache clearing combines the
 * update folder, the local database and the version-bound preferences. ReturnLoginScene drops the
 * shared state and loads the launch scene, whose entry component fills it again.
 */
using System.Numerics;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Modules;
using Duvenor.Runtime.Services;
using Engine;

namespace Duvenor.Runtime.Shell;

/// <summary>Build parameters, version texts, cache clearing, the world root, UI layers and the return to login.</summary>
public static class GameHelper
{
    /// <summary>
    /// Must match the object names LaunchScene.Build nests, since both the UI layers and the
    /// loading screen find their parent by this path.
    /// </summary>
    public const string UIRootPath = "GameApp/UICameraRoot/UIRoot";
    public const string WorldRootName = "WorldObjs";

    /// <summary>Preferences that belong to one application version and go with its cache.</summary>
    public static readonly string[] VersionScopedKeys = { "DefaultLangCode", "E_Character_Data_GameSetting", UpdateConfig.RES_VERSION_KEY };

    private static SceneObject? _worldObjs;
    private static SceneObject? _uiRoot;

    public static GameGenParamConfig? GameGenParam { get; private set; }

    public static void ShowCustomSplatView() => EngineLog.Info("ShowCustomSplatView");
    public static void HideCustomSplatView() { }

    public static void LoadGameGenParamConfig()
    {
        var asset = BuiltinResources.Load<object>(GameGenParamConfig.ResourceName);
        if (asset is null)
        {
            EngineLog.Error("GameParam Load Error!!!");
            return;
        }
        // An asset of another type leaves this null just as a missing one does, and
        // GameMain.OnStart stops on null.
        GameGenParam = asset as GameGenParamConfig;
    }

    /// <summary>
    /// The stored resource version wins; without one the build's InitResVersion counts, and without
    /// parameters the text is empty.
    /// </summary>
    public static string GetGameAssetVersion() =>
        UserDataManager.HasKey(UpdateConfig.RES_VERSION_KEY)
            ? UserDataManager.GetString(UpdateConfig.RES_VERSION_KEY)
            : GameGenParam?.InitResVersion ?? string.Empty;

    public static string GetGameVersion()
    {
        bool debug = UserDataManager.HasKey("ResUpdateModel") && UserDataManager.GetInt("ResUpdateModel") == 1;
        // With the default parameters and no stored version this gives "App v0.2.0 Res v0.9.0 "
        // with a trailing space, or "App v0.2.0 Res v0.9.0__Debug" when ResUpdateModel is 1.
        return string.Format("App v{0} Res v{1}{2}", GameGenParam?.CSVersion, GetGameAssetVersion(), debug ? "__Debug" : " ");
    }

    public static string GetGameVersionForServer() => GameGenParam?.CSVersion + "_" + GetGameAssetVersion();

    public static void ClearCache()
    {
        var updateDir = PathHelper.Combine(App.PersistentDataPath, "update");
        // A failed delete is only logged, so the database and the preferences are still cleared.
        try
        {
            if (Directory.Exists(updateDir)) Directory.Delete(updateDir, recursive: true);
        }
        catch (Exception e)
        {
            EngineLog.Error($"the update folder could not be deleted: {e.Message}");
        }
        ClearDB();
        foreach (var key in VersionScopedKeys) UserDataManager.DeleteKey(key);
    }

    /// <summary>Clears the local database through the bound module, or a short-lived one when none is bound.</summary>
    public static void ClearDB()
    {
        var bound = IoCRepository.Instance.Get<DatabaseModule>();
        if (bound is not null)
        {
            bound.ClearData();
            return;
        }
        // GameMain's version check can clear the cache before the base core is built, so the
        // module is started here just for the clearing.
        var temp = new DatabaseModule();
        temp.Init();
        temp.Start();
        temp.ClearData();
        temp.Dispose();
    }

    public static void ResetResHotState()
    {
        ClearCache();
        UserDataManager.DeleteAll();
        // Written after DeleteAll, which would erase it, and before ReturnLoginScene, which nulls
        // the parameters. The next CheckBuildVersion then finds equal versions and returns early.
        if (GameGenParam is not null) UserDataManager.SetString(UpdateConfig.RES_VERSION_CHECK_KEY, GameGenParam.CSVersion);
        ReturnLoginScene();
    }

    /// <summary>The persistent world root, made again when it was destroyed.</summary>
    public static SceneObject WorldObjs
    {
        get
        {
            // The second test goes through the engine's own comparison, which also catches an
            // object destroyed while this reference remained.
            if (_worldObjs is null || _worldObjs == null)
            {
                _worldObjs = new SceneObject(WorldRootName);
                EngineObject.KeepAcrossLoads(_worldObjs);
                ResetLocal(_worldObjs.Transform);
            }
            return _worldObjs;
        }
    }

    /// <summary>Puts a transform at its parent's origin, unrotated and unscaled.</summary>
    internal static void ResetLocal(Transform t)
    {
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
    }

    public static void Destroy()
    {
        if (_worldObjs is not null) EngineObject.DestroyImmediate(_worldObjs);
        _worldObjs = null;
        // Only forgotten, not destroyed: the UI root belongs to the launch scene, and
        // CreateUILayerRoot looks it up again.
        _uiRoot = null;
        GameGenParam = null;
    }

    /// <summary>A full-screen UI layer under the UI root with its own sorting order.</summary>
    public static SceneObject CreateUILayerRoot(string name, int sortLayerValue)
    {
        if (_uiRoot is null || _uiRoot == null) _uiRoot = SceneObject.Find(UIRootPath);
        var layer = SceneObject.CreateRect(name, _uiRoot?.Transform);
        layer.Layer = Layers.UI;
        var canvas = layer.AddComponent<UICanvas>();
        canvas.OverrideSorting = true;
        canvas.SortingLayerName = "UI";
        canvas.SortingOrder = sortLayerValue;
        var rt = layer.RectTransform!;
        // Anchors from 0 to 1 with zero offsets stretch the layer over its parent's whole
        // rectangle, whatever its size.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
        return layer;
    }

    /// <summary>Tears the running game down and loads "Launch" again, so the start-up road runs anew.</summary>
    public static void ReturnLoginScene()
    {
        ClassPoolMgr.Reset();
        ResPreLoader.Destroy();
        GraphicQualitySetting.Destroy();
        if (GameMain.HasInstance) GameMain.Instance.Destroy();
        // Follows GameMain's Destroy, so the cores end while the build parameters and the world
        // root still exist.
        Destroy();
        SingletonManager.Instance.DestorySingletons();
        UserDataManager.ClearUserKeyFix();
        Scenes.Load(LaunchScene.SceneName);
    }
}
