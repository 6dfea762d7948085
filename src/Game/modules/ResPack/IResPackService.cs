namespace Duvenor.Runtime.Modules;

/// <summary>
/// The table of resource packs the device knows, with the player's choice of enabled packs (at most one per
/// non-empty type), kept in the local database collection "ResPackMgr".
/// </summary>
public interface IResPackService
{
    /// <summary>A new list of every pack in the table.</summary>
    List<ResModuleInfo> GetAllResPackInfo();

    /// <summary>A new list of the enabled packs.</summary>
    List<ResModuleInfo> GetEnableResPackInfo();

    /// <summary>The first enabled pack of the type in index order; empty text when none.</summary>
    string GetEnableResPackNameByType(string type);

    /// <summary>Merges the application configuration's pack list into the table.</summary>
    void UpdateResPackInfo();

    void RemoveResPack(string name);

    void AddResPack(string name, ResModuleInfo info);

    /// <summary>Enables a known, unblocked pack (disabling the other pack of its type); answers its state afterwards.</summary>
    bool EnableResPack(string name);

    void DisableResPack(string name);
}
