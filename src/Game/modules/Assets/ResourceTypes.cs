using Duvenor.Runtime.Core;

namespace Duvenor.Runtime.Modules;

/// <summary>How a load runs: at once, or through the asynchronous queues.</summary>
[LuaExport]
public enum ResourceLoadMethod
{
    Sync = 1,
    ASync = 2,
}

/// <summary>Keep class of a loaded bundle; a higher value is kept longer.</summary>
[LuaExport]
public enum ResourceLoadType
{
    NormalLoad = 0,
    PreLoad = 1,
    PermanentLoad = 2,
}

/// <summary>State of a bundle loader. <c>Error</c> is never entered: a failed loader goes back to the pool.</summary>
public enum ResourceLoadState
{
    None = 1,
    DownLoad = 2,
    Waiting = 3,
    Loading = 4,
    SelfComplete = 5,
    AllComplete = 6,
    Error = 7,
    Cancel = 8,
}

/// <summary>Where assets come from. Only <see cref="AssetBundle"/> is used while the game runs.</summary>
public enum ResourceLoadMode
{
    AssetBundle = 0,
    AssetDataBase = 1,
    Invalide = 2,
}

/// <summary>Resource kinds by number, for the scripts.</summary>
[LuaExport]
public static class GameResType
{
    public const int NONE = 0;
    public const int AUDIO = 1;
    public const int EFFECT = 2;
    public const int FONT = 3;
    public const int MODEL = 4;
    public const int SCENE = 5;
    public const int ATLAS = 6;
    public const int SPRITE = 7;
    public const int TABLE = 8;
    public const int UI = 9;
}

/// <summary>Hears a bundle once it (and, for the full wait, all its dependencies) is loaded; null on failure.</summary>
public delegate void LoadABCompleteNotifier(AssetBundleInfo? abi);

/// <summary>Hears that a bundle's own file is open: its name and loader (null loader on failure).</summary>
public delegate void LoadedABSelfCompleteNotifier(string AssetBundleName, AssetBundleLoader? abl);
