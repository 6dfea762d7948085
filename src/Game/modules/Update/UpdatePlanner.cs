using Duvenor.Runtime.Services;

namespace Duvenor.Runtime.Modules;

/// <summary>
/// Turns a pack's asset list into the plan of a run: which listed files the device needs (against the installed
/// records and the packaged list) and whether they come one by one, in the pack's update zip or in its whole zip.
/// It reads only what it is given; whether an installed copy changed on disk is asked of the caller.
/// </summary>
internal sealed class UpdatePlanner
{
    private readonly IReadOnlyDictionary<string, AssetItemCacheData> _installed;
    private readonly IReadOnlyDictionary<string, AssetItemInfo> _packaged;
    private readonly Func<AssetItemCacheData, bool> _changedOnDisk;
    private readonly ILog? _log;

    public UpdatePlanner(IReadOnlyDictionary<string, AssetItemCacheData> installed, IReadOnlyDictionary<string, AssetItemInfo> packaged,
        Func<AssetItemCacheData, bool> changedOnDisk, ILog? log)
    {
        _installed = installed;
        _packaged = packaged;
        _changedOnDisk = changedOnDisk;
        _log = log;
    }

    /// <summary>
    /// The need rule of one listed file: an installed file is needed when its hash differs or its copy changed;
    /// a file not installed is needed unless the build packages it with the same hash. No name or hash: never.
    /// </summary>
    public bool NeedsUpdate(string? name, string? hash)
    {
        if (string.IsNullOrEmpty(name) || string.IsNullOrEmpty(hash)) return false;
        if (!_installed.TryGetValue(name, out var record))
            return !(_packaged.TryGetValue(name, out var packaged) && packaged.hash == hash);
        return record.hash != hash || _changedOnDisk(record);
    }

    /// <summary>
    /// Plans the rows of one pack's list. A list naming anything outside the resource root is refused whole
    /// (false). A pack with a whole zip none of whose files the device knows takes the zip; otherwise each needed
    /// file is planned, a zipped one (bZip 1) through the pack's update zip.
    /// </summary>
    public bool PlanPack(ResModuleInfo pack, List<AssetItemInfo> rows, UpdatePlan plan)
    {
        foreach (var row in rows)
        {
            // Names become paths and URLs.
            if (PathHelper.IsSafeRelativeName(row.name) && row.size >= 0) continue;
            _log?.ErrorFormat("gen AssetList by moduleInfo, item is null, name:{0},path:{1}", pack.name, row.name);
            return false;
        }
        if (pack.zipItem is not null && !string.IsNullOrEmpty(pack.zipItem.name) && !AnyKnown(rows))
        {
            plan.Schedule(pack, pack.zipItem);
            foreach (var row in rows) plan.InZip[row.name] = row;
            return true;
        }
        foreach (var row in rows) PlanFile(pack, row, plan);
        return true;
    }

    private bool AnyKnown(List<AssetItemInfo> rows)
    {
        foreach (var row in rows)
        {
            if (_installed.ContainsKey(row.name) || _packaged.ContainsKey(row.name)) return true;
        }
        return false;
    }

    private void PlanFile(ResModuleInfo pack, AssetItemInfo row, UpdatePlan plan)
    {
        if (!NeedsUpdate(row.name, row.hash)) return;
        _log?.InfoFormat("check asset item down info, the file need update, name:{0},hash:{1}", row.name, row.hash);
        var target = row;
        if (row.bZip == 1 && pack.zipUpdateItem is not null && !string.IsNullOrEmpty(pack.zipUpdateItem.name))
        {
            plan.InZip[row.name] = row;
            target = pack.zipUpdateItem;
            _log?.InfoFormat("check asset item down info, the update file in zip,name:{0},zip:{1}", row.name, target);
            if (!plan.Zips.Contains(target.name)) plan.Zips.Add(target.name);
        }
        plan.Schedule(pack, target);
    }
}
