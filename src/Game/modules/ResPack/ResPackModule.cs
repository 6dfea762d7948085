/*
 * Keeps the pack table in memory and writes each change through to the database collection.
 * OnStart fills the table from the stored documents, or from the local application configuration
 * when none are stored. UpdateResPackInfo later merges the configuration in, going through
 * AddResPack and RemoveResPack for packs that appear or vanish. Two indexes serve the lookups, one
 * from name to pack and one from type to pack names, and both must change together. Enabling a
 * pack first switches off the enabled one of the same non-empty type.
 */
using Duvenor.Runtime.Services;

namespace Duvenor.Runtime.Modules;

/// <summary>
/// Keeps the resource packs (base, language packs of type "localize", others) and which are enabled. The
/// table outlives the application in "ResPackMgr"; the application configuration adds, updates and removes
/// packs when it is merged, and the stored choice of enabled packs survives a merge.
/// </summary>
public class ResPackModule : ModuleBase, IResPackService
{
    public const string DB_RESPACK_COLLECTION = "ResPackMgr";

    /// <summary>
    /// The objects held here are the live state: a bUse changed on one of them counts at once, and
    /// the database follows by a separate update.
    /// </summary>
    private Dictionary<string, ResModuleInfo> _resPackDict = new(StringComparer.Ordinal);
    /// <summary>
    /// Names stand in the order they were added, which decides the first match for a type. Packs
    /// without a type share the empty key.
    /// </summary>
    private Dictionary<string, List<string>> _resTypeDict = new(StringComparer.Ordinal);
    /// <summary>
    /// Used as a set of names while UpdateResPackInfo runs, and empty between merges.
    /// </summary>
    private readonly Dictionary<string, bool> _tmpCollect = new(StringComparer.Ordinal);

    [Autowired] private IApplicationService _appVerMgr = null!;
    [Autowired] private IDatabaseService _database = null!;
    [Autowired] private IAssetsCheckService _assetsService = null!;
    [Autowired] private IAssetLocalHelper _assetHelper = null!;

    private ILog? _log;

    protected override void OnInit()
    {
        IoCRepository.Instance.Bind<IResPackService>(this);
        _log = LogManager.GetLogger(typeof(ResPackModule));
    }

    protected override void OnStart()
    {
        _resPackDict = new Dictionary<string, ResModuleInfo>(StringComparer.Ordinal);
        _resTypeDict = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        // An empty collection means there is no stored choice to keep, so the local configuration
        // seeds both the table and the database.
        if (_database.Count(DB_RESPACK_COLLECTION) == 0)
        {
            _appVerMgr.LoadLocalApplicationConfig(_assetHelper.IsAssetBundleModule());
            UpdateResPackInfo();
            return;
        }
        foreach (var info in _database.FindAllData<ResModuleInfo>(DB_RESPACK_COLLECTION))
            _genResPackCache(info);
    }

    protected override void OnEnd()
    {
        // Only memory is emptied; the stored documents stay for the next OnStart.
        _resPackDict.Clear();
        _resTypeDict.Clear();
        _tmpCollect.Clear();
    }

    protected override void OnDispose()
    {
        IoCRepository.Instance.UnBind<IResPackService>();
        IoCRepository.Instance.UnBind<ResPackModule>();
    }

    /// <summary>
    /// Indexes a document that came from the database, so unlike AddResPack it writes nothing back.
    /// Null, nameless and repeated entries are skipped.
    /// </summary>
    private void _genResPackCache(ResModuleInfo? info)
    {
        if (info is null || string.IsNullOrEmpty(info.name) || _resPackDict.ContainsKey(info.name)) return;
        info.type ??= string.Empty;
        _resPackDict[info.name] = info;
        _typeList(info.type, create: true)!.Add(info.name);
    }

    /// <summary>
    /// Null comes back only when the type has no list and create is false; with create true a new
    /// list is registered first.
    /// </summary>
    private List<string>? _typeList(string? type, bool create)
    {
        type ??= string.Empty;
        if (_resTypeDict.TryGetValue(type, out var list) || !create) return list;
        list = new List<string>();
        _resTypeDict[type] = list;
        return list;
    }

    /// <summary>The enabled pack of the type other than <paramref name="except"/>, or null.</summary>
    private ResModuleInfo? _enabledOfType(string type, string except)
    {
        var list = _typeList(type, create: false);
        if (list is null) return null;
        foreach (var name in list)
        {
            // The excepted name lets a caller ask about rivals of a pack without finding the pack
            // itself. Callers skip this search for the empty type, where several packs may be
            // enabled together.
            if (name != except && _resPackDict.TryGetValue(name, out var other) && other.bUse) return other;
        }
        return null;
    }

    /// <summary>
    /// The list is new but its elements are the table's own objects, so changing one changes the
    /// table without saving it.
    /// </summary>
    public List<ResModuleInfo> GetAllResPackInfo() => new(_resPackDict.Values);

    public List<ResModuleInfo> GetEnableResPackInfo()
    {
        var list = new List<ResModuleInfo>();
        foreach (var info in _resPackDict.Values)
        {
            if (info.bUse) list.Add(info);
        }
        return list;
    }

    public string GetEnableResPackNameByType(string type)
    {
        var name = string.Empty;
        var list = _typeList(type, create: false);
        if (list is not null)
        {
            foreach (var candidate in list)
            {
                if (_resPackDict.TryGetValue(candidate, out var info) && info.bUse)
                {
                    name = candidate;
                    break;
                }
            }
        }
        _log?.DebugFormat("get enable ResPackName, type:{0},name:{1}", type, name);
        return name;
    }

    public void UpdateResPackInfo()
    {
        var packs = _appVerMgr.GetApplicationResModuleInfo();
        // Null leaves the table as it is, whereas an empty list goes on and removes every pack.
        if (packs is null) return;
        _tmpCollect.Clear();
        // Every known name starts as a candidate for removal and is struck off when the
        // configuration mentions it.
        foreach (var name in _resPackDict.Keys) _tmpCollect[name] = true;
        foreach (var source in packs)
        {
            if (source is null || string.IsNullOrEmpty(source.name)) continue;
            // The table keeps copies, so the configuration object never changes under it.
            var info = source.Clone();
            info.type ??= string.Empty;
            _log?.DebugFormat("Update Res Pack Info, name:{0},type:{1}, bUse:{2}", info.name, info.type, info.bUse);
            if (_resPackDict.TryGetValue(info.name, out var stored))
            {
                // The stored choice wins over the configuration: a pack the player enabled stays
                // enabled even if the configuration says bUse false. The other fields come from
                // the configuration.
                info.bUse = stored.bUse;
                _resPackDict[info.name] = info;
                _database.UpdateData(info.name, info, DB_RESPACK_COLLECTION);
                _tmpCollect.Remove(info.name);
            }
            else
            {
                AddResPack(info.name, info);
            }
        }
        if (_tmpCollect.Count > 0)
        {
            // Names still marked were not in the configuration, so their packs leave both the
            // table and the database.
            var gone = new List<string>(_tmpCollect.Keys);
            foreach (var name in gone) RemoveResPack(name);
        }
        _tmpCollect.Clear();
    }

    /// <summary>
    /// Keeps the given object itself, not a copy, and may change its name, type and bUse. A name
    /// already in the table is ignored, so this never overwrites a pack.
    /// </summary>
    public void AddResPack(string name, ResModuleInfo info)
    {
        if (string.IsNullOrEmpty(name) || info is null || _resPackDict.ContainsKey(name)) return;
        info.name = name;
        info.type ??= string.Empty;
        _log?.DebugFormat("Add Res Pack , name:{0}, type:{1}", name, info.type);
        var list = _typeList(info.type, create: false);
        if (list is null)
        {
            list = _typeList(info.type, create: true)!;
        }
        else if (info.bUse && info.type.Length > 0 && _enabledOfType(info.type, name) is not null)
        {
            // The pack already enabled keeps its place: with "localize-en" enabled, adding
            // "localize-fr" with bUse true stores it as disabled.
            info.bUse = false;
        }
        _resPackDict[name] = info;
        list.Add(name);
        _database.InsertData(name, info, DB_RESPACK_COLLECTION);
    }

    public void RemoveResPack(string name)
    {
        _log?.DebugFormat("Remove Res Pack, name:{0}", name);
        // Taking the pack out of the dictionary also yields its type, needed below to find the
        // name list. Unknown names end here.
        if (string.IsNullOrEmpty(name) || !_resPackDict.Remove(name, out var info)) return;
        _database.DeleteData(name, DB_RESPACK_COLLECTION);
        // Removing an enabled pack enables no other, so its type may be left with none.
        _typeList(info.type, create: false)?.Remove(name);
    }

    public bool EnableResPack(string name)
    {
        bool result = false;
        if (!string.IsNullOrEmpty(name) && _resPackDict.TryGetValue(name, out var info))
        {
            if (!info.bBlock && !info.bUse)
            {
                if (info.type.Length > 0 && _enabledOfType(info.type, name) is { } other)
                {
                    // The rival is switched off and saved before the new pack is switched on, so
                    // stopping between the two writes leaves none enabled instead of two.
                    other.bUse = false;
                    _database.UpdateData(other.name, other, DB_RESPACK_COLLECTION);
                }
                info.bUse = true;
                _database.UpdateData(name, info, DB_RESPACK_COLLECTION);
            }
            // Answers the state, not whether something changed: a pack that was already enabled
            // gives true, and an unknown name gives false.
            result = info.bUse;
        }
        _log?.DebugFormat("enable res pack, name:{0} bRet:{1}", name, result);
        return result;
    }

    public void DisableResPack(string name)
    {
        _log?.DebugFormat(" Disable ResPack, name:{0}", name);
        // A pack that is already disabled causes no database write.
        if (string.IsNullOrEmpty(name) || !_resPackDict.TryGetValue(name, out var info) || !info.bUse) return;
        info.bUse = false;
        _database.UpdateData(name, info, DB_RESPACK_COLLECTION);
    }

    /// <summary>
    /// Enables the pack and lets the resource update remap the bundle variants from the suffix of the pack it
    /// replaces ("en" for "localize-en").
    /// </summary>
    public bool EnablePackAssetVariantByName(string name)
    {
        var suffix = string.Empty;
        if (!string.IsNullOrEmpty(name) && _resPackDict.TryGetValue(name, out var info) && !info.bBlock && !info.bUse)
        {
            // Must be read before EnableResPack, which switches the previous pack off and would
            // make this lookup miss it.
            var previous = info.type.Length > 0 ? GetEnableResPackNameByType(info.type) : string.Empty;
            var parts = previous.Split('-');
            // "localize-en" gives "en"; a name without a dash is used whole, and no previous pack
            // gives empty text.
            suffix = parts.Length > 1 ? parts[1] : previous;
        }
        bool enabled = EnableResPack(name);
        _assetsService.EnablePackAssetVariantByName(suffix, name);
        return enabled;
    }
}
