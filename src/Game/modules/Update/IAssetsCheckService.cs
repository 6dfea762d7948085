namespace Duvenor.Runtime.Modules;

/// <summary>The resource update as the loading screen drives it.</summary>
public interface IAssetsCheckService
{
    UpdateEventType GetAssetsFileState();

    /// <summary>Bytes to download now (NOW), while playing (PLAY) or both (ALL); 0 for anything else.</summary>
    long GetNeedUpdateAssetSize(AssetFileDownType type);

    /// <summary>Bytes downloaded by the running download; 0 without one.</summary>
    long GetUpdateAssetDownSize();

    /// <summary>Starts the resource check (the type has no effect: the check reads every pack).</summary>
    void RunAssetsFileCheck(string initResVersion, Action<UpdateEventType>? callback, AssetFileDownType type);

    /// <summary>Downloads what the check found: NOW, PLAY or ALL.</summary>
    void RunAssetsFileUpdate(AssetFileDownType type);

    /// <summary>Logs every installed file whose copy on disk changed; answers whether any did.</summary>
    bool CheckLocalAssetsFile();

    /// <summary>Maps each base bundle name to the variant of the enabled typed packs.</summary>
    void CheckEnablePackAssetVariant();

    /// <summary>Maps the variants of the enabled pack <paramref name="targetName"/> and unloads the bundles of the previous variant <paramref name="name"/>.</summary>
    void EnablePackAssetVariantByName(string name, string targetName);
}
