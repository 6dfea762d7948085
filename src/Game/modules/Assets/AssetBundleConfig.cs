namespace Duvenor.Runtime.Modules;

/// <summary>Process-wide settings of the bundle manager. <see cref="LoadConfig"/> sets all of them but <see cref="BUseSBP"/>.</summary>
public static class AssetBundleConfig
{
    public static ResourceLoadMode ResourceLoadMode = ResourceLoadMode.AssetBundle;

    /// <summary>The periodic unloading of idle bundles runs.</summary>
    public static bool EnableABRecyclingUnloadUnsed = true;

    /// <summary>The dependency table is read from the manifest's JSON text instead of the manifest object (a build parameter).</summary>
    public static bool BUseSBP;

    /// <summary>Seconds an unused PreLoad or PermanentLoad bundle stays idle before it moves down to NormalLoad.</summary>
    public static float CheckUpdateLoadTypeTimeInterval = 10f;

    /// <summary>Milliseconds between unload checks.</summary>
    public static float CheckUnsedABTimeInterval = 4000f;

    /// <summary>Bundles unloaded at most per unload check.</summary>
    public static int MaxUnloadABNumberPerFrame = 10;

    /// <summary>Seconds an unused NormalLoad bundle stays idle before it may be unloaded.</summary>
    public static float ABMinimumLifeTime = 5f;

    /// <summary>Number of asynchronous bundle queues (one file open in flight each).</summary>
    public static int MaxmumAsyncCoroutine = 5;

    /// <summary>Bundle logging to the engine's debug log.</summary>
    public static bool AssetbundleLogger;

    /// <summary>Assets loaded from a bundle are cached per bundle.</summary>
    public static bool LoadedAssetCache = true;

    /// <summary>Per-bundle load and unload counting.</summary>
    public static bool AssetbundleAnalysisSwitch;

    public static void LoadConfig()
    {
        ResourceLoadMode = ResourceLoadMode.AssetBundle;
        EnableABRecyclingUnloadUnsed = true;
        CheckUpdateLoadTypeTimeInterval = 10f;
        CheckUnsedABTimeInterval = 4000f;
        MaxUnloadABNumberPerFrame = 10;
        ABMinimumLifeTime = 5f;
        MaxmumAsyncCoroutine = 5;
        AssetbundleLogger = false;
        LoadedAssetCache = true;
        AssetbundleAnalysisSwitch = false;
    }
}
